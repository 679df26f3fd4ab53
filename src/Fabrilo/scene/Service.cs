using System.Numerics;
using Fabrilo;
using Fabrilo.Engine;
using Exb.Library;
using Exb.UI;

namespace Exb.Scene;

/// <summary>
/// The touch service: turns the gesture recogniser's reports into scene actions. Pinches zoom, touch-pad drags
/// turn the camera, taps and long presses select decoration parts. It keeps its node across room loads.
/// </summary>
public class Service : Component
{
    public enum TouchState
    {
        none = 0,
        drag = 1,
        pinch = 2,
    }

    /// <summary>UI elements with this tag let taps and drags through to the scene.</summary>
    public const string TOUCHPAD_TAG = "touchpad";

    public int mGestureSwitchCount;
    bool mGesturesOn;
    public CameraManager? mCameraMgr;
    public Node? mPickedObject;
    public TouchState mTouchState;
    static Service? mService;
    GestureRecognizer? mRecognizer;

    /// <summary>
    /// A destroyed instance counts as none, so callers need only a null check.
    /// </summary>
    public static Service? GetService() => mService is { IsDestroyed: false } s ? s : null;

    protected override void Awake()
    {
        mService = this;
        mRecognizer = Node.GetComponent<GestureRecognizer>();
        if (mRecognizer != null) mRecognizer.PickableLayers = Layers.GetMask("Default", SceneLayers.DECORATION, SceneLayers.HIGHLIGHT);
    }

    protected override void Start()
    {
        Node.DontDestroyOnLoad(Node);
        mCameraMgr = Node.GetComponent<CameraManager>();
        EventSystem.Instance.RegisterEventHandle(Event.DECORATION_UNSELECTED, (EventSystem.EventHandler2)OnUnselected);
        BackKey.Modes.Add(LetGoOfPart);
        // The touch pad is the scene itself: a drag that starts on the scene, or on an element tagged as a touch
        // pad, turns the camera; one that starts on a control belongs to that control.
        if (mRecognizer != null)
        {
            mRecognizer.DragStart += OnTouchPadDragStart;
            mRecognizer.Drag += OnTouchPadDragGesture;
            mRecognizer.DragEnd += OnTouchPadDragEnd;
        }
    }

    protected override void OnDestroy()
    {
        EventSystem.Instance.UnRegisterEventHandle(Event.DECORATION_UNSELECTED, (EventSystem.EventHandler2)OnUnselected);
        BackKey.Modes.Remove(LetGoOfPart);
        if (mRecognizer != null)
        {
            mRecognizer.DragStart -= OnTouchPadDragStart;
            mRecognizer.Drag -= OnTouchPadDragGesture;
            mRecognizer.DragEnd -= OnTouchPadDragEnd;
        }
        if (mService == this) mService = null;
    }

    void OnUnselected(Node? go, List<string> vParam) => mPickedObject = null;

    public void EnableGestures()
    {
        var g = mRecognizer;
        // Counted every time, registered once: a second registration would answer each gesture twice.
        if (g != null && !mGesturesOn)
        {
            mGesturesOn = true;
            g.Swipe += On_Swipe;
            g.Drag += On_Drag;
            g.Pinch += On_Pinch;
            g.PinchEnd += On_PinchEnd;
            g.SimpleTap += On_SimpleTap;
            g.Cancel2Fingers += On_Cancel2Fingers;
            g.LongTapStart += On_LongTapStart;
        }
        mGestureSwitchCount += 1;
    }

    public void DisableGestures()
    {
        var g = mRecognizer;
        if (g != null && mGesturesOn)
        {
            g.Swipe -= On_Swipe;
            g.Drag -= On_Drag;
            g.Pinch -= On_Pinch;
            g.PinchEnd -= On_PinchEnd;
            g.SimpleTap -= On_SimpleTap;
            g.Cancel2Fingers -= On_Cancel2Fingers;
            g.LongTapStart -= On_LongTapStart;
        }
        mGesturesOn = false;
        mGestureSwitchCount = 0;
    }

    // ---- touch pad ----

    bool mTouchPadDragging;
    int mTouchPadTouches;

    void OnTouchPadDragStart(Gesture g)
    {
        // Decided once, at the start: a drag that began on the scene keeps turning the camera when
        // it passes over a control, and one that began on a control never does.
        mTouchPadDragging = mGestureSwitchCount > 0 && PassesThroughUI(g);
        mTouchPadTouches = g.TouchCount;
    }

