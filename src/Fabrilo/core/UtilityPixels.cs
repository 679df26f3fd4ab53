#pragma warning disable CS8981
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Fabrilo.Engine;

namespace Exb;

// Picture work on raw pixel rows (4 bytes a pixel, R G B A), shared by the texture helpers: they read a
// texture's pixels, run these, and write the result back. Row order is the texture's own; nothing here
// depends on whether row 0 is the top or the bottom.
public static partial class utility
{
    public static int THUMBNAIL_WIDTH = 512;
    public static int THUMBNAIL_HEIGHT = 512;
    public static int SCENE_THUMBNAIL_WIDTH = 177;
    public static int SCENE_THUMBNAIL_HEIGHT = 133;

    public enum ConvTex
    {
        CT_None = 0,
        CT_FlipY = 1,
    }

    const int Channels = 4;

    /// <summary>
    /// Bilinear sample at the normalised position (u, v) with texel centres at (i + 0.5) / size; outside the
    /// picture the edge texels repeat (clamp) or the picture tiles (<paramref name="repeat"/>). Writes 4 bytes.
    /// </summary>
    public static void SampleBilinear(ReadOnlySpan<byte> src, int width, int height, float u, float v, bool repeat, Span<byte> rgba)
    {
        float px = u * width - 0.5f, py = v * height - 0.5f;
        int x0 = (int)MathF.Floor(px), y0 = (int)MathF.Floor(py);
        float fx = px - x0, fy = py - y0;
        int xa = Address(x0, width, repeat), xb = Address(x0 + 1, width, repeat);
        int ya = Address(y0, height, repeat), yb = Address(y0 + 1, height, repeat);
        int p00 = (ya * width + xa) * Channels, p10 = (ya * width + xb) * Channels;
        int p01 = (yb * width + xa) * Channels, p11 = (yb * width + xb) * Channels;
        for (int c = 0; c < Channels; c++)
        {
            float top = src[p00 + c] + (src[p10 + c] - src[p00 + c]) * fx;
            float bottom = src[p01 + c] + (src[p11 + c] - src[p01 + c]) * fx;
            rgba[c] = ToByte(top + (bottom - top) * fy);
        }
    }

    static int Address(int i, int size, bool repeat)
    {
        if (repeat) return ((i % size) + size) % size;
        return i < 0 ? 0 : i >= size ? size - 1 : i;
    }

    static byte ToByte(float value) => (byte)Math.Clamp(MathF.Round(value), 0f, 255f);

    /// <summary>
    /// Stretches the picture to exactly <paramref name="targetWidth"/> × <paramref name="targetHeight"/>: pixel (x, y) is
    /// the bilinear sample at (x / targetWidth, y / targetHeight), those very fractions rather than pixel centres.
    /// </summary>
    public static byte[] ScalePixels(ReadOnlySpan<byte> src, int width, int height, int targetWidth, int targetHeight, bool repeat = false)
    {
        var result = new byte[targetWidth * targetHeight * Channels];
        ScalePixels(src, width, height, Channels, result, targetWidth, targetHeight, repeat);
        return result;
    }

