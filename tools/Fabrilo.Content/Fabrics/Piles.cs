using System.Numerics;
using Fabrilo.Content.Core;

namespace Fabrilo.Content.Fabrics;

/// <summary>Cloths whose face is pile or loops rather than visible weave: velvet, bouclé, chenille.</summary>
public static class Piles
{
    /// <summary>Velvet: a dense pile whose sheen shifts where it is brushed or crushed.</summary>
    public static Picture Velvet(int size, Vector3 colour, uint seed, float crush = 1f)
    {
        var pic = new Picture(size, size);
        var sheen = Vector3.Lerp(colour, new Vector3(Col.Luma(colour) * 1.2f + 0.18f), 0.45f);
        var deep = colour * 0.55f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                // Brushed direction: long streaks down the cloth, broken by soft crush marks.
                float streak = Noise.Fbm(u, v, 24, 2, 3, seed + 1);
                float crushN = Noise.Fbm(u, v, 3, 4, seed + 2) * crush;
                float blotch = Noise.Fbm(u, v, 7, 3, seed + 3);
                float t = 0.5f + 0.16f * crushN + 0.07f * streak + 0.05f * blotch;
                t = Math.Clamp(t, 0, 1);
                var c = t < 0.5f ? Vector3.Lerp(deep, colour, t * 2) : Vector3.Lerp(colour, sheen, (t - 0.5f) * 2 * 0.6f);
                // Pile grain at the finest scale.
                float grain = Noise.Value(u * 512, v * 512, 512, 512, seed + 4) - 0.5f;
                float grain2 = Noise.Value(u * 256, v * 256, 256, 256, seed + 5) - 0.5f;
                c *= 1 + 0.07f * grain + 0.05f * grain2;
                pic[x, y] = c;
            }
        return pic;
    }

    /// <summary>
    /// Bouclé: a face of curly loops. Loops are placed on a jittered periodic lattice; each is shaded as a
    /// small torus lit from the upper left, and the spaces between them fall into shadow.
    /// </summary>
    public static Picture Boucle(int size, Vector3 colour, Vector3 fleck, float fleckAmount, uint seed, int loopsAcross = 56)
    {
        var pic = new Picture(size, size);
        int cells = loopsAcross;
        var light = Vector2.Normalize(new Vector2(-0.6f, -0.8f));
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var acc = Vector3.Zero;
                for (int s = 0; s < 2; s++)
                {
                    float u = (x + 0.25f + 0.5f * s) / size, v = (y + 0.25f + 0.5f * s) / size;
                    acc += BoucleSample(u, v, cells, colour, fleck, fleckAmount, seed, light);
                }
                pic[x, y] = acc * 0.5f;
            }
        return pic;
    }

    static Vector3 BoucleSample(float u, float v, int cells, Vector3 colour, Vector3 fleck, float fleckAmount, uint seed, Vector2 light)
    {
        float cx = u * cells, cy = v * cells;
        int x0 = (int)MathF.Floor(cx), y0 = (int)MathF.Floor(cy);
        float best = 0; float bestShade = 0; uint bestId = 0;
        // Two loops per cell, each a ring of random radius; the highest (frontmost) ring wins.
        for (int j = -1; j <= 1; j++)
            for (int i = -1; i <= 1; i++)
                for (int k = 0; k < 3; k++)
                {
                    int gx = x0 + i, gy = y0 + j;
                    int wx = Patterns.Mod(gx, cells), wy = Patterns.Mod(gy, cells);
                    uint h = Hash.U(wx * 3 + k, wy, seed);
                    float px = gx + (h & 0xff) / 256f, py = gy + ((h >> 8) & 0xff) / 256f;
                    float r = 0.3f + ((h >> 16) & 0xff) / 256f * 0.4f;
                    float thick = 0.2f + ((h >> 24) & 0x3f) / 64f * 0.16f;
                    float dx = cx - px, dy = cy - py;
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    float ring = 1 - MathF.Abs(d - r) / thick;
                    if (ring <= 0) continue;
                    float height = MathF.Sqrt(ring) * (0.7f + 0.3f * ((h >> 4) & 0xf) / 15f);
                    if (height > best)
                    {
                        best = height;
                        bestId = h;
                        // Ring surface normal in the picture plane points away from the ring centre line.
                        float side = d > r ? 1 : -1;
                        var n = d > 1e-4f ? new Vector2(dx, dy) / d * side * (1 - ring) : Vector2.Zero;
                        bestShade = 0.72f + 0.28f * ring - 0.45f * Vector2.Dot(n, light);
                    }
                }
        float hollow = 0.5f;
        float tone = best > 0 ? hollow + (1 - hollow) * Math.Clamp(bestShade, 0, 1.1f) * (0.6f + 0.4f * best) : hollow * 0.85f;
        var c = colour;
        if (fleckAmount > 0 && (bestId % 1000) / 1000f < fleckAmount) c = Vector3.Lerp(colour, fleck, 0.7f);
        c *= 1 + 0.06f * Hash.S((int)(bestId & 0xffff), 3);
        float fuzz = Noise.Value(u * 384, v * 384, 384, 384, 77) - 0.5f;
        return c * tone * (1 + 0.12f * fuzz);
    }

    /// <summary>Chenille: soft, fat weft yarns with a short pile; rows catch the light unevenly.</summary>
    public static Picture Chenille(int size, Vector3 colour, Vector3 second, uint seed, int rows = 64)
    {
        var pic = new Picture(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var acc = Vector3.Zero;
                for (int s = 0; s < 2; s++)
                {
                    float u = (x + 0.25f + 0.5f * s) / size, v = (y + 0.25f + 0.5f * s) / size;
                    float ry = v * rows;
                    int row = (int)MathF.Floor(ry);
                    float f = ry - row;
                    row = Patterns.Mod(row, rows);
                    // Each yarn swells and thins along its length.
                    float swell = Noise.Value1(u * 24 + row * 3.1f, 24, seed + (uint)row);
                    float w = 0.78f + 0.18f * swell;
                    float t = (f - 0.5f) / (w * 0.5f);
                    float profile = MathF.Abs(t) < 1 ? MathF.Sqrt(1 - t * t) : 0;
                    float pile = Noise.Value(u * 320, v * 320, 320, 320, seed + 2) - 0.5f;
                    float pile2 = Noise.Perlin(u * 96, v * 24, 96, 24, seed + 3);
                    float rowSheen = Noise.Perlin(u * 5 + row * 0.37f, row * 0.21f, 5, 64, seed + 4);
                    bool alt = Hash.F(row, seed + 5) < 0.22f;
                    var c = alt ? Vector3.Lerp(colour, second, 0.55f) : colour;
                    float tone = 0.62f + 0.38f * profile + 0.08f * rowSheen;
                    tone *= 1 + 0.16f * pile + 0.10f * pile2;
                    // The binding warp shows as a thin shadow every few loops.
                    float warpLine = Noise.Frac(u * 128);
                    if (warpLine < 0.10f) tone *= 0.9f;
                    acc += c * tone;
                }
                pic[x, y] = acc * 0.5f;
            }
        return pic;
    }
}
