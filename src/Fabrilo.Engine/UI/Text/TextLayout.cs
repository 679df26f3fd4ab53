using System.Text;

namespace Fabrilo.Engine.UI;

/// <summary>One laid-out line: a range of the text (UTF-16 indices, without the line break) and its width.</summary>
public readonly record struct TextLine(int Start, int Length, float Width, float Top)
{
    public int End => Start + Length;
}

/// <summary>
/// Text broken into lines for a width: explicit line breaks, breaks after blanks, between CJK characters (never
/// before closing or after opening punctuation), and inside a word only when the word alone is wider than the
/// line. Measured in the units of the size given (canvas units in the UI), from font metrics only.
/// </summary>
public sealed class TextLayout
{
    readonly float[] _cum; // caret x before each UTF-16 index, from the start of the text
    readonly List<TextLine> _lines;

    TextLayout(string text, Font font, float size, float lineSpacing, float[] cum, List<TextLine> lines)
    {
        Text = text;
        Font = font;
        Size = size;
        _cum = cum;
        _lines = lines;
        LineHeight = font.LineHeight(size);
        LineAdvance = LineHeight * lineSpacing;
        Width = 0;
        foreach (var l in lines) Width = MathF.Max(Width, l.Width);
        Height = lines.Count == 0 ? 0 : (lines.Count - 1) * LineAdvance + LineHeight;
    }

    public string Text { get; }
    public Font Font { get; }
    public float Size { get; }
    public IReadOnlyList<TextLine> Lines => _lines;
    /// <summary>The widest line.</summary>
    public float Width { get; }
    public float Height { get; }
    public float LineHeight { get; }
    /// <summary>Distance from one line's top to the next one's.</summary>
    public float LineAdvance { get; }
    public float Ascent => Font.Ascent(Size);

    public static TextLayout Build(string text, Font font, float size, float maxWidth = float.PositiveInfinity, float lineSpacing = 1f)
    {
        text ??= "";
        var n = text.Length;
        var cum = new float[n + 1];
        var x = 0f;
        var prev = -1;
        for (var i = 0; i < n;)
        {
            var cp = CodepointAt(text, i, out var len);
            cum[i] = x;
            if (cp is '\n' or '\r') prev = -1;
            else
            {
                if (prev >= 0) x += font.Kerning(prev, cp, size);
                cum[i] = x;
                x += font.Advance(cp, size);
                prev = cp;
            }
            if (len == 2) cum[i + 1] = cum[i];
            i += len;
        }
        cum[n] = x;

        var lines = new List<TextLine>();
        var lineAdvance = font.LineHeight(size) * lineSpacing;
        var wrap = maxWidth > 0 && !float.IsPositiveInfinity(maxWidth);
        var lineStart = 0;
        var lastBreak = -1;
        void Emit(int start, int end)
        {
            var visibleEnd = end;
            while (visibleEnd > start && IsBlank(text[visibleEnd - 1])) visibleEnd--;
            var width = cum[visibleEnd] - cum[start];
            lines.Add(new TextLine(start, end - start, width, lines.Count * lineAdvance));
        }
        for (var i = 0; i < n;)
        {
            var cp = CodepointAt(text, i, out var len);
            if (cp == '\n')
            {
                var end = i > lineStart && text[i - 1] == '\r' ? i - 1 : i;
                Emit(lineStart, end);
                lineStart = i + 1;
                lastBreak = -1;
                i++;
                continue;
            }
            if (i > lineStart && CanBreakBefore(text, i)) lastBreak = i;
            if (wrap && !IsBlank((char)Math.Min(cp, 0xFFFF)) && i > lineStart && cum[i + len] - cum[lineStart] > maxWidth + 0.01f)
            {
                var at = lastBreak > lineStart ? lastBreak : i;
                Emit(lineStart, at);
                lineStart = at;
                lastBreak = -1;
                continue;
            }
            i += len;
        }
        Emit(lineStart, n);
        return new TextLayout(text, font, size, lineSpacing, cum, lines);
    }

    /// <summary>The caret's x before UTF-16 index <paramref name="index"/>, from the start of its line.</summary>
    public float CaretX(int index)
    {
        index = Math.Clamp(index, 0, Text.Length);
        var line = _lines[LineOf(index)];
        return _cum[Math.Min(index, line.End)] - _cum[line.Start];
    }