    /// <summary>
    /// <see cref="ScalePixels(ReadOnlySpan{byte}, int, int, int, int, bool)"/> for pixels of 1 to 4 channels, into
    /// <paramref name="dst"/>. Gives the same bytes as <see cref="SampleBilinear"/> at every position: the column
    /// and row weights are worked out once, then the rows run in parallel with the same float steps per channel.
    /// </summary>
    internal static unsafe void ScalePixels(ReadOnlySpan<byte> src, int width, int height, int channels,
        Span<byte> dst, int targetWidth, int targetHeight, bool repeat = false)
    {
        if (channels is < 1 or > 4) throw new ArgumentOutOfRangeException(nameof(channels));
        if (width <= 0 || height <= 0 || targetWidth <= 0 || targetHeight <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        if (src.Length < width * height * channels) throw new ArgumentException("too few source pixels", nameof(src));
        if (dst.Length < targetWidth * targetHeight * channels) throw new ArgumentException("too few target pixels", nameof(dst));
        var columns = Taps(width, targetWidth, repeat, channels);
        var rows = Taps(height, targetHeight, repeat, width * channels);
        fixed (byte* s = src)
        fixed (byte* d = dst)
        {
            var job = new ScaleJob(s, d, columns, rows, targetWidth, channels, src.Length);
            // Small pictures are cheaper on one thread than the cost of scheduling.
            if ((long)targetWidth * targetHeight < 16384)
                for (int y = 0; y < targetHeight; y++) job.Row(y);
            else
                Parallel.For(0, targetHeight, job.Row);
        }
    }

    // For each target column (or row): the byte offsets of the two neighbouring source texels and the weight of the second.
    readonly struct Tap(int a, int b, float f)
    {
        public readonly int A = a, B = b;
        public readonly float F = f;
    }

    static Tap[] Taps(int size, int targetSize, bool repeat, int stride)
    {
        var taps = new Tap[targetSize];
        for (int i = 0; i < targetSize; i++)
        {
            float p = (float)i / targetSize * size - 0.5f;
            int i0 = (int)MathF.Floor(p);
            taps[i] = new Tap(Address(i0, size, repeat) * stride, Address(i0 + 1, size, repeat) * stride, p - i0);
        }
        return taps;
    }

    sealed unsafe class ScaleJob(byte* src, byte* dst, Tap[] columns, Tap[] rows, int targetWidth, int channels, long srcLength)
    {
        readonly byte* mSrc = src, mDst = dst;
        static readonly Vector128<float> Max = Vector128.Create(255f);

        public void Row(int y)
        {
            var row = rows[y];
            byte* top = mSrc + row.A, bottom = mSrc + row.B;
            byte* o = mDst + (long)y * targetWidth * channels;
            // A pixel is read as four bytes, so with fewer channels the last texels of the picture go the slow way;
            // a pixel is written as four bytes too, so the last of a row of fewer channels is written byte by byte.
            long safeTexel = srcLength - 4;
            bool wide = Vector128.IsHardwareAccelerated && channels >= 3;
            var fy = Vector128.Create(row.F);
            for (int x = 0; x < columns.Length; x++)
            {
                var col = columns[x];
                if (wide && (long)Math.Max(row.A, row.B) + Math.Max(col.A, col.B) <= safeTexel)
                {
                    var fx = Vector128.Create(col.F);
                    var t00 = Load(top + col.A);
                    var t10 = Load(top + col.B);
                    var t01 = Load(bottom + col.A);
                    var t11 = Load(bottom + col.B);
                    var t = t00 + (t10 - t00) * fx;
                    var b = t01 + (t11 - t01) * fx;
                    var v = Vector128.Min(Vector128.Max(Vector128.Round(t + (b - t) * fy), Vector128<float>.Zero), Max);
                    var i = Vector128.ConvertToInt32(v).AsUInt32();
                    var w = Vector128.Narrow(i, i);
                    uint packed = Vector128.Narrow(w, w).AsUInt32().ToScalar();
                    if (channels == 4 || x + 1 < columns.Length) Unsafe.WriteUnaligned(o, packed);
                    else
                    {
                        o[0] = (byte)packed;
                        o[1] = (byte)(packed >> 8);
                        o[2] = (byte)(packed >> 16);
                    }
                    o += channels;
                    continue;
                }
                float fxs = col.F, fys = row.F;
                for (int c = 0; c < channels; c++)
                {
                    float s00 = top[col.A + c], s10 = top[col.B + c];
                    float s01 = bottom[col.A + c], s11 = bottom[col.B + c];
                    float ts = s00 + (s10 - s00) * fxs;
                    float bs = s01 + (s11 - s01) * fxs;
                    *o++ = ToByte(ts + (bs - ts) * fys);
                }
            }
        }

        static Vector128<float> Load(byte* p)
        {
            var bytes = Vector128.CreateScalarUnsafe(Unsafe.ReadUnaligned<uint>(p)).AsByte();
            return Vector128.ConvertToSingle(Vector128.WidenLower(Vector128.WidenLower(bytes)).AsInt32());
        }
    }

    /// <summary>
    /// Mirrors the picture left to right in place. A pixel that cannot be written is logged with its column,
    /// row and index, and the picture is reported as not converted.
    /// </summary>
    public static bool MirrorPixels(byte[] pixels, int width, int height)
    {
        var copy = (byte[])pixels.Clone();
        int i = 0, j = 0, id = 0;
        try
        {
            for (i = 0; i < width; i++)
                for (j = 0; j < height; j++)
                {
                    id = j * width + i;
                    int to = (j * width + width - 1 - i) * Channels;
                    copy.AsSpan(id * Channels, Channels).CopyTo(pixels.AsSpan(to, Channels));
                }
            return true;
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException)
        {
            Log.Error("Exception: " + e.Message);
            Log.Error("i: " + i + ", j: " + j + ",id: " + id);
            return false;
        }
    }
}
