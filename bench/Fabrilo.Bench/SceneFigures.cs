using System.Diagnostics;
using Exb;
using Fabrilo.Engine;
using Exb.Scene;
using Exb.Library;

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

    /// <summary>
    /// Opens a scene of the default account: milliseconds until its load closed, and until every dressed part
    /// shows its fabric picture (the pictures may arrive a few frames after the load closed).
    /// </summary>
    public (double closed, double dressed) Open(string scene)
    {
        mClosed = false;
        var sw = Stopwatch.StartNew();
        Mgr.LoadScene(scene, utility.DEFAULT_ACCOUNT_NO, false);
        if (!Host.StepUntil(() => mClosed, 120)) throw new InvalidOperationException("scene " + scene + " did not open");
        var closed = sw.Elapsed.TotalMilliseconds;
        if (!Host.StepUntil(Dressed, 120)) throw new InvalidOperationException("scene " + scene + " was not dressed");
        return (closed, sw.Elapsed.TotalMilliseconds);
    }

    bool Dressed()
    {
        foreach (var d in Mgr.GetCurrentSceneInfo()?.decorations ?? [])
        {
            var node = Node.All().FirstOrDefault(n => n.Name == d.udid);
            if (node == null) continue;
            for (var i = 0; i < node.ChildCount && i < (d.mat?.Length ?? 0); i++)
                if (node.GetChild(i).GetComponent<Renderer>()?.SharedMaterial?.GetTexture("_MainTex") == null) return false;
        }
        return true;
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
/// Opening the shipped "Bedroom01" scene, from <c>LoadScene</c> to <c>CLOSE_LOADING_CINEMATICS</c> and until its
/// fabrics show, against the floor measured in the same run: opening its room and sofa packages one after another.
/// </summary>
[Figure("scene-open")]
public static class SceneOpenFigure
{
    public static int Run(string[] args)
    {
        using var ex = new ShippedExhibition();
        var cold = ex.Open("Bedroom01");
        var closed = new List<double>();
        var dressed = new List<double>();
        for (var i = 0; i < 3; i++)
        {
            ex.Open("LivingRoom01");
            var (c, d) = ex.Open("Bedroom01");
            closed.Add(c);
            dressed.Add(d);
        }

        // The floor: the packages the load waits for, opened one after another.
        var w = utility.GetWritablePath();
        var record = AssetReader.GetAssetReader().GetSceneInfo(utility.DEFAULT_ACCOUNT_NO + "&Bedroom01")!;
        var floor = new List<double>();
        for (var i = 0; i < 3; i++)
        {
            var sw = Stopwatch.StartNew();
            AssetPackage.Open(w + utility.GetResourcesPath(ProductType.Room, record.room_owner) + "Android/" + record.room)?.Unload(false);
            foreach (var d in record.decorations ?? [])
                if (ExhibitionMgr.IsUserDecoration(d.udid))
                    AssetPackage.Open(w + utility.GetAccountRootPath(d.owner) + "Decoration/Android/" + d.name)?.Unload(false);
            floor.Add(sw.Elapsed.TotalMilliseconds);
        }
        var f = PackageLoadFigure.Median(floor);
        var c2 = PackageLoadFigure.Median(closed);
        var d2 = PackageLoadFigure.Median(dressed);
        Console.WriteLine($"scene-open Bedroom01, LoadScene to CLOSE_LOADING_CINEMATICS: first {cold.closed:F0} ms, again after another scene {c2:F0} ms (median of 3)");
        Console.WriteLine($"scene-open Bedroom01, until every part shows its fabric: first {cold.dressed:F0} ms, again {d2:F0} ms");
        Console.WriteLine($"scene-open floor (the room and sofa packages opened one after another): {f:F0} ms");
        Console.WriteLine($"scene-open ratio (closed / floor): first {cold.closed / f:F2}, again {c2 / f:F2}");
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
            var shadowsBefore = Fabrilo.Engine.Rendering.ShadowMap.Redraws;
            var frames = 0;
            var sw = Stopwatch.StartNew();
            // A slow software renderer still gets a few frames counted.
            while (sw.Elapsed.TotalSeconds < seconds || frames < 3)
            {
                perFrame();
                ex.Host.Step();
                frames++;
            }
            Console.WriteLine($"orbit-fps: {frames} frames, shadow map drawn {Fabrilo.Engine.Rendering.ShadowMap.Redraws - shadowsBefore} times");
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
