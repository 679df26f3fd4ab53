using System.Collections;

namespace Fabrilo.Engine;

/// <summary>
/// Behaviour attached to a node. Life: Awake → OnEnable → Start (before its first Update) → Update/LateUpdate each
/// frame while active and enabled → OnDisable → OnDestroy.
/// </summary>
public abstract class Component : EngineObject
{
    bool _enabled = true;
    internal bool Awoken, Started, IsOnEnabled;
    internal readonly bool HasUpdate, HasLateUpdate;
    internal readonly List<FrameTask> Tasks = new();
    // Where this component sits in the frame's updater lists (-1: not there), and its age, which orders them.
    internal int UpdateSlot = -1, LateSlot = -1;
    internal readonly long Serial = Interlocked.Increment(ref _made);
    internal bool QueuedForStart;
    bool _waitUpdate, _waitLate;
    static long _made;

    protected Component()
    {
        (HasUpdate, HasLateUpdate) = Updates.GetOrAdd(GetType(), static t => (Overrides(t, nameof(Update)), Overrides(t, nameof(LateUpdate))));
    }

    // Which component types update, looked up once per type rather than twice per component made.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool update, bool late)> Updates = new();

    static bool Overrides(Type t, string method) =>
        t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component);

    public Node Node { get; internal set; } = null!;
    public Transform Transform => Node.Transform;
    public string Name => Node.Name;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || Node == null || !Node.ActiveInHierarchy) return;
            if (value) Activate();
            else if (IsOnEnabled)
            {
                IsOnEnabled = false;
                LeaveUpdaters();
                Safe(OnDisable, nameof(OnDisable));
            }
        }
    }

    /// <summary>Enabled, on an active node, and not destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Node.ActiveInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Node.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Node.GetComponentsInChildren<T>(includeInactive);

    // ---- frame tasks ----

    /// <summary>Starts a frame task; it runs at once up to its first yield.</summary>
    public FrameTask StartTask(IEnumerator routine)
    {
        var task = new FrameTask(this, routine);
        if (IsDestroyed || !Node.ActiveInHierarchy)
        {
            Log.Warning($"frame task not started: '{Node?.Name}' is inactive or destroyed");
            // The caller gets a finished task, not null, so code waiting on IsDone goes on.
            task.Stop();
            return task;
        }
        // Must precede the scheduler's Start, which steps the task at once: a task that ends in
        // that step removes itself from Tasks, and adding it afterwards would leave a dead entry.
        Tasks.Add(task);
        World.Current.Scheduler.Start(task);
        return task;
    }

    public void StopTask(FrameTask? task)
    {
        if (task == null) return;
        task.Stop();
    }

    public void StopAllTasks()
    {
        // Iterates over a copy because Stop removes the task from Tasks.
        foreach (var t in Tasks.ToArray()) t.Stop();
        Tasks.Clear();
    }

    /// <summary>Calls <paramref name="action"/> after a delay in scaled seconds, unless cancelled first.</summary>
    public InvokeHandle Invoke(Action action, float seconds)
    {
        // Negative delays count as zero, and even zero waits for a scheduler pass. At time 2, a
        // delay of 0.5 is due at 2.5.
        var h = new InvokeHandle(this, action, Time.TimeSinceStart + Math.Max(0, seconds));
        World.Current.Scheduler.AddInvoke(h);
        return h;
    }

    /// <summary>Cancels every pending invoke of this component.</summary>
    public void CancelInvoke() => World.Current.Scheduler.CancelInvokes(this);

    // ---- life-cycle plumbing ----

    internal void Activate()
    {
        if (!Awoken)
        {
            Awoken = true;
            Safe(Awake, nameof(Awake));
            if (IsDestroyed || !Node.ActiveInHierarchy) return;
        }
        if (_enabled && !IsOnEnabled)
        {
            IsOnEnabled = true;
            Safe(OnEnable, nameof(OnEnable));
            // OnEnable may have disabled or destroyed it again.
            if (!IsOnEnabled || IsDestroyed) return;
            if (Started) JoinUpdaters();
            else World.Current.QueueStart(this);
        }
    }

    internal void Deactivate()
    {
        StopAllTasks();
        if (IsOnEnabled)
        {
            IsOnEnabled = false;
            LeaveUpdaters();
            Safe(OnDisable, nameof(OnDisable));
        }
    }

    internal void RunStart()
    {
        Started = true;
        Safe(Start, nameof(Start));
        if (IsOnEnabled && !IsDestroyed) JoinUpdaters();
    }

    void JoinUpdaters()
    {
        if (HasUpdate) World.Current.Updaters.Add(this);
        if (HasLateUpdate) World.Current.LateUpdaters.Add(this);
    }

    void LeaveUpdaters()
    {
        if (HasUpdate) World.Current.Updaters.Remove(this);
        if (HasLateUpdate) World.Current.LateUpdaters.Remove(this);
    }

    internal bool WaitingForList(bool late) => late ? _waitLate : _waitUpdate;

    internal void SetWaitingForList(bool late, bool waiting)
    {
        if (late) _waitLate = waiting;
        else _waitUpdate = waiting;
    }

    // The frame's updater lists call these with one guard around the whole pass: they are the loop's hot path.
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        // OnDisable comes before OnDestroy, and both still see IsDestroyed as false and the node
        // attached.
        Deactivate();
        CancelInvoke();
        // A component that never awoke gets no OnDestroy.
        if (Awoken) Safe(OnDestroy, nameof(OnDestroy));
        IsDestroyed = true;
        Node.RemoveComponent(this);
    }

    void Safe(Action a, string what)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e, $"{GetType().Name}.{what} on '{Node?.Name}'"); }
    }
}

/// <summary>A pending delayed call; cancel it to drop the call.</summary>
public sealed class InvokeHandle
{
    internal InvokeHandle(Component owner, Action action, float dueTime)
    {
        Owner = owner;
        Action = action;
        DueTime = dueTime;
    }

    internal Component Owner { get; }
    internal Action Action { get; }
    internal float DueTime { get; }
    public bool IsCancelled { get; private set; }
    /// <summary>
    /// The scheduler sets this before calling the action, so inside the action IsPending is already
    /// false.
    /// </summary>
    public bool HasRun { get; internal set; }
    public bool IsPending => !IsCancelled && !HasRun;
    /// <summary>
    /// Only marks the handle; the scheduler skips it and drops it from its list on its next pass.
    /// </summary>
    public void Cancel() => IsCancelled = true;
}
