/*
 * Supplies the script commands that operate and check the user interface. Register gives
 * ScriptDriver each handler with its syntax, and the parser runs the syntax's check while reading
 * the script, so handlers can convert arguments without testing them again. Step handlers answer
 * Done or Pending when polled, while task handlers are iterators that spread their work over
 * frames. Both kinds use WaitingFor to say what is holding them up, and task handlers call Fail
 * when waiting longer is pointless. KeyNames turns texts such as "Ctrl+S" into keys.
 */
using System.Collections;
using Fabrilo.Engine.UI;

namespace Fabrilo.Engine.Automation;

/// <summary>The commands every script has; the product and the 3D layer add the ones that need their knowledge.</summary>
internal static class BuiltinCommands
{
    /// <summary>
    /// Returns an error text, or null when the argument is fine or was left out. IsNumber is tested
    /// first, so Number never gets text it cannot parse: "abc" and "-1" give the error, "0" passes.
    /// </summary>
    static string? NonNegativeNumber(IReadOnlyList<string> a, int i, string what) =>
        i < a.Count && (!ScriptSyntax.IsNumber(a[i]) || ScriptSyntax.Number(a[i]) < 0) ? $"{what} '{a[i]}' is not a number of 0 or more" : null;

    /// <summary>
    /// An omitted argument passes. "1.5" is refused, and so is "3000000000", which does not fit in
    /// an int; negative numbers pass, so callers that forbid them add their own test.
    /// </summary>
    static string? Integer(IReadOnlyList<string> a, int i, string what) =>
        i < a.Count && !ScriptSyntax.IsInt(a[i]) ? $"{what} '{a[i]}' is not a whole number" : null;

    public static void Register()
    {
        // Declared here so that scripts using them parse before the product or the 3D layer registers handlers.
        ScriptDriver.DeclareCommand("wait-panel", new ScriptSyntax(1, 2, TimeoutLast: true));
        ScriptDriver.DeclareCommand("wait-event", new ScriptSyntax(1, 2, TimeoutLast: true));
        ScriptDriver.DeclareCommand("tap-node", new ScriptSyntax(1, 2, Check: a => Integer(a, 1, "child index")));
        ScriptDriver.DeclareCommand("long-tap-node", new ScriptSyntax(1, 2, Check: a => Integer(a, 1, "child index")));

        // With TimeoutLast the optional last argument becomes the step's timeout: "wait-node Door
        // 5" allows 5 seconds, "wait-node Door" the default 30.
        ScriptDriver.RegisterCommand("wait-node", (ScriptStepHandler)WaitNode, new ScriptSyntax(1, 2, TimeoutLast: true));
        ScriptDriver.RegisterCommand("click", (ScriptTaskHandler)ClickButton, new ScriptSyntax(1, 1));
        // RestOfLine keeps blanks and '#' inside the text. When nothing follows the name, the
        // parser still adds an empty second argument, so "type Name" reaches TypeInto with "" and
        // clears the field.
        ScriptDriver.RegisterCommand("type", (ScriptTaskHandler)TypeInto, new ScriptSyntax(1, 2, RestOfLine: true));
        ScriptDriver.RegisterCommand("toggle", (ScriptTaskHandler)SetToggle, new ScriptSyntax(2, 2,
            Check: a => a[1] is "on" or "off" ? null : $"the state must be on or off, not '{a[1]}'"));
        // The sign test runs only after Integer has found no problem, so Int cannot throw on text
        // such as "x".
        ScriptDriver.RegisterCommand("select", (ScriptTaskHandler)SelectEntry, new ScriptSyntax(2, 2,
            Check: a => Integer(a, 1, "entry index") ?? (ScriptSyntax.Int(a[1]) < 0 ? "the entry index must not be negative" : null)));
        ScriptDriver.RegisterCommand("drag", (ScriptTaskHandler)DragBy, new ScriptSyntax(4, 4,
            Check: a => a.Select((s, i) => ScriptSyntax.IsNumber(s) ? null : $"'{s}' is not a number").FirstOrDefault(e => e != null)));
        ScriptDriver.RegisterCommand("wheel", (ScriptTaskHandler)Wheel, new ScriptSyntax(1, 1,
            Check: a => ScriptSyntax.IsNumber(a[0]) ? null : $"'{a[0]}' is not a number"));
        ScriptDriver.RegisterCommand("key", (ScriptTaskHandler)PressKey, new ScriptSyntax(1, 1,
            Check: a => KeyNames.TryParse(a[0], out _, out _) ? null : $"unknown key '{a[0]}'"));
        ScriptDriver.RegisterCommand("frames", (ScriptTaskHandler)Frames, new ScriptSyntax(1, 1,
            Check: a => Integer(a, 0, "the frame count") ?? (ScriptSyntax.Int(a[0]) < 0 ? "the frame count must not be negative" : null)));
        ScriptDriver.RegisterCommand("sleep", (ScriptTaskHandler)Sleep, new ScriptSyntax(1, 1, Check: a => NonNegativeNumber(a, 0, "the time")));
        ScriptDriver.RegisterCommand("expect-text", (ScriptStepHandler)ExpectText, new ScriptSyntax(1, 2, RestOfLine: true));
        ScriptDriver.RegisterCommand("screenshot", (ScriptTaskHandler)Screenshot, new ScriptSyntax(1, 1));
        ScriptDriver.RegisterCommand("expect-clipboard", (ScriptStepHandler)ExpectClipboard, new ScriptSyntax(1, 2, TimeoutLast: true));
        ScriptDriver.RegisterCommand("expect-qr", (ScriptTaskHandler)ExpectQr, new ScriptSyntax(1, 1));
        ScriptDriver.RegisterCommand("window-size", (ScriptTaskHandler)WindowSize, new ScriptSyntax(1, 1,
            Check: a => WindowPlacement.ParseSize(a[0], out var why) == null ? why : null));
        ScriptDriver.RegisterCommand("quit", (ScriptStepHandler)Quit, new ScriptSyntax(0, 1, Check: a => Integer(a, 0, "the exit code")));
    }

