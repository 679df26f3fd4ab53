using System.Runtime.InteropServices;
using System.Text;
using StbTrueTypeSharp;

namespace Fabrilo.Engine.UI;

public enum FontWeight { Regular, Bold }

/// <summary>
/// A scalable font read from a .ttf/.otf/.ttc file with StbTrueType. Metrics come straight from the file, so text
/// can be measured and laid out with no GPU; glyph pictures are rasterised on demand per pixel size. Sizes are
/// em sizes (like CSS pixels). When no font file can be found at all, a fixed-advance stand-in keeps layout
/// working (0.55 em per narrow character, 1 em per wide one).
/// </summary>
public sealed unsafe class Font : IDisposable
{
    static Font? _regular, _bold;

    readonly StbTrueType.stbtt_fontinfo? _info;
    readonly byte* _data;
    readonly float _ascent, _descent, _lineGap; // in em
    readonly Dictionary<int, (int glyph, float advance)> _glyphs = new();
    readonly Dictionary<long, float> _kerning = new();
    readonly Dictionary<int, GlyphAtlas> _atlases = new();
    readonly float _emScale; // font units → em

    Font(string path, int faceIndex, byte* data, StbTrueType.stbtt_fontinfo info)
    {
        Path = path;
        FaceIndex = faceIndex;
        _data = data;
        _info = info;
        int asc, desc, gap;
        StbTrueType.stbtt_GetFontVMetrics(info, &asc, &desc, &gap);
        _emScale = StbTrueType.stbtt_ScaleForMappingEmToPixels(info, 1f);
        _ascent = asc * _emScale;
        _descent = -desc * _emScale;
        _lineGap = gap * _emScale;
        HasKerning = info.kern != 0 || info.gpos != 0;
    }

    Font()
    {
        Path = null;
        _ascent = 0.88f;
        _descent = 0.24f;
        _lineGap = 0.08f;
    }

    /// <summary>The fixed-advance stand-in used when no font file exists (layout without glyphs).</summary>
    public static Font CreateFixedMetrics() => new();

    /// <summary>The file the glyphs come from; null for the fixed-advance stand-in.</summary>
    public string? Path { get; }
    public int FaceIndex { get; }
    public bool IsFallback => _info == null;
    bool HasKerning { get; }

    /// <summary>
    /// The UI font: the file named by <see cref="OverridePath"/>, the "ui_font" setting or FABRILO_FONT, else the
    /// system sans-serif that covers Simplified Chinese (fontconfig, Noto Sans CJK preferred).
    /// </summary>
    public static Font Default => _regular ??= LoadDefault(FontWeight.Regular);

    public static Font DefaultBold => _bold ??= LoadDefault(FontWeight.Bold);

    public static Font Get(FontWeight weight) => weight == FontWeight.Bold ? DefaultBold : Default;

    /// <summary>A font file chosen in code (tools, tests); set before the first text is measured.</summary>
    public static string? OverridePath { get; set; }

    /// <summary>Drops the cached default fonts so that the next use looks them up again.</summary>
    public static void ResetDefaults()
    {
        _regular?.Dispose();
        if (!ReferenceEquals(_bold, _regular)) _bold?.Dispose();
        _regular = _bold = null;
    }

    static Font LoadDefault(FontWeight weight)
    {
        foreach (var (path, index) in FontLocator.Candidates(weight))
        {
            var f = Load(path, index);
            if (f != null)
            {
                Log.Debug($"UI font ({weight}): {path} face {f.FaceIndex}");
                return f;
            }
        }
        if (weight == FontWeight.Bold && _regular is { IsFallback: false } r) return r;
        Log.Warning("no UI font file found; text is measured with fixed advances and not drawn");
        return new Font();
    }

