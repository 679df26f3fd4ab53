using System.Diagnostics;
using Exb;
using Exb.Capture;
using Exb.Core;
using Fabrilo.Engine;
using SkiaSharp;

namespace Fabrilo.Bench;

static class Timing
{
    static double Ms(Action a)
    {
        var sw = Stopwatch.StartNew();
        a();
        return sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>Times both, peer first in each round after one warm-up each, and prints both, their ratio and the machine's load.</summary>
    public static void Compare(int rounds, Action ours, Action peer, string oursName, string peerName, string ratioName)
    {
        ours();
        peer();
        var o = new Runs(" ms", "F1");
        var p = new Runs(" ms", "F1");
        var ratios = new Runs();
        for (var r = 0; r < rounds; r++)
        {
            var tp = Ms(peer);
            var to = Ms(ours);
            p.Add(tp);
            o.Add(to);
            ratios.Add(to / tp);
        }
        Console.WriteLine($"{oursName}: {o}; {peerName}: {p}");
        Console.WriteLine($"ratio {ratioName} = {ratios}; {Runs.Machine()}");
    }
}

/// <summary>
/// The seamless tile of a 4000 × 3000 JPEG (decode, middle square to 1024, blend) against SkiaSharp decoding the
/// same JPEG and resizing it to 1024 × 1024, alternating, same run. Usage: --figure proc-tile [rounds]
/// </summary>
[Figure("proc-tile")]
public static class ProcTileFigure
{
    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0]) : 8;
        using var bench = new PictureBench();
        var jpeg = bench.Photo.EncodeToJPG(90);
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None);
        void Ours()
        {
            var photo = Texture2D.DecodeImage(jpeg, mipChain: false)!;
            EngineObject.DestroyImmediate(ProceduralTile.Make(photo));
            EngineObject.DestroyImmediate(photo);
        }
        void Skia()
        {
            using var decoded = SKBitmap.Decode(jpeg);
            decoded.Resize(new SKImageInfo(1024, 1024, SKColorType.Rgba8888, SKAlphaType.Unpremul), sampling).Dispose();
        }
        Timing.Compare(rounds, Ours, Skia, "tiled picture from a 4000x3000 JPEG", "SkiaSharp decode and resize to 1024", "tile / SkiaSharp");
        var tile = ProceduralTile.Make(bench.Photo)!;
        Console.WriteLine($"difference where the picture wraps (0-255): tile {ProceduralTile.SeamError(tile):0.00}, photo {ProceduralTile.SeamError(bench.Photo):0.00}; " +
                          $"between neighbours inside the tile {ProceduralTile.NeighbourError(tile):0.00}");
        EngineObject.DestroyImmediate(tile);
        return 0;
    }
}

/// <summary>
/// One redraw of the fabric preview after a field changes (the fabric's size), against the same stage drawn by the
/// same camera into a render target that is kept and read back, same run, in a window.
/// Usage: --figure preview-redraw [rounds]
/// </summary>
[Figure("preview-redraw")]
public static class PreviewRedrawFigure
{
    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0]) : 40;
        using var window = new WindowPlatform(640, 480, "preview redraw", msaa: false);
        using var host = new TestHost(platform: window);
        using var bench = new PictureBench();
        var fabric = utility.scaleTexture(bench.Photo, 1024, 768);
        var preview = new ClothPreview();
        if (!preview.Init(fabric, new TextureInfo { width = 80, height = 80 }, 512, 512, 4)) return 1;
        preview.Show();
        preview.UpdatePreview();
        host.Step(3);
        var cam = preview.GetRenderer()!.mCamera!;
        var kept = new RenderTexture(512, 512, 16) { Name = "kept" };
        var into = new Texture2D(512, 512, TextureFormat.RGBA32, false);
        void Peer()
        {
            cam.TargetTexture = kept;
            cam.Render();
            var saved = RenderTexture.Active;
            RenderTexture.Active = kept;
            into.ReadPixels(new RectInt(0, 0, 512, 512), 0, 0, false);
            RenderTexture.Active = saved;
            cam.TargetTexture = null;
        }
        var size = 80f;
        void Ours()
        {
            size = size == 80 ? 40 : 80;
            preview.UpdateCloth(size, size);
            preview.UpdatePreview();
        }
        Timing.Compare(rounds, Ours, Peer, "preview redraw per change (512x512)", "same stage into a kept target", "redraw / kept target");
        Console.WriteLine($"{preview.RenderCount} redraws");
        preview.CleanUp();
        kept.Dispose();
        return 0;
    }
}
