/*
 * Pins down the script language without running an engine: each test passes text to a static
 * parser and looks only at the returned value. A good script yields steps with command, arguments,
 * timeout and source line; a bad one yields an error text and the line it came from. Key names
 * have their own parser, which is checked separately at the end.
 */
using Fabrilo.Engine.Automation;

namespace Fabrilo.Engine.Tests.Automation;

public sealed class ScriptParserTests
{
    /// <summary>
    /// Most commands split on runs of spaces and drop a trailing # comment, but type and
    /// expect-text keep everything after one separating space, so a second space and a # survive in
    /// the text and a missing text becomes "". A trailing number on a wait command is both an
    /// argument and the timeout; the 1 of tap-node is a child index and leaves the default of 30.
    /// </summary>
    [Theory]
    [InlineData("click btn_ok", "click", new[] { "btn_ok" }, 30f)]
    [InlineData("   click   btn_ok   # press it", "click", new[] { "btn_ok" }, 30f)]
    [InlineData("type input_name  Hello  world # not a comment", "type", new[] { "input_name", " Hello  world # not a comment" }, 30f)]
    [InlineData("type input_name 登录 面料", "type", new[] { "input_name", "登录 面料" }, 30f)]
    [InlineData("type input_name", "type", new[] { "input_name", "" }, 30f)]
    [InlineData("expect-text lbl_title 100%", "expect-text", new[] { "lbl_title", "100%" }, 30f)]
    [InlineData("wait-node MainUI", "wait-node", new[] { "MainUI" }, 30f)]
    [InlineData("wait-node MainUI 5.5", "wait-node", new[] { "MainUI", "5.5" }, 5.5f)]
    [InlineData("wait-panel LoginPanel 12", "wait-panel", new[] { "LoginPanel", "12" }, 12f)]
    [InlineData("wait-event LOADING_FINISHED", "wait-event", new[] { "LOADING_FINISHED" }, 30f)]
    [InlineData("drag 100 200 -50 0", "drag", new[] { "100", "200", "-50", "0" }, 30f)]
    [InlineData("key Ctrl+A", "key", new[] { "Ctrl+A" }, 30f)]
    [InlineData("select dp_tags 2", "select", new[] { "dp_tags", "2" }, 30f)]
    [InlineData("toggle toggle_privacy on", "toggle", new[] { "toggle_privacy", "on" }, 30f)]
    [InlineData("tap-node Sofa 1", "tap-node", new[] { "Sofa", "1" }, 30f)]
    [InlineData("quit", "quit", new string[0], 30f)]
    public void Lines_parse_into_commands_and_arguments(string line, string command, string[] args, float timeout)
    {
        var r = ScriptParser.Parse(line, "t.txt");
        Assert.True(r.Ok, r.Error);
        var step = Assert.Single(r.Program!.Steps);
        Assert.Equal(command, step.Command);
        Assert.Equal(args, step.Args);
        Assert.Equal(timeout, step.Timeout);
        Assert.Equal(1, step.Line);
    }

    [Fact]
    public void Comments_and_blank_lines_are_skipped_and_lines_keep_their_numbers()
    {
        var r = ScriptParser.Parse("# sign in\n\n  \nclick btn_login\r\n   # indented comment\nframes 3\n", "s.txt");
        Assert.True(r.Ok, r.Error);
        Assert.Equal([4, 6], r.Program!.Steps.Select(s => s.Line));
    }

    /// <summary>
    /// Arguments are checked while parsing, so a bad value is refused before any step can run. The
    /// second line of the wait-node row proves that the reported line is that of the bad step, not
    /// of the script's start.
    /// </summary>
    [Theory]
    [InlineData("clack btn_ok", 1, "unknown command 'clack'")]
    [InlineData("click", 1, "'click' takes 1 argument")]
    [InlineData("click a b", 1, "'click' takes 1 argument")]
    [InlineData("frames 2\nwait-node x soon", 2, "timeout 'soon'")]
    [InlineData("toggle t maybe", 1, "on or off")]
    [InlineData("select dp -1", 1, "must not be negative")]
    [InlineData("drag 1 2 x 4", 1, "'x' is not a number")]
    [InlineData("key Hyper+Q", 1, "unknown key")]
    [InlineData("sleep -1", 1, "not a number of 0 or more")]
    [InlineData("quit now", 1, "not a whole number")]
    [InlineData("tap-node Sofa first", 1, "child index")]
    public void Bad_lines_are_refused_with_their_line_number(string text, int line, string message)
    {
        var r = ScriptParser.Parse(text, "bad.txt");
        Assert.False(r.Ok);
        Assert.Equal(line, r.ErrorLine);
        Assert.StartsWith($"bad.txt:{line}:", r.Error);
        Assert.Contains(message, r.Error);
    }

    /// <summary>
    /// Names ignore case, Enter and Return give the same key, and a bare digit maps to its D key.
    /// For modifiers only the number is compared: ctrl+shift+z must give 2.
    /// </summary>
    [Theory]
    [InlineData("Escape", Key.Escape, 0)]
    [InlineData("enter", Key.Enter, 0)]
    [InlineData("Return", Key.Enter, 0)]
    [InlineData("Shift+Tab", Key.Tab, 1)]
    [InlineData("ctrl+shift+z", Key.Z, 2)]
    [InlineData("5", Key.D5, 0)]
    public void Key_names_parse_with_modifiers(string name, Key key, int modifiers)
    {
        Assert.True(KeyNames.TryParse(name, out var k, out var mods));
        Assert.Equal(key, k);
        Assert.Equal(modifiers, mods.Length);
    }
}
