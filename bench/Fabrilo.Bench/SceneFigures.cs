/*
 * Sets up the shipped data in a throwaway folder and measures on it how long a scene takes to open
 * and how fast frames follow while the camera moves. ShippedExhibition loads two libraries and
 * creates the exhibition; its Open then steps the host until the load has closed and the fabrics
 * show. SceneOpenFigure sets Open against Floor, first in child processes started through
 * Runs.Fresh, then within one process. OrbitFpsFigure runs the same exhibition in a window and
 * takes its baseline last, with the scene's roots hidden. The data folder and event system are
 * static, so the constructor's order matters.
 */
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
    /// <summary>
    /// Cleared by Open and set by the event handler while the host steps, which is how StepUntil
    /// learns that the load has closed.
    /// </summary>
    bool mClosed;

    public ShippedExhibition(IPlatform? platform = null)
    {
        Log.ToStderr = false;
        Shipped = FindShippedData();
        // Set before the host is created and AssetReader.InitPath runs, so that neither can pick
        // up an earlier folder.
        EnginePaths.DataDir = Path.Combine(Root, "data");
        Copy(Shipped, EnginePaths.DataDir);
        Host = new TestHost(platform: platform);
        AssetReader.InitPath();
        foreach (var account in new[] { utility.DEFAULT_ACCOUNT_NO, utility.SYSTEM_ACCOUNT_NO })
        {
            // Declared inside the loop so that each library has its own flag; one account's
            // callback cannot end the wait for the other.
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
        // Cleared before LoadScene, not after: an event left from the previous scene must not
        // count, and one raised during the call must not be lost.
        mClosed = false;
        var sw = Stopwatch.StartNew();
        Mgr.LoadScene(scene, utility.DEFAULT_ACCOUNT_NO, false);
        if (!Host.StepUntil(() => mClosed, 120)) throw new InvalidOperationException("scene " + scene + " did not open");
        var closed = sw.Elapsed.TotalMilliseconds;
        // The same clock runs on, so the second figure includes the first: closing at 900 ms with
        // the last picture 150 ms later gives (900, 1050).
        if (!Host.StepUntil(Dressed, 120)) throw new InvalidOperationException("scene " + scene + " was not dressed");
        return (closed, sw.Elapsed.TotalMilliseconds);
    }

    /// <summary>
    /// Pairs decorations with nodes by udid and child i with material i. A decoration without a
    /// node is passed over, and so are children beyond the materials: four children and three
    /// materials check children 0 to 2. With no scene information or no decorations it returns
    /// true.
    /// </summary>
    bool Dressed()
    {
        foreach (var d in Mgr.GetCurrentSceneInfo()?.decorations ?? [])
        {
            var node = Node.All().FirstOrDefault(n => n.Name == d.udid);
            if (node == null) continue;
            // The null-conditional chain makes a child without a renderer or material count as
            // undressed, just like one without a texture.
            for (var i = 0; i < node.ChildCount && i < (d.mat?.Length ?? 0); i++)
                if (node.GetChild(i).GetComponent<Renderer>()?.SharedMaterial?.GetTexture("_MainTex") == null) return false;
        }
        return true;
    }

    /// <summary>
    /// Climbs from the program's folder to the one holding Fabrilo.sln and prefers Release data
    /// over Debug. A data folder counts only if it has a checksum.txt; when no level yields one,
    /// the search ends in an exception.
    /// </summary>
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
        // Folders come first because File.Copy does not create them. It does not overwrite either,
        // so the target must not already hold the files.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    public void Dispose()
    {
        // The event system outlives this object and would go on calling it. The new delegate
        // equals the registered one because both have the same target and method.
        EventSystem.Instance.UnRegisterEventHandle(Event.CLOSE_LOADING_CINEMATICS, (EventSystem.EventHandler)OnClosed);
        // The host goes before the folder it has been working in.
        Host.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

/// <summary>
/// Opening the shipped "Bedroom01" scene, from <c>LoadScene</c> to <c>CLOSE_LOADING_CINEMATICS</c> and until its
/// fabrics show, against a floor doing the same work in the plainest way: opening the room, sofa and normal-map
/// packages and decoding the scene's pictures (fabrics, occlusion) on workers, as the load does. First opens: each
/// side in a fresh process; again: both in one process, after another scene, rounds alternating.
/// Usage: --figure scene-open [rounds]
/// </summary>
[Figure("scene-open")]
public static class SceneOpenFigure
{
    /// <summary>
    /// Marks the line by which a child process hands back its numbers. Runs.Fresh searches for it
    /// and strips it, so other output from the child does no harm.
    /// </summary>
    const string Prefix = "scene-open side:";

    public static int Run(string[] args)
    {
        // The child process enters here and must return at once; falling through would make it
        // start children of its own.
        if (args.Length > 0 && args[0] == "--side") return Side(args[1]);
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 5;
        Console.WriteLine($"scene-open: {Runs.Machine()}");

        // First opens, cold: a fresh process for each side.
        var firstClosed = new Runs(" ms", "F0");
        var firstDressed = new Runs(" ms", "F0");
        var firstFloor = new Runs(" ms", "F0");
        var ratioClosed = new Runs();
        var ratioDressed = new Runs();
        for (var i = 0; i < rounds; i++)
        {
            double f = 0, c = 0, d = 0;
            // Even rounds open first and odd rounds run the floor first, so a drift in machine
            // load does not favour one side.
            foreach (var side in i % 2 == 0 ? new[] { "open", "floor" } : new[] { "floor", "open" })
            {
                var line = Runs.Fresh(Prefix, "--figure", "scene-open", "--side", side).Split(' ');
                // The floor prints one number and the open two, closed then dressed. Both ends use
                // the invariant culture, so a decimal comma cannot upset the parsing.
                if (side == "floor") f = double.Parse(line[0], System.Globalization.CultureInfo.InvariantCulture);
                else (c, d) = (double.Parse(line[0], System.Globalization.CultureInfo.InvariantCulture), double.Parse(line[1], System.Globalization.CultureInfo.InvariantCulture));
            }
            firstClosed.Add(c);
            firstDressed.Add(d);
            firstFloor.Add(f);
            // The ratio is taken within each round, where both sides saw similar conditions, and
            // the median is formed from these: 1200 ms over 800 ms adds 1.5.
            ratioClosed.Add(c / f);
            ratioDressed.Add(d / f);
        }

        // Again, warm: after another scene, in one process, open and floor alternating.
        using var ex = new ShippedExhibition();
        // Its time is discarded; it takes the cost of a first open out of the warm rounds below.
        ex.Open("Bedroom01");
        var againClosed = new Runs(" ms", "F0");
        var againFloor = new Runs(" ms", "F0");
        var againRatio = new Runs();
        for (var i = 0; i < rounds; i++)
        {
            // Leaves Bedroom01 so that the next open has to load it again, and stays outside the
            // measured values.
            ex.Open("LivingRoom01");
            double f, c;
            if (i % 2 == 0)
            {
                f = Floor();
                c = ex.Open("Bedroom01").closed;
            }
            else
            {
                c = ex.Open("Bedroom01").closed;
                f = Floor();
            }
            againClosed.Add(c);
            againFloor.Add(f);
            againRatio.Add(c / f);
        }
        Console.WriteLine($"scene-open Bedroom01, first open (fresh process): to CLOSE_LOADING_CINEMATICS {firstClosed}, until every part shows its fabric {firstDressed}");
        Console.WriteLine($"scene-open floor, first (fresh process: packages opened and pictures decoded on workers) {firstFloor}");
        Console.WriteLine($"scene-open Bedroom01 again after another scene: {againClosed}; floor again {againFloor}");
        Console.WriteLine($"scene-open ratio, first: closed / floor {ratioClosed}, dressed / floor {ratioDressed}");
        Console.WriteLine($"scene-open ratio, again: closed / floor {againRatio}; {Runs.Machine()}");
        return 0;
    }

    /// <summary>
    /// Runs in the child process. Copying the data and loading the libraries happen in the
    /// constructor, before either clock starts. Any word other than "open" measures the floor.
    /// </summary>
    static int Side(string side)
    {
        using var ex = new ShippedExhibition();
        if (side == "open")
        {
            var (c, d) = ex.Open("Bedroom01");
            Console.WriteLine($"{Prefix} {c.ToString(System.Globalization.CultureInfo.InvariantCulture)} {d.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        }
        else Console.WriteLine($"{Prefix} {Floor().ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        return 0;
    }

    /// <summary>The scene's packages opened and its pictures decoded, all at once on workers: milliseconds.</summary>
    static double Floor()
    {
        // Up to the stopwatch the method only collects paths, so looking up records is not charged
        // to the floor. It needs a live ShippedExhibition, whose loaded libraries supply the
        // records.
        var w = utility.GetWritablePath();
        var reader = AssetReader.GetAssetReader();
        var record = reader.GetSceneInfo(utility.DEFAULT_ACCOUNT_NO + "&Bedroom01")!;
        var packages = new List<string> { w + utility.GetResourcesPath(ProductType.Room, record.room_owner) + "Android/" + record.room };
        // A set, because parts can share a fabric: three parts with the same picture cost one
        // decode.
        var pictures = new HashSet<string>();
        foreach (var d in record.decorations ?? [])
        {
            if (!ExhibitionMgr.IsUserDecoration(d.udid)) continue;
            packages.Add(w + utility.GetAccountRootPath(d.owner) + "Decoration/Android/" + d.name);
            var info = reader.GetDecorationInfo(d.name ?? "", d.owner ?? "");
            if (info != null)
            {
                // Normal map and occlusion are optional: without a key or a file they add no work
                // instead of failing.
                if (ExhibitionMgr.NormalMapKey(info) is { } normal && AssetPackage.Resolve(w + normal) is { } file) packages.Add(file);
                if (ExhibitionMgr.AoKey(info) is { } ao && File.Exists(w + ao)) pictures.Add(w + ao);
            }
            foreach (var m in d.mat ?? [])
            {
                var fabric = reader.GetTextureInfo(m.texture ?? "", m.owner ?? "");
                if (fabric == null) continue;
                // Chooses the picture by tiling size: 0.5 takes picture_proc, while 0 or 0.01
                // takes picture.
                var picture = (double)fabric.tiling_size > 0.01 ? fabric.picture_proc : fabric.picture;
                var path = w + utility.GetResourcesPath(utility.TEXTURE_DIR, m.owner) + picture;
                if (File.Exists(path)) pictures.Add(path);
            }
        }
        var sw = Stopwatch.StartNew();
        // One task per package and per picture, so the thread pool decides how many run at once.
        // Each task also releases what it opened, and that is part of the time.
        var work = packages.Select(p => Task.Run(() => AssetPackage.Open(p)?.Unload(false)))
            .Concat(pictures.Select(p => Task.Run(() => Texture2D.DecodeImage(File.ReadAllBytes(p))?.Dispose())))
            .ToArray();
        // Rethrows a failure from any worker, so a broken package cannot shorten the floor
        // unnoticed.
        Task.WaitAll(work);
        return sw.Elapsed.TotalMilliseconds;
    }
}

/// <summary>
/// Frames per second at 1600 × 900 in a window (software rendering under Xvfb) while orbiting the dressed sofa of
/// "Bedroom01" in the observe view: the first frames after the orbit starts one by one, then steady runs, with the
/// panorama view and an empty frame measured in the same run. Options: seconds per steady run (default 4).
/// </summary>
[Figure("orbit-fps")]
public static class OrbitFpsFigure
{
    const int SteadyRuns = 3, MinFrames = 10, FirstFrames = 5;

    public static int Run(string[] args)
    {
        var seconds = args.Length > 0 && float.TryParse(args[0], out var s) ? s : 4f;
        Console.WriteLine($"orbit-fps: {Runs.Machine()}");
        // Declared before the exhibition so that it is disposed after it; the host still uses the
        // window until then.
        using var window = new WindowPlatform(1600, 900, "orbit fps", msaa: true);
        using var ex = new ShippedExhibition(window);
        ex.Open("Bedroom01");
        var cam = CameraManager.GetCameraMgr()!;
        // Shared by all calls of Measure and only ever raised, so a reading covers everything
        // measured up to that point.
        var worst = 0.0;

        Runs Measure(string what, Action perFrame)
        {
            // The first frames after the view starts moving (uploads, shader compiles, new targets), one by one.
            var first = new List<double>();
            for (var i = 0; i < FirstFrames; i++)
            {
                var t = Stopwatch.StartNew();
                perFrame();
                ex.Host.Step();
                first.Add(t.Elapsed.TotalMilliseconds);
            }
            Console.WriteLine($"orbit-fps: {what}: first {FirstFrames} frames {string.Join(", ", first.Select(x => x.ToString("F0")))} ms");
            worst = Math.Max(worst, first.Max());
            if (RenderQuality.FixedRenderScale == null)
            {
                // An adjusting scale settles first; these frames count for the worst frame, not for the rate.
                var settle = Stopwatch.StartNew();
                var slowestSettling = 0.0;
                var settling = 0;
                // Stops at 60 frames or 6 seconds, whichever comes first: 20 ms frames reach 60
                // after 1.2 s, while 200 ms frames stop after about 30.
                for (; settling < 60 && settle.Elapsed.TotalSeconds < 6; settling++)
                {
                    var t = Stopwatch.StartNew();
                    perFrame();
                    ex.Host.Step();
                    slowestSettling = Math.Max(slowestSettling, t.Elapsed.TotalMilliseconds);
                }
                worst = Math.Max(worst, slowestSettling);
                Console.WriteLine($"orbit-fps: {what}: {settling} frames to settle the render scale at {RenderQuality.RenderScale:0.###} in {settle.Elapsed.TotalSeconds:F1} s, slowest {slowestSettling:F0} ms");
            }
            var fps = new Runs(" fps", "F1");
            var slowest = 0.0;
            for (var run = 0; run < SteadyRuns; run++)
            {
                var frames = 0;
                var sw = Stopwatch.StartNew();
                var last = 0.0;
                // Both conditions must be met. At 500 ms a frame, 4 seconds hold only 8 frames, so
                // the run goes on to 10, and the rate is divided by the time really spent.
                while (sw.Elapsed.TotalSeconds < seconds || frames < MinFrames)
                {
                    perFrame();
                    ex.Host.Step();
                    frames++;
                    var now = sw.Elapsed.TotalMilliseconds;
                    // Frame times are differences on the run's single clock: 130 ms now and 100 ms
                    // last make a 30 ms frame. The slowest is kept across the steady runs.
                    slowest = Math.Max(slowest, now - last);
                    last = now;
                }
                fps.Add(frames / sw.Elapsed.TotalSeconds);
            }
            worst = Math.Max(worst, slowest);
            Console.WriteLine($"orbit-fps: {what}: {fps}, slowest steady frame {slowest:F0} ms; render scale {(RenderQuality.FixedRenderScale is { } f ? $"fixed at {f:0.###}" : $"adjusting, now {RenderQuality.RenderScale:0.###}")}, {RenderQuality.Msaa} sample(s), renderer {RenderQuality.RendererName}");
            return fps;
        }

        // The view is switched before Measure starts; what the switch costs in later frames shows
        // up among the first ones.
        ex.Mgr.ToggleModelViewType(CameraManager.CameraType.observe);
        var orbit = Measure("observe view orbiting", () => cam.RotateCameraY(0.5f));
        // Copied now, before the panorama and empty frames can raise the shared value.
        var orbitWorst = worst;
        ex.Mgr.ToggleModelViewType(CameraManager.CameraType.pano);
        var pano = Measure("panorama view turning", () => cam.RotateCameraY(0.2f));

        // Has to come last, as nothing shows the roots again. The list is a copy, so the loop does
        // not depend on the live collection while it changes their state.
        foreach (var root in Fabrilo.Engine.Engine.Scenes.ActiveScene.Roots.ToList()) root.SetActive(false);
        var empty = Measure("empty frame", () => { });
        // The roots are hidden by now, so inactive filters must be included. Three indices make a
        // triangle: 36 indices count as 12, and a filter without a mesh as 0.
        var triangles = Fabrilo.Engine.Engine.Scenes.ActiveScene.Roots.Sum(r => r.GetComponentsInChildren<MeshFilter>(true).Sum(m => (m.SharedMesh?.Triangles.Length ?? 0) / 3));
        Console.WriteLine($"orbit-fps: the room and its furniture hold {triangles:N0} triangles; {Runs.Machine()}");
        Console.WriteLine($"orbit-fps at {window.Width}x{window.Height}: observe view orbiting {orbit.Median:F1} fps (min {orbit.Min:F1}, max {orbit.Max:F1}), worst frame {orbitWorst:F0} ms; panorama view {pano.Median:F1} fps; empty frame {empty.Median:F1} fps");
        // Rates, not times, so here higher is better: 30 fps against 60 gives 0.50.
        Console.WriteLine($"orbit-fps ratio (orbit / empty frame): {orbit.Median / empty.Median:F2}");
        return 0;
    }
}
