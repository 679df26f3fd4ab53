using System.Runtime.InteropServices;
using Fabrilo.Engine;
using Fabrilo.Engine.Automation;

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
        ScriptProgram? script = null;
        if (cl.Script != null)
        {
            // A broken script is refused before any window opens.
            var parsed = ScriptParser.ParseFile(cl.Script);
            if (!parsed.Ok)
            {
                Console.Error.WriteLine($"script error: {parsed.Error}");
                return 2;
            }
            script = parsed.Program;
        }

        IPlatform platform;
        try
        {
            platform = cl.Headless ? new HeadlessPlatform() : new WindowPlatform();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Fabrilo could not open its window: {e.Message}. Use --headless to run without one.");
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
        if (script != null) ScriptDriver.Start(script);
        Log.Info($"Fabrilo starting ({(cl.Headless ? "headless" : "window")}), data in {EnginePaths.DataDir}");
        if (cl.ViewPackage != null)
        {
            if (!PackageViewer.Open(cl.ViewPackage, cl.Screenshot, cl.Frames > 0 ? cl.Frames : 30)) return 1;
            return host.Run(cl.Screenshot != null ? 0 : cl.Frames);
        }
        var code = host.Run(cl.Frames);
        Log.Info("Fabrilo stopped");
        Log.Close();
        return code;
    }
}
