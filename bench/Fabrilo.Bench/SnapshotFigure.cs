using System.Diagnostics;
using Exb;
using Exb.Capture;
using Exb.Cloud;
using Fabrilo.Engine;

namespace Fabrilo.Bench;

/// <summary>
/// A 1024 × 768 scene snapshot of the shipped bedroom (render, read back, PNG and thumbnail written), against one
/// 1024 × 768 frame of the same view drawn into a render texture by a camera set up alike, in the same run.
/// Options: a number of rounds (default 9), --no-msaa, --picture FILE (also writes a watermarked product picture
/// of the bedroom's sofa as a JPEG, as in the documentation).
/// </summary>
[Figure("snapshot")]
public static class SnapshotFigure
{
    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 9;
        if (args.Contains("--no-msaa")) RenderQuality.SetMsaa(1);
        using var window = new WindowPlatform(1024, 768, "snapshot");
        var samples = RenderQuality.Msaa;
        using var ex = new ShippedExhibition(window.Borrow());
        SnapShotCamera.RegisterResources();
        var app = new Node("ExhibitionApp");
        Node.DontDestroyOnLoad(app);
        app.AddComponent<ExhibitionApp>().SetUserInfo("bench", "token", new Network.UserProfile { sno = "bench" });
        Directory.CreateDirectory(EnginePaths.DataDir + "/User/bench/Scene");
        ex.Open("Bedroom01");
        ex.Host.Step(10);
        var main = Camera.Main!;

        // The peer: the same view, settings and effects, one frame into a render texture.
        var peerNode = new Node("peer camera");
        var peer = peerNode.AddComponent<Camera>();
        peer.CopyFrom(main);
        peer.Enabled = false;
        peer.CullingMask = Layers.GetMask("decoration", "selected", "Selected", "SubSelected", "Decoration") | 1;
        if (main.Node.GetComponent<PostProcessing>() is { } fx) peerNode.AddComponent<PostProcessing>().Profile = fx.Profile;
        peerNode.Transform.SetPositionAndRotation(main.Transform.Position, main.Transform.Rotation);
        var rt = new RenderTexture(1024, 768, 16, antiAliasing: samples);
        peer.TargetTexture = rt;
        var one = new Texture2D(1, 1, TextureFormat.RGBA32, false);

        double Shot()
        {
            var sw = Stopwatch.StartNew();
            ex.Mgr.snapshot("bench", null, null, ProductType.Room, 1024, 768, false, null, null, false);
            return sw.Elapsed.TotalMilliseconds;
        }

        double Frame()
        {
            var sw = Stopwatch.StartNew();
            peer.Render();
            // a one-pixel read waits until the GPU has finished the frame
            RenderTexture.Active = rt;
            one.ReadPixels(new RectInt(0, 0, 1, 1), 0, 0, false);
            RenderTexture.Active = null;
            return sw.Elapsed.TotalMilliseconds;
        }

        Shot();
        Frame();
        var shots = new List<double>();
        var frames = new List<double>();
        var ratios = new List<double>();
        for (var i = 0; i < rounds; i++)
        {
            var f = Frame();
            var s = Shot();
            ex.Host.Step();
            shots.Add(s);
            frames.Add(f);
            ratios.Add(s / f);
        }
        if (!File.Exists(EnginePaths.DataDir + "/User/bench/Scene/bench.png")) throw new InvalidOperationException("the scene picture was not written");
        var load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
        Console.WriteLine($"samples {samples}, load {load} on {Environment.ProcessorCount} cores, {rounds} rounds");
        Console.WriteLine($"scene shot 1024x768: median {PackageLoadFigure.Median(shots):F1} ms (min {shots.Min():F1}, max {shots.Max():F1})");
        Console.WriteLine($"one frame into a render texture: median {PackageLoadFigure.Median(frames):F1} ms (min {frames.Min():F1}, max {frames.Max():F1})");
        Console.WriteLine($"snapshot ratio (shot / frame, goal <= 1.5): median {PackageLoadFigure.Median(ratios):F2} (min {ratios.Min():F2}, max {ratios.Max():F2})");
        rt.Dispose();
        var at = Array.IndexOf(args, "--picture");
        if (at >= 0 && at + 1 < args.Length) WritePicture(ex, args[at + 1]);
        return 0;
    }

    static void WritePicture(ShippedExhibition ex, string file)
    {
        var w = EnginePaths.DataDir + "/";
        var thumbs = new List<Texture2D>();
        foreach (var name in Directory.GetFiles(w + "User/" + utility.SYSTEM_ACCOUNT_NO + "/Texture", "*_tb.png").Order().Take(2))
            thumbs.Add(Texture2D.DecodeImage(File.ReadAllBytes(name), mipChain: false)!);
        var pic = ex.Mgr.snapshot("watermark", ex.Mgr.mDecorationNode, null, ProductType.Decoration, 800, 640, false,
            ["Fabrilo 布艺展示", "F-1024 棉麻", "F-2048 丝绒"], thumbs, false);
        if (pic == null) throw new InvalidOperationException("no product picture");
        // The product picture is transparent around the sofa: on white, as a page shows it.
        var flat = new Texture2D(pic.Width, pic.Height, TextureFormat.RGB24, false);
        var px = pic.GetPixels32();
        var rgb = new byte[px.Length];
        for (var i = 0; i < px.Length; i += 4)
            for (var k = 0; k < 3; k++) rgb[i + k] = (byte)((px[i + k] * px[i + 3] + 255 * (255 - px[i + 3]) + 127) / 255);
        for (var i = 3; i < px.Length; i += 4) rgb[i] = 255;
        flat.SetPixels32(rgb);
        File.WriteAllBytes(file, file.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? flat.EncodeToPNG() : flat.EncodeToJPG(85));
        Console.WriteLine($"product picture with watermark: {file}");
    }

}
