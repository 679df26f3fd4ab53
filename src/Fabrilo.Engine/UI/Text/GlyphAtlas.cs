namespace Fabrilo.Engine.UI;

/// <summary>A glyph's place in the atlas and how to put it on the baseline (pixels).</summary>
internal readonly record struct AtlasGlyph(UiTexture? Page, UiRect Uv, int Width, int Height, int OffsetX, int OffsetY);

/// <summary>
/// Glyph pictures of one font at one whole-pixel size, packed on demand into 1024² pages by shelves (white with coverage as alpha: two-channel textures lose their alpha in Raylib's default shader).
/// Rasterising is CPU work; pages reach the GPU lazily, only when drawn in a window.
/// </summary>
internal sealed class GlyphAtlas : IDisposable
{
    const int PageSize = 1024;
    const int Gap = 1;
    readonly Font _font;
    readonly Dictionary<int, AtlasGlyph> _glyphs = new();
    readonly List<UiTexture> _pages = new();
    int _shelfX, _shelfY, _shelfHeight;

    public GlyphAtlas(Font font, int pixelSize)
    {
        _font = font;
        PixelSize = pixelSize;
    }

    public int PixelSize { get; }
    public int PageCount => _pages.Count;

    public AtlasGlyph Get(int codepoint)
    {
        if (_glyphs.TryGetValue(codepoint, out var g)) return g;
        var (index, _) = _font.Glyph(codepoint);
        var bitmap = _font.Rasterise(index, PixelSize, out var w, out var h, out var ox, out var oy);
        g = bitmap == null ? new AtlasGlyph(null, default, 0, 0, 0, 0) : Pack(bitmap, w, h, ox, oy);
        _glyphs[codepoint] = g;
        return g;
    }

    AtlasGlyph Pack(byte[] bitmap, int w, int h, int ox, int oy)
    {
        if (w + Gap * 2 > PageSize || h + Gap * 2 > PageSize) return new AtlasGlyph(null, default, 0, 0, 0, 0);
        if (_pages.Count == 0) NewPage();
        if (_shelfX + w + Gap > PageSize)
        {
            _shelfY += _shelfHeight + Gap;
            _shelfX = Gap;
            _shelfHeight = 0;
        }
        if (_shelfY + h + Gap > PageSize) NewPage();
        var page = _pages[^1];
        var x = _shelfX;
        var y = _shelfY;
        var px = page.Pixels;
        for (var row = 0; row < h; row++)
        for (var col = 0; col < w; col++)
        {
            var o = ((y + row) * PageSize + x + col) * 4;
            px[o] = px[o + 1] = px[o + 2] = 255;
            px[o + 3] = bitmap[row * w + col];
        }
        page.MarkDirty();
        _shelfX += w + Gap;
        _shelfHeight = Math.Max(_shelfHeight, h);
        var uv = new UiRect((float)x / PageSize, (float)y / PageSize, (float)w / PageSize, (float)h / PageSize);
        return new AtlasGlyph(page, uv, w, h, ox, oy);
    }

    void NewPage()
    {
        _pages.Add(new UiTexture(PageSize, PageSize));
        _shelfX = Gap;
        _shelfY = Gap;
        _shelfHeight = 0;
    }

    public void Dispose()
    {
        foreach (var p in _pages) p.Dispose();
        _pages.Clear();
        _glyphs.Clear();
    }
}
