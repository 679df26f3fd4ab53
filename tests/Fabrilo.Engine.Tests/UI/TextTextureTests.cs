/*
 * Checks the pictures TextTexture draws from a string by counting and summing their pixels:
 * colour, transparency, size, alignment and shadow. Census sorts pixels into text, background and
 * the rest, and the tests compare those counts instead of exact glyph shapes, which depend on the
 * installed font. The last test covers the texture size cap, which is shared static state and has
 * to be put back.
 */
using Fabrilo.Engine.UI;

namespace Fabrilo.Engine.Tests.UI;

/// <summary>A font file is needed to draw glyphs; these checks are skipped, with the reason, without one.</summary>
public sealed class FontFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit reads Skip from the attribute and runs the test only while it is null, so the choice
    /// has to be made here.
    /// </summary>
    public FontFactAttribute()
    {
        if (Font.Default.IsFallback) Skip = "no font file is installed: text pictures cannot be drawn";
    }
}

public class TextTextureTests
{
    static readonly Color Ink = Color.FromBytes(153, 126, 103);

    /// <summary>
    /// The last count takes what is neither: half-covered glyph edges and pixels of another colour.
    /// </summary>
    static (int ink, int clear, int other) Census(Texture2D t)
    {
        int ink = 0, clear = 0, other = 0;
        foreach (var c in t.GetPixels())
        {
            if (c.A < 0.05f) clear++;
            else if (c.A > 0.9f && MathF.Abs(c.R - Ink.R) < 0.02f && MathF.Abs(c.B - Ink.B) < 0.02f) ink++;
            else other++;
        }
        return (ink, clear, other);
    }

    [FontFact]
    public void Text_IsDrawnInItsColour_OnATransparentPictureJustLargeEnough()
    {
        using var t = TextTexture.Render("Fabrilo 17", 32, Ink)!;
        var layout = TextLayout.Build("Fabrilo 17", Font.Default, 32);
        // The cast drops the fraction, so the 4 extra pixels leave room for rounding up and a
        // narrow margin.
        Assert.InRange(t.Width, (int)layout.Width, (int)layout.Width + 4);
        Assert.InRange(t.Height, (int)layout.Height, (int)layout.Height + 4);
        var (ink, clear, _) = Census(t);
        Assert.True(ink > 100, $"{ink} text pixels");
        Assert.True(clear > ink, "the picture around the glyphs is transparent");
        // rows run bottom to top: the glyphs' feet are in the lower half, not against the top row
        Assert.All(Enumerable.Range(0, t.Width), x => Assert.True(t.GetPixel(x, t.Height - 1).A < 0.05f));
    }

    [CjkFontFact]
    public void ChineseText_IsDrawn() => Assert.True(Census(TextTexture.Render("布艺展示", 32, Ink)!).ink > 100);

    [FontFact]
    public void Lines_AreAligned_AndTheShadowDarkensOnlyAroundTheGlyphs()
    {
        using var left = TextTexture.Render("W\nWWWW", 24, Ink, alignment: TextAlignment.Left)!;
        using var right = TextTexture.Render("W\nWWWW", 24, Ink, alignment: TextAlignment.Right)!;
        // the short top line hugs the left edge in one and the right edge in the other
        static float TopLineInk(Texture2D t, int x0, int x1)
        {
            var sum = 0f;
            // Rows count from the bottom, so starting at half the height sums the upper line only.
            for (var y = t.Height / 2; y < t.Height; y++)
                for (var x = x0; x < x1; x++) sum += t.GetPixel(x, y).A;
            return sum;
        }
        Assert.True(TopLineInk(left, 0, left.Width / 4) > TopLineInk(left, left.Width * 3 / 4, left.Width));
        Assert.True(TopLineInk(right, right.Width * 3 / 4, right.Width) > TopLineInk(right, 0, right.Width / 4));

        using var plain = TextTexture.Render("Ab", 40, Color.White)!;
        using var shaded = TextTexture.Render("Ab", 40, Color.White, shadow: new TextTexture.Shadow(Color.Black, 2, 2, 2))!;
        Assert.True(shaded.Width > plain.Width);
        // White text alone has no dark pixel with real coverage, so one must come from the shadow;
        // the plain picture below confirms that.
        Assert.Contains(shaded.GetPixels(), c => c.A > 0.2f && c.R < 0.3f);
        Assert.DoesNotContain(plain.GetPixels(), c => c.A > 0.2f && c.R < 0.3f);
    }

    /// <summary>
    /// Empty text and a size of zero each give null instead of an empty texture.
    /// </summary>
    [Theory]
    [InlineData("", 20)]
    [InlineData("x", 0)]
    public void NothingToDraw_GivesNoPicture(string text, float size) => Assert.Null(TextTexture.Render(text, size, Ink));

    [Fact]
    public void LargestTextureSize_CanBeCappedBelowTheGpus()
    {
        // no window in this test: the headless size
        Assert.Equal(16384, Graphics.MaxTextureSize);
        Graphics.MaxTextureSize = 300;
        // The cap outlives the test, so it is lifted even when the assertion fails; setting 0
        // brings back the 16384.
        try { Assert.Equal(300, Graphics.MaxTextureSize); }
        finally { Graphics.MaxTextureSize = 0; }
        Assert.Equal(16384, Graphics.MaxTextureSize);
    }
}
