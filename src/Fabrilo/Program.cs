using System.Runtime.InteropServices;
using Fabrilo.Engine;
using Exb;
using Fabrilo.Engine.Automation;
using Exb.Launcher;
using Exb.Core;

namespace Fabrilo;

public static class Program
{
    public static int Main(string[] args)
    {
        var cl = CommandLine.Parse(args);
        if (cl.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (cl.Error != null)
        {
            Console.Error.WriteLine(cl.Error);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (cl.DataDir != null) EnginePaths.DataDir = cl.DataDir;
        if (cl.ConfigDir != null) EnginePaths.ConfigDir = cl.ConfigDir;
        if (cl.ShippedData != null) EnginePaths.ShippedDataDir = cl.ShippedData;
        if (cl.Msaa != null) RenderQuality.SetMsaa(cl.Msaa);
        if (cl.RenderScaleGiven) RenderQuality.SetRenderScale(cl.RenderScale);
        Log.Verbose = cl.Verbose;
        if (cl.ViewPackage == null
            && DataFolderCheck.Check(EnginePaths.DataDir, DataFolderCheck.FirstCopyBytes(EnginePaths.ShippedDataDir, EnginePaths.DataDir)) is { } unusable)
        {
            Console.Error.WriteLine($"Fabrilo cannot start: {unusable}. Choose another folder with --data-dir.");
            return 2;
        }
        ScriptProgram? script = null;
        if (cl.Script != null)
        {
            // A broken script is refused before any window opens; the product's own commands must be known by then.
            Exb.Cloud.CloudCommands.Register();
            Exb.Scene.SceneCommands.Register();
            Exb.Scene.ClothStoreCommands.Register();
            Exb.UI.PanelCommands.Register();
            Exb.Scene.ClothDetailsCommands.Register();
            Exb.Scene.ScreenCommands.Register();
            Exb.Sharing.ScanQRCodeScript.RegisterCommands();
            var parsed = ScriptParser.ParseFile(cl.Script);
            if (!parsed.Ok)
            {
                Console.Error.WriteLine($"script error: {parsed.Error}");
                return 2;
            }
            script = parsed.Program;
        }

        // The embedded backend starts on a worker now and is ready by the time the sign-in screen needs it.
        // The package viewer is a modeller's tool: it needs neither the backend nor the launcher.
        if (cl.ViewPackage == null && Exb.Cloud.Backend.Start(cl.Backend) is { } refused)
        {
            Console.Error.WriteLine(refused);
            return 2;
        }

        IPlatform platform;
        try
        {
            platform = cl.Headless ? new HeadlessPlatform(cl.Size?.w ?? 1600, cl.Size?.h ?? 900) : OpenWindow(cl.Size);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Fabrilo could not open its window: {e.Message}. Use --headless to run without one.");
            Exb.Cloud.Backend.Stop();
            return 1;
        }

        using var host = new EngineHost(platform);
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, ctx =>
        {
            ctx.Cancel = true;
            host.Interrupt();
        });
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx =>
        {
            ctx.Cancel = true;
            host.Interrupt();
        });
        if (cl.ViewPackage != null)
        {
            if (script != null) ScriptDriver.Start(script);
            if (!PackageViewer.Open(cl.ViewPackage, cl.Screenshot, cl.Frames > 0 ? cl.Frames : 30)) return 1;
            return host.Run(cl.Screenshot != null ? 0 : cl.Frames);
        }
        // The launcher brings the data folder up to date, then replaces itself by the main scene.
        MainScene.Register();
        LauncherScene.Register();
        Fabrilo.Engine.Engine.Scenes.LoadScene(LauncherScene.NAME);
        if (script != null) ScriptDriver.Start(script);
        Log.Info($"Fabrilo starting ({(cl.Headless ? "headless" : "window")}), data in {EnginePaths.DataDir}");
        var code = host.Run(cl.Frames);
        // A window opened at a size asked for is a one-off (a script, a screenshot): it is not remembered.
        if (platform is WindowPlatform shown && cl.Size == null) WindowMemory.Save(shown.Placement);
        Exb.Cloud.Backend.Stop();
        Log.Info("Fabrilo stopped");
        Log.Close();
        return code;
    }

    static WindowPlatform OpenWindow((int w, int h)? size)
    {
        if (size is { } s) return new WindowPlatform(s.w, s.h);
        var window = new WindowPlatform();
        if (WindowMemory.Load() is { } last) window.Restore(last);
        return window;
    }
}
