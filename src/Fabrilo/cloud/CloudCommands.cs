using System.Collections;
using Fabrilo.Engine;
using Fabrilo.Engine.Automation;
using Fabrilo.Engine.UI;

namespace Exb.Cloud;

/// <summary>
/// Script commands of the cloud screens. "type-sms-code INPUT TEL [SECONDS]" types the newest code the embedded
/// backend has "texted" to that number (its outbox file, the stand-in for a text-message gateway), so that a script
/// can register or reset a password as a person with the phone would. It waits for a code sent since the program
/// started and newer than the one it last typed for that number, so a second code is never raced by the first.
/// </summary>
public static class CloudCommands
{
    public const string TYPE_SMS_CODE = "type-sms-code";

    // Per number, the outbox line of the code typed last.
    static readonly Dictionary<string, int> sTypedLine = new(StringComparer.Ordinal);

    static readonly DateTime sStarted = TruncateToSecond(DateTime.UtcNow);

    static DateTime TruncateToSecond(DateTime t) => new(t.Ticks - t.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Utc);

    public const string SYNC_LIBRARY = "sync-library";

    /// <summary>Declared before scripts are parsed; the handlers need nothing but the backend.</summary>
    public static void Register()
    {
        ScriptDriver.RegisterCommand(TYPE_SMS_CODE, (ScriptTaskHandler)TypeSmsCode, new ScriptSyntax(2, 3));
        ScriptDriver.RegisterCommand(SYNC_LIBRARY, (ScriptTaskHandler)SyncLibrary, new ScriptSyntax(2, 2));
    }

    /// <summary>
    /// "sync-library OWNER|me Read|Write": starts a run as a store screen does and waits until it has gone through
    /// every file; a run that ends otherwise (an error, credentials refused) fails the step.
    /// </summary>
    static IEnumerator SyncLibrary(ScriptContext c)
    {
        if (!Enum.TryParse<OSSSyncMgr.Action>(c.Arg(1), out var action) || action is not (OSSSyncMgr.Action.Read or OSSSyncMgr.Action.Write))
        {
            c.Fail($"'{c.Arg(1)}' is not Read or Write");
            yield break;
        }
        var owner = c.Arg(0) == "me" ? ExhibitionApp.GetExhibitionApp()?.GetUserInfo().profile.sno ?? "" : c.Arg(0);
        var mgr = OSSSyncMgr.GetOSSSyncMgr();
        if (mgr == null || owner.Length == 0)
        {
            c.Fail(mgr == null ? "no cloud sync in this scene" : "nobody is signed in");
            yield break;
        }
        var finished = false;
        void OnFinish(List<string> p) => finished |= p.Count == 2 && p[0] == action.ToString() && p[1] == owner;
        EventSystem.Instance.RegisterEventHandle(Event.OSSSYNC_FINISH, OnFinish);
        try
        {
            var previous = mgr.mSyncResTask;
            utility.SyncRemoteRes(owner, action);
            c.WaitingFor = $"the {action} run of {owner} to start (credentials refused?)";
            while (mgr.mSyncResTask == previous) yield return null;
            c.WaitingFor = $"the {action} run of {owner} to end";
            while (mgr.IsRunning) yield return null;
            c.WaitingFor = null;
            if (!finished) c.Fail($"the {action} run of {owner} ended without going through its files");
        }
        finally
        {
            EventSystem.Instance.UnRegisterEventHandle(Event.OSSSYNC_FINISH, OnFinish);
        }
    }

    static IEnumerator TypeSmsCode(ScriptContext c)
    {
        var outbox = Backend.SmsOutboxPath;
        if (outbox == null)
        {
            c.Fail("the backend is not the embedded one, so there is no text-message outbox to read");
            yield break;
        }
        double? timeout = null;
        if (c.Args.Count > 2)
        {
            if (!double.TryParse(c.Arg(2), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var t) || t <= 0)
            {
                c.Fail($"'{c.Arg(2)}' is not a number of seconds");
                yield break;
            }
            timeout = t;
        }
        var tel = c.Arg(1);
        var after = sTypedLine.GetValueOrDefault(tel, -1);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        (string Code, int Line)? found;
        c.WaitingFor = $"no new code for {tel} in {outbox}";
        while ((found = NewCode(outbox, tel, sStarted, after)) == null)
        {
            if (timeout is { } limit && clock.Elapsed.TotalSeconds > limit)
            {
                c.Fail($"no new code for {tel} within {limit:0.#} s");
                yield break;
            }
            yield return null;
        }
        var code = found.Value.Code;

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
        sTypedLine[tel] = found.Value.Line;
        yield return ScriptContext.Flush();
    }

    /// <summary>The code of the newest outbox line for the number (lines: time, number, purpose, code, tab-separated).</summary>
    internal static string? LastCode(string outbox, string tel) => NewCode(outbox, tel, DateTime.MinValue, -1)?.Code;

    /// <summary>
    /// The newest code for the number sent at or after <paramref name="notBefore"/> on a line after
    /// <paramref name="afterLine"/>, with its line; none yet. A last line without its line feed is still being written.
    /// </summary>
    internal static (string Code, int Line)? NewCode(string outbox, string tel, DateTime notBefore, int afterLine)
    {
        string text;
        try
        {
            if (!File.Exists(outbox)) return null;
            using var stream = new FileStream(outbox, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            text = new StreamReader(stream).ReadToEnd();
        }
        catch (IOException)
        {
            // The server may be appending right now; the next frame reads it again.
            return null;
        }
        var lines = text.Split('\n');
        (string, int)? found = null;
        // The last piece follows the last line feed: empty, or a line not finished yet.
        for (var i = afterLine + 1; i < lines.Length - 1; i++)
        {
            var f = lines[i].Split('\t');
            if (f.Length < 4 || f[1] != tel || f[3].Length == 0) continue;
            if (!DateTime.TryParse(f[0], System.Globalization.CultureInfo.InvariantCulture,
                    System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal, out var sent)
                || sent < notBefore) continue;
            found = (f[3], i);
        }
        return found;
    }
}
