using System.Collections;
using System.Numerics;
using Fabrilo.Engine.UI;

namespace Fabrilo.Engine.Automation;

public enum StepStatus { Pending, Done, Failed }

/// <summary>A command as a step function: called once a frame until it returns Done or Failed.</summary>
public delegate StepStatus ScriptStepHandler(ScriptContext context);

/// <summary>A command as a frame-task-style iterator (yields null, WaitForSeconds, WaitUntil, nested iterators, operations).</summary>
public delegate IEnumerator ScriptTaskHandler(ScriptContext context);

/// <summary>
/// Runs a script in the frame loop through the real input path: clicks, keys and typing are queued as synthetic
/// device events (the window's own input is ignored meanwhile), so they are routed exactly as a user's. A step
/// that does not come true within its timeout fails with its line; the program then quits with code 3. The end
/// of the script quits with 0. Commands beyond the built-in ones are registered with <see cref="RegisterCommand(string, ScriptStepHandler, ScriptSyntax?)"/>.
/// </summary>
public sealed class ScriptDriver : EngineSystem
{
    public const int FailureExitCode = 3;

    static readonly Dictionary<string, ScriptSyntax> Syntaxes = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Delegate> Handlers = new(StringComparer.Ordinal);
    static readonly HashSet<string> Untimed = new(StringComparer.Ordinal) { "frames", "sleep", "quit", "screenshot" };

    readonly Stack<IEnumerator> _task = new();
    object? _waiting;
    float _waitUntilTime;
    ScriptContext? _context;
    int _index = -1;
    int _previousStepEnd;

    static ScriptDriver()
    {
        BuiltinCommands.Register();
    }

    ScriptDriver(ScriptProgram program) => Program = program;

    public override int Order => 2000;

    public ScriptProgram Program { get; }
    /// <summary>The running driver, or null when no script runs.</summary>
    public static ScriptDriver? Current => Engine.GetSystem<ScriptDriver>();

    public bool Finished { get; private set; }
    /// <summary>The failure text ("file:line: step 'x' failed: why"), or null.</summary>
    public string? FailureMessage { get; private set; }
    public ScriptStep? CurrentStep => _index >= 0 && _index < Program.Steps.Count ? Program.Steps[_index] : null;

    /// <summary>Raised after each step that succeeded (products use it to mark "since the previous step").</summary>
    public event Action<ScriptStep>? StepFinished;

    /// <summary>Runs a parsed script from the next frame on.</summary>
    public static ScriptDriver Start(ScriptProgram program)
    {
        if (Current is { } old) Engine.RemoveSystem(old);
        var d = new ScriptDriver(program);
        Input.SyntheticOnly = true;
        Engine.AddSystem(d);
        Log.Info($"script {program.Name}: {program.Steps.Count} steps");
        return d;
    }

    // ---- registration ----

    /// <summary>Adds (or replaces) a command given as a step function. Without a syntax the command's existing one is kept.</summary>
    public static void RegisterCommand(string name, ScriptStepHandler handler, ScriptSyntax? syntax = null) => Add(name, handler, syntax);

    /// <summary>Adds (or replaces) a command given as an iterator.</summary>
    public static void RegisterCommand(string name, ScriptTaskHandler handler, ScriptSyntax? syntax = null) => Add(name, handler, syntax);

    /// <summary>Declares how a command is written without giving it a handler yet (the parser then accepts it).</summary>
    public static void DeclareCommand(string name, ScriptSyntax syntax)
    {
        lock (Syntaxes) Syntaxes[name] = syntax;
    }

    public static void UnregisterCommand(string name)
    {
        lock (Syntaxes) Handlers.Remove(name);
    }

    public static bool HasHandler(string name)
    {
        lock (Syntaxes) return Handlers.ContainsKey(name);
    }

    static void Add(string name, Delegate handler, ScriptSyntax? syntax)
    {
        lock (Syntaxes)
        {
            if (syntax != null) Syntaxes[name] = syntax;
            else if (!Syntaxes.ContainsKey(name)) Syntaxes[name] = new ScriptSyntax(0, 8);
            Handlers[name] = handler;
        }
    }

    internal static ScriptSyntax? SyntaxOf(string name)
    {
        lock (Syntaxes) return Syntaxes.TryGetValue(name, out var s) ? s : null;
    }

    // ---- running ----

