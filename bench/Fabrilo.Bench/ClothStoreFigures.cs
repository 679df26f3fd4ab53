/*
 * Two benchmark figures time fabric library paging and photo straightening. Each Run starts its
 * own test host, prepares synthetic data, leaves warm-up runs out of the results, and prints
 * median, minimum and maximum times with a ratio. The page figure divides by a constant frame
 * length, whereas the photo figure divides by a plain blit timed in the same round. Both change
 * process-wide engine settings such as Log.ToStderr and leave them changed. The goals are only
 * printed: a slow result still returns 0.
 */
using System.Diagnostics;
using System.Numerics;
using Exb;
using Exb.Capture;
using Exb.Cloud;
using Exb.Library;
using Exb.Scene;
using Exb.UI;
using Fabrilo.Engine;
using Fabrilo.Engine.UI;

namespace Fabrilo.Bench;

/// <summary>
/// One page of the fabric library over 10,000 fabrics (filter, 66 tiles at 1920 px, layout), headless, against
/// one frame at 60 Hz. Usage: --figure cloth-store-page [rounds]
/// </summary>
[Figure("cloth-store-page")]
public static class ClothStorePageFigure
{
    const int Fabrics = 10_000;

    public static int Run(string[] args)
    {
        Log.ToStderr = false;
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 30;
        var root = Directory.CreateTempSubdirectory("fabrilo-bench-store-").FullName;
        try
        {
            // These paths must be set before the host starts and InitPath runs, so that the
            // library lives under the temporary root that the finally block deletes.
            EnginePaths.DataDir = Path.Combine(root, "data");
            EnginePaths.ShippedDataDir = Path.Combine(root, "app");
            Directory.CreateDirectory(Path.Combine(EnginePaths.DataDir, "User/bench/Texture"));
            Directory.CreateDirectory(EnginePaths.ShippedDataDir);
            using var host = new TestHost(platform: new HeadlessPlatform(1920, 1080));
            MainScene.CreateUI();
            AssetReader.InitPath();
            var reader = AssetReader.GetAssetReader();
            var done = false;
            reader.LoadUser("bench", () => done = true);
            host.StepUntil(() => done, 30);
            // For example, i = 5 gives serial F00005, number N-5 and tags [1, 1, 2].
            for (var i = 0; i < Fabrics; i++)
                reader.AddTexture($"F{i:D5}", new TextureInfo { sn = $"F{i:D5}", owner = "bench", number = $"N-{i}", tags = [i % 2, i % 4, i % 3] }, "bench");
            var app = new Node("ExhibitionApp");
            Node.DontDestroyOnLoad(app);
            app.AddComponent<ExhibitionApp>().SetUserInfo("bench", "token", new Network.UserProfile { sno = "bench" });
            UIManager.GetUIManager()!.ShowClothStore(null);
            host.Step(2);
            var store = (ClothStore)UIManager.GetUIManager()!.GetUI(PanelID.ClothStore)!;

            var times = new List<double>();
            // The first three passes are warm-up. Next and previous alternate, so the presses
            // cancel out instead of walking towards the end of the library.
            for (var i = 0; i < rounds + 3; i++)
            {
                var sw = Stopwatch.StartNew();
                store.OnClick(i % 2 == 0 ? "btn_next" : "btn_previous");
                UiSystem.UpdateLayout();
                // The clock is read after the forced layout but before the host's step, so layout
                // counts towards the page and the rest of the frame does not.
                var ms = sw.Elapsed.TotalMilliseconds;
                host.Step();
                if (i >= 3) times.Add(ms);
            }
            var m = PackageLoadFigure.Median(times);
            Console.WriteLine($"fabric library page ({store.mPageNames.Count} tiles of {store.mDicCount} fabrics, {store.mColumnCount} columns): " +
                              $"median {m:F2} ms (min {times.Min():F2}, max {times.Max():F2}) over {rounds} pages");
            // The divisor 60.0 keeps the division in floating point; 1000 / 60 in integers would
            // give 16. A median of 8.33 ms prints as 0.50.
            Console.WriteLine($"ratio page / one 60 Hz frame (16.67 ms, goal < 1): median {m / (1000 / 60.0):F2} (min {times.Min() / (1000 / 60.0):F2}, max {times.Max() / (1000 / 60.0):F2})");
            return 0;
        }
        finally
        {
            // The host is already disposed here, as its using scope ends inside the try. An
            // IOException during deletion is swallowed so that it cannot replace the figure's
            // result or an earlier exception.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}

/// <summary>
/// Straightening a 4000 × 3000 photo at full size through the rectifier's shader (blit and read-back into a new
/// picture) against a plain blit of the same size read back alike, in the same window and run. The CPU path is
/// shown for machines without a GPU. Usage: --figure rectify-photo [rounds]
/// </summary>
[Figure("rectify-photo")]
public static class RectifyPhotoFigure
{
    public static int Run(string[] args)
    {
        Log.ToStderr = false;
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 9;
        using var window = new WindowPlatform(640, 480, "rectify", msaa: false);
        using var host = new TestHost(platform: window.Borrow());
        Rectify.RegisterShader();
        host.Step();
        const int W = 4000, H = 3000;
        var px = new byte[W * H * 4];
        // The fixed seed repeats the same noise on each run, and the loop below sets each pixel's
        // fourth byte, alpha, to opaque.
        var rnd = new Random(7);
        rnd.NextBytes(px);
        for (var i = 3; i < px.Length; i += 4) px[i] = 255;
        var photo = new Texture2D(W, H, TextureFormat.RGBA32, false);
        photo.SetPixels32(px);
        photo.Apply(false);
        Vector2[] corners = [new(0.15f, 0.10f), new(0.72f, 0.88f), new(0.92f, 0.22f), new(0.28f, 0.95f)];

        double Straighten()
        {
            var sw = Stopwatch.StartNew();
            var pic = Rectify.Straighten(photo, corners, W, H);
            // Time is taken before the picture is destroyed, so cleanup is not counted.
            var ms = sw.Elapsed.TotalMilliseconds;
            EngineObject.DestroyImmediate(pic);
            return ms;
        }

        double Blit()
        {
            var sw = Stopwatch.StartNew();
            var rt = new RenderTexture(W, H, 0);
            Graphics.Blit(photo, rt);
            // ReadPixels reads from the active render target, so the previous one is saved here
            // and put back afterwards.
            var saved = RenderTexture.Active;
            RenderTexture.Active = rt;
            var pic = new Texture2D(W, H, TextureFormat.RGBA32, false);
            pic.ReadPixels(new RectInt(0, 0, W, H), 0, 0, false);
            pic.Apply(false);
            RenderTexture.Active = saved;
            var ms = sw.Elapsed.TotalMilliseconds;
            rt.Dispose();
            EngineObject.DestroyImmediate(pic);
            return ms;
        }

        Straighten();
        Blit();
        var ours = new List<double>();
        var plain = new List<double>();
        var ratios = new List<double>();
        for (var i = 0; i < rounds; i++)
        {
            var a = Straighten();
            var b = Blit();
            ours.Add(a);
            plain.Add(b);
            // Dividing within a round compares neighbouring runs: 30 ms against 20 ms adds 1.5.
            // The printed figure is the median of these ratios, not the ratio of the two medians.
            ratios.Add(a / b);
        }
        var sw2 = Stopwatch.StartNew();
        // The array lists a diagonal pair first; the order 0, 2, 1, 3 walks round the
        // quadrilateral instead. This single run has no warm-up, so its time includes first-call
        // costs.
        var cpu = Rectify.OnCpu(photo, Rectify.Homography(corners[0], corners[2], corners[1], corners[3]), W, H);
        var cpuMs = sw2.Elapsed.TotalMilliseconds;
        EngineObject.DestroyImmediate(cpu);
        Console.WriteLine($"straighten 4000x3000 (shader, read back): median {PackageLoadFigure.Median(ours):F1} ms (min {ours.Min():F1}, max {ours.Max():F1})");
        Console.WriteLine($"plain blit 4000x3000 (read back): median {PackageLoadFigure.Median(plain):F1} ms (min {plain.Min():F1}, max {plain.Max():F1})");
        Console.WriteLine($"ratio straighten / blit (goal <= 1.5): median {PackageLoadFigure.Median(ratios):F2} (min {ratios.Min():F2}, max {ratios.Max():F2}); CPU path once {cpuMs:F0} ms");
        return 0;
    }
}
