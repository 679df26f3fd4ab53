using System.Numerics;

namespace Fabrilo.Engine.UI;

public enum TextOverflow
{
    /// <summary>Text that does not fit runs out of the box.</summary>
    Overflow,
    /// <summary>Text outside the box is cut off.</summary>
    Clip,
    /// <summary>The lines that fit are kept; the last one ends in "…".</summary>
    Ellipsis,
}

/// <summary>
/// A label: any Unicode text (CJK included) in the UI font, wrapped to the box width unless <see cref="Wrap"/> is
/// off, with explicit line breaks, alignment, size and colour. It measures itself for layouts without a GPU.
/// </summary>
public sealed class Text : Graphic
{
    string _value = "";
    TextLayout? _layout;
    (string text, float size, float width, FontWeight weight, float spacing, Font? font) _layoutKey;

    public Text() => RaycastTarget = false;

    /// <summary>The text shown (for an input field's label: what the field shows, e.g. bullets).</summary>
    public string Value
    {
        get => _value;
        set => _value = value ?? "";
    }

    /// <summary>Em size in canvas units.</summary>
    public float FontSize { get; set; } = Theme.Current.Type.Body;
    public FontWeight Weight { get; set; } = FontWeight.Regular;
    /// <summary>A font other than the UI font; null for the UI font of <see cref="Weight"/>.</summary>
    public Font? Font { get; set; }
    public Alignment Alignment { get; set; } = Alignment.TopLeft;
    public bool Wrap { get; set; } = true;
    public TextOverflow Overflow { get; set; } = TextOverflow.Overflow;
    /// <summary>Multiplies the font's line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>Shifts the text left by this many canvas units (an input field scrolling to its caret).</summary>
    internal float ScrollX { get; set; }

    /// <summary>Draws under and over the glyphs (an input field's selection and caret).</summary>
    internal ITextDecorator? Decorator { get; set; }

    public Font ResolvedFont => Font ?? Font.Get(Weight);

    /// <summary>The layout for a box width (cached while nothing changes).</summary>
    public TextLayout GetLayout(float width)
    {
        var w = Wrap ? width : float.PositiveInfinity;
        var key = (_value, FontSize, w, Weight, LineSpacing, Font);
        if (_layout == null || _layoutKey != key)
        {
            _layout = TextLayout.Build(_value, ResolvedFont, FontSize, w, LineSpacing);
            _layoutKey = key;
        }
        return _layout;
    }

    /// <summary>Size the text needs: unwrapped width, and height when wrapped at <paramref name="maxWidth"/>.</summary>
    public Vector2 GetPreferredSize(float maxWidth = float.PositiveInfinity)
    {
        var l = TextLayout.Build(_value, ResolvedFont, FontSize, Wrap ? maxWidth : float.PositiveInfinity, LineSpacing);
        return new Vector2(MathF.Ceiling(l.Width), MathF.Ceiling(MathF.Max(l.Height, ResolvedFont.LineHeight(FontSize))));
    }

    public float PreferredWidth => GetPreferredSize().X;

    /// <summary>Height at the current width.</summary>
    public float PreferredHeight => GetPreferredSize(RectTransform.Size.X).Y;

    /// <summary>The layout as drawn in a box of this size, after ellipsis; and its top-left in the box.</summary>
    internal (TextLayout layout, Vector2 origin) Arrange(Vector2 box)
    {
        TextLayout layout;
        if (Overflow == TextOverflow.Ellipsis)
        {
            var shown = TextLayout.Ellipsize(_value, ResolvedFont, FontSize, box.X, box.Y, LineSpacing, Wrap);
            layout = ReferenceEquals(shown, _value) ? GetLayout(box.X) : TextLayout.Build(shown, ResolvedFont, FontSize, float.PositiveInfinity, LineSpacing);
        }
        else layout = GetLayout(box.X);
        var f = Alignment.Factors();
        var height = MathF.Max(layout.Height, layout.LineHeight);
        var y = (box.Y - height) * f.Y;
        return (layout, new Vector2(-ScrollX, y));
    }

    /// <summary>Left edge of a line within the box, for the alignment.</summary>
    internal float LineX(TextLine line, float boxWidth) => (boxWidth - line.Width) * Alignment.Factors().X;

    protected internal override void Paint(UiPainter p, UiRect rect)
    {
        var box = rect.Size / p.Scale;
        var (layout, origin) = Arrange(box);
        var clip = Overflow == TextOverflow.Clip || ScrollX != 0;
        if (clip) p.List.PushClip(rect);
        Decorator?.PaintBehind(p, this, rect, layout, origin);
        if (_value.Length > 0 && Color.A > 0) PaintGlyphs(p, rect, layout, origin, box.X);
        Decorator?.PaintFront(p, this, rect, layout, origin);
        if (clip) p.List.PopClip();
    }

    void PaintGlyphs(UiPainter p, UiRect rect, TextLayout layout, Vector2 origin, float boxWidth)
    {
        var font = layout.Font;
        if (font.IsFallback) return;
        var pixelSize = Math.Max(1, (int)MathF.Round(layout.Size * p.Scale));
        var atlas = font.Atlas(pixelSize);
        var color = p.Tint(Color);
        var text = layout.Text;
        var clip = p.Clip;
        foreach (var line in layout.Lines)
        {
            var top = rect.Y + (origin.Y + line.Top) * p.Scale;
            if (clip is { } c && (top > c.YMax || top + layout.LineHeight * p.Scale < c.YMin)) continue;
            // Whole-pixel baselines and pen positions keep small text crisp.
            var baseline = MathF.Round(top + layout.Ascent * p.Scale);
            var x0 = rect.X + (origin.X + LineX(line, boxWidth)) * p.Scale;
            for (var i = line.Start; i < line.End;)
            {
                var cp = TextLayout.CodepointAt(text, i, out var len);
                var g = atlas.Get(cp);
                if (g.Page != null)
                {
                    var gx = MathF.Round(x0 + (layout.X(i) - layout.X(line.Start)) * p.Scale) + g.OffsetX;
                    var gy = baseline + g.OffsetY;
                    p.List.AddQuad(g.Page, new UiRect(gx, gy, g.Width, g.Height), g.Uv, color);
                }
                i += len;
            }
        }
    }
}

/// <summary>Extra drawing around a label's glyphs, in the label's own clip.</summary>
internal interface ITextDecorator
{
    void PaintBehind(UiPainter p, Text text, UiRect rect, TextLayout layout, Vector2 origin);
    void PaintFront(UiPainter p, Text text, UiRect rect, TextLayout layout, Vector2 origin);
}
