/*
 * Checks the process-wide event bus: the order of handlers, their removal, the forms of PushEvent,
 * nested and failing pushes, the Pushed notice and the text form of floats. Tests add handlers
 * through Register and Register2, which also note them, so that Dispose can take them off the
 * shared bus before another test runs. Handlers mostly append to mCalls, and comparing that list
 * checks who ran, in what order and with which parameters. The collection keeps these tests from
 * running at the same time as others that belong to it.
 */
using System.Globalization;
using Exb;
using Fabrilo.Engine;

namespace Fabrilo.Tests.core;

[Collection(StaticManagers.Name)]
public sealed class EventSystemTests : IDisposable
{
    readonly EventSystem mBus = EventSystem.Instance;
    readonly List<string> mCalls = new();
    /// <summary>
    /// Holds one entry per registration, duplicates included, because one unregister call removes
    /// just one registration.
    /// </summary>
    readonly List<(Event, EventSystem.EventHandler)> mRegistered = new();
    readonly List<(Event, EventSystem.EventHandler2)> mRegistered2 = new();

    // The bus lives for the whole process: every registration a test made is taken back, once per registration.
    public void Dispose()
    {
        foreach (var (e, h) in mRegistered) mBus.UnRegisterEventHandle(e, h);
        foreach (var (e, h) in mRegistered2) mBus.UnRegisterEventHandle(e, h);
    }

    sealed class Listener(List<string> calls, string id)
    {
        /// <summary>
        /// The id shows who ran: pushing "x" to listener a adds "a:x", and an empty list adds "a:".
        /// </summary>
        public void OnEvent(List<string> p) => calls.Add($"{id}:{string.Join(",", p)}");
        /// <summary>
        /// The 2 after the id marks the handler kind that also gets a node, as in
        /// "a2:sofa:longtouch". A null node is written as "none".
        /// </summary>
        public void OnEvent2(Node? go, List<string> p) => calls.Add($"{id}2:{go?.Name ?? "none"}:{string.Join(",", p)}");
    }

    void Register(Event e, EventSystem.EventHandler h)
    {
        mBus.RegisterEventHandle(e, h);
        mRegistered.Add((e, h));
    }

    void Register2(Event e, EventSystem.EventHandler2 h)
    {
        mBus.RegisterEventHandle(e, h);
        mRegistered2.Add((e, h));
    }

    [Fact]
    public void Handlers_run_in_registration_order_and_a_double_registration_runs_twice()
    {
        var a = new Listener(mCalls, "a");
        var b = new Listener(mCalls, "b");
        Register(Event.QUERY_PARENT_SON, a.OnEvent);
        Register(Event.QUERY_PARENT_SON, b.OnEvent);
        Register(Event.QUERY_PARENT_SON, a.OnEvent);

        mBus.PushEvent(Event.QUERY_PARENT_SON, "x");

        Assert.Equal(new[] { "a:x", "b:x", "a:x" }, mCalls);
    }

    [Fact]
    public void Unregistering_with_a_new_delegate_of_the_same_method_removes_only_the_first_registration()
    {
        var a = new Listener(mCalls, "a");
        var b = new Listener(mCalls, "b");
        Register(Event.OSSSYNC_FINISH, a.OnEvent);
        Register(Event.OSSSYNC_FINISH, b.OnEvent);
        Register(Event.OSSSYNC_FINISH, a.OnEvent);

        // A different delegate object still matches, because delegates are equal when their target
        // and method are equal.
        mBus.UnRegisterEventHandle(Event.OSSSYNC_FINISH, new EventSystem.EventHandler(a.OnEvent));
        // Keeps the notes in step with the bus, where a, b, a has become b, a. Dispose then takes
        // back only what is left.
        mRegistered.RemoveAt(0);
        mBus.PushEvent(Event.OSSSYNC_FINISH);

        // The earlier registration went, so b now runs first.
        Assert.Equal(new[] { "b:", "a:" }, mCalls);
    }

