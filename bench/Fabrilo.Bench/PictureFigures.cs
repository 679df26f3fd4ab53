using System.Diagnostics;
using Exb;
using Fabrilo.Engine;
using SkiaSharp;

namespace Fabrilo.Bench;

/// <summary>
/// utility.scaleTexture of a 4000 × 3000 picture to 512 × 512 against SkiaSharp's bilinear resize of the same
/// pixels, same run. Goal: ratio ≤ 1.3. Usage: --figure scale-texture [rounds]
/// </summary>
[Figure("scale-texture")]
public static class ScaleTextureFigure
{
    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0]) : 30;
        using var bench = new PictureBench();
        var rgba = bench.Photo.GetPixels32();
        var rgb = new Texture2D(bench.Photo.Width, bench.Photo.Height, TextureFormat.RGB24, false);
        rgb.SetPixels32(rgba);
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None);

        void Ours() => EngineObject.DestroyImmediate(utility.scaleTexture(bench.Photo, 512, 512));
        void OursRgb() => EngineObject.DestroyImmediate(utility.scaleTexture(rgb, 512, 512));
        void Skia() => bench.Bitmap.Resize(new SKImageInfo(512, 512, SKColorType.Rgba8888, SKAlphaType.Unpremul), sampling).Dispose();

        var (ours, peer) = PictureBench.Best(rounds, Ours, Skia);
        var (oursRgb, _) = PictureBench.Best(rounds, OursRgb, Skia);
        Console.WriteLine($"scaleTexture 4000x3000 -> 512x512: RGBA32 {ours * 1000:0.00} ms, RGB24 {oursRgb * 1000:0.00} ms; " +
                          $"SkiaSharp Resize (linear) {peer * 1000:0.00} ms");
        Console.WriteLine($"ratio scaleTexture / SkiaSharp = {ours / peer:0.00} (RGB24 source {oursRgb / peer:0.00}; goal <= 1.3; best of {rounds})");
        return 0;
    }
}

/// <summary>
/// utility.createThumbnail of a 4000 × 3000 JPEG against SkiaSharp doing the same job (decode, bilinear resize to
/// 512 × 512, PNG, a file replaced through a flushed temporary), same run. Goal: ratio ≤ 1.3.
/// Usage: --figure create-thumbnail [rounds]
/// </summary>
[Figure("create-thumbnail")]
public static class CreateThumbnailFigure
{
    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0]) : 8;
        using var bench = new PictureBench();
        var jpeg = bench.Photo.EncodeToJPG(90);
        var ourFile = Path.Combine(bench.Folder, "ours_tb.png");
        var peerFile = Path.Combine(bench.Folder, "peer_tb.png");
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None);

        void Ours() => utility.createThumbnail(jpeg, ourFile, false);
        void Skia()
        {
            using var decoded = SKBitmap.Decode(jpeg);
            using var scaled = decoded.Resize(new SKImageInfo(512, 512, SKColorType.Rgba8888, SKAlphaType.Unpremul), sampling);
            using var image = SKImage.FromBitmap(scaled);
            using var png = image.Encode(SKEncodedImageFormat.Png, 100);
            var temp = peerFile + ".tmp";
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1))
            {
                stream.Write(png.AsSpan());
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, peerFile, overwrite: true);
        }

        var (ours, peer) = PictureBench.Best(rounds, Ours, Skia);
        Console.WriteLine($"createThumbnail of a {jpeg.Length / 1024} KB 4000x3000 JPEG: {ours * 1000:0.0} ms; SkiaSharp decode+resize+PNG+write {peer * 1000:0.0} ms");
        Console.WriteLine($"ratio createThumbnail / SkiaSharp = {ours / peer:0.00} (goal <= 1.3; best of {rounds})");
        return 0;
    }
}

/// <summary>A photo-like 4000 × 3000 picture (smooth shading with fine noise) as a texture and as a Skia bitmap.</summary>
sealed class PictureBench : IDisposable
{
    public const int Width = 4000, Height = 3000;
    public readonly string Folder = Directory.CreateTempSubdirectory("fabrilo-pictures-").FullName;
    public readonly Texture2D Photo = new(Width, Height, TextureFormat.RGBA32, false);
    public readonly SKBitmap Bitmap = new(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));

    public PictureBench()
    {
        Log.ToStderr = false;
        EnginePaths.DataDir = Folder; // the engine log goes here, not into the user's data folder
        var px = Photo.GetRawTextureData();
        var rng = new Random(7);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                int o = (y * Width + x) * 4, n = rng.Next(24);
                px[o] = (byte)(x * 200 / Width + n);
                px[o + 1] = (byte)(y * 200 / Height + n);
                px[o + 2] = (byte)(((x / 40 + y / 40) & 1) * 120 + n);
                px[o + 3] = 255;
            }
        Photo.Apply(false);
        // Skia's rows run top to bottom, the texture's bottom to top: the same picture either way.
        var dst = Bitmap.GetPixelSpan();
        for (int y = 0; y < Height; y++)
            px.AsSpan((Height - 1 - y) * Width * 4, Width * 4).CopyTo(dst.Slice(y * Bitmap.RowBytes));
    }

    /// <summary>Best time in seconds of each, alternating so that both see the same machine state; one warm-up each.</summary>
    public static (double ours, double peer) Best(int rounds, Action ours, Action peer)
    {
        ours();
        peer();
        double bestOurs = double.MaxValue, bestPeer = double.MaxValue;
        for (int r = 0; r < rounds; r++)
        {
            bestPeer = Math.Min(bestPeer, Time(peer));
            bestOurs = Math.Min(bestOurs, Time(ours));
        }
        return (bestOurs, bestPeer);
    }

    static double Time(Action a)
    {
        var sw = Stopwatch.StartNew();
        a();
        return sw.Elapsed.TotalSeconds;
    }

    public void Dispose()
    {
        Bitmap.Dispose();
        Log.Close();
        Directory.Delete(Folder, recursive: true);
    }
}