    public override void AfterLateUpdate()
    {
        if (Finished) return;
        // A step may finish and the next start in the same frame, but never more than a few: each frame shows.
        for (var guard = 0; guard < 8 && !Finished; guard++)
        {
            if (_context == null && !BeginNext()) return;
            var status = RunCurrent(endOfFrame: false);
            if (status == StepStatus.Pending)
            {
                CheckTimeout();
                return;
            }
            EndStep(status);
        }
    }

    public override void EndOfFrame()
    {
        if (Finished || _context == null || _waiting is not WaitForEndOfFrame) return;
        var status = RunCurrent(endOfFrame: true);
        if (status != StepStatus.Pending) EndStep(status);
    }

    bool BeginNext()
    {
        _index++;
        if (_index >= Program.Steps.Count)
        {
            Finish(0, null);
            return false;
        }
        var step = Program.Steps[_index];
        _context = new ScriptContext(this, step, _previousStepEnd);
        _task.Clear();
        _waiting = null;
        Delegate? handler;
        lock (Syntaxes) Handlers.TryGetValue(step.Command, out handler);
        switch (handler)
        {
            case ScriptTaskHandler t:
                _task.Push(t(_context));
                break;
            case ScriptStepHandler s:
                _task.Push(StepLoop(s, _context));
                break;
            default:
                _task.Push(Missing(step.Command, _context));
                break;
        }
        return true;
    }

    static IEnumerator Missing(string command, ScriptContext c)
    {
        c.Fail($"no handler is registered for '{command}'");
        yield break;
    }

    static IEnumerator StepLoop(ScriptStepHandler s, ScriptContext c)
    {
        while (true)
        {
            var r = s(c);
            if (r == StepStatus.Done) yield break;
            if (r == StepStatus.Failed)
            {
                if (c.FailureReason == null) c.Fail(c.WaitingFor ?? "failed");
                yield break;
            }
            yield return null;
        }
    }

    StepStatus RunCurrent(bool endOfFrame)
    {
        var c = _context!;
        if (!endOfFrame && !WaitOver()) return StepStatus.Pending;
        _waiting = null;
        while (_task.Count > 0)
        {
            var top = _task.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                c.Fail($"{e.GetType().Name}: {e.Message}");
                return StepStatus.Failed;
            }
            if (c.FailureReason != null) return StepStatus.Failed;
            if (!moved)
            {
                _task.Pop();
                continue;
            }
            var y = top.Current;
            switch (y)
            {
                case IEnumerator nested:
                    _task.Push(nested);
                    continue;
                case WaitUntil w when w.Condition():
                    continue;
                case WaitForSeconds s:
                    _waitUntilTime = Time.UnscaledTime + s.Seconds;
                    _waiting = s;
                    return StepStatus.Pending;
                default:
                    _waiting = y;
                    _waitFrame = Time.FrameCount;
                    return StepStatus.Pending;
            }
        }
        return c.FailureReason != null ? StepStatus.Failed : StepStatus.Done;
    }

    int _waitFrame;

    bool WaitOver() => _waiting switch
    {
        null => true,
        WaitForSeconds => Time.UnscaledTime >= _waitUntilTime,
        WaitUntil w => w.Condition(),
        WaitForEndOfFrame => false,
        IAsyncOperation op => op.IsDone,
        _ => Time.FrameCount > _waitFrame,
    };

    void CheckTimeout()
    {
        var c = _context!;
        if (Untimed.Contains(c.Step.Command) || c.Elapsed <= c.Step.Timeout) return;
        c.Fail($"not done within {c.Step.Timeout:0.###} s" + (c.WaitingFor != null ? $" ({c.WaitingFor})" : ""));
        EndStep(StepStatus.Failed);
    }

    void EndStep(StepStatus status)
    {
        var c = _context!;
        _context = null;
        _task.Clear();
        _waiting = null;
        if (status == StepStatus.Failed)
        {
            var msg = $"{Program.Name}:{c.Step.Line}: step '{c.Step.Source}' failed: {c.FailureReason}";
            Finish(FailureExitCode, msg);
            return;
        }
        _previousStepEnd = Time.FrameCount;
        StepFinished?.Invoke(c.Step);
        if (c.QuitCode is { } code) Finish(code, null);
    }

    void Finish(int code, string? failure)
    {
        Finished = true;
        FailureMessage = failure;
        if (failure != null)
        {
            Log.Error(failure);
            Console.Error.WriteLine(failure);
        }
        else Log.Info($"script {Program.Name} finished (exit code {code})");
        Engine.Quit(code);
    }

    public override void Shutdown() => Input.SyntheticOnly = false;

    /// <summary>
    /// Saves what the window shows as a PNG. Replaceable, so that the renderer's screen capture can take over;
    /// returns false when it could not be done.
    /// </summary>
    public static Func<string, bool> CaptureScreen { get; set; } = DefaultCapture;

    static bool DefaultCapture(string path)
    {
        if (Engine.Platform is not WindowPlatform w) return false;
        w.SaveScreenshot(path);
        return true;
    }
}

