using System.Diagnostics;
using Exb;
using Fabrilo.Engine;

namespace Fabrilo.Bench;

/// <summary>The shipped data copied into a fresh data folder, its libraries loaded, and the exhibition's nodes.</summary>
internal sealed class ShippedExhibition : IDisposable
{
    public readonly string Root = Directory.CreateTempSubdirectory("fabrilo-bench-scene-").FullName;
    public readonly TestHost Host;
    public readonly ExhibitionMgr Mgr;
    public readonly string Shipped;
    bool mClosed;

    public ShippedExhibition(IPlatform? platform = null)
    {
        Log.ToStderr = false;
        Shipped = FindShippedData();
        EnginePaths.DataDir = Path.Combine(Root, "data");
        Copy(Shipped, EnginePaths.DataDir);
        Host = new TestHost(platform: platform);
        AssetReader.InitPath();
        foreach (var account in new[] { utility.DEFAULT_ACCOUNT_NO, utility.SYSTEM_ACCOUNT_NO })
        {
            var done = false;
            AssetReader.GetAssetReader().LoadUser(account, () => done = true);
            if (!Host.StepUntil(() => done, 60)) throw new InvalidOperationException("library " + account + " did not load");
        }
        Mgr = ExhibitionScene.Create();
        Host.Step();
        EventSystem.Instance.RegisterEventHandle(Event.CLOSE_LOADING_CINEMATICS, (EventSystem.EventHandler)OnClosed);
    }

    void OnClosed(List<string> p) => mClosed = true;

    /// <summary>Opens a scene of the default account and returns the milliseconds until its load closed.</summary>
    public double Open(string scene)
    {
        mClosed = false;
        var sw = Stopwatch.StartNew();
        Mgr.LoadScene(scene, utility.DEFAULT_ACCOUNT_NO, false);
        if (!Host.StepUntil(() => mClosed, 120)) throw new InvalidOperationException("scene " + scene + " did not open");
        return sw.Elapsed.TotalMilliseconds;
    }

    static string FindShippedData()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, "Fabrilo.sln"))) continue;
            foreach (var cfg in new[] { "Release", "Debug" })
            {
                var data = Path.Combine(d.FullName, "src/Fabrilo/bin", cfg, "net10.0/data");
                if (File.Exists(Path.Combine(data, "checksum.txt"))) return data;
            }
        }
        throw new InvalidOperationException("no shipped data; run ./build-data.sh Release");
    }

    static void Copy(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    public void Dispose()
    {
        EventSystem.Instance.UnRegisterEventHandle(Event.CLOSE_LOADING_CINEMATICS, (EventSystem.EventHandler)OnClosed);
        Host.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

/// <summary>
/// Opening the shipped "Bedroom01" scene, from <c>LoadScene</c> to <c>CLOSE_LOADING_CINEMATICS</c>, against the floor
/// of its raw work measured in the same run: opening the room and sofa packages and decoding the sofa's fabric
/// pictures one after another.
/// </summary>
[Figure("scene-open")]
public static class SceneOpenFigure
{
    public static int Run(string[] args)
    {
        using var ex = new ShippedExhibition();
        var cold = ex.Open("Bedroom01");
        var warm = new List<double>();
        for (var i = 0; i < 3; i++)
        {
            ex.Open("LivingRoom01");
            warm.Add(ex.Open("Bedroom01"));
        }

        var w = utility.GetWritablePath();
        var record = AssetReader.GetAssetReader().GetSceneInfo(utility.DEFAULT_ACCOUNT_NO + "&Bedroom01")!;
        var floor = new List<double>();
        for (var i = 0; i < 3; i++)
        {
            var sw = Stopwatch.StartNew();
            AssetPackage.Open(w + utility.GetResourcesPath(ProductType.Room, record.room_owner) + "Android/" + record.room)?.Unload(false);
            foreach (var d in record.decorations ?? [])
            {
                AssetPackage.Open(w + utility.GetAccountRootPath(d.owner) + "Decoration/Android/" + d.name)?.Unload(false);
                foreach (var file in (d.mat ?? []).Select(m => AssetReader.GetAssetReader().GetTextureInfo(m.texture ?? "", m.owner))
                             .Where(t => t != null).Select(t => t!.UsesProceduralPicture ? t.picture_proc : t.picture).Distinct())
                    Texture2D.DecodeImage(File.ReadAllBytes(w + utility.GetResourcesPath("Texture", d.owner) + file))?.Dispose();
            }
            floor.Add(sw.Elapsed.TotalMilliseconds);
        }
        var f = PackageLoadFigure.Median(floor);

        var m = PackageLoadFigure.Median(warm);
        Console.WriteLine($"scene-open Bedroom01: first open {cold:F0} ms, again after another scene {m:F0} ms (median of {warm.Count})");
        Console.WriteLine($"scene-open floor (room and sofa packages opened, fabric pictures decoded, one after another): {f:F0} ms");
        Console.WriteLine($"scene-open ratio (open / floor): first {cold / f:F2}, again {m / f:F2}");
        return 0;
    }
}

/// <summary>
/// Frames per second at 1600 × 900 in a window (software rendering under Xvfb) while orbiting the dressed sofa of
/// "Bedroom01" in the observe view, with the panorama view and an empty frame measured in the same run.
/// </summary>
[Figure("orbit-fps")]
public static class OrbitFpsFigure
{
    public static int Run(string[] args)
    {
        var seconds = args.Length > 0 && float.TryParse(args[0], out var s) ? s : 6f;
        using var window = new WindowPlatform(1600, 900, "orbit fps", msaa: true);
        using var ex = new ShippedExhibition(window);
        ex.Open("Bedroom01");
        var cam = CameraManager.GetCameraMgr()!;

        double Measure(Action perFrame)
        {
            ex.Host.Step(5); // uploads and shader compiles happen here, outside the measurement
            var frames = 0;
            var sw = Stopwatch.StartNew();
            // A slow software renderer still gets a few frames counted.
            while (sw.Elapsed.TotalSeconds < seconds || frames < 3)
            {
                perFrame();
                ex.Host.Step();
                frames++;
            }
            return frames / sw.Elapsed.TotalSeconds;
        }

        ex.Mgr.ToggleModelViewType(CameraManager.CameraType.observe);
        var orbit = Measure(() => cam.RotateCameraY(0.5f));
        ex.Mgr.ToggleModelViewType(CameraManager.CameraType.pano);
        var pano = Measure(() => cam.RotateCameraY(0.2f));

        foreach (var root in Fabrilo.Engine.Engine.Scenes.ActiveScene.Roots.ToList()) root.SetActive(false);
        var empty = Measure(() => { });
        var triangles = Fabrilo.Engine.Engine.Scenes.ActiveScene.Roots.Sum(r => r.GetComponentsInChildren<MeshFilter>(true).Sum(m => (m.SharedMesh?.Triangles.Length ?? 0) / 3));
        Console.WriteLine($"orbit-fps: the room and its furniture hold {triangles:N0} triangles");
        Console.WriteLine($"orbit-fps at {window.Width}x{window.Height}: observe view orbiting {orbit:F1} fps, panorama view turning {pano:F1} fps, empty frame {empty:F1} fps");
        Console.WriteLine($"orbit-fps ratio (orbit / empty frame): {orbit / empty:F2}");
        return 0;
    }
}
