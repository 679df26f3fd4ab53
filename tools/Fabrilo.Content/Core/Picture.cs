/*
 * Stores a picture as interleaved RGB floats and covers the path from painting it to saving it:
 * pixel access, sampling, scaling, averaging and encoding. Pixel (x, y) starts at Data[(y * Width
 * + x) * 3], and the indexer, Fill, Mean and the byte conversions share that layout. To save,
 * ToRgba turns the floats into 8-bit RGBA, which Png hands to Skia; the other way, Png.Decode
 * yields bytes that FromRgba accepts. Scaling returns a new Picture and averages the stored
 * display values directly, without a detour through linear light. Col holds colour arithmetic on
 * single Vector3 values.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using SkiaSharp;

namespace Fabrilo.Content.Core;

/// <summary>An RGB picture of floats in display (sRGB) space, 0..1, rows top to bottom.</summary>
public sealed class Picture
{
    public readonly int Width, Height;
    /// <summary>
    /// Readonly fixes the reference only; the elements stay writable from outside.
    /// </summary>
    public readonly float[] Data;

    public Picture(int width, int height)
    {
        Width = width; Height = height;
        Data = new float[width * height * 3];
    }

    /// <summary>
    /// Only the array bounds are checked: x = Width addresses the first pixel of the next row, so
    /// callers must keep x and y in range themselves.
    /// </summary>
    public Vector3 this[int x, int y]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get { int i = (y * Width + x) * 3; return new Vector3(Data[i], Data[i + 1], Data[i + 2]); }
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        set { int i = (y * Width + x) * 3; Data[i] = value.X; Data[i + 1] = value.Y; Data[i + 2] = value.Z; }
    }

    public void Fill(Vector3 c)
    {
        for (int i = 0; i < Width * Height; i++) { Data[i * 3] = c.X; Data[i * 3 + 1] = c.Y; Data[i * 3 + 2] = c.Z; }
    }

    /// <summary>Bilinear sample with wrap-around (pictures here are seamless), u, v in picture units.</summary>
    public Vector3 SampleWrap(float u, float v)
    {
        // Pixel centres lie at (i + 0.5) / Width, hence the half-pixel shift. With Width 8, u = 0
        // gives x = -0.5, so x0 = -1 and fx = 0.5: an even blend of column 7 and column 0, which
        // is what hides the seam.
        float x = u * Width - 0.5f, y = v * Height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        int xa = Mod(x0, Width), xb = Mod(x0 + 1, Width), ya = Mod(y0, Height), yb = Mod(y0 + 1, Height);
        var a = this[xa, ya]; var b = this[xb, ya]; var c = this[xa, yb]; var d = this[xb, yb];
        return Vector3.Lerp(Vector3.Lerp(a, b, fx), Vector3.Lerp(c, d, fx), fy);
    }

    /// <summary>Bilinear sample clamped at the border.</summary>
    public Vector3 SampleClamp(float u, float v)
    {
        float x = Math.Clamp(u * Width - 0.5f, 0, Width - 1), y = Math.Clamp(v * Height - 0.5f, 0, Height - 1);
        // The left column stops at Width - 2, so at the right edge x = Width - 1 gives fx = 1 and
        // lands fully on x1. A picture one pixel wide uses column 0 for both neighbours.
        int x0 = Math.Min((int)x, Width - 2 < 0 ? 0 : Width - 2), y0 = Math.Min((int)y, Height - 2 < 0 ? 0 : Height - 2);
        float fx = x - x0, fy = y - y0;
        int x1 = Math.Min(x0 + 1, Width - 1), y1 = Math.Min(y0 + 1, Height - 1);
        var a = this[x0, y0]; var b = this[x1, y0]; var c = this[x0, y1]; var d = this[x1, y1];
        return Vector3.Lerp(Vector3.Lerp(a, b, fx), Vector3.Lerp(c, d, fx), fy);
    }

    /// <summary>
    /// The C# remainder keeps the sign of i: -1 % 8 is -1, which the second step lifts to 7.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Mod(int i, int n) { i %= n; return i < 0 ? i + n : i; }

    /// <summary>Box-filtered reduction by an integer factor (keeps seamless pictures seamless).</summary>
    public Picture Reduce(int factor)
    {
        // Integer division drops what does not fill a whole block: width 10 with factor 4 gives 2
        // columns, and source columns 8 and 9 are not read.
        var r = new Picture(Width / factor, Height / factor);
        float inv = 1f / (factor * factor);
        for (int y = 0; y < r.Height; y++)
            for (int x = 0; x < r.Width; x++)
            {
                var s = Vector3.Zero;
                for (int j = 0; j < factor; j++)
                    for (int i = 0; i < factor; i++) s += this[x * factor + i, y * factor + j];
                r[x, y] = s * inv;
            }
        return r;
    }

    /// <summary>Area-averaged resize to any size (for thumbnails of any aspect).</summary>
    public Picture Resize(int w, int h)
    {
        var r = new Picture(w, h);
        // Source pixels covered by one output pixel, as a fraction. From width 3 to 2, sx is 1.5:
        // output 0 takes column 0 with weight 1 and column 1 with weight 0.5, then divides by 1.5.
        float sx = (float)Width / w, sy = (float)Height / h;
        for (int y = 0; y < h; y++)
        {
            float y0 = y * sy, y1 = (y + 1) * sy;
            for (int x = 0; x < w; x++)
            {
                float x0 = x * sx, x1 = (x + 1) * sx;
                var s = Vector3.Zero; float wsum = 0;
                // The Min with Height keeps rounding in y1 from reaching a row past the end.
                for (int j = (int)y0; j < Math.Min(Height, (int)MathF.Ceiling(y1)); j++)
                {
                    float wy = MathF.Min(j + 1, y1) - MathF.Max(j, y0);
                    for (int i = (int)x0; i < Math.Min(Width, (int)MathF.Ceiling(x1)); i++)
                    {
                        float wx = MathF.Min(i + 1, x1) - MathF.Max(i, x0);
                        s += this[i, j] * (wx * wy); wsum += wx * wy;
                    }
                }
                // Dividing by the summed weights, not by sx * sy, keeps the brightness right when
                // the edge cuts the covered area short.
                r[x, y] = s / wsum;
            }
        }
        return r;
    }

    /// <summary>
    /// Repeats the picture times × times and shrinks it back, so the result has the original size
    /// with each repeat smaller. The intermediate picture needs times² the memory.
    /// </summary>
    public Picture Tiled(int times)
    {
        var big = new Picture(Width * times, Height * times);
        for (int y = 0; y < big.Height; y++)
            for (int x = 0; x < big.Width; x++) big[x, y] = this[x % Width, y % Height];
        return big.Reduce(times);
    }

    public Vector3 Mean()
    {
        // Doubles, because a float total over many pixels grows too large to register small
        // addends.
        double r = 0, g = 0, b = 0;
        for (int i = 0; i < Width * Height; i++) { r += Data[i * 3]; g += Data[i * 3 + 1]; b += Data[i * 3 + 2]; }
        double n = Width * Height;
        return new Vector3((float)(r / n), (float)(g / n), (float)(b / n));
    }

    public byte[] ToRgba()
    {
        var px = new byte[Width * Height * 4];
        for (int i = 0; i < Width * Height; i++)
        {
            px[i * 4] = ToByte(Data[i * 3]);
            px[i * 4 + 1] = ToByte(Data[i * 3 + 1]);
            px[i * 4 + 2] = ToByte(Data[i * 3 + 2]);
            px[i * 4 + 3] = 255;
        }
        return px;
    }

    /// <summary>
    /// Adding 0.5 before the truncating cast rounds to nearest: 0.5 becomes 128. Clamping
    /// afterwards takes care of values outside 0..1.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>
    /// PNG through SkiaSharp with fixed encoder options; the encoder is deterministic for the same
    /// pixels, which the content build's byte-identical output relies on.
    /// </summary>
    public byte[] EncodePng() => Png.Encode(ToRgba(), Width, Height);

    /// <summary>JPEG, for previews only (the shipped data is PNG).</summary>
    public byte[] EncodeJpeg(int quality = 86) => Png.EncodeJpeg(ToRgba(), Width, Height, quality);

    /// <summary>
    /// Drops alpha. Dividing by 255 is undone by ToByte, so unchanged pixels return to the same
    /// bytes.
    /// </summary>
    public static Picture FromRgba(byte[] rgba, int w, int h)
    {
        var p = new Picture(w, h);
        for (int i = 0; i < w * h; i++)
        {
            p.Data[i * 3] = rgba[i * 4] / 255f;
            p.Data[i * 3 + 1] = rgba[i * 4 + 1] / 255f;
            p.Data[i * 3 + 2] = rgba[i * 4 + 2] / 255f;
        }
        return p;
    }
}

public static class Png
{
    /// <summary>
    /// The opaque flag only declares how alpha is to be read; the bytes are passed as they are.
    /// </summary>
    public static byte[] Encode(byte[] rgba, int w, int h, bool opaque = true)
    {
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, opaque ? SKAlphaType.Opaque : SKAlphaType.Unpremul);
        // SKPixmap works on a raw address, so the array is pinned until encoding ends. The pixmap
        // is disposed on leaving the try block, before finally releases the pin.
        var handle = System.Runtime.InteropServices.GCHandle.Alloc(rgba, System.Runtime.InteropServices.GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(info, handle.AddrOfPinnedObject(), w * 4);
            var options = new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 6);
            using var data = pixmap.Encode(options) ?? throw new InvalidOperationException("PNG encoding failed");
            return data.ToArray();
        }
        finally { handle.Free(); }
    }

    public static byte[] EncodeJpeg(byte[] rgba, int w, int h, int quality)
    {
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Opaque);
        var handle = System.Runtime.InteropServices.GCHandle.Alloc(rgba, System.Runtime.InteropServices.GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(info, handle.AddrOfPinnedObject(), w * 4);
            using var data = pixmap.Encode(new SKJpegEncoderOptions(quality, SKJpegEncoderDownsample.Downsample420, SKJpegEncoderAlphaOption.Ignore))
                ?? throw new InvalidOperationException("JPEG encoding failed");
            return data.ToArray();
        }
        finally { handle.Free(); }
    }

    public static (byte[] rgba, int w, int h) Decode(byte[] png)
    {
        using var bmp = SKBitmap.Decode(png);
        // Converting to Rgba8888 fixes the byte order whatever layout the decoder chose.
        using var conv = bmp.Copy(SKColorType.Rgba8888);
        return (conv.Bytes, conv.Width, conv.Height);
    }
}

public static class Col
{
    /// <summary>
    /// Reads six digits after any leading '#': "#CDBEA4" gives 205, 190, 164, each divided by 255.
    /// The result is still sRGB; digits past the sixth are ignored.
    /// </summary>
    public static Vector3 Hex(string hex)
    {
        var h = hex.TrimStart('#');
        return new Vector3(Convert.ToInt32(h[..2], 16), Convert.ToInt32(h.Substring(2, 2), 16), Convert.ToInt32(h.Substring(4, 2), 16)) / 255f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float ToLinear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float ToSrgb(float c)
    {
        // Clamping first keeps a negative or over-bright linear value from leaving 0..1.
        c = Math.Clamp(c, 0f, 1f);
        return c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1 / 2.4f) - 0.055f;
    }

    public static Vector3 ToLinear(Vector3 c) => new(ToLinear(c.X), ToLinear(c.Y), ToLinear(c.Z));
    public static Vector3 ToSrgb(Vector3 c) => new(ToSrgb(c.X), ToSrgb(c.Y), ToSrgb(c.Z));

    /// <summary>
    /// The weights sum to 1, so a grey returns its own value and Saturate leaves it unchanged.
    /// </summary>
    public static float Luma(Vector3 c) => 0.2126f * c.X + 0.7152f * c.Y + 0.0722f * c.Z;

    /// <summary>Scales saturation around the luma (1 keeps the colour).</summary>
    public static Vector3 Saturate(Vector3 c, float s)
    {
        float l = Luma(c);
        return new Vector3(l) + (c - new Vector3(l)) * s;
    }

    /// <summary>
    /// Saturate with s above 1 can push a channel outside 0..1; this brings it back.
    /// </summary>
    public static Vector3 Clamp01(Vector3 c) => Vector3.Clamp(c, Vector3.Zero, Vector3.One);
}