    /// <summary>Reads a font file; for a collection with <paramref name="faceIndex"/> below 0 the Simplified Chinese face is picked.</summary>
    public static Font? Load(string path, int faceIndex = -1)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e)
        {
            Log.Warning($"font '{path}' could not be read: {e.Message}");
            return null;
        }
        var data = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.AsSpan().CopyTo(new Span<byte>(data, bytes.Length));
        var faces = Math.Max(1, StbTrueType.stbtt_GetNumberOfFonts(data));
        if (faceIndex < 0 || faceIndex >= faces) faceIndex = faces > 1 ? PickSimplifiedChinese(data, faces) : 0;
        var offset = StbTrueType.stbtt_GetFontOffsetForIndex(data, faceIndex);
        var info = new StbTrueType.stbtt_fontinfo();
        if (offset < 0 || StbTrueType.stbtt_InitFont(info, data, offset) == 0)
        {
            NativeMemory.Free(data);
            Log.Warning($"font '{path}' face {faceIndex} is not a font StbTrueType can read");
            return null;
        }
        return new Font(path, faceIndex, data, info);
    }

    static int PickSimplifiedChinese(byte* data, int faces)
    {
        for (var i = 0; i < faces; i++)
        {
            var info = new StbTrueType.stbtt_fontinfo();
            if (StbTrueType.stbtt_InitFont(info, data, StbTrueType.stbtt_GetFontOffsetForIndex(data, i)) == 0) continue;
            var name = FamilyName(info);
            if (name.EndsWith(" SC", StringComparison.Ordinal) || name.Contains(" SC ", StringComparison.Ordinal)) return i;
        }
        return 0;
    }

    static string FamilyName(StbTrueType.stbtt_fontinfo info)
    {
        int len;
        // Windows platform, Unicode BMP, US English, family name: UTF-16 big-endian.
        var p = StbTrueType.stbtt_GetFontNameString(info, &len, 3, 1, 0x409, 1);
        return p == null ? "" : Encoding.BigEndianUnicode.GetString((byte*)p, len);
    }

    // ---- metrics (all in pixels for the given em size) ----

    public float Ascent(float size) => _ascent * size;
    public float Descent(float size) => _descent * size;
    public float LineHeight(float size) => (_ascent + _descent + _lineGap) * size;

    public bool HasGlyph(int codepoint) => _info == null || Glyph(codepoint).glyph != 0;

    /// <summary>Horizontal advance of one character.</summary>
    public float Advance(int codepoint, float size) => Glyph(codepoint).advance * size;

    /// <summary>Kerning adjustment between two characters (negative pulls them together).</summary>
    public float Kerning(int left, int right, float size)
    {
        if (_info == null || !HasKerning || left > 0x2E7F || right > 0x2E7F) return 0;
        var key = ((long)left << 32) | (uint)right;
        if (!_kerning.TryGetValue(key, out var k))
        {
            k = StbTrueType.stbtt_GetGlyphKernAdvance(_info, Glyph(left).glyph, Glyph(right).glyph) * _emScale;
            _kerning[key] = k;
        }
        return k * size;
    }

    internal (int glyph, float advance) Glyph(int codepoint)
    {
        if (_glyphs.TryGetValue(codepoint, out var g)) return g;
        if (_info == null) g = (0, FixedAdvance(codepoint));
        else
        {
            var index = StbTrueType.stbtt_FindGlyphIndex(_info, codepoint);
            int adv, lsb;
            StbTrueType.stbtt_GetGlyphHMetrics(_info, index, &adv, &lsb);
            g = (index, adv * _emScale);
        }
        _glyphs[codepoint] = g;
        return g;
    }

    static float FixedAdvance(int cp) => cp < 0x20 ? 0 : TextLayout.IsWide(cp) ? 1f : 0.55f;

    /// <summary>The glyph atlas for one whole-pixel size (kept per font).</summary>
    internal GlyphAtlas Atlas(int pixelSize)
    {
        if (!_atlases.TryGetValue(pixelSize, out var a))
        {
            a = new GlyphAtlas(this, pixelSize);
            _atlases[pixelSize] = a;
        }
        return a;
    }

    /// <summary>Rasterises one glyph into an 8-bit coverage bitmap.</summary>
    internal byte[]? Rasterise(int glyph, float pixelSize, out int width, out int height, out int offsetX, out int offsetY)
    {
        width = height = offsetX = offsetY = 0;
        if (_info == null || glyph == 0) return null;
        var scale = pixelSize * _emScale;
        int x0, y0, x1, y1;
        StbTrueType.stbtt_GetGlyphBitmapBox(_info, glyph, scale, scale, &x0, &y0, &x1, &y1);
        width = x1 - x0;
        height = y1 - y0;
        offsetX = x0;
        offsetY = y0;
        if (width <= 0 || height <= 0) return null;
        var pixels = new byte[width * height];
        fixed (byte* p = pixels) StbTrueType.stbtt_MakeGlyphBitmap(_info, p, width, height, width, scale, scale, glyph);
        return pixels;
    }

    public void Dispose()
    {
        foreach (var a in _atlases.Values) a.Dispose();
        _atlases.Clear();
        if (_data != null) NativeMemory.Free(_data);
    }

    public override string ToString() => Path == null ? "Font(fixed)" : $"Font({System.IO.Path.GetFileName(Path)}#{FaceIndex})";
}
