using Fabrilo.Engine;

namespace Exb.Core;

/// <summary>
/// Makes a fabric photo into a picture that repeats without a seam: the photo's middle square, scaled to the
/// tile size, is blended with itself shifted by half a tile, first across and then up. Near the tile's edges the
/// shifted copy shows, whose pixels there were neighbours in the photo, so each wrapped edge meets its own
/// continuation; in the middle the photo shows as it is. Blending one axis at a time keeps the two corrections
/// from fighting at the points where a middle line meets an edge.
/// </summary>
public static class ProceduralTile
{
    public const int SIZE = 1024;

    /// <summary>A new RGBA tile of <paramref name="size"/> × <paramref name="size"/>; the caller owns it. None without a picture.</summary>
    public static Texture2D? Make(Texture2D? photo, int size = SIZE)
    {
        if (photo is not { IsDestroyed: false } || photo.Width <= 0 || photo.Height <= 0 || size < 2) return null;
        var square = MiddleSquare(photo, size);
        var weights = new float[size];
        for (var i = 0; i < size; i++)
        {
            // 1 in the middle, 0 at both edges, smooth between.
            var t = 1f - MathF.Abs((i + 0.5f) * 2f / size - 1f);
            weights[i] = t * t * (3f - 2f * t);
        }
        var across = new float[square.Length];
        var half = size / 2;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var w = weights[x];
            int a = (y * size + x) * 4, b = (y * size + (x + half) % size) * 4;
            for (var k = 0; k < 4; k++) across[a + k] = w * square[a + k] + (1 - w) * square[b + k];
        }
        var tile = new Texture2D(size, size, TextureFormat.RGBA32, mipChain: false) { Name = (photo.Name ?? "") + "_proc" };
        var px = tile.GetRawTextureData();
        for (var y = 0; y < size; y++)
        {
            var w = weights[y];
            var y2 = (y + half) % size;
            for (var x = 0; x < size; x++)
            {
                int a = (y * size + x) * 4, b = (y2 * size + x) * 4;
                for (var k = 0; k < 4; k++) px[a + k] = (byte)Math.Clamp(MathF.Round(w * across[a + k] + (1 - w) * across[b + k]), 0, 255);
            }
        }
        tile.Apply(false);
        return tile;
    }

    // The largest centred square of the photo at size × size, each target pixel the mean of the photo's pixels
    // it covers (a plain sample would alias the weave of a large photo).
    static float[] MiddleSquare(Texture2D photo, int size)
    {
        var src = photo.GetRawTextureData();
        var bpp = Texture2D.BytesPerPixel(photo.Format);
        int w = photo.Width, h = photo.Height, side = Math.Min(w, h);
        int x0 = (w - side) / 2, y0 = (h - side) / 2;
        var result = new float[size * size * 4];
        var scale = side / (double)size;
        if (scale < 1)
        {
            Enlarge(src, bpp, w, x0, y0, side, size, result);
            return result;
        }
        Parallel.For(0, size, ty =>
        {
            int sy0 = y0 + (int)Math.Floor(ty * scale), sy1 = Math.Max(sy0 + 1, y0 + (int)Math.Floor((ty + 1) * scale));
            for (var tx = 0; tx < size; tx++)
            {
                int sx0 = x0 + (int)Math.Floor(tx * scale), sx1 = Math.Max(sx0 + 1, x0 + (int)Math.Floor((tx + 1) * scale));
                float r = 0, g = 0, b = 0, a = 0;
                var n = 0;
                for (var sy = sy0; sy < sy1 && sy < h; sy++)
                for (var sx = sx0; sx < sx1 && sx < w; sx++)
                {
                    var i = (sy * w + sx) * bpp;
                    r += src[i];
                    g += src[i + 1];
                    b += src[i + 2];
                    a += bpp == 4 ? src[i + 3] : 255;
                    n++;
                }
                var o = (ty * size + tx) * 4;
                n = Math.Max(n, 1);
                result[o] = r / n;
                result[o + 1] = g / n;
                result[o + 2] = b / n;
                result[o + 3] = a / n;
            }
        });
        return result;
    }

    // A photo smaller than the tile is enlarged with bilinear samples, so its pixels do not show as blocks.
    static void Enlarge(byte[] src, int bpp, int w, int x0, int y0, int side, int size, float[] result)
    {
        Parallel.For(0, size, ty =>
        {
            var fy = Math.Clamp((ty + 0.5) * side / size - 0.5, 0, side - 1);
            int y1 = (int)fy, y2 = Math.Min(y1 + 1, side - 1);
            var wy = (float)(fy - y1);
            for (var tx = 0; tx < size; tx++)
            {
                var fx = Math.Clamp((tx + 0.5) * side / size - 0.5, 0, side - 1);
                int x1 = (int)fx, x2 = Math.Min(x1 + 1, side - 1);
                var wx = (float)(fx - x1);
                var o = (ty * size + tx) * 4;
                for (var k = 0; k < 4; k++)
                {
                    float P(int x, int y) => k == 3 && bpp == 3 ? 255 : src[((y0 + y) * w + x0 + x) * bpp + k];
                    var top = P(x1, y1) * (1 - wx) + P(x2, y1) * wx;
                    var bottom = P(x1, y2) * (1 - wx) + P(x2, y2) * wx;
                    result[o + k] = top * (1 - wy) + bottom * wy;
                }
            }
        });
    }

    /// <summary>
    /// How much a picture jumps where it wraps: the mean absolute difference (0 to 255) of the colour channels
    /// between its last and first columns and between its last and first rows.
    /// </summary>
    public static double SeamError(Texture2D pic)
    {
        var px = pic.GetRawTextureData();
        var bpp = Texture2D.BytesPerPixel(pic.Format);
        int w = pic.Width, h = pic.Height;
        double sum = 0;
        long n = 0;
        for (var y = 0; y < h; y++)
        for (var k = 0; k < 3; k++)
        {
            sum += Math.Abs(px[(y * w + w - 1) * bpp + k] - px[(y * w) * bpp + k]);
            n++;
        }
        for (var x = 0; x < w; x++)
        for (var k = 0; k < 3; k++)
        {
            sum += Math.Abs(px[((h - 1) * w + x) * bpp + k] - px[x * bpp + k]);
            n++;
        }
        return sum / Math.Max(1, n);
    }

    /// <summary>
    /// The same difference between neighbouring pixels inside the picture (its middle column against the next, its
    /// middle row against the next): what a wrapped edge without a seam differs by.
    /// </summary>
    public static double NeighbourError(Texture2D pic)
    {
        var px = pic.GetRawTextureData();
        var bpp = Texture2D.BytesPerPixel(pic.Format);
        int w = pic.Width, h = pic.Height, cx = w / 2, cy = h / 2;
        double sum = 0;
        long n = 0;
        for (var y = 0; y < h && cx + 1 < w; y++)
        for (var k = 0; k < 3; k++, n++)
            sum += Math.Abs(px[(y * w + cx) * bpp + k] - px[(y * w + cx + 1) * bpp + k]);
        for (var x = 0; x < w && cy + 1 < h; x++)
        for (var k = 0; k < 3; k++, n++)
            sum += Math.Abs(px[(cy * w + x) * bpp + k] - px[((cy + 1) * w + x) * bpp + k]);
        return sum / Math.Max(1, n);
    }
}
