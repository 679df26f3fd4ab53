/*
 * Runs short text scripts against a headless engine and checks what they did to the controls, the
 * exit code and the failure message. A test puts controls on `_canvas` and hands its script to
 * `Run`, which parses it, starts the driver and steps frames until the driver reports that it has
 * finished. A failed step also finishes the driver, so `Run` returns in both cases and the test
 * reads `FailureMessage` to tell them apart. Engine, input, clipboard and command registrations
 * are reached through static members, so the class belongs to the collection that never runs in
 * parallel.
 */
using System.Collections;
using System.Numerics;
using Fabrilo.Engine.Automation;
using Fabrilo.Engine.UI;

namespace Fabrilo.Engine.Tests.Automation;

[Collection("Engine")]
public sealed class ScriptDriverTests : IDisposable
{
    /// <summary>
    /// Field initializers run in the order they are written, so the host must stay above the
    /// canvas, which is created inside the running engine. The scroll test's arithmetic depends on
    /// the 1600×900 size.
    /// </summary>
    readonly TestHost _host = new(platform: new HeadlessPlatform(1600, 900));
    readonly Canvas _canvas = UiFactory.CreateCanvas();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// `seconds` only bounds the stepping. It has to be longer than the script's own step timeouts,
    /// or the assertion on `Finished` fails before the driver can report which step went wrong.
    /// </summary>
    ScriptDriver Run(string script, float seconds = 60)
    {
        var parsed = ScriptParser.Parse(script, "test.script");
        Assert.True(parsed.Ok, parsed.Error);
        var d = ScriptDriver.Start(parsed.Program!);
        _host.StepUntil(() => d.Finished, seconds);
        Assert.True(d.Finished, "the script did not finish");
        return d;
    }

    sealed class Counter : Component
    {
        public int Updates;
        protected override void Update() => Updates++;
    }

    [Fact]
    public void A_script_clicks_a_button_through_synthetic_events_and_ends_with_exit_code_zero()
    {
        var clicked = new List<string>();
        var b = UiFactory.CreateButton(_canvas.Node, "btn_ok", "OK");
        b.RectTransform.Place(Alignment.MiddleCenter, Vector2.Zero, new Vector2(200, 60));
        // The handler receives a string, and the test expects it to be the node's name, `btn_ok`.
        b.OnClick += clicked.Add;
        // The window's own mouse must not count while a script runs.
        var d = Run("frames 2\nclick btn_ok\n");
        Assert.Null(d.FailureMessage);
        Assert.Equal(["btn_ok"], clicked);
        // Reaching the end of a script requests the quit by itself; there is no `quit` line here.
        // Synthetic-only input is still on afterwards.
        Assert.True(Engine.QuitRequested);
        Assert.Equal(0, Engine.ExitCode);
        Assert.True(Input.SyntheticOnly);
        // The click really came through the pointer: the mouse stands on the button.
        Assert.True(b.RectTransform.ScreenRect.Contains(Input.MousePosition));
    }

    [Fact]
    public void Type_and_expect_text_go_through_the_input_field()
    {
        var f = UiFactory.CreateInputField(_canvas.Node, "input_name", "name");
        f.RectTransform.Place(Alignment.TopLeft, new Vector2(100, 100), new Vector2(600, 60));
        // The field starts with other text so that the exact comparison at the end proves `type`
        // replaces the content and does not append to it.
        f.Text = "old text";
        var label = UiFactory.CreateText(_canvas.Node, "lbl", "");
        f.OnValueChanged += v => label.Value = $"Hello, {v}";
        // The argument runs to the end of the line, spaces included, and a `#` inside it is kept
        // as text. The `lbl` check passes only if typing raised `OnValueChanged` with the whole
        // new value.
        var d = Run("type input_name 面料 Linen # 1\nexpect-text input_name 面料 Linen # 1\nexpect-text lbl Hello, 面料 Linen # 1\n");
        Assert.Null(d.FailureMessage);
        Assert.Equal("面料 Linen # 1", f.Text);
    }

