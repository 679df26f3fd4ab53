/*
 * Drives input fields with simulated clicks, keys and typed text, then checks text, caret,
 * selection, focus and events. Typing reaches only the focused field, so a test places fields with
 * Field, clicks one and then sends input through UiTestKit, or as a script through Run. Each test
 * has its own headless host and canvas.
 */
using System.Numerics;
using Fabrilo.Engine.UI;

namespace Fabrilo.Engine.Tests.UI;

[Collection("Engine")]
public sealed class InputFieldTests : IDisposable
{
    readonly TestHost _host = new(platform: new HeadlessPlatform(1920, 1080));
    readonly Canvas _canvas = UiTestKit.NewCanvas();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Fields share x = 100 and a size of 600 × 60, so callers must keep their y values more than
    /// 60 apart for clicks to reach the right one.
    /// </summary>
    InputField Field(string name, float y, ContentType type = ContentType.Standard)
    {
        var f = UiFactory.CreateInputField(_canvas.Node, name, "placeholder", type);
        f.RectTransform.Place(Alignment.TopLeft, new Vector2(100, y), new Vector2(600, 60));
        return f;
    }

    /// <summary>
    /// Runs a script of steps separated by '|': plain text is typed; "[Key]" presses a key, with "Ctrl+", "Shift+"
    /// prefixes ("[Ctrl+A]", "[Shift+Left]").
    /// </summary>
    void Run(string steps)
    {
        // Because of the split, a script cannot type '|', and a step wholly in brackets is taken
        // as a key.
        foreach (var step in steps.Split('|'))
        {
            if (step.StartsWith('[') && step.EndsWith(']'))
            {
                // The brackets are cut off before parsing, so "[Ctrl+A]" becomes "Ctrl+A". The
                // step is the failure message, which makes a misspelt key easy to find.
                Assert.True(Fabrilo.Engine.Automation.KeyNames.TryParse(step[1..^1], out var key, out var mods), step);
                UiTestKit.Key(_host, key, mods);
            }
            else UiTestKit.Type(_host, step);
        }
    }

    /// <summary>
    /// In "hello|[Left]|[Left]|-" the caret goes from 5 to 3 and the dash lands there, giving
    /// "hel-lo" with the caret at 4. Backspace must remove both halves of the emoji's surrogate
    /// pair, and a typed newline is dropped.
    /// </summary>
    [Theory]
    [InlineData("hello", "hello", 5)]
    [InlineData("hello|[Backspace]|[Backspace]", "hel", 3)]
    [InlineData("hello|[Home]|[Delete]|X", "Xello", 1)]
    [InlineData("hello|[Left]|[Left]|-", "hel-lo", 4)]
    [InlineData("hello|[Ctrl+A]|bye", "bye", 3)]
    [InlineData("hello world|[Shift+Left]|[Shift+Left]|[Backspace]", "hello wor", 9)]
    [InlineData("hello|[Home]|[Shift+End]|[Delete]", "", 0)]
    [InlineData("hello|[Ctrl+A]|[Ctrl+X]|[End]|ab|[Ctrl+V]", "abhello", 7)]
    [InlineData("copy|[Ctrl+A]|[Ctrl+C]|[End]|[Ctrl+V]", "copycopy", 8)]
    [InlineData("面料|库", "面料库", 3)]
    [InlineData("a😀b|[Left]|[Backspace]", "ab", 1)]
    [InlineData("line1\nline2", "line1line2", 10)]
    public void Key_sequences_edit_the_text(string steps, string expected, int caret)
    {
        var f = Field("input", 100);
        UiTestKit.Click(_host, f);
        Assert.True(f.IsFocused);
        Run(steps);
        Assert.Equal(expected, f.Text);
        Assert.Equal(caret, f.CaretPosition);
        // When a key sequence empties the field, no selection may be left pointing into the
        // removed text.
        Assert.False(f.HasSelection && expected.Length == 0);
    }

    /// <summary>
    /// A minus sign is kept only at the start and a decimal point only once, so "-1.2.3" becomes
    /// "-1.23". Alphanumeric also drops the Chinese character.
    /// </summary>
    [Theory]
    [InlineData(ContentType.Digits, "a1b2-3.4", "1234")]
    [InlineData(ContentType.IntegerNumber, "-12-3", "-123")]
    [InlineData(ContentType.DecimalNumber, "-1.2.3", "-1.23")]
    [InlineData(ContentType.Alphanumeric, "ab 1_c面", "ab1c")]
    public void Content_filters_keep_only_allowed_characters(ContentType type, string typed, string expected)
    {
        var f = Field("input", 100, type);
        UiTestKit.Click(_host, f);
        UiTestKit.Type(_host, typed);
        Assert.Equal(expected, f.Text);
    }

