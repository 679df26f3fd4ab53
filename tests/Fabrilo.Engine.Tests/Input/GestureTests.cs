/*
 * Plays scripted mouse and key input and checks which touch gestures GestureRecognizer raises and
 * what they report. The constructor subscribes a recording handler to the events, which fills
 * _seen with names and _reports with details. Input calls only queue events, so a test queues its
 * whole script, calls Flush to step the host until the queue is empty, and only then asserts.
 */
using System.Numerics;
using Fabrilo.Engine.UI;

namespace Fabrilo.Engine.Tests.Touch;


[Collection("Engine")]
public sealed class GestureTests : IDisposable
{
    readonly TestHost _host = new(platform: new HeadlessPlatform(1600, 900));
    readonly GestureRecognizer _gestures;
    /// <summary>
    /// Holds event names in order with direct repeats merged, while _reports keeps an entry for
    /// each call.
    /// </summary>
    readonly List<string> _seen = new();
    readonly List<Gesture> _reports = new();

    public GestureTests()
    {
        var node = new Node("Gestures");
        _gestures = node.AddComponent<GestureRecognizer>();
        foreach (var name in new[] { "SimpleTap", "LongTapStart", "DragStart", "Drag", "DragEnd", "Swipe", "Pinch", "PinchEnd", "Cancel2Fingers" })
        {
            // The loop variable is new on each pass, so each handler keeps the name of its own
            // event.
            void Handler(Gesture g)
            {
                // Drag and Pinch can fire on many frames in a row: Drag, Drag, DragEnd is stored
                // as Drag, DragEnd. A repeat after some other event is still added.
                if (_seen.Count == 0 || _seen[^1] != name) _seen.Add(name);
                _reports.Add(g);
            }
            switch (name)
            {
                case "SimpleTap": _gestures.SimpleTap += Handler; break;
                case "LongTapStart": _gestures.LongTapStart += Handler; break;
                case "DragStart": _gestures.DragStart += Handler; break;
                case "Drag": _gestures.Drag += Handler; break;
                case "DragEnd": _gestures.DragEnd += Handler; break;
                case "Swipe": _gestures.Swipe += Handler; break;
                case "Pinch": _gestures.Pinch += Handler; break;
                case "PinchEnd": _gestures.PinchEnd += Handler; break;
                case "Cancel2Fingers": _gestures.Cancel2Fingers += Handler; break;
            }
        }
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    void Flush()
    {
        // The cap turns a queue that never drains into a failed assertion, not an endless loop.
        var guard = 0;
        while (Input.QueuedEvents > 0 && guard++ < 1000) _host.Step();
        // One frame beyond the last event, so the recognizer also gets an update with nothing left
        // in the queue.
        _host.Step();
    }

    void Hold(int frames)
    {
        // An empty event takes its turn in the queue like a real one and so delays the input
        // behind it. At one event a frame and 60 frames a second, 45 of them last 0.75 s.
        for (var i = 0; i < frames; i++) Input.Enqueue(_ => { });
    }

    /// <summary>
    /// The centre of the 1600 x 900 screen, which leaves room for the longest drag of 300 pixels.
    /// </summary>
    static readonly Vector2 P = new(800, 450);

    /// <summary>
    /// The whole list is compared, so an extra gesture fails too: a hold must not end in SimpleTap,
    /// nor a slow drag in Swipe.
    /// </summary>
    public static TheoryData<string, string[]> MouseActions => new()
    {
        { "click", ["SimpleTap"] },
        { "hold", ["LongTapStart"] },
        { "slow drag", ["DragStart", "Drag", "DragEnd"] },
        { "fast drag", ["DragStart", "Drag", "DragEnd", "Swipe"] },
        { "wheel", ["Pinch", "PinchEnd"] },
        { "ctrl drag", ["Pinch", "PinchEnd"] },
        { "ctrl let go", ["Pinch", "Cancel2Fingers"] },
    };

    [Theory]
    [MemberData(nameof(MouseActions))]
    public void Mouse_actions_become_the_touch_gestures(string action, string[] expected)
    {
        Input.MoveMouse(P);
        switch (action)
        {
            case "click":
                Input.PressMouse();
                Input.ReleaseMouse();
                break;
            case "hold":
                Input.PressMouse();
                Hold(45); // 0.75 s
                Input.ReleaseMouse();
                break;
            case "slow drag":
                Input.PressMouse();
                // 60 pixels over 30 moves, followed by ten idle frames, so the pointer is at rest
                // when the button comes up and no swipe follows.
                for (var i = 1; i <= 30; i++) Input.MoveMouse(P + new Vector2(i * 2, 0));
                Hold(10);
                Input.ReleaseMouse();
                break;
            case "fast drag":
                Input.PressMouse();
                // 300 pixels in five moves with the release right behind them, so the pointer is
                // still moving fast and Swipe follows DragEnd.
                for (var i = 1; i <= 5; i++) Input.MoveMouse(P + new Vector2(i * 60, 0));
                Input.ReleaseMouse();
                break;
            case "wheel":
                Input.ScrollWheel(1);
                // A wheel has no release event, so these idle frames give the pinch time to end by
                // itself.
                Hold(30);
                break;
            case "ctrl drag":
                Input.PressKey(Key.LeftControl);
                Input.PressMouse();
                for (var i = 1; i <= 10; i++) Input.MoveMouse(P - new Vector2(0, i * 4));
                Input.ReleaseMouse();
                Input.ReleaseKey(Key.LeftControl);
                break;
            case "ctrl let go":
                Input.PressKey(Key.LeftControl);
                Input.PressMouse();
                for (var i = 1; i <= 5; i++) Input.MoveMouse(P - new Vector2(0, i * 4));
                // Control goes up while the button stays down. The pinch is cancelled, and the
                // five moves that follow must not start a drag.
                Input.ReleaseKey(Key.LeftControl);
                for (var i = 6; i <= 10; i++) Input.MoveMouse(P - new Vector2(0, i * 4));
                Input.ReleaseMouse();
                break;
        }
        Flush();
        Assert.Equal(expected, _seen);
    }

    [Fact]
    public void Pinches_spread_for_wheel_up_and_for_ctrl_drag_upwards()
    {
        Input.MoveMouse(P);
        Input.ScrollWheel(2);
        Flush();
        // Single requires both notches to arrive in one report; the closing PinchEnd has to carry
        // a delta of zero.
        Assert.Equal(2 * _gestures.WheelPinchPixels, _reports.Single(r => r.DeltaPinch != 0).DeltaPinch);
        Assert.All(_reports, r => Assert.Equal(2, r.TouchCount));

        _reports.Clear();
        Input.PressKey(Key.LeftControl);
        Input.PressMouse();
        // Screen Y grows downwards, so subtracting moves the pointer up. 30 pixels up must add up
        // to a pinch of +30, however many reports share it.
        Input.MoveMouse(P - new Vector2(0, 30));
        Input.ReleaseMouse();
        Input.ReleaseKey(Key.LeftControl);
        Flush();
        Assert.Equal(30, _reports.Sum(r => r.DeltaPinch));
    }

    [Fact]
    public void A_drag_reports_its_movement_frame_by_frame()
    {
        Input.MoveMouse(P);
        Input.PressMouse();
        Input.MoveMouse(P + new Vector2(20, 5));
        Input.MoveMouse(P + new Vector2(35, 15));
        Input.ReleaseMouse();
        Flush();
        // Deltas run from the previous position: (35, 15) - (20, 5) = (15, 10). Reports without
        // movement are left out, and a movement reported by two events would appear twice and
        // fail.
        var drags = _reports.Where(r => r.DeltaPosition != Vector2.Zero).Select(r => r.DeltaPosition).ToList();
        Assert.Equal([new Vector2(20, 5), new Vector2(15, 10)], drags);
        Assert.Equal(P, _reports[0].Position); // the drag starts where the button went down
    }

    [Fact]
    public void A_tap_names_the_object_under_the_pointer_on_pickable_layers_only()
    {
        var cam = new Node("Cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        var box = Primitives.Create(PrimitiveType.Cube);
        // A unit cube centred at Z = 5 has its near face at 4.5, which is the picked depth
        // expected below.
        box.Transform.Position = new Vector3(0, 0, 5);
        _host.Step();

        Input.MoveMouse(new Vector2(800, 450));
        Input.PressMouse();
        Input.ReleaseMouse();
        Flush();
        Assert.Same(box, _reports.Single().PickedObject);
        Assert.Equal(4.5f, _reports.Single().PickedPoint.Z, 3);

        _reports.Clear();
        // The tap itself is still reported on this layer, only without a picked object. The
        // pointer has not moved since the first tap.
        box.Layer = 3;
        Input.PressMouse();
        Input.ReleaseMouse();
        Flush();
        Assert.Null(_reports.Single().PickedObject);
        Assert.NotNull(cam);
    }

    [Fact]
    public void A_report_names_the_ui_element_under_the_pointer_with_its_tag()
    {
        var canvas = UiFactory.CreateCanvas();
        var pad = UiFactory.CreateImage(canvas.Node, "pad", Color.White);
        // Covers the top left 400 x 400 pixels, so the tap at (100, 100) lands on it and the one
        // at (1000, 800) misses.
        pad.RectTransform.Place(Alignment.TopLeft, new Vector2(0, 0), new Vector2(400, 400));
        pad.Node.Tag = "touchpad";
        _host.Step();

        Input.MoveMouse(new Vector2(100, 100));
        Input.PressMouse();
        Input.ReleaseMouse();
        Input.MoveMouse(new Vector2(1000, 800));
        Input.PressMouse();
        Input.ReleaseMouse();
        Flush();
        Assert.Equal(2, _reports.Count);
        Assert.Same(pad.Node, _reports[0].PickedUIElement);
        Assert.Equal("touchpad", _reports[0].PickedUITag);
        Assert.False(_reports[1].IsOverUIElement);
    }

    [Fact]
    public void A_throwing_handler_does_not_keep_the_others_from_the_gesture()
    {
        var heard = 0;
        // Registered ahead of the counting handler. A plain multicast call would stop at this
        // exception, so heard reaches 1 only if handlers are called one by one with failures
        // caught.
        _gestures.SimpleTap += _ => throw new InvalidOperationException("broken handler");
        _gestures.SimpleTap += _ => heard++;
        Log.ToStderr = false;
        Input.MoveMouse(P);
        Input.PressMouse();
        Input.ReleaseMouse();
        Flush();
        Assert.Equal(1, heard);
        Assert.Equal(["SimpleTap"], _seen);
    }
}
