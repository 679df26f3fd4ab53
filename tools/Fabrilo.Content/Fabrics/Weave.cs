using System.Numerics;
using Fabrilo.Content.Core;

namespace Fabrilo.Content.Fabrics;

/// <summary>Which thread lies on top at crossing (warp i, weft j).</summary>
public delegate bool WeavePattern(int i, int j);

/// <summary>
/// Renders a woven cloth thread by thread: warps run down the picture (one per column band), wefts across.
/// At every crossing the pattern says which thread floats on top; a floating thread is shaded as a round yarn
/// that dips where it passes under, with fibre streaks, slubs and per-thread tint. Thread counts are whole
/// numbers and every noise has a whole period, so the picture tiles without a seam.
/// </summary>
public sealed class Weave
{
    public int Warps = 96, Wefts = 96;
    public WeavePattern Pattern = Patterns.Plain;
    public Func<int, Vector3> WarpColor = _ => new Vector3(0.6f);
    public Func<int, Vector3> WeftColor = _ => new Vector3(0.6f);
    /// <summary>Optional colour of a thread along its length (tweed flecks, space-dyed yarn); overrides the plain colour.</summary>
    public Func<int, float, Vector3>? WarpColorAlong, WeftColorAlong;
    public float WarpWidth = 0.88f, WeftWidth = 0.88f;
    public float Relief = 1f;
    public float Fibre = 0.10f;
    public float Slub = 0f;
    public float Jitter = 0f;
    public float Tint = 0.05f;
    public float Sheen = 0.15f;
    public float Mottle = 0.04f;
    public float GapShade = 0.28f;
    public uint Seed = 1;

    public Picture Render(int size)
    {
        var pic = new Picture(size, size);
        // One sample per pixel: thread edges are blended over a pixel instead of super-sampled.
        float ex = Warps / (float)size, ey = Wefts / (float)size;
        for (int py = 0; py < size; py++)
            for (int px = 0; px < size; px++)
            {
                float u = (px + 0.5f) / size, v = (py + 0.5f) / size;
                float jx = 0, jy = 0;
                if (Jitter > 0)
                {
                    jx = Jitter * Noise.Perlin(u * 6, v * 6, 6, 6, Seed + 11);
                    jy = Jitter * Noise.Perlin(u * 6, v * 6, 6, 6, Seed + 12);
                }
                float mottle = Mottle > 0 ? 1 + Mottle * Noise.Fbm(u, v, 3, 3, Seed + 31) : 1;
                pic[px, py] = Sample(u, v, jx, jy, ex, ey) * mottle;
            }
        return pic;
    }

    /// <summary>The cloth at (u, v); ex and ey are the pixel's size in threads (for edge blending).</summary>
    public Vector3 Sample(float u, float v, float jx, float jy, float ex, float ey)
    {
        float x = u * Warps + jx, y = v * Wefts + jy;
        int i = (int)MathF.Floor(x), j = (int)MathF.Floor(y);
        float fx = x - i, fy = y - j;
        i = Mod(i, Warps); j = Mod(j, Wefts);

        float ww = WarpWidth * (1 + SlubAt(i, v, Wefts, Seed + 21));
        float fw = WeftWidth * (1 + SlubAt(j, u, Warps, Seed + 22));
        bool warpUp = Pattern(i, j);

        if (warpUp)
        {
            float half = ww * 0.5f, t = (fx - 0.5f) / half;
            float cover = Cover(t, ex / half);
            Vector3 top = Vector3.Zero, under = Vector3.Zero;
            if (cover > 0)
            {
                float shade = YarnShade(t) * FloatEnds(fy, Pattern(i, Mod(j - 1, Wefts)), Pattern(i, Mod(j + 1, Wefts)));
                top = WarpAt(i, v) * (shade * (1 + Fibre * FibreNoise(u, v, true)));
            }
            if (cover < 1) under = Under(fy, fw, j, u, ey, false);
            return Vector3.Lerp(under, top, cover);
        }
        else
        {
            float half = fw * 0.5f, t = (fy - 0.5f) / half;
            float cover = Cover(t, ey / half);
            Vector3 top = Vector3.Zero, under = Vector3.Zero;
            if (cover > 0)
            {
                float shade = YarnShade(t) * FloatEnds(fx, !Pattern(Mod(i - 1, Warps), j), !Pattern(Mod(i + 1, Warps), j));
                top = WeftAt(j, u) * (shade * (1 + Fibre * FibreNoise(u, v, false)));
            }
            if (cover < 1) under = Under(fx, ww, i, v, ex, true);
            return Vector3.Lerp(under, top, cover);
        }
    }

    // How much of a pixel the yarn covers: 1 inside, 0 outside, a ramp one pixel wide at its edge.
    static float Cover(float t, float pixel)
    {
        float a = MathF.Abs(t), e = pixel * 0.5f;
        if (a <= 1 - e) return 1;
        if (a >= 1 + e) return 0;
        return (1 + e - a) / (2 * e);
    }