    [Fact]
    public void Character_limit_counts_characters_not_code_units()
    {
        var f = Field("input", 100);
        f.CharacterLimit = 3;
        UiTestKit.Click(_host, f);
        // The emoji takes two UTF-16 units. A limit on units would be used up by the first two
        // characters; counted as characters, there is still room for "a".
        UiTestKit.Type(_host, "😀面ab");
        Assert.Equal("😀面a", f.Text);
    }

    [Fact]
    public void A_password_label_shows_only_bullets_and_the_password_cannot_be_copied()
    {
        var f = Field("pw", 100, ContentType.Password);
        // A known clipboard text makes any copy or cut from the password field show up.
        Clipboard.SetText("before");
        UiTestKit.Click(_host, f);
        UiTestKit.Type(_host, "s3cret面");
        Assert.Equal("s3cret面", f.Text);
        Assert.Equal("•••••••", f.TextComponent!.Value);
        // Everything is selected first, since copy and cut would otherwise have nothing to act on
        // and the check would prove little.
        UiTestKit.Key(_host, Key.A, Key.LeftControl);
        UiTestKit.Key(_host, Key.C, Key.LeftControl);
        UiTestKit.Key(_host, Key.X, Key.LeftControl);
        Assert.Equal("before", Clipboard.GetText());
        // The refused cut must not delete the text either.
        Assert.Equal("s3cret面", f.Text);

        // Showing the password in clear (the eye button) redraws the label at once.
        f.ContentType = ContentType.Standard;
        Assert.Equal("s3cret面", f.TextComponent.Value);
    }

    [Fact]
    public void Placeholder_shows_only_while_empty_and_events_report_changes_submit_and_end()
    {
        var f = Field("input", 100);
        var changes = new List<string>();
        var submitted = new List<string>();
        var ended = new List<string>();
        f.OnValueChanged += changes.Add;
        f.OnSubmit += submitted.Add;
        f.OnEndEdit += ended.Add;
        Assert.True(f.Placeholder!.Node.ActiveSelf);
        UiTestKit.Click(_host, f);
        UiTestKit.Type(_host, "ab");
        Assert.False(f.Placeholder.Node.ActiveSelf);
        UiTestKit.Key(_host, Key.Enter);
        // Both letters arrive in one Type call and raise a single change event. Enter then reports
        // submit and end of editing, and takes the focus away.
        Assert.Equal(["ab"], changes);
        Assert.Equal(["ab"], submitted);
        Assert.Equal(["ab"], ended);
        Assert.False(f.IsFocused);

        // Typing while not focused does nothing.
        UiTestKit.Type(_host, "zz");
        Assert.Equal("ab", f.Text);
    }

    [Fact]
    public void Tab_moves_focus_through_the_inputs_in_order_and_skips_inactive_ones()
    {
        var a = Field("a", 100);
        var b = Field("b", 200);
        var hidden = Field("hidden", 300);
        // It stands between b and c, so Tab from b has to step over it.
        hidden.Node.SetActive(false);
        var c = Field("c", 400);
        c.Text = "old";
        UiTestKit.Click(_host, a);
        UiTestKit.Key(_host, Key.Tab);
        Assert.True(b.IsFocused);
        Assert.False(a.IsFocused);
        UiTestKit.Key(_host, Key.Tab);
        Assert.True(c.IsFocused);
        // Focus by Tab selects the text, so typing replaces it.
        UiTestKit.Type(_host, "new");
        Assert.Equal("new", c.Text);
        UiTestKit.Key(_host, Key.Tab, Key.LeftShift);
        Assert.True(b.IsFocused);
        // Shift+Tab has gone back from c to b. The first Tab here returns to c, and the second
        // wraps round from the last field to a.
        UiTestKit.Key(_host, Key.Tab);
        UiTestKit.Key(_host, Key.Tab);
        Assert.True(a.IsFocused);
    }

    [Fact]
    public void Clicking_elsewhere_ends_editing_and_a_mouse_drag_selects()
    {
        var f = Field("input", 100);
        f.Text = "hello world";
        UiTestKit.Click(_host, f);
        Assert.True(f.IsFocused);
        // The drag is measured from the label, not the field. It starts one pixel inside the left
        // edge and moves Width - 2 to the right, ending one pixel inside the other edge and so
        // passing over the whole text.
        var r = f.TextComponent!.RectTransform.ScreenRect;
        UiTestKit.Drag(_host, new Vector2(r.X + 1, r.Center.Y), new Vector2(r.Width - 2, 0));
        Assert.Equal("hello world", f.SelectedText);
        // The field covers x 100 to 700 and y 100 to 160, so this click lands on empty space.
        UiTestKit.Click(_host, new Vector2(1500, 900));
        Assert.False(f.IsFocused);
    }
}
