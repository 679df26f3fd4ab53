using System.Numerics;
using Fabrilo.Content.Core;
using Fabrilo.Content.Fabrics;

namespace Fabrilo.Content.Rooms;

/// <summary>The pictures a room is finished with: floors, paint, the view from the window, art, a rug.</summary>
public static class RoomArt
{
    /// <summary>Plank floor: boards of one width and mixed lengths, each its own cut of grain and tone. Covers `metres` square.</summary>
    public static Picture Planks(int size, float metres, int boardsAcross, Vector3 light, Vector3 dark, uint seed)
    {
        var pic = new Picture(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                float bu = u * boardsAcross;
                int board = (int)bu;
                float fu = bu - board;
                // Boards are joined end to end at staggered places; two joints per tile per board.
                float shift = Hash.F(board, seed);
                float bv = v * 2 + shift;
                int piece = (int)MathF.Floor(bv);
                float fv = bv - piece;
                int id = board * 7 + Patterns.Mod(piece, 2);
                pic[x, y] = Board(u, v, fu, fv, id, boardsAcross, light, dark, seed, metres / boardsAcross, metres / 2);
            }
        return pic;
    }

    static Vector3 Board(float u, float v, float fu, float fv, int id, int across, Vector3 light, Vector3 dark, uint seed, float widthM, float lengthM)
    {
        float tone = Hash.S(id, seed + 1) * 0.1f;
        float off = Hash.F(id, seed + 2) * 7;
        // Grain: long flowing lines along the board from warped rings.
        float warp = Noise.Fbm(u + off, v, 3, 2, 3, seed + 3) * 0.35f;
        float rings = Noise.Frac(fu * 3.2f + warp * 2.2f + off);
        float line = MathF.Pow(MathF.Abs(rings - 0.5f) * 2, 5);
        float flecks = Noise.Value(u * 640, v * 96, 640, 96, seed + 4);
        float figure = Noise.Fbm(u, v + off, 6, 3, 2, seed + 5) * 0.5f + 0.5f;
        float t = Math.Clamp(0.35f + tone + 0.28f * line + 0.12f * (flecks - 0.5f) + 0.2f * (figure - 0.5f), 0, 1);
        var c = Vector3.Lerp(light, dark, t);
        // Bevelled joints: a fine dark line on the long sides and at the ends.
        float edgeU = MathF.Min(fu, 1 - fu) * widthM, edgeV = MathF.Min(fv, 1 - fv) * lengthM;
        float joint = MathF.Min(edgeU, edgeV);
        if (joint < 0.0025f) c *= 0.55f + 0.45f * joint / 0.0025f;
        return c;
    }

    /// <summary>Painted plaster: the colour with a faint roller texture.</summary>
    public static Picture Paint(int size, Vector3 colour, uint seed)
    {
        var pic = new Picture(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                float n = Noise.Fbm(u, v, 8, 4, seed) * 0.015f + (Noise.Value(u * 256, v * 256, 256, 256, seed + 1) - 0.5f) * 0.02f;
                pic[x, y] = colour * (1 + n);
            }
        return pic;
    }

