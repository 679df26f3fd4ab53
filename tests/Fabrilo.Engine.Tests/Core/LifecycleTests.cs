/*
 * Checks the order and timing of component callbacks, node destruction, lookup, scene loading and
 * layer masks. Recorder components append each callback to a static list, which the tests compare
 * with an exact sequence after stepping the host. Some effects happen inside the call, such as
 * Awake or DestroyImmediate, while others wait for a frame, such as Start, Destroy and scene
 * activation; the steps between assertions separate the two. The list is static, so a test that
 * reads it first replaces it.
 */
using System.Collections;

namespace Fabrilo.Engine.Tests;

[Collection("Engine")]
public sealed class LifecycleTests : IDisposable
{
    readonly TestHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Id is fixed in Awake from NextId, so a recorder on an inactive node takes whatever NextId
    /// holds when the node is activated, not when it was added.
    /// </summary>
    sealed class Recorder : Component
    {
        public static List<string> Calls = new();
        public static string NextId = "";
        public string Id = "";
        protected override void Awake()
        {
            Id = NextId;
            Calls.Add($"{Id}.Awake");
        }
        protected override void OnEnable() => Calls.Add($"{Id}.OnEnable");
        protected override void Start() => Calls.Add($"{Id}.Start");
        protected override void Update() => Calls.Add($"{Id}.Update");
        protected override void LateUpdate() => Calls.Add($"{Id}.LateUpdate");
        protected override void OnDisable() => Calls.Add($"{Id}.OnDisable");
        protected override void OnDestroy() => Calls.Add($"{Id}.OnDestroy");
    }

    static Recorder Add(Node n, string id)
    {
        // Awake runs inside AddComponent, so the id travels through a static slot.
        Recorder.NextId = id;
        return n.AddComponent<Recorder>();
    }

    [Fact]
    public void Life_cycle_runs_in_order_across_frames_and_destroy()
    {
        Recorder.Calls = new();
        var n = new Node("n");
        Add(n, "r");
        // Awake and OnEnable run within AddComponent, while Start waits for the first frame and
        // comes just before the first Update.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, Recorder.Calls);
        Recorder.Calls.Clear();
        _host.Step();
        Assert.Equal(new[] { "r.Start", "r.Update", "r.LateUpdate" }, Recorder.Calls);
        Recorder.Calls.Clear();
        // Destroy only marks the node: it still gets Update and LateUpdate in the coming frame,
        // and OnDisable and OnDestroy follow at its end.
        EngineObject.Destroy(n);
        Assert.False(n.IsDestroyed);
        _host.Step();
        Assert.Equal(new[] { "r.Update", "r.LateUpdate", "r.OnDisable", "r.OnDestroy" }, Recorder.Calls);
        Assert.True(n.IsDestroyed);
    }

