using System.Collections;
using Fabrilo.Engine;
using Fabrilo.Engine.Automation;
using Fabrilo.Engine.UI;

namespace Exb.Cloud;

/// <summary>
/// Script commands of the cloud screens. "type-sms-code INPUT TEL" types the last code the embedded backend has
/// "texted" to that number (its outbox file, the stand-in for a text-message gateway), so that a script can
/// register or reset a password as a person with the phone would.
/// </summary>
public static class CloudCommands
{
    public const string TYPE_SMS_CODE = "type-sms-code";

    /// <summary>Declared before scripts are parsed; the handler needs nothing but the backend.</summary>
    public static void Register() =>
        ScriptDriver.RegisterCommand(TYPE_SMS_CODE, (ScriptTaskHandler)TypeSmsCode, new ScriptSyntax(2, 2));

    static IEnumerator TypeSmsCode(ScriptContext c)
    {
        var outbox = Backend.SmsOutboxPath;
        if (outbox == null)
        {
            c.Fail("the backend is not the embedded one, so there is no text-message outbox to read");
            yield break;
        }
        string? code = null;
        c.WaitingFor = $"no code for {c.Arg(1)} in {outbox}";
        while ((code = LastCode(outbox, c.Arg(1))) == null) yield return null;

        InputField? field = null;
        c.WaitingFor = $"no interactable input '{c.Arg(0)}'";
        while ((field = UiSystem.FindTopmost<InputField>(c.Arg(0))) is not { } f || !f.IsInteractable()) yield return null;
        c.WaitingFor = null;
        yield return ScriptContext.Click(ScriptContext.ScreenCenter(field.RectTransform));
        if (!field.IsFocused)
        {
            c.Fail($"'{c.Arg(0)}' did not take the keyboard focus");
            yield break;
        }
        yield return ScriptContext.PressKey(Key.A, Key.LeftControl);
        Input.TypeText(code);
        yield return ScriptContext.Flush();
    }

    /// <summary>The code of the newest outbox line for the number (lines: time, number, purpose, code, tab-separated).</summary>
    internal static string? LastCode(string outbox, string tel)
    {
        try
        {
            if (!File.Exists(outbox)) return null;
            string? code = null;
            foreach (var line in File.ReadLines(outbox))
            {
                var f = line.Split('\t');
                if (f.Length >= 4 && f[1] == tel) code = f[3];
            }
            return code;
        }
        catch (IOException)
        {
            // The server may be appending right now; the next frame reads it again.
            return null;
        }
    }
}
