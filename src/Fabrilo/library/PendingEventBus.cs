/*
 * Delivers each event at once, on the caller's thread, to its handlers in the order they
 * registered. Handlers sit in two separate registries by signature: a push with a node reaches
 * just the EventHandler2 ones, a push without a node just the EventHandler ones. An event with no
 * handler is dropped, not kept, so a handler must be registered before the push it wants to see.
 */
using Fabrilo.Engine;

namespace Exb;

// Stand-in for the event bus until the panel framework's own lands; same names and semantics, so callers do
// not change when this file is deleted.

public enum Event
{
    BEGIN = -1,
    OPEN_LOADING_CINEMATICS = 0,
    CLOSE_LOADING_CINEMATICS = 1,
    /// <summary>
    /// UserAssets sends progress and a message: "0" at the start, then the finished count over 3,
    /// so 1/3, 2/3 and 1; the fourth finish sends LOADING_FINISHED instead.
    /// </summary>
    LOADING_SRART = 2,
    LOADING_FINISHED = 3,
    DECORATION_SELECTED = 4,
    DECORATION_UNSELECTED = 5,
    QUERY_PARENT_SON = 6,
    OSSSYNC_FILE_DOWNLOADED = 7,
    OSSSYNC_FILE_REMOTEDOWNLOADED = 8,
    OSSSYNC_SYNC_FILE = 9,
    OSSSYNC_FINISH = 10,
    OSSSYNC_RES_PACK = 11,
    OSSS_DOWNLOAD_FINISH = 12,
    BEGIN_PHOTO_GALLERY = 13,
    END_PHOTO_GALLERY = 14,
    PUSH_NOTIFICATION = 15,
}

public sealed class EventSystem
{
    public delegate void EventHandler(List<string> vParam);
    public delegate void EventHandler2(Node? go, List<string> vParam);

    public static EventSystem Instance { get; } = new();

    readonly Dictionary<Event, List<EventHandler>> mEventHandlers = new();
    readonly Dictionary<Event, List<EventHandler2>> mEventHandlers2 = new();

    public void RegisterEventHandle(Event eventId, EventHandler funHandle) => ListOf(mEventHandlers, eventId).Add(funHandle);

    public void RegisterEventHandle(Event eventId, EventHandler2 funHandle) => ListOf(mEventHandlers2, eventId).Add(funHandle);

    public void UnRegisterEventHandle(Event eventId, EventHandler funHandle)
    {
        // Takes out one equal entry, so a handler registered twice still runs once per push.
        if (mEventHandlers.TryGetValue(eventId, out var list)) list.Remove(funHandle);
    }

    public void UnRegisterEventHandle(Event eventId, EventHandler2 funHandle)
    {
        if (mEventHandlers2.TryGetValue(eventId, out var list)) list.Remove(funHandle);
    }

    public void PushEvent(Event evt, Node? go, List<string> vParam)
    {
        if (!mEventHandlers2.TryGetValue(evt, out var list)) return;
        foreach (var h in list) h(go, vParam);
    }

    public void PushEvent(Event evt, List<string> vParam)
    {
        if (!mEventHandlers.TryGetValue(evt, out var list)) return;
        // Walks the live list, so a handler must not register or unregister this signature for the
        // same event meanwhile. Handlers share one vParam, and an exception skips the rest and
        // reaches the pusher.
        foreach (var h in list) h(vParam);
    }

    public void PushEvent(Event evt, string sParam) => PushEvent(evt, new List<string> { sParam });

    public void PushEvent(Event evt, int iParam) => PushEvent(evt, new List<string> { iParam.ToString() });

    public void PushEvent(Event evt, float param) => PushEvent(evt, new List<string> { param.ToString() });

    /// <summary>
    /// Handlers get an empty list, never null.
    /// </summary>
    public void PushEvent(Event evt) => PushEvent(evt, new List<string>());

    static List<T> ListOf<T>(Dictionary<Event, List<T>> registry, Event evt)
    {
        if (!registry.TryGetValue(evt, out var list)) registry[evt] = list = new List<T>();
        return list;
    }
}