    [Theory]
    [InlineData("http://127.0.0.1:5/p/a?b=1", true)]
    [InlineData("http://127.0.0.1:5/p/a?b=2", false)]
    public void Expect_clipboard_compares_with_what_a_label_shows(string clipboard, bool passes)
    {
        UiFactory.CreateText(_canvas.Node, "txt_link", "http://127.0.0.1:5/p/a?b=1");
        Clipboard.SetText(clipboard);
        // The mismatching case must give up by itself within the 5 seconds allowed here, otherwise
        // `Run` fails before the message can be checked.
        var d = Run("expect-clipboard txt_link 1\n", 5);
        Assert.Equal(passes, d.FailureMessage == null);
        if (!passes) Assert.Contains("the clipboard holds", d.FailureMessage);
    }

    [Fact]
    public void Expect_qr_needs_a_window()
    {
        UiFactory.CreateText(_canvas.Node, "txt_link", "x");
        // The host is headless, so the step has no window to work with and must end as a script
        // failure with a message, not as an exception out of `Run`.
        var d = Run("expect-qr txt_link\n", 5);
        Assert.Contains("needs a window", d.FailureMessage);
    }

    [Fact]
    public void Toggle_and_select_act_on_their_controls()
    {
        var t = UiFactory.CreateToggle(_canvas.Node, "toggle_privacy", "I agree");
        t.RectTransform.Place(Alignment.TopLeft, new Vector2(100, 100), new Vector2(400, 60));
        var dd = UiFactory.CreateDropdown(_canvas.Node, "dp", Enumerable.Range(0, 12).Select(i => $"Option {i}"));
        dd.RectTransform.Place(Alignment.TopLeft, new Vector2(100, 300), new Vector2(400, 60));
        // The second `on` asks for a state the toggle already has and must pass without a failure.
        // Options are numbered from zero, so `select dp 10` picks "Option 10", which `expect-text`
        // then reads from the node named `Label`.
        var d = Run("toggle toggle_privacy on\ntoggle toggle_privacy on\nselect dp 10\nexpect-text Label Option 10\ntoggle toggle_privacy off\n");
        Assert.Null(d.FailureMessage);
        Assert.False(t.IsOn);
        Assert.Equal(10, dd.Value);
    }

    [Fact]
    public void A_step_that_does_not_come_true_names_itself_and_its_line_and_exits_with_code_three()
    {
        var d = Run("# waits for nothing\nframes 1\nwait-node NoSuchNode 0.5\nclick never_reached\n");
        Assert.Equal(ScriptDriver.FailureExitCode, Engine.ExitCode);
        Assert.Contains("test.script:3:", d.FailureMessage);
        Assert.Contains("wait-node NoSuchNode 0.5", d.FailureMessage);
        Assert.Contains("no active node 'NoSuchNode'", d.FailureMessage);
    }

    [Fact]
    public void A_click_waits_while_the_button_is_covered_and_fails_naming_the_cover()
    {
        var b = UiFactory.CreateButton(_canvas.Node, "btn_ok", "OK");
        b.RectTransform.Place(Alignment.MiddleCenter, Vector2.Zero, new Vector2(200, 60));
        // Created after the button on the same canvas, the scrim lies over it and stays there for
        // the whole run, so the click never gets its chance.
        var scrim = UiFactory.CreateScrim(_canvas.Node, "loading");
        var clicked = 0;
        b.OnClick += _ => clicked++;
        // The click step gives up after 30 seconds, so the limit is raised to 40 to let the driver
        // fail first and name the cover.
        var d = Run("click btn_ok\n", 40);
        Assert.Equal(0, clicked);
        Assert.Contains("covered by 'loading'", d.FailureMessage);
        Assert.Contains("not done within 30 s", d.FailureMessage);
        _ = scrim;
    }

    [Fact]
    public void Quit_ends_the_script_early_with_its_code()
    {
        // Had the second line run, its missing node would have set a failure message. A non-zero
        // code given to `quit` is not a failure in itself.
        var d = Run("quit 7\nwait-node never\n");
        Assert.Null(d.FailureMessage);
        Assert.Equal(7, Engine.ExitCode);
    }

