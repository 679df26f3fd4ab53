using System.Numerics;
using Fabrilo.Engine;
using Fabrilo.Engine.UI;
using Exb.UI;

namespace Exb.Scene;

/// <summary>
/// The on-screen pad of the panorama and photo views: the whole panel is a touch pad (tagged "touchpad", so taps
/// and drags reach the scene), and a round pad in the lower left turns the view while its knob is held off centre,
/// with the mouse or a finger. The pad feeds <see cref="Service.OnTouchPadDrag"/> like a drag of the scene would.
/// </summary>
public class Joystick : UIBase
{
    /// <summary>Degrees a second the view turns with the knob at the pad's rim (<see cref="Service.OnTouchPadDrag"/> takes a tenth of a drag).</summary>
    public const float TURN_SPEED = 90f;

    public JoystickPad? mPad;

    public override void Show()
    {
        base.Show();
        // Drawn below every other screen of its layer: the touch pad must not take presses meant for them.
        Node.SetSiblingIndex(0);
    }

    protected override void Update()
    {
        if (mPad == null || mPad.Offset == Vector2.Zero) return;
        var service = Service.GetService();
        if (service == null) return;
        // One finger, as a drag of the scene; a tenth of the drag turns the view by a degree.
        service.TouchCount = 1;
        service.OnTouchPadDrag(mPad.Offset * (TURN_SPEED * 10 * Time.DeltaTime));
    }

    public static Node Build()
    {
        var (root, panel) = TemplateKit.Root<Joystick>(PanelID.Joystick.ToString());
        var T = Theme.Current;
        var area = UiFactory.CreateImage(root, "touchpad_area", Color.Clear);
        area.RectTransform.Stretch();
        area.Node.Tag = Service.TOUCHPAD_TAG;

        var size = 168f;
        var pad = UiFactory.CreateImage(root, "joystick_pad", T.Colors.Surface with { A = 0.55f }, size / 2);
        pad.RectTransform.Place(Alignment.BottomLeft, new Vector2(56, -56), new Vector2(size, size));
        var knob = UiFactory.CreateImage(pad.Node, "joystick_knob", T.Colors.Accent with { A = 0.85f }, size * 0.2f);
        knob.RaycastTarget = false;
        knob.RectTransform.Place(Alignment.MiddleCenter, Vector2.Zero, new Vector2(size * 0.4f, size * 0.4f));
        var handler = pad.Node.AddComponent<JoystickPad>();
        handler.mKnob = knob.RectTransform;
        panel.mPad = handler;
        return root;
    }
}

/// <summary>The round pad: the knob follows the pointer inside the rim while it is pressed and springs back on release.</summary>
public class JoystickPad : Component, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public RectTransform? mKnob;

    /// <summary>The knob's place, -1..1 on each axis (y down, as on screen); zero while it is let go.</summary>
    public Vector2 Offset { get; private set; }

    RectTransform Rect => Node.GetComponent<RectTransform>()!;

    void Follow(Vector2 screen)
    {
        var rect = Rect;
        var radius = rect.Size.X / 2;
        var v = (rect.ScreenToLocal(screen) - rect.Size / 2) / MathF.Max(1, radius);
        if (v.Length() > 1) v = Vector2.Normalize(v);
        // A small dead zone, so a press that does not mean to turn does not creep.
        Offset = v.Length() < 0.08f ? Vector2.Zero : v;
        if (mKnob != null) mKnob.AnchoredPosition = v * radius * 0.6f;
    }

    void Release()
    {
        Offset = Vector2.Zero;
        if (mKnob != null) mKnob.AnchoredPosition = Vector2.Zero;
    }

    public void OnPointerDown(PointerEvent e) => Follow(e.Position);
    public void OnBeginDrag(PointerEvent e) => Follow(e.Position);
    public void OnDrag(PointerEvent e) => Follow(e.Position);
    public void OnPointerUp(PointerEvent e) => Release();
    public void OnEndDrag(PointerEvent e) => Release();

    protected override void OnDisable() => Release();
}