    /// <summary>The view from the window: sky with soft clouds over a garden, trees and a far hedge.</summary>
    public static Picture View(int w, int h, uint seed)
    {
        var pic = new Picture(w, h);
        var zenith = Col.Hex("#6F9FD6"); var horizon = Col.Hex("#D6E6F2");
        var far = Col.Hex("#7C9A86"); var treeDark = Col.Hex("#3E5A3A"); var treeLight = Col.Hex("#6E8C4E");
        var lawn = Col.Hex("#8DAA5C"); var lawnDark = Col.Hex("#6B8A44");
        float horizonY = 0.62f;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w, v = (y + 0.5f) / h;
                float sky = Math.Clamp(v / horizonY, 0, 1);
                var c = Vector3.Lerp(zenith, horizon, MathF.Pow(sky, 1.6f));
                float cloud = Noise.Fbm(u, v * 0.5f, 4, 2, 5, seed) * 0.5f + 0.5f;
                cloud = Noise.Smooth(0.52f, 0.78f, cloud) * (1 - sky * 0.6f);
                c = Vector3.Lerp(c, new Vector3(0.97f, 0.97f, 0.98f), cloud * 0.8f);
                // Far wood, then nearer trees with rounded crowns, then the lawn.
                float farLine = horizonY - 0.06f - 0.05f * (Noise.Fbm(u, 0.3f, 6, 1, 3, seed + 1) * 0.5f + 0.5f);
                if (v > farLine) c = Vector3.Lerp(far, horizon, 0.35f) * (0.92f + 0.08f * Noise.Fbm(u, v, 30, 2, seed + 2));
                float crown = horizonY - 0.02f - 0.22f * MathF.Pow(MathF.Max(0, Noise.Fbm(u, 0.5f, 5, 1, 4, seed + 3) * 0.5f + 0.5f - 0.2f), 1.3f);
                if (v > crown)
                {
                    float leaf = Noise.Fbm(u, v, 60, 3, seed + 4) * 0.5f + 0.5f;
                    c = Vector3.Lerp(treeDark, treeLight, leaf * 0.8f + 0.2f * (1 - (v - crown) * 4));
                }
                if (v > horizonY)
                {
                    float t = (v - horizonY) / (1 - horizonY);
                    float stripe = MathF.Sin(u * 40 + t * 3) * 0.5f + 0.5f;
                    c = Vector3.Lerp(lawn, lawnDark, 0.25f + 0.25f * stripe + 0.2f * (Noise.Fbm(u, v, 20, 3, seed + 5) * 0.5f + 0.5f));
                }
                pic[x, y] = c;
            }
        return pic;
    }

    /// <summary>An abstract painting: layered soft colour fields with brush texture.</summary>
    public static Picture Painting(int w, int h, Vector3[] palette, uint seed)
    {
        var pic = new Picture(w, h);
        var rng = new Rng(seed);
        var blobs = Enumerable.Range(0, 7).Select(_ => (c: new Vector2(rng.NextFloat(), rng.NextFloat()), r: rng.Range(0.15f, 0.45f), k: rng.Next(palette.Length))).ToArray();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w, v = (y + 0.5f) / h;
                var c = palette[0];
                foreach (var (cc, r, k) in blobs)
                {
                    float d = Vector2.Distance(new Vector2(u, v * h / w), new Vector2(cc.X, cc.Y * h / w));
                    float edge = Noise.Fbm(u, v, 6, 3, seed + (uint)k) * 0.08f;
                    float a = 1 - Noise.Smooth(r - 0.04f, r + 0.04f, d + edge);
                    c = Vector3.Lerp(c, palette[k], a * 0.85f);
                }
                float brush = Noise.Fbm(u, v, 40, 4, 3, seed + 99) * 0.04f;
                pic[x, y] = c * (1 + brush);
            }
        return pic;
    }

    /// <summary>A hand-knotted rug: a field with a border and a soft medallion, in wool pile.</summary>
    public static Picture Rug(int w, int h, Vector3 field, Vector3 border, Vector3 accent, uint seed)
    {
        var pic = new Picture(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w, v = (y + 0.5f) / h;
                float eu = MathF.Min(u, 1 - u) * w / h, ev = MathF.Min(v, 1 - v);
                float e = MathF.Min(eu, ev);
                var c = field;
                if (e < 0.12f) c = border;
                if (e > 0.085f && e < 0.1f) c = accent;
                if (e < 0.035f && e > 0.025f) c = accent;
                // A lozenge medallion in the field.
                float du = MathF.Abs(u - 0.5f) * w / h, dv = MathF.Abs(v - 0.5f);
                float lozenge = du * 1.1f + dv * 1.4f;
                if (e >= 0.12f && lozenge < 0.22f) c = Vector3.Lerp(field, accent, 0.25f);
                if (e >= 0.12f && MathF.Abs(lozenge - 0.25f) < 0.012f) c = accent;
                float pile = Noise.Value(u * w / 2f, v * h / 2f, w / 2, h / 2, seed) - 0.5f;
                float abrash = Noise.Fbm(u, v, 2, 6, 2, seed + 1) * 0.05f;
                pic[x, y] = c * (1 + 0.1f * pile + abrash);
            }
        return pic;
    }
}
