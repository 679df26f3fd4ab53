/*
 * Checks when frame tasks, delayed calls and worker results run relative to the engine's frames.
 * Tasks are iterators started on a component; StartTask runs them at once up to their first yield,
 * and later parts run as the test steps the host. Expected counts therefore include one run before
 * the first frame. The host advances time by a fixed amount, 60 frames to a second, so waits in
 * seconds can be checked as exact frame numbers.
 */
using System.Collections;

namespace Fabrilo.Engine.Tests;

[Collection("Engine")]
public sealed class FrameTaskTests : IDisposable
{
    readonly TestHost _host = new();
    public void Dispose() => _host.Dispose();

    sealed class Host : Component;

    /// <summary>
    /// IsDone is settable so that a test decides on which frame the operation ends.
    /// </summary>
    sealed class Op : IAsyncOperation
    {
        public bool IsDone { get; set; }
        public float Progress => IsDone ? 1 : 0;
    }

    static Host NewHost(string name = "task-host") => new Node(name).AddComponent<Host>();

    // Each yield kind with the frame on which the task must come back (the task starts on frame 0, between frames).
    public static TheoryData<string, int> Yields => new()
    {
        { "null", 1 },
        { "end-of-frame", 1 },
        { "seconds-0.5", 30 },
        { "until-frame-5", 5 },
        { "operation-done-at-3", 3 },
        { "nested-two-nulls", 2 },
        { "task-two-nulls", 2 },
    };

    [Theory]
    [MemberData(nameof(Yields))]
    public void Each_yield_kind_resumes_on_the_expected_frame(string kind, int expectedFrame)
    {
        var h = NewHost();
        var op = new Op();
        int? resumedAt = null;
        IEnumerator TwoNulls() { yield return null; yield return null; }
        IEnumerator Routine()
        {
            switch (kind)
            {
                case "null": yield return null; break;
                case "end-of-frame": yield return WaitForEndOfFrame.Instance; break;
                case "seconds-0.5": yield return new WaitForSeconds(0.5f); break;
                case "until-frame-5": yield return new WaitUntil(() => Time.FrameCount >= 5); break;
                case "operation-done-at-3": yield return op; break;
                case "nested-two-nulls": yield return TwoNulls(); break;
                case "task-two-nulls": yield return h.StartTask(TwoNulls()); break;
            }
            resumedAt = Time.FrameCount;
        }
        h.StartTask(Routine());
        // The limit of 40 leaves room for the longest case, 0.5 s or 30 frames. A task that never
        // resumes leaves resumedAt null and fails the comparison instead of looping forever.
        for (var f = 1; f <= 40 && resumedAt == null; f++)
        {
            // Set before the step, so the task sees the finished operation within frame 3 itself.
            if (f == 3) op.IsDone = true;
            _host.Step();
        }
        Assert.Equal(expectedFrame, resumedAt);
    }

    [Fact]
    public void End_of_frame_resumes_after_late_update_of_the_same_frame()
    {
        var order = new List<string>();
        var n = new Node("o");
        var h = n.AddComponent<Host>();
        var late = n.AddComponent<LateProbe>();
        late.Order = order;
        IEnumerator R()
        {
            yield return null;
            order.Add("task-next-frame");
            yield return WaitForEndOfFrame.Instance;
            order.Add("task-end-of-frame");
        }
        h.StartTask(R());
        // Frame 1 resumes the plain yield before LateUpdate and the end-of-frame yield after it;
        // frame 2 adds only the last "late".
        _host.Step(2);
        Assert.Equal(new[] { "task-next-frame", "late", "task-end-of-frame", "late" }, order);
    }

    sealed class LateProbe : Component
    {
        public List<string> Order = new();
        protected override void LateUpdate() => Order.Add("late");
    }