    [Fact]
    public void Unregistering_what_was_never_registered_changes_nothing()
    {
        var a = new Listener(mCalls, "a");
        var other = new Listener(mCalls, "other");
        // Removing from an event before this test has registered anything must not throw either.
        mBus.UnRegisterEventHandle(Event.OSSS_DOWNLOAD_FINISH, a.OnEvent);
        Register(Event.OSSS_DOWNLOAD_FINISH, a.OnEvent);
        // Same method but another target object, so the delegates are not equal and a stays
        // registered.
        mBus.UnRegisterEventHandle(Event.OSSS_DOWNLOAD_FINISH, other.OnEvent);
        // A handler of the other kind must not remove anything from the plain ones, even for the
        // same event and listener.
        mBus.UnRegisterEventHandle(Event.OSSS_DOWNLOAD_FINISH, new EventSystem.EventHandler2(a.OnEvent2));

        mBus.PushEvent(Event.OSSS_DOWNLOAD_FINISH);

        Assert.Equal(new[] { "a:" }, mCalls);
    }

    [Fact]
    public void Kinds_are_kept_apart()
    {
        var a = new Listener(mCalls, "a");
        Register(Event.DECORATION_UNSELECTED, a.OnEvent);
        Register2(Event.DECORATION_UNSELECTED, a.OnEvent2);
        using var host = new TestHost();
        var node = new Node("sofa");

        // The push with a node reaches only the handler that takes a node; the push without one,
        // further down, reaches only the plain handler.
        mBus.PushEvent(Event.DECORATION_UNSELECTED, node, new List<string> { "longtouch" });
        Assert.Equal(new[] { "a2:sofa:longtouch" }, mCalls);

        mCalls.Clear();
        mBus.PushEvent(Event.DECORATION_UNSELECTED, new List<string> { "p" });
        Assert.Equal(new[] { "a:p" }, mCalls);
    }

    /// <summary>
    /// Each row pairs a push with the list its handler should get: the number 3 arrives as "3", no
    /// parameter as an empty list, and "a b" as one entry, not split at the space.
    /// </summary>
    public static IEnumerable<object[]> WrappingForms()
    {
        yield return new object[] { (Action<EventSystem>)(b => b.PushEvent(Event.BEGIN_PHOTO_GALLERY, 3)), new[] { "3" } };
        yield return new object[] { (Action<EventSystem>)(b => b.PushEvent(Event.BEGIN_PHOTO_GALLERY, -17)), new[] { "-17" } };
        yield return new object[] { (Action<EventSystem>)(b => b.PushEvent(Event.BEGIN_PHOTO_GALLERY)), Array.Empty<string>() };
        yield return new object[] { (Action<EventSystem>)(b => b.PushEvent(Event.BEGIN_PHOTO_GALLERY, "a b")), new[] { "a b" } };
    }

    [Theory]
    [MemberData(nameof(WrappingForms))]
    public void Wrapping_forms_deliver_a_new_list(Action<EventSystem> push, string[] expected)
    {
        var seen = new List<List<string>>();
        Register(Event.BEGIN_PHOTO_GALLERY, p => seen.Add(p));
        push(mBus);
        push(mBus);
        Assert.Equal(2, seen.Count);
        Assert.Equal(expected, seen[0]);
        // Each push builds its own list, so a handler may keep or change the one it got without
        // affecting the next push.
        Assert.NotSame(seen[0], seen[1]);
    }

    [Fact]
    public void A_float_parameter_reads_back_as_the_same_number()
    {
        // Starts at a value that is not pushed, so the final check also fails if the handler never
        // ran.
        float got = -1;
        Register(Event.OPEN_LOADING_CINEMATICS, p => Assert.True(EventSystem.TryParseFloat(p[0], out got)));
        mBus.PushEvent(Event.OPEN_LOADING_CINEMATICS, 0.375f);
        Assert.Equal(0.375f, got);
    }

