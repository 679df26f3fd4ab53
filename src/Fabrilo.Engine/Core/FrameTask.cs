using System.Collections;

namespace Fabrilo.Engine;

/// <summary>Yield this to resume after the frame has rendered.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Yield this to resume once that many scaled seconds have passed.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this to resume on the first frame the condition holds (checked once a frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// A running iterator started on a component. Yields: null (next frame), <see cref="WaitForEndOfFrame"/>,
/// <see cref="WaitForSeconds"/>, <see cref="WaitUntil"/>, an <see cref="IAsyncOperation"/>, a nested iterator
/// (runs inside this task) or another <see cref="FrameTask"/> (waits for it to finish).
/// </summary>
public sealed class FrameTask : IAsyncOperation
{
    readonly Stack<IEnumerator> _stack = new();
    internal object? Waiting;
    internal float ResumeAt;
    internal int YieldFrame;
    internal bool AtEndOfFrame;

    internal FrameTask(Component owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;
    public bool IsDone => !IsRunning;
    public float Progress => IsRunning ? 0 : 1;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        _stack.Clear();
        Waiting = null;
        Owner.Tasks.Remove(this);
    }

    /// <summary>True when the current wait is over and the task can run on.</summary>
    internal bool Ready(bool endOfFramePhase)
    {
        if (!IsRunning) return false;
        if (AtEndOfFrame) return endOfFramePhase;
        if (endOfFramePhase) return false;
        switch (Waiting)
        {
            case null: return Time.FrameCount > YieldFrame;
            case WaitForSeconds: return Time.TimeSinceStart >= ResumeAt;
            case WaitUntil w: return w.Condition();
            case IAsyncOperation op: return op.IsDone && Time.FrameCount > YieldFrame;
            default: return true;
        }
    }

    /// <summary>Runs the task until it yields something that must be waited for, or ends.</summary>
    internal void Step()
    {
        AtEndOfFrame = false;
        Waiting = null;
        while (IsRunning)
        {
            if (Owner.IsDestroyed || !Owner.Node.ActiveInHierarchy) { Stop(); return; }
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, $"frame task of {Owner.GetType().Name} on '{Owner.Node.Name}' failed");
                Stop();
                return;
            }
            if (!IsRunning) return;
            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0) { Stop(); return; }
                continue;
            }
            var y = top.Current;
            YieldFrame = Time.FrameCount;
            switch (y)
            {
                case null:
                    return;
                case WaitForEndOfFrame:
                    AtEndOfFrame = true;
                    return;
                case WaitForSeconds s:
                    ResumeAt = Time.TimeSinceStart + s.Seconds;
                    Waiting = s;
                    return;
                case WaitUntil w:
                    if (SafeCondition(w)) continue;
                    Waiting = w;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case IAsyncOperation op:
                    Waiting = op;
                    return;
                default:
                    // Unknown yields behave like null: resume next frame.
                    return;
            }
        }
    }

    bool SafeCondition(WaitUntil w)
    {
        try { return w.Condition(); }
        catch (Exception e)
        {
            Log.Exception(e, "frame task condition failed");
            Stop();
            return false;
        }
    }
}

/// <summary>Keeps running frame tasks and delayed invokes; driven by the frame loop.</summary>
internal sealed class Scheduler
{
    readonly List<FrameTask> _tasks = new();
    readonly List<InvokeHandle> _invokes = new();

    public int TaskCount => _tasks.Count(t => t.IsRunning);

    public void Start(FrameTask task)
    {
        task.Step();
        if (task.IsRunning) _tasks.Add(task);
    }

    public void AddInvoke(InvokeHandle h) => _invokes.Add(h);

    public void CancelInvokes(Component owner)
    {
        foreach (var h in _invokes)
            if (h.Owner == owner) h.Cancel();
    }

    /// <summary>Resumes tasks whose wait is over, and due timers.</summary>
    public void RunFrame()
    {
        // Timers first, in due order.
        if (_invokes.Count > 0)
        {
            var due = _invokes.Where(h => h.IsPending && h.DueTime <= Time.TimeSinceStart).OrderBy(h => h.DueTime).ToList();
            foreach (var h in due)
            {
                if (!h.IsPending) continue;
                h.HasRun = true;
                if (h.Owner.IsDestroyed) continue;
                try { h.Action(); }
                catch (Exception e) { Log.Exception(e, $"invoke on '{h.Owner.Node.Name}' failed"); }
            }
            _invokes.RemoveAll(h => !h.IsPending);
        }
        Resume(endOfFrame: false);
    }

    public void RunEndOfFrame() => Resume(endOfFrame: true);

    void Resume(bool endOfFrame)
    {
        var n = _tasks.Count;
        for (var i = 0; i < n && i < _tasks.Count; i++)
        {
            var t = _tasks[i];
            if (t.Ready(endOfFrame)) t.Step();
        }
        _tasks.RemoveAll(t => !t.IsRunning);
    }

    public void Clear()
    {
        foreach (var t in _tasks.ToArray()) t.Stop();
        _tasks.Clear();
        _invokes.Clear();
    }
}
