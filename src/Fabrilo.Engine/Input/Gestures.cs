using System.Numerics;
using Fabrilo.Engine.UI;

namespace Fabrilo.Engine;

public enum SwipeDirection { None, Left, Right, Up, Down }

/// <summary>What a gesture handler is told: where, how far, and what lies under the pointer.</summary>
public sealed class Gesture
{
    /// <summary>Window pixels, top-left origin.</summary>
    public Vector2 Position;
    public Vector2 StartPosition;
    /// <summary>Movement since the previous report of the same gesture.</summary>
    public Vector2 DeltaPosition;
    /// <summary>From the press to now.</summary>
    public Vector2 SwipeVector;
    public SwipeDirection Swipe;
    /// <summary>Change of the distance between the two fingers, in pixels; positive when they spread (zoom in).</summary>
    public float DeltaPinch;
    public int TouchCount = 1;
    /// <summary>Seconds since the press.</summary>
    public float ActionTime;
    /// <summary>The nearest object on a pickable layer whose collider the pointer hits, or null.</summary>
    public Node? PickedObject;
    public Vector3 PickedPoint;
    /// <summary>The topmost user-interface element under the pointer, or null.</summary>
    public Node? PickedUIElement;
    public string PickedUITag = "";

    public bool IsOverUIElement => PickedUIElement != null;
}

/// <summary>
/// Turns the mouse into touch gestures: a click is a tap, holding still is a long tap, moving with the button
/// held is a drag (a swipe when released fast), the wheel or a drag with Ctrl held is a pinch, letting go of Ctrl
/// during such a drag cancels the two-finger gesture. Each report names the 3D object under the pointer (among
/// <see cref="PickableLayers"/>, seen through <see cref="PickCamera"/> or the main camera) and the UI element there.
/// </summary>
public sealed class GestureRecognizer : Component
{
    public int PickableLayers = 1 << Layers.Default;
    public Camera? PickCamera;
    public float LongTapSeconds = 0.5f;
    public float DragThresholdPixels = 8f;
    /// <summary>A drag released faster than this (pixels per second, over the last tenth of a second) is a swipe.</summary>
    public float SwipeMinSpeed = 1500f;
    /// <summary>One notch of the wheel pinches as far as two fingers spreading this many pixels.</summary>
    public float WheelPinchPixels = 15f;
    /// <summary>A wheel pinch ends this long after the last notch.</summary>
    public float WheelPinchEndSeconds = 0.25f;

    public event Action<Gesture>? SimpleTap;
    public event Action<Gesture>? LongTapStart;
    public event Action<Gesture>? DragStart;
    public event Action<Gesture>? Drag;
    public event Action<Gesture>? DragEnd;
    public event Action<Gesture>? Swipe;
    public event Action<Gesture>? Pinch;
    public event Action<Gesture>? PinchEnd;
    public event Action<Gesture>? Cancel2Fingers;

    enum State { Idle, Pressed, LongPressed, Dragging, Pinching, Ignoring }

    State _state;
    Vector2 _start, _last;
    float _pressTime;
    float _lastWheelTime = -1;
    readonly Queue<(float time, Vector2 pos)> _recent = new();

    /// <summary>How many handlers the gesture has now (for diagnostics and tests).</summary>
    public int HandlerCount(string gesture) => (gesture switch
    {
        nameof(SimpleTap) => SimpleTap,
        nameof(LongTapStart) => LongTapStart,
        nameof(DragStart) => DragStart,
        nameof(Drag) => Drag,
        nameof(DragEnd) => DragEnd,
        nameof(Swipe) => Swipe,
        nameof(Pinch) => Pinch,
        nameof(PinchEnd) => PinchEnd,
        nameof(Cancel2Fingers) => Cancel2Fingers,
        _ => null,
    })?.GetInvocationList().Length ?? 0;

    protected override void Update()
    {
        UpdateWheel();
        UpdatePointer();
    }

    void UpdateWheel()
    {
        var wheel = Input.WheelDelta;
        if (wheel != 0)
        {
            _lastWheelTime = Time.UnscaledTime;
            var g = Make(Input.MousePosition, pick: true);
            g.TouchCount = 2;
            g.DeltaPinch = wheel * WheelPinchPixels;
            Raise(Pinch, g);
        }
        else if (_lastWheelTime >= 0 && Time.UnscaledTime - _lastWheelTime >= WheelPinchEndSeconds)
        {
            _lastWheelTime = -1;
            var g = Make(Input.MousePosition, pick: false);
            g.TouchCount = 2;
            Raise(PinchEnd, g);
        }
    }

