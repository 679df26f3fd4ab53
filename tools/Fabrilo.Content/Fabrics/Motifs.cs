using System.Numerics;
using Fabrilo.Content.Core;
using SkiaSharp;

namespace Fabrilo.Content.Fabrics;

/// <summary>
/// Pattern masks drawn as vector shapes (SkiaSharp's CPU rasteriser, which is deterministic) and wrapped
/// around the tile edges, so figured cloths tile without a seam.
/// </summary>
public sealed class MotifCanvas : IDisposable
{
    readonly SKBitmap mBitmap;
    readonly SKCanvas mCanvas;
    public readonly int Size;

    public MotifCanvas(int size, SKColor background)
    {
        Size = size;
        mBitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        mCanvas = new SKCanvas(mBitmap);
        mCanvas.Clear(background);
    }

    /// <summary>Draws a shape in unit tile coordinates at all nine wrapped positions.</summary>
    public void Draw(SKPath unitPath, SKColor colour, float strokeWidth = 0)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = colour, Style = strokeWidth > 0 ? SKPaintStyle.Stroke : SKPaintStyle.Fill, StrokeWidth = strokeWidth / Size, StrokeCap = SKStrokeCap.Round };
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                mCanvas.Save();
                mCanvas.Scale(Size, Size);
                mCanvas.Translate(dx, dy);
                mCanvas.DrawPath(unitPath, paint);
                mCanvas.Restore();
            }
    }

    /// <summary>The red channel as a mask in [0, 1] (shapes are drawn in white on black).</summary>
    public float[] Mask()
    {
        var px = mBitmap.Bytes;
        var m = new float[Size * Size];
        for (int i = 0; i < m.Length; i++) m[i] = px[i * 4] / 255f;
        return m;
    }

    /// <summary>Colour with coverage: RGBA in [0, 1], straight alpha.</summary>
    public Vector4[] Colours()
    {
        var px = mBitmap.Bytes;
        var m = new Vector4[Size * Size];
        for (int i = 0; i < m.Length; i++)
        {
            float a = px[i * 4 + 3] / 255f;
            var c = a > 0 ? new Vector3(px[i * 4], px[i * 4 + 1], px[i * 4 + 2]) / (255f * a) : Vector3.Zero;
            m[i] = new Vector4(c, a);
        }
        return m;
    }

    public void Dispose() { mCanvas.Dispose(); mBitmap.Dispose(); }

    public static float SampleMask(float[] mask, int size, float u, float v)
    {
        int x = Patterns.Mod((int)MathF.Floor(u * size), size), y = Patterns.Mod((int)MathF.Floor(v * size), size);
        return mask[y * size + x];
    }
}

/// <summary>Ornament shapes in unit tile coordinates.</summary>
public static class Ornament
{
    /// <summary>A leaf or petal from base to tip, bulging by `width` (fraction of length).</summary>
    public static SKPath Leaf(Vector2 basePt, Vector2 tip, float width, float bend = 0)
    {
        var d = tip - basePt;
        var n = new Vector2(-d.Y, d.X);
        var p = new SKPath();
        var m1 = basePt + d * 0.35f + n * (width + bend);
        var m2 = basePt + d * 0.35f - n * (width - bend);
        var t1 = basePt + d * 0.8f + n * (width * 0.6f + bend);
        var t2 = basePt + d * 0.8f - n * (width * 0.6f - bend);
        p.MoveTo(basePt.X, basePt.Y);
        p.CubicTo(m1.X, m1.Y, t1.X, t1.Y, tip.X, tip.Y);
        p.CubicTo(t2.X, t2.Y, m2.X, m2.Y, basePt.X, basePt.Y);
        p.Close();
        return p;
    }

    public static SKPath Circle(Vector2 c, float r)
    {
        var p = new SKPath();
        p.AddCircle(c.X, c.Y, r);
        return p;
    }

    public static SKPath Ellipse(Vector2 c, float rx, float ry)
    {
        var p = new SKPath();
        p.AddOval(new SKRect(c.X - rx, c.Y - ry, c.X + rx, c.Y + ry));
        return p;
    }

    /// <summary>Mirrors a path about the vertical line x = axis (damask ornaments are symmetric).</summary>
    public static SKPath MirrorX(SKPath path, float axis)
    {
        var m = SKMatrix.CreateScale(-1, 1, axis, 0);
        var p = new SKPath(path);
        p.Transform(m);
        return p;
    }

    /// <summary>
    /// A cabbage rose seen from above: outer petals first, each filled and outlined so the petals read
    /// separately; shade runs from 0 (outline) through 1 (outer petals) to 0.6 (the tight centre).
    /// </summary>
    public static IEnumerable<(SKPath path, float shade, bool outline)> Rose(Vector2 c, float r, float rot, uint seed)
    {
        for (int ring = 0; ring < 4; ring++)
        {
            int petals = 5 + ring;
            float rr = r * (1 - ring * 0.22f);
            for (int k = 0; k < petals; k++)
            {
                float a = rot + (k + ring * 0.5f) * MathF.Tau / petals + Hash.S(k, ring, seed) * 0.2f;
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                var p = Ellipse(Vector2.Zero, rr * 0.5f, rr * 0.4f);
                var m = SKMatrix.CreateRotation(a);
                m = m.PostConcat(SKMatrix.CreateTranslation(c.X + dir.X * rr * 0.5f, c.Y + dir.Y * rr * 0.5f));
                p.Transform(m);
                float shade = 1 - ring * 0.13f;
                yield return (p, shade, false);
                yield return (p, 0, true);
            }
        }
        var centre = new SKPath();
        for (int k = 0; k < 30; k++)
        {
            float a = rot + k * 0.5f;
            float rr = r * 0.22f * (1 - k / 34f);
            var q = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rr;
            if (k == 0) centre.MoveTo(q.X, q.Y); else centre.LineTo(q.X, q.Y);
        }
        yield return (centre, 0, true);
    }
}