    void OnTouchPadDragGesture(Gesture g)
    {
        if (!mTouchPadDragging) return;
        mTouchState = TouchState.drag;
        mTouchPadTouches = g.TouchCount;
        OnTouchPadDrag(g.DeltaPosition);
    }

    void OnTouchPadDragEnd(Gesture g)
    {
        mTouchPadDragging = false;
        // Only the drag state is reset, so a pinch in progress keeps its own state until its own
        // end or cancel.
        if (mTouchState == TouchState.drag) mTouchState = TouchState.none;
    }

    /// <summary>Touches on the touch pad now; the mouse is one finger.</summary>
    public int TouchCount
    {
        get => mTouchPadTouches;
        set => mTouchPadTouches = value;
    }

    public void OnTouchPadDrag(Vector2 drag)
    {
        // Two or more fingers do not turn the camera, and in the Offset edit state a drag leaves
        // it still as well.
        if (mTouchPadTouches != 1) return;
        if (ExhibitionMgr.GetExhibitionMgr()?.mEditState == ExhibitionMgr.EditState.Offset) return;
        // The camera manager found in Start may have been destroyed since, so the current one is
        // looked up instead.
        var cam = mCameraMgr is { IsDestroyed: false } ? mCameraMgr : CameraManager.GetCameraMgr();
        if (cam == null) return;
        // A tenth of the drag is passed on: 30 across and -10 along Y become 3 and -1.
        cam.RotateCameraY(drag.X * 0.1f);
        cam.RotateCameraX(drag.Y * 0.1f);
    }

    // ---- gesture handlers ----

    public void On_Drag(Gesture gesture) { }

    public void On_Swipe(Gesture gesture) { }

    public void On_Pinch(Gesture gesture)
    {
        var cam = mCameraMgr is { IsDestroyed: false } ? mCameraMgr : CameraManager.GetCameraMgr();
        // The sign is flipped and the value scaled: a DeltaPinch of 20 calls Zoom with -2.
        cam?.Zoom(gesture.DeltaPinch * -0.1f);
        mTouchState = TouchState.pinch;
    }

    public void On_PinchEnd(Gesture gesture) => mTouchState = TouchState.none;

    public void On_Cancel2Fingers(Gesture gesture) => mTouchState = TouchState.none;

    static bool PassesThroughUI(Gesture g) => !g.IsOverUIElement || g.PickedUITag == TOUCHPAD_TAG;

    public void On_SimpleTap(Gesture gesture)
    {
        if (!PassesThroughUI(gesture)) return;
        var picked = gesture.PickedObject;
        if (picked != null) EventSystem.Instance.PushEvent(Event.DECORATION_SELECTED, picked, new List<string> { "click" });
        else EventSystem.Instance.PushEvent(Event.DECORATION_UNSELECTED, null, new List<string> { "click" });
        // Remembered for On_LongTapStart; a tap on empty scene stores null.
        mPickedObject = picked;
    }

    public void On_LongTapStart(Gesture gesture)
    {
        if (!PassesThroughUI(gesture)) return;
        var picked = gesture.PickedObject;
        // A long press on the node already picked, even by a plain tap, unselects it; so does one
        // on empty scene, where picked is null.
        if (picked != null && picked != mPickedObject)
            EventSystem.Instance.PushEvent(Event.DECORATION_SELECTED, picked, new List<string> { "longtouch" });
        else EventSystem.Instance.PushEvent(Event.DECORATION_UNSELECTED, picked, new List<string> { "longtouch" });
        mPickedObject = picked;
    }

    /// <summary>The back key's mode step: a selected part is let go, as a tap on nothing would.</summary>
    bool LetGoOfPart()
    {
        // Move mode ends first, also in multi-selection, where letting go of a part would change nothing.
        if (ExhibitionMgr.GetExhibitionMgr()?.EndMoveMode() == true)
        {
            mPickedObject = null;
            return true;
        }
        if (mPickedObject == null || mPickedObject.IsDestroyed) return false;
        mPickedObject = null;
        EventSystem.Instance.PushEvent(Event.DECORATION_UNSELECTED, null, new List<string> { "back" });
        return true;
    }
}