    /// <summary>Absolute x of an index from the start of the text (single-line use).</summary>
    internal float X(int index) => _cum[Math.Clamp(index, 0, Text.Length)];

    public int LineOf(int index)
    {
        for (var l = _lines.Count - 1; l > 0; l--)
            if (index >= _lines[l].Start) return l;
        return 0;
    }

    /// <summary>The caret index nearest to x on a line (x from the line's start).</summary>
    public int IndexAt(int line, float x)
    {
        var l = _lines[Math.Clamp(line, 0, _lines.Count - 1)];
        var best = l.Start;
        var bestD = float.MaxValue;
        for (var i = l.Start; i <= l.End; i++)
        {
            if (i < Text.Length && i > 0 && char.IsLowSurrogate(Text[i])) continue;
            var d = MathF.Abs(_cum[i] - _cum[l.Start] - x);
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }
        return best;
    }

    /// <summary>
    /// Text that fits in <paramref name="maxHeight"/>: the lines that fit, the last one cut with "…" when any text
    /// was left out. Lines are joined with hard breaks, so the result lays out the same without wrapping.
    /// </summary>
    public static string Ellipsize(string text, Font font, float size, float maxWidth, float maxHeight, float lineSpacing, bool wrap)
    {
        var layout = Build(text, font, size, wrap ? maxWidth : float.PositiveInfinity, lineSpacing);
        var fitLines = Math.Max(1, 1 + (int)MathF.Floor((maxHeight - layout.LineHeight + 0.01f) / MathF.Max(layout.LineAdvance, 1e-3f)));
        if (layout.Lines.Count <= fitLines && layout.Width <= maxWidth + 0.01f) return text;
        var sb = new StringBuilder();
        var keep = Math.Min(fitLines, layout.Lines.Count);
        for (var l = 0; l < keep - 1; l++)
        {
            var line = layout.Lines[l];
            sb.Append(text, line.Start, line.Length).Append('\n');
        }
        var last = layout.Lines[keep - 1];
        var cut = text.Substring(last.Start, text.Length - last.Start);
        var nl = cut.IndexOf('\n');
        if (nl >= 0) cut = cut[..nl];
        const string Ellipsis = "…";
        var room = maxWidth - font.Advance('…', size);
        var single = Build(cut, font, size);
        var end = cut.Length;
        var truncated = keep < layout.Lines.Count || single.Width > maxWidth + 0.01f;
        if (!truncated) return text;
        while (end > 0 && single.X(end) > room) end--;
        if (end > 0 && end < cut.Length && char.IsLowSurrogate(cut[end])) end--;
        while (end > 0 && IsBlank(cut[end - 1])) end--;
        sb.Append(cut, 0, end).Append(Ellipsis);
        return sb.ToString();
    }

    internal static int CodepointAt(string s, int i, out int len)
    {
        var c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            len = 2;
            return char.ConvertToUtf32(c, s[i + 1]);
        }
        len = 1;
        return c;
    }

    static bool IsBlank(char c) => c is ' ' or '\t' or '\u3000' or '\r';

    const string NoLineStart = "，。、；：？！）」』】》〉〕”’…·,.;:?!)]}%";
    const string NoLineEnd = "（「『【《〈〔“‘([{";

    static bool CanBreakBefore(string s, int i)
    {
        var c = s[i];
        var p = s[i - 1];
        if (char.IsLowSurrogate(c)) return false;
        if (NoLineStart.Contains(c)) return false;
        if (NoLineEnd.Contains(p)) return false;
        if (IsBlank(p) && !IsBlank(c)) return true;
        var cp = CodepointAt(s, i, out _);
        var pp = char.IsLowSurrogate(p) && i >= 2 ? char.ConvertToUtf32(s[i - 2], p) : p;
        if (IsWide(cp) || IsWide(pp)) return true;
        return p is '-' or '/' && !IsBlank(c);
    }

    /// <summary>East Asian wide characters: CJK ideographs, kana, hangul, full-width forms.</summary>
    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F
            or >= 0x2E80 and <= 0xA4CF
            or >= 0xAC00 and <= 0xD7A3
            or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F
            or >= 0xFF00 and <= 0xFF60
            or >= 0xFFE0 and <= 0xFFE6
            or >= 0x20000 and <= 0x3FFFD;
}
