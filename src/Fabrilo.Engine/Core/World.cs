namespace Fabrilo.Engine;

/// <summary>
/// Per-frame work a subsystem (UI, renderer, tweens) hooks into the frame loop. Hooks run in the order of
/// <see cref="Order"/>, lower first.
/// </summary>
public abstract class EngineSystem
{
    public virtual int Order => 0;
    /// <summary>After Start and before Update: route pointer and keyboard input (the UI).</summary>
    public virtual void DispatchInput() { }
    /// <summary>After LateUpdate: tweens and other animation.</summary>
    public virtual void AfterLateUpdate() { }
    /// <summary>Cameras by depth; only called when the host has a GPU.</summary>
    public virtual void Render() { }
    /// <summary>After the cameras: the UI canvas.</summary>
    public virtual void RenderOverlay() { }
    /// <summary>After end-of-frame tasks and deferred destroys, before presenting.</summary>
    public virtual void EndOfFrame() { }
    /// <summary>The engine is shutting down (or a test host is disposed).</summary>
    public virtual void Shutdown() { }
}

/// <summary>The state of the running engine: components, tasks, scenes and systems. One per process (tests reset it).</summary>
internal sealed class World
{
    static World? _current;
    public static World Current => _current ??= new World();

    public readonly SceneManager SceneManager = new();
    public readonly Scheduler Scheduler = new();
    public readonly UpdaterList Updaters = new(late: false);
    public readonly UpdaterList LateUpdaters = new(late: true);
    readonly List<Component> _toStart = new();
    readonly List<EngineObject> _toDestroy = new();
    readonly List<EngineSystem> _systems = new();

    public bool HasGpu;
    public bool QuitRequested;
    public int ExitCode;

    public IReadOnlyList<EngineSystem> Systems => _systems;

    /// <summary>An enabled component that has not started yet: it starts before the next updates.</summary>
    public void QueueStart(Component c)
    {
        if (c.QueuedForStart) return;
        c.QueuedForStart = true;
        _toStart.Add(c);
    }

    public void QueueDestroy(EngineObject o) => _toDestroy.Add(o);

    public void AddSystem(EngineSystem s)
    {
        if (_systems.Contains(s)) return;
        _systems.Add(s);
        _systems.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    public void RemoveSystem(EngineSystem s) => _systems.Remove(s);

    public T? GetSystem<T>() where T : EngineSystem => _systems.OfType<T>().FirstOrDefault();

    /// <summary>One frame after input was polled and time advanced. Rendering is bracketed by the platform.</summary>
    public void RunFrame(IPlatform platform)
    {
        MainThread.RunQueued();
        SceneManager.RunPendingLoads();
        RunStarts();
        foreach (var s in _systems.ToArray()) Guard(s.DispatchInput, s, "input");
        Updaters.Run();
        Scheduler.RunFrame();
        LateUpdaters.Run();
        foreach (var s in _systems.ToArray()) Guard(s.AfterLateUpdate, s, "late update");
        platform.BeginDraw();
        if (HasGpu)
            foreach (var s in _systems.ToArray()) Guard(s.Render, s, "render");
        if (HasGpu)
            foreach (var s in _systems.ToArray()) Guard(s.RenderOverlay, s, "overlay");
        Scheduler.RunEndOfFrame();
        ApplyDestroys();
        foreach (var s in _systems.ToArray()) Guard(s.EndOfFrame, s, "end of frame");
        platform.EndDraw();
    }

    void RunStarts()
    {
        // Components enabled during a Start get theirs in the same pass, before any of them updates.
        for (var i = 0; i < _toStart.Count; i++)
        {
            var c = _toStart[i];
            c.QueuedForStart = false;
            // One disabled since it was queued is queued again when it is enabled again.
            if (c.IsDestroyed || c.Started || !c.IsOnEnabled) continue;
            c.RunStart();
        }
        _toStart.Clear();
    }

    void ApplyDestroys()
    {
        // Destroys queued by OnDestroy handlers run in the same pass.
        for (var i = 0; i < _toDestroy.Count; i++)
        {
            var o = _toDestroy[i];
            o.DestroyPending = false;
            o.DestroyNow();
        }
        _toDestroy.Clear();
    }

    static void Guard(Action a, EngineSystem s, string what)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e, $"{s.GetType().Name} {what} failed"); }
    }

    /// <summary>Drops every node, task and system: a fresh engine for the next test host.</summary>
    public static void Reset()
    {
        var w = _current;
        if (w != null)
        {
            foreach (var s in w._systems.ToArray())
            {
                try { s.Shutdown(); } catch (Exception e) { Log.Exception(e, "system shutdown failed"); }
            }
            w.Scheduler.Clear();
            w.SceneManager.Clear();
        }
        _current = new World();
        Time.Reset();
        Input.Reset();
    }
}