    [Fact]
    public void Nested_iterators_run_inside_the_task_and_return_to_the_outer()
    {
        var h = NewHost();
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner-1"); yield return null; log.Add("inner-2"); }
        IEnumerator Outer() { log.Add("outer-1"); yield return Inner(); log.Add("outer-2"); }
        h.StartTask(Outer());
        // No frame has run yet: starting the task enters the inner iterator straight away. One
        // step later inner-2 and outer-2 appear together, so returning to the outer iterator costs
        // no extra frame.
        Assert.Equal(new[] { "outer-1", "inner-1" }, log);
        _host.Step();
        Assert.Equal(new[] { "outer-1", "inner-1", "inner-2", "outer-2" }, log);
    }

    [Fact]
    public void Tasks_stop_when_stopped_deactivated_or_destroyed()
    {
        var counts = new int[3];
        IEnumerator Count(int i) { while (true) { counts[i]++; yield return null; } }
        var stopped = NewHost("a");
        var deactivated = NewHost("b");
        var destroyed = NewHost("c");
        var t = stopped.StartTask(Count(0));
        deactivated.StartTask(Count(1));
        destroyed.StartTask(Count(2));
        // Each counter stands at 3 after this: one run on start and one in each of the two frames.
        _host.Step(2);
        stopped.StopTask(t);
        deactivated.Node.SetActive(false);
        EngineObject.Destroy(destroyed.Node);
        _host.Step(); // destroy applies at the end of this frame
        // The destroyed node may still run its task in the frame that destroys it, so its count is
        // compared with this snapshot rather than with a fixed 3.
        var after = counts.ToArray();
        _host.Step(3);
        Assert.Equal(3, counts[0]);
        Assert.Equal(3, counts[1]);
        Assert.Equal(after[2], counts[2]);
        Assert.True(t.IsDone);
        // Activating the node again does not revive its task; the count stays at 3 until someone
        // starts a new one.
        deactivated.Node.SetActive(true);
        _host.Step(2);
        Assert.Equal(3, counts[1]);
    }

    [Fact]
    public void A_failing_task_is_logged_and_stopped_without_hurting_others()
    {
        var h = NewHost();
        var ran = 0;
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("boom"); }
        IEnumerator Good() { while (true) { ran++; yield return null; } }
        var bad = h.StartTask(Bad());
        h.StartTask(Good());
        _host.Step(3);
        Assert.True(bad.IsDone);
        // One run on start plus three frames makes 4, so the exception thrown in frame 1 cost the
        // other task no turn.
        Assert.Equal(4, ran);
    }

    [Fact]
    public void Invoke_runs_after_its_delay_and_cancel_drops_it()
    {
        var h = NewHost();
        var ran = new List<string>();
        h.Invoke(() => ran.Add("kept"), 0.1f);
        var dropped = h.Invoke(() => ran.Add("dropped"), 0.1f);
        h.Invoke(() => ran.Add("all-cancelled-later"), 1f);
        dropped.Cancel();
        _host.StepSeconds(0.05f);
        Assert.Empty(ran);
        // This brings the total to 0.15 s, past the 0.1 s delay but well short of the 1 s call,
        // which CancelInvoke then drops while it is still pending.
        _host.StepSeconds(0.1f);
        Assert.Equal(new[] { "kept" }, ran);
        h.CancelInvoke();
        _host.StepSeconds(2f);
        Assert.Equal(new[] { "kept" }, ran);
    }

    [Fact]
    public void Worker_completions_arrive_on_the_main_thread_in_the_next_frame()
    {
        var mainId = Environment.CurrentManagedThreadId;
        int? seenOn = null;
        var value = 0;
        MainThread.RunOnWorker(() => 42, (v, e) => { value = v; seenOn = Environment.CurrentManagedThreadId; });
        // The worker's finish time is not tied to a frame, so the test steps until the callback
        // has run. The thread that steps the frames is the test's own, hence the comparison with
        // mainId.
        Assert.True(_host.StepUntil(() => seenOn != null, 5));
        Assert.Equal(42, value);
        Assert.Equal(mainId, seenOn);
    }
}