    // In the gap beside a top thread the crossing thread shows, deeper and darker.
    Vector3 Under(float f, float width, int index, float along, float pixel, bool warp)
    {
        float half = width * 0.5f, t = (f - 0.5f) / half;
        float cover = Cover(t, pixel / half);
        var col = warp ? WarpAt(index, along) : WeftAt(index, along);
        float tt = MathF.Min(1, MathF.Abs(t));
        float yarn = (0.35f + 0.3f * MathF.Sqrt(1 - tt * tt)) * Relief + (1 - Relief) * 0.8f;
        float gap = GapShade * Relief + (1 - Relief) * 0.75f;
        return col * (gap + (yarn - gap) * cover);
    }

    float YarnShade(float t)
    {
        float tt = MathF.Min(1, MathF.Abs(t));
        float h = MathF.Sqrt(1 - tt * tt);
        float h2 = h * h, h4 = h2 * h2, h10 = h4 * h4 * h2;
        float lit = 0.52f + 0.48f * h + Sheen * h10;
        return lit * Relief + (1 - Relief) * 0.9f;
    }

    // Where a float ends the yarn bends under the crossing thread and falls into shadow.
    float FloatEnds(float f, bool prevUp, bool nextUp)
    {
        float dip = 0;
        if (!prevUp) dip = MathF.Max(dip, 1 - Noise.Smooth(0f, 0.4f, f));
        if (!nextUp) dip = MathF.Max(dip, 1 - Noise.Smooth(0f, 0.4f, 1 - f));
        return 1 - 0.38f * dip * Relief;
    }

    float SlubAt(int thread, float along, int crossings, uint seed)
    {
        if (Slub <= 0) return 0;
        int period = Math.Max(2, crossings / 6);
        float n = Noise.Value1(along * period, period, seed + (uint)thread * 7919);
        return Slub * (MathF.Max(0, n - 0.55f) * 2.2f - 0.12f);
    }

    float FibreNoise(float u, float v, bool vertical)
    {
        // Streaks follow the yarn: fine across it, long along it.
        int across = (vertical ? Warps : Wefts) * 6, along = Math.Max(1, (vertical ? Wefts : Warps) / 2);
        return vertical
            ? Noise.Perlin(u * across, v * along, across, along, Seed + 41) * 1.4f
            : Noise.Perlin(u * along, v * across, along, across, Seed + 42) * 1.4f;
    }

    Vector3 WarpAt(int i, float v)
    {
        var c = WarpColorAlong != null ? WarpColorAlong(i, v) : WarpColor(i);
        return c * (1 + Tint * Hash.S(i, Seed + 51));
    }

    Vector3 WeftAt(int j, float u)
    {
        var c = WeftColorAlong != null ? WeftColorAlong(j, u) : WeftColor(j);
        return c * (1 + Tint * Hash.S(j, Seed + 52));
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static int Mod(int a, int n) => Patterns.Mod(a, n);
}

public static class Patterns
{
    public static bool Plain(int i, int j) => ((i + j) & 1) == 0;

    /// <summary>Twill: each warp floats over `over` wefts and under `under`, shifted by one per weft.</summary>
    public static WeavePattern Twill(int over, int under, bool left = false) =>
        (i, j) => Mod(left ? i - j : i + j, over + under) < over;

    /// <summary>Herringbone: the twill turns every `band` warps, with a two-thread break at each turn.</summary>
    public static WeavePattern Herringbone(int band, int over = 2, int under = 2) =>
        (i, j) =>
        {
            int b = i / band;
            int k = (b & 1) == 0 ? i + j : -i + j + 2;
            return Mod(k, over + under) < over;
        };

    /// <summary>Satin of n shafts (move 2 or 3); warp-faced floats the warp over n-1 wefts.</summary>
    public static WeavePattern Satin(int n, int move, bool warpFaced) =>
        (i, j) => (Mod(i * move - j, n) != 0) == warpFaced;

    public static WeavePattern Basket(int k) => (i, j) => ((i / k + j / k) & 1) == 0;

    /// <summary>Ribbed weave: wefts in groups, warps alternating (a rep or ottoman look).</summary>
    public static WeavePattern Rib(int group) => (i, j) => ((i + j / group) & 1) == 0;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static int Mod(int a, int n)
    {
        // Nearly always within one period of the range: avoid the integer division.
        if ((uint)a < (uint)n) return a;
        if (a >= n && a < 2 * n) return a - n;
        if (a < 0 && a >= -n) return a + n;
        a %= n; return a < 0 ? a + n : a;
    }
}

/// <summary>Colour sequences of threads: stripes, checks and tartan setts.</summary>
public static class Sett
{
    /// <summary>Expands (colour, count) pairs into one colour per thread; `mirror` reflects at both ends (symmetric sett).</summary>
    public static Vector3[] Expand(bool mirror, params (string hex, int count)[] parts)
    {
        var list = new List<Vector3>();
        foreach (var (hex, count) in parts)
            for (int k = 0; k < count; k++) list.Add(Col.Hex(hex));
        if (mirror)
        {
            var forward = list.ToArray();
            for (int k = forward.Length - 1; k >= 0; k--) list.Add(forward[k]);
        }
        return list.ToArray();
    }

    public static Func<int, Vector3> Cycle(Vector3[] colours) => i => colours[Patterns.Mod(i, colours.Length)];
}
