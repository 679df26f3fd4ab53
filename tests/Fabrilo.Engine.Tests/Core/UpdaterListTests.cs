/*
 * Compares the exact sequence of lifecycle calls that each frame makes. `Make` creates `Step`
 * components, which write their id and callback name into the static `Calls` list; `Frame` empties
 * that list, runs one host step and returns what was written. The hooks on `Step` let a test
 * enable, add, destroy or throw in the middle of a pass. Since `Calls` is shared by all tests
 * here, the constructor clears it before each one.
 */
namespace Fabrilo.Engine.Tests;

/// <summary>The frame loop's updater lists: who updates, when, and in which order, as components come and go.</summary>
[Collection("Engine")]
public sealed class UpdaterListTests : IDisposable
{
    readonly TestHost _host = new();
    static readonly List<string> Calls = new();

    public UpdaterListTests()
    {
        Calls.Clear();
        Log.ToStderr = false;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each callback records itself before it invokes its hook, so a call still shows in the list
    /// when the hook throws or disables the component.
    /// </summary>
    sealed class Step : Component
    {
        public string Id = "";
        public Action? OnStart, OnUpdate, OnLate;
        protected override void Start()
        {
            Calls.Add(Id + ".Start");
            OnStart?.Invoke();
        }
        protected override void Update()
        {
            Calls.Add(Id + ".Update");
            OnUpdate?.Invoke();
        }
        protected override void LateUpdate()
        {
            Calls.Add(Id + ".Late");
            OnLate?.Invoke();
        }
    }

    /// <summary>
    /// The id is set after `AddComponent`, which is early enough because `Start` is not called
    /// until the next frame.
    /// </summary>
    static Step Make(string id)
    {
        var s = new Node(id).AddComponent<Step>();
        s.Id = id;
        return s;
    }

    /// <summary>
    /// Returns a copy, because the next call clears the shared list and would empty a result the
    /// test still holds.
    /// </summary>
    List<string> Frame()
    {
        Calls.Clear();
        _host.Step();
        return Calls.ToList();
    }

    [Fact]
    public void Components_update_in_creation_order_and_keep_it_when_enabled_again()
    {
        var a = Make("a");
        var b = Make("b");
        var c = Make("c");
        // The passes are separate: every `Start` comes before the first `Update`, and every
        // `Update` before the first `LateUpdate`.
        Assert.Equal(["a.Start", "b.Start", "c.Start", "a.Update", "b.Update", "c.Update", "a.Late", "b.Late", "c.Late"], Frame());
        b.Enabled = false;
        Assert.Equal(["a.Update", "c.Update", "a.Late", "c.Late"], Frame());
        b.Enabled = true;
        // Enabled again: no second Start, and back in its place.
        Assert.Equal(["a.Update", "b.Update", "c.Update", "a.Late", "b.Late", "c.Late"], Frame());
        // Deactivating the node must behave like clearing `Enabled`: on return there is no second
        // `Start` and the old place is kept.
        b.Node.SetActive(false);
        Frame();
        b.Node.SetActive(true);
        Assert.Equal(["a.Update", "b.Update", "c.Update", "a.Late", "b.Late", "c.Late"], Frame());
    }

    [Fact]
    public void One_added_during_Update_starts_before_its_first_Update_in_the_next_frame()
    {
        Step? added = null;
        var a = Make("a");
        // The hook runs in each frame, and `??=` keeps it from making more than one component. In
        // the frame of its creation the new one gets no call at all, not even `LateUpdate`.
        a.OnUpdate = () => added ??= Make("new");
        Assert.Equal(["a.Start", "a.Update", "a.Late"], Frame());
        Assert.Equal(["new.Start", "a.Update", "new.Update", "a.Late", "new.Late"], Frame());
    }

    [Fact]
    public void One_disabled_mid_pass_is_skipped_at_once_and_one_enabled_mid_pass_waits_for_the_next()
    {
        var a = Make("a");
        var b = Make("b");
        var c = Make("c");
        Frame();
        // `a` was created first and so runs first: `b` and `c` are switched off before their turn
        // in the same pass comes.
        a.OnUpdate = () => { b.Enabled = false; c.Enabled = false; };
        Assert.Equal(["a.Update", "a.Late"], Frame());
        a.OnUpdate = () => c.Enabled = true;
        // c comes back after the update pass: its LateUpdate in this frame, its Update in the next.
        Assert.Equal(["a.Update", "a.Late", "c.Late"], Frame());
        // `b` was never enabled again, so only `c` returns.
        a.OnUpdate = null;
        Assert.Equal(["a.Update", "c.Update", "a.Late", "c.Late"], Frame());
    }

    [Fact]
    public void One_disabled_in_Start_never_updates_until_enabled()
    {
        var a = Make("a");
        // The component drops out between the start and update passes, so this frame holds its
        // `Start` alone. Enabling it later brings updates but no second `Start`.
        a.OnStart = () => a.Enabled = false;
        Assert.Equal(["a.Start"], Frame());
        Assert.Empty(Frame());
        a.Enabled = true;
        Assert.Equal(["a.Update", "a.Late"], Frame());
    }

    [Fact]
    public void One_disabled_before_it_started_starts_when_enabled()
    {
        var a = Make("a");
        // The pending `Start` is held back, not lost: after two empty frames it comes in the first
        // enabled frame, ahead of `Update`.
        a.Enabled = false;
        Assert.Empty(Frame());
        Assert.Empty(Frame());
        a.Enabled = true;
        Assert.Equal(["a.Start", "a.Update", "a.Late"], Frame());
    }

    [Fact]
    public void A_throwing_component_is_logged_and_the_pass_goes_on()
    {
        var logged = new List<string>();
        // A named local function, so that the same handler can be removed from the static event in
        // `finally`.
        void Listen(LogLevel l, string m) { if (l == LogLevel.Error) logged.Add(m); }
        Log.Written += Listen;
        try
        {
            Make("a");
            var b = Make("b");
            Make("c");
            b.OnUpdate = () => throw new InvalidOperationException("boom");
            b.OnLate = () => throw new InvalidOperationException("late boom");
            // The fault ends only that one call: `c` still updates after `b` threw, and `b` still
            // gets its own `LateUpdate`.
            Assert.Equal(["a.Start", "b.Start", "c.Start", "a.Update", "b.Update", "c.Update", "a.Late", "b.Late", "c.Late"], Frame());
            // It stays in the loop: a fault in one frame is not a reason to drop it.
            Assert.Equal(["a.Update", "b.Update", "c.Update", "a.Late", "b.Late", "c.Late"], Frame());
            // Two faults per frame, in `Update` and `LateUpdate`, over two frames make four
            // errors.
            Assert.Equal(4, logged.Count);
            Assert.Contains(logged, m => m.Contains("Step.Update on 'b'") && m.Contains("boom"));
            Assert.Contains(logged, m => m.Contains("Step.LateUpdate on 'b'"));
        }
        finally { Log.Written -= Listen; }
    }

    [Fact]
    public void Destroyed_components_leave_the_loop_and_the_rest_keep_their_order()
    {
        var all = Enumerable.Range(0, 200).Select(i => Make("n" + i)).ToList();
        Frame();
        // Destroys the even indices, 100 of 200, leaving n1, n3 and so on up to n199 in their old
        // order.
        for (var i = 0; i < all.Count; i += 2) EngineObject.Destroy(all[i]);
        // A deferred destroy still updates in the frame it was asked in.
        Assert.Equal(200, Frame().Count(x => x.EndsWith(".Update")));
        var updates = Frame().Where(x => x.EndsWith(".Update")).ToList();
        Assert.Equal(Enumerable.Range(0, 100).Select(i => $"n{2 * i + 1}.Update"), updates);
        // n1 updates before n3, so the immediate destroy takes n3 out before its turn in the same
        // pass: 100 - 1 = 99 updates.
        all[1].OnUpdate = () => EngineObject.DestroyImmediate(all[3]);
        updates = Frame().Where(x => x.EndsWith(".Update")).ToList();
        Assert.Equal(99, updates.Count);
        Assert.DoesNotContain("n3.Update", updates);
    }
}