    [Fact]
    public void Commands_registered_by_the_product_run_as_step_functions_or_iterators()
    {
        var seen = new List<string>();
        var polls = 0;
        // A step function is called again as long as it returns `Pending`. Here it answers
        // `Pending` twice and `Done` on the third call, which is why `seen` holds the same panel
        // line three times. The 4 in the script arrives as `ctx.Timeout`.
        ScriptDriver.RegisterCommand("wait-panel", ctx =>
        {
            seen.Add($"panel {ctx.Arg(0)} within {ctx.Timeout}");
            return ++polls >= 3 ? StepStatus.Done : StepStatus.Pending;
        });
        // The cast makes the lambda an iterator handler, as opposed to the step function
        // registered above.
        ScriptDriver.RegisterCommand("tap-node", (ScriptTaskHandler)(ctx => TapAt(ctx, seen)));
        try
        {
            var d = Run("wait-panel LoginPanel 4\ntap-node Sofa 1\n");
            Assert.Null(d.FailureMessage);
            Assert.Equal(["panel LoginPanel within 4", "panel LoginPanel within 4", "panel LoginPanel within 4", "tap Sofa 1"], seen);
        }
        finally
        {
            // Registrations are static and outlive the test, so they are taken back even when an
            // assertion throws.
            ScriptDriver.UnregisterCommand("wait-panel");
            ScriptDriver.UnregisterCommand("tap-node");
        }
    }

    /// <summary>
    /// The line is added only once the driver resumes the iterator after the yielded click, so
    /// finding it in `seen` shows the iterator was run to its end.
    /// </summary>
    static IEnumerator TapAt(ScriptContext ctx, List<string> seen)
    {
        yield return ScriptContext.Click(new Vector2(10, 10));
        seen.Add($"tap {ctx.Arg(0)} {ctx.Arg(1)}");
    }

    [Fact]
    public void A_declared_command_without_a_handler_fails_clearly()
    {
        // The parser accepts `wait-event` even with no handler, so the error appears only when the
        // step runs. Unregistering first clears a handler that may be left from elsewhere.
        ScriptDriver.UnregisterCommand("wait-event");
        var d = Run("wait-event LOADING_DONE\n");
        Assert.Contains("no handler is registered for 'wait-event'", d.FailureMessage);
        Assert.Equal(3, Engine.ExitCode);
    }

    [Fact]
    public void Drag_and_wheel_scroll_a_list_and_key_presses_reach_the_focused_field()
    {
        var sv = UiFactory.CreateScrollView(_canvas.Node, "list");
        // With inertia the list would glide on after the drag, and the final offset could not be
        // computed from the drag distance.
        sv.Inertia = false;
        sv.RectTransform.Place(Alignment.TopLeft, Vector2.Zero, new Vector2(600, 600));
        // Thirty items of 100 units in a view of 600 leave far more room to scroll than the test
        // uses, so the end of the list does not cut the offset short.
        for (var i = 0; i < 30; i++) UiFactory.CreateButton(sv.Content!.Node, $"item{i}", $"{i}").RectTransform.SizeDelta = new Vector2(0, 100);
        var f = UiFactory.CreateInputField(_canvas.Node, "field", "");
        f.RectTransform.Place(Alignment.TopRight, new Vector2(-100, 100), new Vector2(500, 60));
        // 600 canvas units are 500 window pixels at 1600×900.
        var d = Run("drag 200 400 0 -250\nwheel -1\ntype field abc\nkey Backspace\nkey Home\nkey Delete\nexpect-text field b\n");
        Assert.Null(d.FailureMessage);
        // The canvas scale is 1600 / 1920 = 0.833, so 250 window pixels are 300 canvas units; one
        // wheel notch adds `ScrollSensitivity`. The comparison is rounded to whole units.
        Assert.Equal(250 / (1600f / 1920f) + sv.ScrollSensitivity, sv.ScrollOffset.Y, 0);
    }
}
