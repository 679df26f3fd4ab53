namespace Fabrilo.Engine.UI;

/// <summary>A glyph's place in the glyph pool and how to put it on the baseline (pixels).</summary>
internal readonly record struct AtlasGlyph(Texture2D? Page, UiRect Uv, int Width, int Height, int OffsetX, int OffsetY);

/// <summary>
/// Glyphs of one font at one whole-pixel size, rasterised on demand into the shared <see cref="GlyphPool"/> (white
/// with coverage as alpha).
/// </summary>
internal sealed class GlyphAtlas : IDisposable
{
    readonly Font _font;
    readonly Dictionary<int, AtlasGlyph> _glyphs = new();

    public GlyphAtlas(Font font, int pixelSize)
    {
        _font = font;
        PixelSize = pixelSize;
    }

    public int PixelSize { get; }

    public AtlasGlyph Get(int codepoint)
    {
        if (_glyphs.TryGetValue(codepoint, out var g)) return g;
        var (index, _) = _font.Glyph(codepoint);
        var bitmap = _font.Rasterise(index, PixelSize, out var w, out var h, out var ox, out var oy);
        var packed = bitmap == null ? null : GlyphPool.Pack(bitmap, w, h);
        g = packed is { } p ? new AtlasGlyph(p.page, p.uv, w, h, ox, oy) : new AtlasGlyph(null, default, 0, 0, 0, 0);
        _glyphs[codepoint] = g;
        return g;
    }

    // The pool's pages are shared with every other font and size, so they stay; only the lookup goes.
    public void Dispose() => _glyphs.Clear();
}