/// <summary>The running step as a handler sees it, with helpers that act through synthetic input.</summary>
public sealed class ScriptContext
{
    readonly float _started;

    internal ScriptContext(ScriptDriver driver, ScriptStep step, int previousStepEndFrame)
    {
        Driver = driver;
        Step = step;
        PreviousStepEndFrame = previousStepEndFrame;
        StartFrame = Time.FrameCount;
        _started = Time.UnscaledTime;
    }

    public ScriptDriver Driver { get; }
    public ScriptStep Step { get; }
    public IReadOnlyList<string> Args => Step.Args;
    public string Arg(int i) => i < Step.Args.Count ? Step.Args[i] : "";
    public bool HasArg(int i) => i < Step.Args.Count;
    public int ArgInt(int i) => ScriptSyntax.Int(Arg(i));
    public float ArgNumber(int i) => ScriptSyntax.Number(Arg(i));

    /// <summary>Frame at which the previous step finished (events pushed from then on are "since the previous step").</summary>
    public int PreviousStepEndFrame { get; }
    public int StartFrame { get; }
    /// <summary>Unscaled seconds since this step began.</summary>
    public float Elapsed => Time.UnscaledTime - _started;
    public float Timeout => Step.Timeout;
    public bool Headless => !Engine.HasGpu;

    /// <summary>What the step still waits for; shown when it times out.</summary>
    public string? WaitingFor { get; set; }
    public string? FailureReason { get; private set; }
    internal int? QuitCode { get; set; }

    /// <summary>Marks the step failed (a step function then returns <see cref="StepStatus.Failed"/>, an iterator ends).</summary>
    public StepStatus Fail(string reason)
    {
        FailureReason ??= reason;
        return StepStatus.Failed;
    }

    /// <summary>Waits until the queued synthetic events have all been applied and routed.</summary>
    public static IEnumerator Flush()
    {
        yield return new WaitUntil(() => Input.QueuedEvents == 0);
    }

    /// <summary>Moves the mouse to a window pixel, presses and releases the left button (three frames).</summary>
    public static IEnumerator Click(Vector2 screenPoint)
    {
        Input.MoveMouse(screenPoint);
        Input.PressMouse();
        Input.ReleaseMouse();
        yield return Flush();
    }

    /// <summary>A press held for some seconds, then released, at one point.</summary>
    public static IEnumerator LongPress(Vector2 screenPoint, float seconds)
    {
        Input.MoveMouse(screenPoint);
        Input.PressMouse();
        yield return Flush();
        yield return new WaitForSeconds(seconds);
        Input.ReleaseMouse();
        yield return Flush();
    }

    /// <summary>A left-button drag in window pixels over a number of frames.</summary>
    public static IEnumerator Drag(Vector2 from, Vector2 delta, int frames = 12)
    {
        Input.MoveMouse(from);
        Input.PressMouse();
        frames = Math.Max(1, frames);
        for (var i = 1; i <= frames; i++) Input.MoveMouse(from + delta * i / frames);
        Input.ReleaseMouse();
        yield return Flush();
    }

    /// <summary>Presses and releases a key, holding the modifiers around it.</summary>
    public static IEnumerator PressKey(Key key, params Key[] modifiers)
    {
        foreach (var m in modifiers) Input.PressKey(m);
        Input.PressKey(key);
        Input.ReleaseKey(key);
        foreach (var m in modifiers.Reverse()) Input.ReleaseKey(m);
        yield return Flush();
    }

    /// <summary>The centre of an element in window pixels, kept inside the clipping of the scroll views it is in.</summary>
    public static Vector2 ScreenCenter(RectTransform rt)
    {
        var r = rt.ScreenRect;
        var scale = rt.Canvas?.ScaleFactor ?? 1f;
        for (var n = rt.Node.Parent; n != null; n = n.Parent)
            if (n.GetComponent<RectMask>() is { Enabled: true } m)
                r = r.Intersect(m.RectTransform.CanvasRect.Scale(scale));
        return r.Center;
    }
}
