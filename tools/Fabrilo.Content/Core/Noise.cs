using System.Runtime.CompilerServices;

namespace Fabrilo.Content.Core;

/// <summary>
/// Periodic noise: every function takes its lattice period, so a picture sampled over one period
/// tiles without a seam. Coordinates are in lattice cells; the period is in cells too.
/// </summary>
public static class Noise
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Wrap(int a, int n)
    {
        // Nearly always within one period of the range: avoid the integer division.
        if ((uint)a < (uint)n) return a;
        if (a >= n && a < 2 * n) return a - n;
        if (a < 0 && a >= -n) return a + n;
        a %= n; return a < 0 ? a + n : a;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);

    // 16 directions are enough for fabric; no axis bias.
    static readonly float[] GradX = Enumerable.Range(0, 16).Select(k => MathF.Cos(k * MathF.PI / 8f)).ToArray();
    static readonly float[] GradY = Enumerable.Range(0, 16).Select(k => MathF.Sin(k * MathF.PI / 8f)).ToArray();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Grad(int x, int y, uint seed, float dx, float dy)
    {
        uint h = Hash.U(x, y, seed) & 15;
        return GradX[h] * dx + GradY[h] * dy;
    }

    /// <summary>Gradient noise in about [-0.7, 0.7], period px × py cells.</summary>
    public static float Perlin(float x, float y, int px, int py, uint seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        int xa = Wrap(x0, px), xb = Wrap(x0 + 1, px), ya = Wrap(y0, py), yb = Wrap(y0 + 1, py);
        float n00 = Grad(xa, ya, seed, fx, fy);
        float n10 = Grad(xb, ya, seed, fx - 1, fy);
        float n01 = Grad(xa, yb, seed, fx, fy - 1);
        float n11 = Grad(xb, yb, seed, fx - 1, fy - 1);
        float u = Fade(fx), v = Fade(fy);
        float a = n00 + (n10 - n00) * u, b = n01 + (n11 - n01) * u;
        return a + (b - a) * v;
    }

    /// <summary>Value noise in [0, 1), period px × py cells.</summary>
    public static float Value(float x, float y, int px, int py, uint seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        int xa = Wrap(x0, px), xb = Wrap(x0 + 1, px), ya = Wrap(y0, py), yb = Wrap(y0 + 1, py);
        float u = fx * fx * (3 - 2 * fx), v = fy * fy * (3 - 2 * fy);
        float a = Hash.F(xa, ya, seed), b = Hash.F(xb, ya, seed), c = Hash.F(xa, yb, seed), d = Hash.F(xb, yb, seed);
        return (a + (b - a) * u) + ((c + (d - c) * u) - (a + (b - a) * u)) * v;
    }

    /// <summary>1D value noise along a thread, period p cells, in [0, 1).</summary>
    public static float Value1(float x, int p, uint seed)
    {
        int x0 = (int)MathF.Floor(x);
        float f = x - x0;
        float u = f * f * (3 - 2 * f);
        float a = Hash.F(Wrap(x0, p), seed), b = Hash.F(Wrap(x0 + 1, p), seed);
        return a + (b - a) * u;
    }

    /// <summary>
    /// Fractal sum over a picture coordinate u, v in [0, 1): the base lattice has cells × cells cells and each
    /// octave doubles it, so every octave keeps the unit period. Result roughly in [-1, 1].
    /// </summary>
    public static float Fbm(float u, float v, int cells, int octaves, uint seed, float gain = 0.5f)
    {
        float sum = 0, amp = 1, norm = 0;
        int c = cells;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * Perlin(u * c, v * c, c, c, seed + (uint)o * 1013);
            norm += amp;
            amp *= gain;
            c *= 2;
        }
        return sum / norm * 1.6f;
    }

    /// <summary>Fbm with separate cell counts along u and v (stretched noise for yarn streaks).</summary>
    public static float Fbm(float u, float v, int cellsU, int cellsV, int octaves, uint seed, float gain = 0.5f)
    {
        float sum = 0, amp = 1, norm = 0;
        int cu = cellsU, cv = cellsV;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * Perlin(u * cu, v * cv, cu, cv, seed + (uint)o * 1013);
            norm += amp;
            amp *= gain;
            cu *= 2; cv *= 2;
        }
        return sum / norm * 1.6f;
    }

    /// <summary>
    /// Periodic cellular noise: distances (in cells) to the nearest and second nearest feature point,
    /// with the nearest point's id and its offset from the sample.
    /// </summary>
    public static (float f1, float f2, uint id, float dx, float dy) Worley(float x, float y, int px, int py, uint seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float f1 = 9, f2 = 9, bdx = 0, bdy = 0;
        uint id = 0;
        for (int j = -1; j <= 1; j++)
            for (int i = -1; i <= 1; i++)
            {
                int cx = x0 + i, cy = y0 + j;
                int wx = Wrap(cx, px), wy = Wrap(cy, py);
                uint h = Hash.U(wx, wy, seed);
                float fx = cx + (h & 0xffff) / 65536f;
                float fy = cy + (h >> 16) / 65536f;
                float dx = fx - x, dy = fy - y;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                if (d < f1) { f2 = f1; f1 = d; id = h; bdx = dx; bdy = dy; }
                else if (d < f2) f2 = d;
            }
        return (f1, f2, id, bdx, bdy);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Frac(float x) => x - MathF.Floor(x);
}
