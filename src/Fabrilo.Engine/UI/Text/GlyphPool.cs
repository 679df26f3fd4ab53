namespace Fabrilo.Engine.UI;

/// <summary>
/// The pages every font and size packs its glyphs into: 1024² textures filled by shelves. Each page's top-left
/// texel is opaque white, so plain shapes sample it and draw in the same batch as the text around them.
/// Rasterising is CPU work; a page reaches the GPU when it is first drawn in a window.
/// </summary>
internal static class GlyphPool
{
    public const int PageSize = 1024;
    const int Gap = 1;
    static readonly List<Texture2D> Pages = new();
    static readonly object Gate = new();
    static int _shelfX, _shelfY, _shelfHeight;

    public static int PageCount
    {
        get { lock (Gate) return Pages.Count; }
    }

    /// <summary>The page shapes draw with when nothing else is current: the first one. UV (0, 0) is its white texel.</summary>
    public static Texture2D White
    {
        get
        {
            lock (Gate)
            {
                if (Pages.Count == 0) NewPage();
                return Pages[0];
            }
        }
    }

    public static bool IsPage(Texture? t)
    {
        if (t is not Texture2D t2) return false;
        lock (Gate) return Pages.Contains(t2);
    }

    /// <summary>Copies a coverage bitmap (rows top to bottom) in as white with alpha; null when it cannot fit a page.</summary>
    public static (Texture2D page, UiRect uv)? Pack(byte[] coverage, int w, int h)
    {
        if (w + Gap * 2 > PageSize || h + Gap * 2 > PageSize) return null;
        lock (Gate)
        {
            if (Pages.Count == 0) NewPage();
            if (_shelfX + w + Gap > PageSize)
            {
                _shelfY += _shelfHeight + Gap;
                _shelfX = Gap;
                _shelfHeight = 0;
            }
            if (_shelfY + h + Gap > PageSize) NewPage();
            var page = Pages[^1];
            var x = _shelfX;
            var y = _shelfY;
            var px = page.GetRawTextureData();
            // Texture rows run bottom to top: row r of the glyph lands on texture row PageSize - 1 - (y + r).
            for (var row = 0; row < h; row++)
            {
                var o = ((PageSize - 1 - (y + row)) * PageSize + x) * 4;
                for (var col = 0; col < w; col++, o += 4)
                {
                    px[o] = px[o + 1] = px[o + 2] = 255;
                    px[o + 3] = coverage[row * w + col];
                }
            }
            page.Apply(false);
            _shelfX += w + Gap;
            _shelfHeight = Math.Max(_shelfHeight, h);
            return (page, new UiRect((float)x / PageSize, (float)y / PageSize, (float)w / PageSize, (float)h / PageSize));
        }
    }

    static void NewPage()
    {
        var page = new Texture2D(PageSize, PageSize, TextureFormat.RGBA32, mipChain: false)
        {
            Name = $"glyph page {Pages.Count}",
            WrapMode = TextureWrapMode.Clamp,
            FilterMode = FilterMode.Bilinear,
        };
        // The white texel: top-left, i.e. the first texel of the top row.
        var px = page.GetRawTextureData();
        var o = (PageSize - 1) * PageSize * 4;
        px[o] = px[o + 1] = px[o + 2] = px[o + 3] = 255;
        page.Apply(false);
        Pages.Add(page);
        // Glyphs start one column past the white texel and its gap, so filtering never mixes it in.
        _shelfX = Gap + 2;
        _shelfY = Gap;
        _shelfHeight = 0;
    }
}
