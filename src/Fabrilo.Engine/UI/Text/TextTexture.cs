using Fabrilo.Engine.UI;

namespace Fabrilo.Engine;

public enum TextAlignment { Left, Center, Right }

/// <summary>
/// Text drawn into a picture of its own, for text that lives in the 3D scene (captions on a snapshot): laid out
/// by the UI's <see cref="TextLayout"/> and rasterised on the CPU, so it works without a GPU and in any font the
/// UI can show, CJK included.
/// </summary>
public static class TextTexture
{
    /// <summary>A soft shadow under the glyphs: offset in pixels (x right, y down) and blur radius.</summary>
    public readonly record struct Shadow(Color Color, float OffsetX = 2, float OffsetY = 2, int Blur = 2);

    /// <summary>
    /// A new RGBA picture just large enough for the text at <paramref name="pixelSize"/> (em size in pixels), in
    /// straight (not premultiplied) alpha, transparent around the glyphs, lines aligned as asked. Null when the
    /// text is empty or there is no font file to draw with (layout alone works from fixed advances then).
    /// </summary>
    public static Texture2D? Render(string text, float pixelSize, Color color, Font? font = null,
        TextAlignment alignment = TextAlignment.Center, Shadow? shadow = null, float maxWidth = float.PositiveInfinity)
    {
        font ??= Font.Default;
        if (string.IsNullOrEmpty(text) || pixelSize <= 0) return null;
        if (font.IsFallback)
        {
            Log.Warning("text picture not drawn: no font file");
            return null;
        }
        var size = MathF.Max(1, MathF.Round(pixelSize));
        var layout = TextLayout.Build(text, font, size, maxWidth);
        var pad = shadow is { } sh ? (int)MathF.Ceiling(MathF.Max(MathF.Abs(sh.OffsetX), MathF.Abs(sh.OffsetY)) + sh.Blur) + 1 : 1;
        var w = (int)MathF.Ceiling(layout.Width) + pad * 2;
        var h = (int)MathF.Ceiling(layout.Height) + pad * 2;
        if (w <= pad * 2) return null;

        // Coverage, top row first while drawing; turned bottom-up when copied into the picture.
        var cover = new float[w * h];
        foreach (var line in layout.Lines)
        {
            var x0 = pad + alignment switch
            {
                TextAlignment.Center => (layout.Width - line.Width) / 2,
                TextAlignment.Right => layout.Width - line.Width,
                _ => 0,
            };
            var baseline = pad + line.Top + layout.Ascent;
            for (var i = line.Start; i < line.End;)
            {
                var cp = TextLayout.CodepointAt(text, i, out var len);
                var glyph = font.Glyph(cp).glyph;
                var bitmap = font.Rasterise(glyph, size, out var gw, out var gh, out var ox, out var oy);
                if (bitmap != null)
                {
                    var gx = (int)MathF.Round(x0 + layout.CaretX(i)) + ox;
                    var gy = (int)MathF.Round(baseline) + oy;
                    for (var y = 0; y < gh; y++)
                    {
                        var ty = gy + y;
                        if (ty < 0 || ty >= h) continue;
                        for (var x = 0; x < gw; x++)
                        {
                            var tx = gx + x;
                            if (tx < 0 || tx >= w) continue;
                            ref var c = ref cover[ty * w + tx];
                            c = MathF.Max(c, bitmap[y * gw + x] / 255f);
                        }
                    }
                }
                i += len;
            }
        }

        float[]? shade = null;
        if (shadow is { } s)
        {
            shade = Blur(Shift(cover, w, h, (int)MathF.Round(s.OffsetX), (int)MathF.Round(s.OffsetY)), w, h, s.Blur);
        }
        var tex = new Texture2D(w, h, TextureFormat.RGBA32, mipChain: false) { Name = "text", WrapMode = TextureWrapMode.Clamp };
        var px = tex.GetRawTextureData();
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var a = cover[y * w + x] * color.A;
                var o = ((h - 1 - y) * w + x) * 4;
                var fg = new Color(color.R, color.G, color.B, a);
                if (shade != null)
                {
                    // The glyph over its shadow, in straight alpha.
                    var sa = shade[y * w + x] * shadow!.Value.Color.A;
                    var outA = a + sa * (1 - a);
                    fg = outA <= 0 ? Color.Clear : new Color(
                        (color.R * a + shadow.Value.Color.R * sa * (1 - a)) / outA,
                        (color.G * a + shadow.Value.Color.G * sa * (1 - a)) / outA,
                        (color.B * a + shadow.Value.Color.B * sa * (1 - a)) / outA, outA);
                }
                // Fully transparent texels keep the text's colour, so that filtering at glyph edges blends toward it, not black.
                px[o] = fg.A > 0 ? fg.R8 : color.R8;
                px[o + 1] = fg.A > 0 ? fg.G8 : color.G8;
                px[o + 2] = fg.A > 0 ? fg.B8 : color.B8;
                px[o + 3] = fg.A8;
            }
        tex.Apply(false);
        return tex;
    }

    static float[] Shift(float[] src, int w, int h, int dx, int dy)
    {
        var dst = new float[src.Length];
        for (var y = 0; y < h; y++)
        {
            var sy = y - dy;
            if (sy < 0 || sy >= h) continue;
            for (var x = 0; x < w; x++)
            {
                var sx = x - dx;
                if (sx >= 0 && sx < w) dst[y * w + x] = src[sy * w + sx];
            }
        }
        return dst;
    }

    // A box blur run twice each way: close enough to a Gaussian for a shadow, and linear in the radius.
    static float[] Blur(float[] src, int w, int h, int r)
    {
        if (r <= 0) return src;
        var a = (float[])src.Clone();
        var b = new float[src.Length];
        for (var pass = 0; pass < 2; pass++)
        {
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                {
                    float sum = 0;
                    for (var k = -r; k <= r; k++) sum += a[y * w + Math.Clamp(x + k, 0, w - 1)];
                    b[y * w + x] = sum / (2 * r + 1);
                }
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                {
                    float sum = 0;
                    for (var k = -r; k <= r; k++) sum += b[Math.Clamp(y + k, 0, h - 1) * w + x];
                    a[y * w + x] = sum / (2 * r + 1);
                }
        }
        return a;
    }
}