    static StepStatus WaitNode(ScriptContext c)
    {
        c.WaitingFor = $"no active node '{c.Arg(0)}'";
        return Node.Find(c.Arg(0)) != null ? StepStatus.Done : StepStatus.Pending;
    }

    /// <summary>
    /// Waits until the topmost active control of that name is interactable and is what the pointer would hit at
    /// its centre (nothing covers it), then yields it.
    /// </summary>
    static IEnumerator WaitReachable<T>(ScriptContext c, string name, Action<T> found) where T : Selectable
    {
        // Has no time limit of its own and searches anew each frame, so a control that appears
        // late is still found. It completes only after calling found, which lets callers use the
        // captured control without a null test.
        while (true)
        {
            var control = UiSystem.FindTopmost<T>(name);
            if (control == null) c.WaitingFor = $"no active {typeof(T).Name.ToLowerInvariant()} '{name}'";
            else if (!control.IsInteractable()) c.WaitingFor = $"'{name}' is not interactable";
            else
            {
                var p = ScriptContext.ScreenCenter(control.RectTransform);
                var hit = UiSystem.Raycast(p);
                // The pointer may hit something inside the control, such as a button's label, so a
                // hit on a descendant counts as well.
                if (hit is { } h && IsSelfOrBelow(h.Node, control.Node))
                {
                    found(control);
                    yield break;
                }
                c.WaitingFor = hit is { } other ? $"'{name}' is covered by '{other.Node.Name}'" : $"'{name}' is off screen";
            }
            yield return null;
        }
    }