    [Fact]
    public void Inactive_node_defers_awake_until_activated_and_deactivation_disables_children_first()
    {
        Recorder.Calls = new();
        var parent = new Node("parent");
        parent.SetActive(false);
        var child = new Node("child", parent);
        Add(child, "c");
        Assert.Empty(Recorder.Calls);
        _host.Step();
        Assert.Empty(Recorder.Calls);
        // Activation runs the held-back Awake and OnEnable at once, without a frame.
        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, Recorder.Calls);
        Recorder.Calls.Clear();
        Add(parent, "p");
        // Drops the Awake and OnEnable that adding "p" to the active parent has just recorded, so
        // that only the disable order remains.
        Recorder.Calls.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "c.OnDisable", "p.OnDisable" }, Recorder.Calls);
    }

    [Fact]
    public void Deferred_destroy_is_readable_in_the_same_frame_and_gone_in_the_next()
    {
        var n = new Node("doomed") { Tag = "t" };
        var child = new Node("kid", n);
        _host.Step();
        // Until the next step has run, the node can still be found and read, and its child is
        // alive; the step then removes both.
        EngineObject.Destroy(n);
        Assert.Same(n, Node.Find("doomed"));
        Assert.Equal("t", n.Tag);
        Assert.False(child.IsDestroyed);
        _host.Step();
        Assert.Null(Node.Find("doomed"));
        Assert.True(child.IsDestroyed);
        Assert.Null(Node.Find("kid"));
    }

    [Fact]
    public void Destroy_immediate_removes_at_once()
    {
        // No frame is stepped in this test, so the removals can only have happened inside the
        // calls.
        var n = new Node("x");
        var r = n.AddComponent<Recorder>();
        EngineObject.DestroyImmediate(r);
        Assert.True(r.IsDestroyed);
        Assert.Null(n.GetComponent<Recorder>());
        EngineObject.DestroyImmediate(n);
        Assert.Null(Node.Find("x"));
    }

    [Fact]
    public void Find_sees_only_active_nodes_and_tags_and_children_are_searchable()
    {
        var root = new Node("root");
        var a = new Node("a", root) { Tag = "decoration" };
        var b = new Node("b", a);
        b.AddComponent<Recorder>();
        Assert.Same(b, Node.Find("b"));
        Assert.Same(b, Node.Find("root/a/b"));
        Assert.Same(a, Node.FindWithTag("decoration"));
        Assert.Single(root.GetComponentsInChildren<Recorder>());
        // Deactivating "a" also hides its child "b" from Find and from the default component
        // search, though b itself was not switched off. Only includeInactive still reaches the
        // recorder.
        a.SetActive(false);
        Assert.Null(Node.Find("b"));
        Assert.Null(Node.FindWithTag("decoration"));
        Assert.Empty(root.GetComponentsInChildren<Recorder>());
        Assert.Single(root.GetComponentsInChildren<Recorder>(includeInactive: true));
    }

    [Fact]
    public void Persistent_nodes_survive_a_single_mode_scene_load()
    {
        Engine.Scenes.Register("one", s => _ = new Node("in-one"));
        Engine.Scenes.Register("two", s => _ = new Node("in-two"));
        var keeper = new Node("keeper");
        var keeperChild = new Node("keeper-child", keeper);
        // Marking the root is enough: its child survives the load of "two" with it, while "in-one"
        // is removed.
        Node.DontDestroyOnLoad(keeper);
        var op = Engine.Scenes.LoadScene("one");
        _host.Step();
        Assert.True(op!.IsDone);
        Assert.NotNull(Node.Find("in-one"));
        Engine.Scenes.LoadScene("two");
        _host.Step();
        Assert.Null(Node.Find("in-one"));
        Assert.NotNull(Node.Find("in-two"));
        Assert.Same(keeper, Node.Find("keeper"));
        Assert.False(keeperChild.IsDestroyed);
        Assert.True(keeper.IsPersistent);
        Assert.Equal("two", Engine.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// Prepare blocks until the gate opens, so the test controls when loading can go on; the 10 s
    /// limit keeps a forgotten gate from blocking forever. Its return value is handed to Build,
    /// which uses it as the node's name, so finding "payload" proves that Build ran.
    /// </summary>
    sealed class SlowSource : ISceneSource
    {
        public readonly ManualResetEventSlim Gate = new();
        public object Prepare(Action<float> progress)
        {
            progress(0.5f);
            Gate.Wait(TimeSpan.FromSeconds(10));
            return "payload";
        }
        public void Build(Scene scene, object prepared) => _ = new Node((string)prepared);
    }

    [Fact]
    public void Async_load_holds_activation_at_point_nine_until_allowed()
    {
        var src = new SlowSource();
        Engine.Scenes.Register("room", src);
        var op = Engine.Scenes.LoadSceneAsync("room")!;
        // Set before the gate opens, so the load cannot get past preparation before the hold is in
        // place.
        op.AllowActivation = false;
        src.Gate.Set();
        Assert.True(_host.StepUntil(() => op.Progress >= 0.9f, 5));
        // Extra frames show that progress of 0.9 is a lasting hold: the operation stays unfinished
        // and Build has not run. Once activation is allowed, a single step builds the scene,
        // raises Completed and sets progress to 1.
        _host.Step(3);
        Assert.False(op.IsDone);
        Assert.Null(Node.Find("payload"));
        var completed = false;
        op.Completed += _ => completed = true;
        op.AllowActivation = true;
        _host.Step();
        Assert.True(op.IsDone);
        Assert.True(completed);
        Assert.Equal(1f, op.Progress);
        Assert.NotNull(Node.Find("payload"));
        Assert.Equal("room", Engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Unknown_scene_gives_no_operation()
    {
        // An unregistered name gives null rather than an exception, so callers must check the
        // result before using it.
        Assert.Null(Engine.Scenes.LoadSceneAsync("nowhere"));
    }

    [Fact]
    public void Layer_names_are_case_sensitive_and_masks_combine()
    {
        Layers.Define(20, "snapshot");
        Layers.Define(21, "Snapshot");
        Assert.Equal(20, Layers.NameToLayer("snapshot"));
        Assert.Equal(21, Layers.NameToLayer("Snapshot"));
        // Each name adds the bit of its layer number, here bits 20 and 21, and the undefined
        // "missing" adds nothing.
        Assert.Equal((1 << 20) | (1 << 21), Layers.GetMask("snapshot", "Snapshot", "missing"));
    }
}