    [Fact]
    public void Handlers_get_the_pushers_list_itself()
    {
        var list = new List<string> { "Read", "acc" };
        List<string>? seen = null;
        Register(Event.OSSSYNC_RES_PACK, p => seen = p);
        mBus.PushEvent(Event.OSSSYNC_RES_PACK, list);
        // A list supplied by the caller is passed on without a copy, unlike in the wrapping forms.
        // Changes a handler makes to it are seen by the pusher.
        Assert.Same(list, seen);
    }

    [Fact]
    public void A_push_from_inside_a_handler_runs_before_the_outer_push_goes_on()
    {
        Register(Event.END_PHOTO_GALLERY, _ =>
        {
            mCalls.Add("outer1");
            // The inner push finishes before this call returns. If pushes were queued, "inner"
            // would come after "outer2".
            mBus.PushEvent(Event.BEGIN_PHOTO_GALLERY);
        });
        Register(Event.END_PHOTO_GALLERY, _ => mCalls.Add("outer2"));
        Register(Event.BEGIN_PHOTO_GALLERY, _ => mCalls.Add("inner"));

        mBus.PushEvent(Event.END_PHOTO_GALLERY);

        Assert.Equal(new[] { "outer1", "inner", "outer2" }, mCalls);
    }

    [Fact]
    public void A_failing_handler_stops_the_push_and_the_error_reaches_the_pusher()
    {
        Register(Event.PUSH_NOTIFICATION, _ => mCalls.Add("first"));
        Register(Event.PUSH_NOTIFICATION, _ => throw new InvalidOperationException("boom"));
        Register(Event.PUSH_NOTIFICATION, _ => mCalls.Add("third"));

        // The handler's own exception comes out of PushEvent, neither swallowed nor wrapped, and
        // the handlers registered after it are not run.
        var e = Assert.Throws<InvalidOperationException>(() => mBus.PushEvent(Event.PUSH_NOTIFICATION, "m"));

        Assert.Equal("boom", e.Message);
        Assert.Equal(new[] { "first" }, mCalls);
    }

    [Fact]
    public void Pushing_an_event_nobody_registered_for_does_nothing()
    {
        mBus.PushEvent(Event.OSSSYNC_SYNC_FILE, "x");
        // The form with a node accepts null for it, and it too does nothing when there are no
        // handlers.
        mBus.PushEvent(Event.OSSSYNC_SYNC_FILE, null, new List<string>());
        Assert.Empty(mCalls);
    }

    [Fact]
    public void Every_push_is_announced_to_watchers_even_without_handlers()
    {
        var seen = new List<Event>();
        void Watch(Event e) => seen.Add(e);
        // Dispose does not know about this subscription, so the finally block has to remove it, or
        // the watcher would stay on the bus after the test.
        mBus.Pushed += Watch;
        try
        {
            mBus.PushEvent(Event.OSSSYNC_SYNC_FILE);
            mBus.PushEvent(Event.DECORATION_SELECTED, null, new List<string> { "click" });
        }
        finally { mBus.Pushed -= Watch; }
        Assert.Equal(new[] { Event.OSSSYNC_SYNC_FILE, Event.DECORATION_SELECTED }, seen);
    }

    /// <summary>
    /// Checks number and spelling together. A member inserted in the middle of the enum without
    /// explicit values would shift the later ones and fail here, as would correcting a name.
    /// </summary>
    [Theory]
    [InlineData(-1, "BEGIN")]
    [InlineData(2, "LOADING_SRART")]
    [InlineData(11, "OSSSYNC_RES_PACK")]
    [InlineData(15, "PUSH_NOTIFICATION")]
    public void Event_values_and_names_are_fixed(int value, string name)
    {
        Assert.Equal(name, ((Event)value).ToString());
    }

    [Fact]
    public void The_float_form_uses_the_devices_number_format()
    {
        // The culture is restored in the finally block even if a check fails, so that later code
        // on this thread does not inherit the German format.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German writes the decimal separator as a comma, so 0.5 becomes "0,5". Writing and
            // reading must therefore happen under the same culture.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal("0,5", EventSystem.FloatToText(0.5f));
            Assert.True(EventSystem.TryParseFloat("0,5", out var v));
            Assert.Equal(0.5f, v);
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }
}