    static bool IsSelfOrBelow(Node n, Node ancestor)
    {
        for (Node? p = n; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    static IEnumerator ClickButton(ScriptContext c)
    {
        Button? b = null;
        yield return WaitReachable<Button>(c, c.Arg(0), x => b = x);
        // WaitReachable can leave a reason from an earlier frame behind, which no longer applies
        // once the control is found.
        c.WaitingFor = null;
        yield return ScriptContext.Click(ScriptContext.ScreenCenter(b!.RectTransform));
    }

    static IEnumerator TypeInto(ScriptContext c)
    {
        InputField? f = null;
        yield return WaitReachable<InputField>(c, c.Arg(0), x => f = x);
        c.WaitingFor = null;
        yield return ScriptContext.Click(ScriptContext.ScreenCenter(f!.RectTransform));
        // The key presses below are not addressed to a particular field, so without the focus the
        // step stops here.
        if (!f.IsFocused)
        {
            c.Fail($"'{c.Arg(0)}' did not take the keyboard focus");
            yield break;
        }
        yield return ScriptContext.PressKey(Key.A, Key.LeftControl);
        var text = c.Arg(1);
        // Ctrl+A has selected the old content, which typed text replaces. Empty text would type
        // nothing and leave it there, so Backspace removes it instead.
        if (text.Length == 0) yield return ScriptContext.PressKey(Key.Backspace);
        else
        {
            Input.TypeText(text);
            yield return ScriptContext.Flush();
        }
    }

    static IEnumerator SetToggle(ScriptContext c)
    {
        var want = c.Arg(1) == "on";
        Toggle? t = null;
        yield return WaitReachable<Toggle>(c, c.Arg(0), x => t = x);
        // A click flips the toggle, so it is sent only when the state differs: "toggle Sound on"
        // does nothing if Sound is already on.
        if (t!.IsOn == want) yield break;
        c.WaitingFor = null;
        yield return ScriptContext.Click(ScriptContext.ScreenCenter(t.RectTransform));
        c.WaitingFor = $"'{c.Arg(0)}' did not turn {c.Arg(1)}";
        yield return new WaitUntil(() => t.IsOn == want);
    }

    static IEnumerator SelectEntry(ScriptContext c)
    {
        var index = c.ArgInt(1);
        Dropdown? d = null;
        while (true)
        {
            yield return WaitReachable<Dropdown>(c, c.Arg(0), x => d = x);
            // Valid indices run from 0 to Count - 1. Index 3 of a list with 3 entries keeps
            // waiting, which gives options that are filled in later time to arrive.
            if (index < d!.Options.Count) break;
            c.WaitingFor = $"'{c.Arg(0)}' has {d.Options.Count} entries, no entry {index}";
            yield return null;
        }
        if (!d.IsExpanded) yield return ScriptContext.Click(ScriptContext.ScreenCenter(d.RectTransform));
        c.WaitingFor = $"the list of '{c.Arg(0)}' did not open";
        yield return new WaitUntil(() => d.IsExpanded);
        var item = d.GetItem(index)?.GetComponent<RectTransform>();
        if (item == null)
        {
            c.Fail($"the list of '{c.Arg(0)}' has no entry {index}");
            yield break;
        }
        // The entry may lie outside the visible part of a long list. A frame passes after
        // scrolling before its centre is read, so the click goes to the new position.
        d.ListScrollView?.ScrollTo(item);
        yield return null;
        yield return ScriptContext.Click(ScriptContext.ScreenCenter(item));
        c.WaitingFor = $"'{c.Arg(0)}' did not choose entry {index}";
        // Both conditions are needed: if the entry was chosen already, Value matches from the
        // start and only the closed list shows that the click was taken.
        yield return new WaitUntil(() => d.Value == index && !d.IsExpanded);
    }

    static IEnumerator DragBy(ScriptContext c)
    {
        var from = new System.Numerics.Vector2(c.ArgNumber(0), c.ArgNumber(1));
        var by = new System.Numerics.Vector2(c.ArgNumber(2), c.ArgNumber(3));
        yield return ScriptContext.Drag(from, by);
    }

    static IEnumerator Wheel(ScriptContext c)
    {
        Input.ScrollWheel(c.ArgNumber(0));
        yield return ScriptContext.Flush();
    }

    static IEnumerator PressKey(ScriptContext c)
    {
        // The result can be ignored because the command's check has already accepted the same text
        // through the same method.
        KeyNames.TryParse(c.Arg(0), out var key, out var mods);
        yield return ScriptContext.PressKey(key, mods);
    }

    /// <summary>Resizes the window as a user dragging its border would, and waits until the frames follow.</summary>
    static IEnumerator WindowSize(ScriptContext c)
    {
        var (w, h) = WindowPlacement.ParseSize(c.Arg(0), out _)!.Value;
        Engine.Platform?.SetSize(w, h);
        // The window manager may take a few frames to answer; one that refuses leaves the window as it is.
        for (var i = 0; i < 120 && (Screen.Width != w || Screen.Height != h); i++) yield return null;
        // A size that was not reached is only logged, so the script goes on with the window it
        // has.
        if (Screen.Width != w || Screen.Height != h)
            Log.Warning($"line {c.Step.Line}: the window is {Screen.Width}x{Screen.Height}, not {w}x{h}");
        yield return null;
    }

    static IEnumerator Frames(ScriptContext c)
    {
        for (var i = c.ArgInt(0); i > 0; i--) yield return null;
    }

    static IEnumerator Sleep(ScriptContext c)
    {
        yield return new WaitForSeconds(c.ArgNumber(0));
    }

    static StepStatus ExpectText(ScriptContext c)
    {
        var name = c.Arg(0);
        var want = c.Arg(1);
        string? seen = null;
        // Several active nodes may share the name, and one that shows the wanted text is enough.
        // An InputField takes precedence over a Text on the same node; the first differing text is
        // kept for the message.
        foreach (var n in Node.All())
        {
            if (n.Name != name || !n.ActiveInHierarchy) continue;
            string? shown = n.GetComponent<InputField>() is { } f ? f.Text : n.GetComponent<Text>()?.Value;
            if (shown == null) continue;
            if (shown == want) return StepStatus.Done;
            seen ??= shown;
        }
        c.WaitingFor = seen == null ? $"no active label or input '{name}'" : $"'{name}' shows \"{seen}\"";
        return StepStatus.Pending;
    }

    /// <summary>The text an active label or input of that name shows, or null.</summary>
    static string? Shown(string name)
    {
        // Unlike ExpectText, this settles on the first matching node that has a text. An empty
        // label gives "", which callers can tell from null, meaning no such label.
        foreach (var n in Node.All())
        {
            if (n.Name != name || !n.ActiveInHierarchy) continue;
            if ((n.GetComponent<InputField>() is { } f ? f.Text : n.GetComponent<Text>()?.Value) is { } shown) return shown;
        }
        return null;
    }

    static StepStatus ExpectClipboard(ScriptContext c)
    {
        var want = Shown(c.Arg(0));
        if (want == null)
        {
            c.WaitingFor = $"no active label or input '{c.Arg(0)}'";
            return StepStatus.Pending;
        }
        var got = Clipboard.GetText();
        if (got == want) return StepStatus.Done;
        c.WaitingFor = $"the clipboard holds \"{got}\", not \"{want}\"";
        return StepStatus.Pending;
    }

    // Reads the window as the user sees it, so a code drawn too small or covered fails here as it would for a phone.
    static IEnumerator ExpectQr(ScriptContext c)
    {
        if (c.Headless)
        {
            c.Fail("expect-qr needs a window: there is no picture to read when headless");
            yield break;
        }
        // The command takes no timeout argument, so the limit is set here. Unscaled time keeps it
        // at 30 seconds even when scaled time is slowed or stopped.
        var deadline = Time.UnscaledTime + 30f;
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            var want = Shown(c.Arg(0));
            string? got = null;
            using (var shot = ScreenCapture.CaptureScreenshotAsTexture())
                if (shot != null) got = Platform.QrCode.Decode(shot.GetPixels32(), shot.Width, shot.Height)?.Text;
            // Without the null test, a missing label and an unreadable code would both be null and
            // compare as equal.
            if (want != null && got == want)
            {
                Log.Info($"line {c.Step.Line}: the code on the window reads \"{got}\"");
                yield break;
            }
            if (Time.UnscaledTime > deadline)
            {
                c.Fail(want == null ? $"no active label or input '{c.Arg(0)}'"
                    : got == null ? "no QR code could be read on the window" : $"the code reads \"{got}\", not \"{want}\"");
                yield break;
            }
        }
    }

    static IEnumerator Screenshot(ScriptContext c)
    {
        // A headless run gets a warning here, not a failure as in ExpectQr, so a script that takes
        // screenshots can still run through.
        if (c.Headless)
        {
            Log.Warning($"line {c.Step.Line}: screenshot skipped: there is no window when headless");
            yield break;
        }
        yield return WaitForEndOfFrame.Instance;
        var path = c.Arg(0);
        bool ok;
        try { ok = ScriptDriver.CaptureScreen(path); }
        catch (Exception e)
        {
            c.Fail($"could not write '{path}': {e.Message}");
            yield break;
        }
        if (!ok) c.Fail($"could not capture the screen to '{path}'");
        else Log.Info($"screenshot {path}");
    }

    static StepStatus Quit(ScriptContext c)
    {
        // Without an argument the exit code is 0. The handler only stores it in the context and
        // does not end the process itself.
        c.QuitCode = c.HasArg(0) ? c.ArgInt(0) : 0;
        return StepStatus.Done;
    }
}

/// <summary>Key names for scripts: the names of <see cref="Key"/> (any case), a few aliases, and Ctrl+/Shift+/Alt+ prefixes.</summary>
public static class KeyNames
{
    /// <summary>
    /// Consulted before the enum names. The digits have to be listed: Enum.TryParse reads "5" as
    /// the numeric value 5, not as the member D5.
    /// </summary>
    static readonly Dictionary<string, Key> Aliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Return"] = Key.Enter, ["Esc"] = Key.Escape, ["Del"] = Key.Delete, ["Ins"] = Key.Insert,
        ["PgUp"] = Key.PageUp, ["PgDn"] = Key.PageDown, ["Back"] = Key.Backspace,
        ["0"] = Key.D0, ["1"] = Key.D1, ["2"] = Key.D2, ["3"] = Key.D3, ["4"] = Key.D4,
        ["5"] = Key.D5, ["6"] = Key.D6, ["7"] = Key.D7, ["8"] = Key.D8, ["9"] = Key.D9,
    };

    /// <summary>
    /// The last part is the key and those before it are modifiers: "Ctrl+Shift+S" gives S with
    /// LeftControl and LeftShift. On false, modifiers is empty but key may hold a leftover value,
    /// so use it only on true.
    /// </summary>
    public static bool TryParse(string text, out Key key, out Key[] modifiers)
    {
        var mods = new List<Key>();
        key = Key.None;
        modifiers = [];
        var parts = text.Split('+');
        for (var i = 0; i < parts.Length - 1; i++)
        {
            switch (parts[i].ToLowerInvariant())
            {
                case "ctrl" or "control": mods.Add(Key.LeftControl); break;
                case "shift": mods.Add(Key.LeftShift); break;
                case "alt": mods.Add(Key.LeftAlt); break;
                default: return false;
            }
        }
        var last = parts[^1];
        if (last.Length == 0) return false;
        // Enum.TryParse also accepts plain numbers, so the int test turns down a text such as
        // "12"; the name None is refused too.
        if (Aliases.TryGetValue(last, out key)) { }
        else if (!Enum.TryParse(last, ignoreCase: true, out key) || key == Key.None || int.TryParse(last, out _)) return false;
        modifiers = mods.ToArray();
        return true;
    }
}
