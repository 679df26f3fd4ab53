/*
 * Checks text measuring, line breaking and shortening, mostly with a font of fixed metrics so that
 * widths can be worked out by hand and don't depend on installed fonts. Most tests call TextLayout
 * directly and need no host. The test of the system font is skipped where no Chinese glyphs are
 * available, and the label test goes through a real canvas.
 */
using Fabrilo.Engine.UI;

namespace Fabrilo.Engine.Tests.UI;

[Collection("Engine")]
public sealed class TextTests
{
    static readonly Font Fixed = Font.CreateFixedMetrics();

    /// <summary>
    /// Cuts each line out of the laid-out text by its start and length. Trailing blanks are
    /// trimmed, so a blank left at a break doesn't matter.
    /// </summary>
    static string[] Lines(TextLayout l) => l.Lines.Select(x => l.Text.Substring(x.Start, x.Length).TrimEnd()).ToArray();

    /// <summary>
    /// At width 60, "aaaa bbbb" takes 49.5 and fits, while a third word would need 77. At width 30,
    /// five narrow characters take 27.5 and a sixth would make 33.
    /// </summary>
    [Theory]
    // Fixed metrics: 0.55 em per narrow character, 1 em per wide one; size 10, so "abcd " is 27.5 wide.
    [InlineData("aaaa bbbb cccc", 60, new[] { "aaaa bbbb", "cccc" })]
    [InlineData("aaaa\nbb", 1000, new[] { "aaaa", "bb" })]
    [InlineData("aaaaaaaaaaaaaaaaaaaa", 30, new[] { "aaaaa", "aaaaa", "aaaaa", "aaaaa" })]
    [InlineData("面料面料面料", 30, new[] { "面料面", "料面料" })]
    // A full stop never starts a line; it takes the character before it along.
    [InlineData("面料面。料", 30, new[] { "面料", "面。料" })]
    [InlineData("ab 面料", 25, new[] { "ab", "面料" })]
    public void Text_wraps_at_blanks_between_CJK_characters_and_inside_over_long_words(string text, float width, string[] expected)
    {
        var l = TextLayout.Build(text, Fixed, 10, width);
        Assert.Equal(expected, Lines(l));
        // The margin covers float error where a line fills the width exactly, as three wide
        // characters do at 30.
        Assert.All(l.Lines, line => Assert.True(line.Width <= width + 0.01f, $"line wider than {width}: {line.Width}"));
    }

    [Fact]
    public void Ellipsis_keeps_the_lines_that_fit_and_ends_the_last_with_an_ellipsis()
    {
        // Two words fit in a width of 60 and two lines in 2.2 line heights, so the six words,
        // which need three lines, must be cut.
        var shown = TextLayout.Ellipsize("aaaa bbbb cccc dddd eeee ffff", Fixed, 10, 60, Fixed.LineHeight(10) * 2.2f, 1, wrap: true);
        Assert.EndsWith("…", shown);
        Assert.Equal(2, shown.Split('\n').Length);
        // Text that fits comes back unchanged.
        Assert.Equal("short", TextLayout.Ellipsize("short", Fixed, 10, 600, 100, 1, wrap: false));
        var oneLine = TextLayout.Ellipsize("a very long label for a small box", Fixed, 10, 50, 20, 1, wrap: false);
        Assert.EndsWith("…", oneLine);
        // Measured again without a width limit, so the ellipsis itself must fit in the 50 too.
        Assert.True(TextLayout.Build(oneLine, Fixed, 10).Width <= 50.01f);
    }

    [Fact]
    public void Layout_works_without_any_font_file_or_GPU()
    {
        var l = TextLayout.Build("ab面", Fixed, 20);
        Assert.Equal(20 * (0.55f * 2 + 1), l.Width, 3);
        Assert.Equal(Fixed.LineHeight(20), l.Height, 3);
        // The caret before the third character stands after two narrow ones: 2 × 11 = 22.
        Assert.Equal(2 * 0.55f * 20, l.CaretX(2), 3);
    }

    [CjkFontFact]
    public void The_system_font_measures_Chinese_as_full_width_and_latin_narrower()
    {
        var f = Font.Default;
        Assert.Equal(24, f.Advance('中', 24), 1);
        Assert.True(f.Advance('i', 24) < 12);
        var l = TextLayout.Build("面料库", f, 24);
        Assert.Equal(72, l.Width, 1);
        var wrapped = TextLayout.Build("面料库与场景同步", f, 24, 50);
        // Two characters of 24 fit in 50 and a third would need 72, so eight characters make four
        // lines.
        Assert.Equal(4, wrapped.Lines.Count);
        Assert.True(f.Ascent(24) > 0 && f.Descent(24) > 0);
    }

    [Fact]
    public void A_label_reports_its_preferred_size_for_layouts()
    {
        using var host = new TestHost();
        var canvas = UiTestKit.NewCanvas();
        var t = UiFactory.CreateText(canvas.Node, "t", "one two three four", 24);
        t.Font = Fixed;
        var unwrapped = t.GetPreferredSize();
        // By the fixed metrics the text is 18 × 13.2 = 237.6 wide. Half of that is 118.8, too
        // narrow for "three four" at 132, so the label must grow taller.
        var wrapped = t.GetPreferredSize(unwrapped.X / 2);
        Assert.True(wrapped.Y > unwrapped.Y);
        Assert.True(wrapped.X <= unwrapped.X / 2 + 1);
    }
}
