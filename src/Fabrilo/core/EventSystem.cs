using System.Globalization;
using Fabrilo.Engine;

namespace Exb;

// Values and names are fixed: they travel as numbers and as names (the automation driver waits by name).
public enum Event
{
    BEGIN = -1,
    OPEN_LOADING_CINEMATICS = 0,
    CLOSE_LOADING_CINEMATICS = 1,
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

/// <summary>
/// The process-wide bus between subsystems that must not know each other. Pushes are synchronous and nested
/// pushes run depth first. A throwing handler stops the push and the exception reaches the pusher, so a
/// broken handler is never hidden. Main thread only.
/// </summary>
public sealed class EventSystem
{
    public delegate void EventHandler(List<string> vParam);
    public delegate void EventHandler2(Node? go, List<string> vParam);

    public static EventSystem Instance { get; } = new();

    readonly Dictionary<Event, List<EventHandler>> mEventHandlers = new();
    readonly Dictionary<Event, List<EventHandler2>> mEventHandlers2 = new();

    /// <summary>Raised at the start of every push of either kind; the automation driver watches it.</summary>
    public event Action<Event>? Pushed;

    EventSystem() { }

    public void RegisterEventHandle(Event eventId, EventHandler funHandle) => ListOf(mEventHandlers, eventId).Add(funHandle);

    public void RegisterEventHandle(Event eventId, EventHandler2 funHandle) => ListOf(mEventHandlers2, eventId).Add(funHandle);

    // Delegates compare equal when they name the same method of the same object, so a freshly made
    // delegate removes the earlier registration.
    public void UnRegisterEventHandle(Event eventId, EventHandler funHandle)
    {
        if (mEventHandlers.TryGetValue(eventId, out var list)) list.Remove(funHandle);
    }

    public void UnRegisterEventHandle(Event eventId, EventHandler2 funHandle)
    {
        if (mEventHandlers2.TryGetValue(eventId, out var list)) list.Remove(funHandle);
    }

    public void PushEvent(Event evt, Node? go, List<string> vParam)
    {
        Pushed?.Invoke(evt);
        if (mEventHandlers2.TryGetValue(evt, out var list))
            // foreach on purpose: a handler that changes this event's list makes the walk fail loudly.
            foreach (var h in list) h(go, vParam);
    }

    public void PushEvent(Event evt, List<string> vParam)
    {
        Pushed?.Invoke(evt);
        if (mEventHandlers.TryGetValue(evt, out var list))
            foreach (var h in list) h(vParam);
    }

    public void PushEvent(Event evt, string sParam) => PushEvent(evt, new List<string> { sParam });

    public void PushEvent(Event evt, int iParam) => PushEvent(evt, new List<string> { iParam.ToString(CultureInfo.InvariantCulture) });

    public void PushEvent(Event evt, float param) => PushEvent(evt, new List<string> { FloatToText(param) });

    public void PushEvent(Event evt) => PushEvent(evt, new List<string>());

    /// <summary>Float parameters are written and read with the device's number format.</summary>
    public static string FloatToText(float v) => v.ToString(CultureInfo.CurrentCulture);

    /// <summary>Reads a float parameter written by <see cref="FloatToText"/> (or by a pusher using the invariant form).</summary>
    public static bool TryParseFloat(string? text, out float v) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.CurrentCulture, out v)
        || float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out v);

    static List<T> ListOf<T>(Dictionary<Event, List<T>> map, Event id)
    {
        if (!map.TryGetValue(id, out var list)) map[id] = list = new List<T>();
        return list;
    }
}