    void UpdatePointer()
    {
        var pos = Input.MousePosition;
        var down = Input.GetMouseButton(MouseButton.Left);
        switch (_state)
        {
            case State.Idle:
                if (!Input.GetMouseButtonDown(MouseButton.Left)) return;
                _state = State.Pressed;
                _start = _last = pos;
                _pressTime = Time.UnscaledTime;
                _recent.Clear();
                _recent.Enqueue((_pressTime, pos));
                return;

            case State.Pressed:
                if (!down)
                {
                    _state = State.Idle;
                    Raise(SimpleTap, Make(pos, pick: true));
                    return;
                }
                if (Vector2.Distance(pos, _start) > DragThresholdPixels)
                {
                    if (Input.Control)
                    {
                        _state = State.Pinching;
                        PinchStep(pos);
                    }
                    else
                    {
                        _state = State.Dragging;
                        var first = Make(_start, pick: true);
                        Raise(DragStart, first);
                        DragStep(pos);
                    }
                    return;
                }
                if (Time.UnscaledTime - _pressTime >= LongTapSeconds)
                {
                    _state = State.LongPressed;
                    Raise(LongTapStart, Make(pos, pick: true));
                }
                return;

            case State.LongPressed:
            case State.Ignoring:
                if (!down) _state = State.Idle;
                return;

            case State.Dragging:
                Remember(pos);
                if (!down)
                {
                    _state = State.Idle;
                    var end = Make(pos, pick: true);
                    Raise(DragEnd, end);
                    var speed = ReleaseSpeed(pos);
                    if (speed >= SwipeMinSpeed)
                    {
                        var s = Make(pos, pick: true);
                        s.Swipe = DirectionOf(pos - _start);
                        Raise(Swipe, s);
                    }
                    return;
                }
                if (pos != _last) DragStep(pos);
                return;

            case State.Pinching:
                if (!down)
                {
                    _state = State.Idle;
                    var end = Make(pos, pick: false);
                    end.TouchCount = 2;
                    Raise(PinchEnd, end);
                    return;
                }
                if (!Input.Control)
                {
                    _state = State.Ignoring;
                    var cancel = Make(pos, pick: false);
                    cancel.TouchCount = 2;
                    Raise(Cancel2Fingers, cancel);
                    return;
                }
                if (pos != _last) PinchStep(pos);
                return;
        }
    }

    void DragStep(Vector2 pos)
    {
        var g = Make(pos, pick: false);
        g.DeltaPosition = pos - _last;
        _last = pos;
        Raise(Drag, g);
    }

    // Moving up spreads the two imagined fingers.
    void PinchStep(Vector2 pos)
    {
        var g = Make(pos, pick: false);
        g.TouchCount = 2;
        g.DeltaPinch = _last.Y - pos.Y;
        g.DeltaPosition = pos - _last;
        _last = pos;
        Raise(Pinch, g);
    }

    void Remember(Vector2 pos)
    {
        var now = Time.UnscaledTime;
        _recent.Enqueue((now, pos));
        while (_recent.Count > 2 && now - _recent.Peek().time > 0.1f) _recent.Dequeue();
    }

    float ReleaseSpeed(Vector2 pos)
    {
        if (_recent.Count == 0) return 0;
        var (t, p) = _recent.Peek();
        var dt = Time.UnscaledTime - t;
        return dt > 1e-4f ? Vector2.Distance(pos, p) / dt : 0;
    }

    static SwipeDirection DirectionOf(Vector2 v)
    {
        if (v == Vector2.Zero) return SwipeDirection.None;
        if (MathF.Abs(v.X) >= MathF.Abs(v.Y)) return v.X > 0 ? SwipeDirection.Right : SwipeDirection.Left;
        return v.Y > 0 ? SwipeDirection.Down : SwipeDirection.Up;
    }

    Gesture Make(Vector2 pos, bool pick)
    {
        var g = new Gesture
        {
            Position = pos,
            StartPosition = _start,
            SwipeVector = pos - _start,
            ActionTime = _state == State.Idle ? 0 : Time.UnscaledTime - _pressTime,
        };
        var ui = UiSystem.Raycast(pos);
        if (ui is { } hit)
        {
            g.PickedUIElement = hit.Node;
            g.PickedUITag = hit.Tag;
        }
        if (pick) PickObject(g);
        return g;
    }

    void PickObject(Gesture g)
    {
        var cam = PickCamera is { IsDestroyed: false } ? PickCamera : Camera.Main;
        if (cam == null) return;
        if (!Physics.Raycast(cam.ScreenPointToRay(g.Position), out var hit, cam.FarClipPlane, PickableLayers)) return;
        g.PickedObject = hit.Node;
        g.PickedPoint = hit.Point;
    }

    void Raise(Action<Gesture>? handlers, Gesture g)
    {
        if (handlers == null) return;
        // One broken handler must not keep the others from hearing about the gesture.
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<Gesture>)h)(g); }
            catch (Exception e) { Log.Exception(e, "gesture handler failed"); }
        }
    }
}
