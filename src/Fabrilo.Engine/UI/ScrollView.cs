using System.Numerics;

namespace Fabrilo.Engine.UI;

/// <summary>Clips the drawing and the hit testing of everything below this element to its box.</summary>
public sealed class RectMask : Component
{
    public RectTransform RectTransform => Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    protected override void Awake()
    {
        if (Node.GetComponent<RectTransform>() == null) Node.AddComponent<RectTransform>();
    }
}

/// <summary>
/// A scrolling area: a viewport that clips (a <see cref="RectMask"/>) and a content element that moves inside it.
/// The wheel scrolls it; dragging moves it with the pointer and lets it glide on after release. A press that
/// turns into a drag is taken from the button under it, so lists of buttons scroll without clicking.
/// </summary>
public sealed class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IPointerDownHandler
{
    Vector2 _offset, _velocity;
    bool _dragging;

    public RectTransform? Content { get; set; }
    /// <summary>The clipping box; the scroll view's own element when not set.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 90;
    public bool Inertia { get; set; } = true;
    /// <summary>Share of gliding speed left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.06f;

    public event Action<Vector2>? OnValueChanged;

    public RectTransform RectTransform => Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();
    RectTransform ViewRect => Viewport ?? RectTransform;

    protected override void Awake()
    {
        if (Node.GetComponent<RectTransform>() == null) Node.AddComponent<RectTransform>();
    }

    /// <summary>How far the content is scrolled, in canvas units from its start (0, 0 is the top-left).</summary>
    public Vector2 ScrollOffset
    {
        get => _offset;
        set => SetOffset(value);
    }

    /// <summary>The largest offset: how much the content is bigger than the viewport.</summary>
    public Vector2 MaxOffset
    {
        get
        {
            if (Content == null) return Vector2.Zero;
            var d = Content.Size - ViewRect.Size;
            return new Vector2(Horizontal ? MathF.Max(0, d.X) : 0, Vertical ? MathF.Max(0, d.Y) : 0);
        }
    }

    /// <summary>0 at the top, 1 at the bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get => MaxOffset.Y <= 0 ? 0 : _offset.Y / MaxOffset.Y;
        set => SetOffset(new Vector2(_offset.X, Math.Clamp(value, 0, 1) * MaxOffset.Y));
    }

    /// <summary>0 at the left, 1 at the right.</summary>
    public float HorizontalNormalizedPosition
    {
        get => MaxOffset.X <= 0 ? 0 : _offset.X / MaxOffset.X;
        set => SetOffset(new Vector2(Math.Clamp(value, 0, 1) * MaxOffset.X, _offset.Y));
    }

    public Vector2 Velocity => _velocity;
    public bool IsDragging => _dragging;

    public void ScrollToTop() => SetOffset(Vector2.Zero);

    /// <summary>Scrolls the least needed so that a descendant of the content is wholly in view.</summary>
    public void ScrollTo(RectTransform child)
    {
        if (Content == null) return;
        var view = ViewRect.CanvasRect;
        var r = child.CanvasRect;
        var o = _offset;
        if (Vertical)
        {
            if (r.YMin < view.YMin) o.Y -= view.YMin - r.YMin;
            else if (r.YMax > view.YMax) o.Y += MathF.Min(r.YMax - view.YMax, r.YMin - view.YMin);
        }
        if (Horizontal)
        {
            if (r.XMin < view.XMin) o.X -= view.XMin - r.XMin;
            else if (r.XMax > view.XMax) o.X += MathF.Min(r.XMax - view.XMax, r.XMin - view.XMin);
        }
        _velocity = Vector2.Zero;
        SetOffset(o);
    }

    void SetOffset(Vector2 o)
    {
        o = Vector2.Clamp(o, Vector2.Zero, MaxOffset);
        var changed = o != _offset;
        _offset = o;
        Apply();
        if (changed) OnValueChanged?.Invoke(_offset);
    }

    /// <summary>Keeps the content where the offset says (after a layout pass has sized it).</summary>
    internal void Apply()
    {
        if (Content == null) return;
        var clamped = Vector2.Clamp(_offset, Vector2.Zero, MaxOffset);
        _offset = clamped;
        var p = Content.AnchoredPosition;
        var target = new Vector2(Horizontal ? -_offset.X + ContentPivotShift().X : p.X, Vertical ? -_offset.Y + ContentPivotShift().Y : p.Y);
        if (target != p) Content.AnchoredPosition = target;
    }

    // The content's anchored position refers to its pivot; an offset of zero puts its top-left at the viewport's.
    Vector2 ContentPivotShift()
    {
        if (Content == null) return Vector2.Zero;
        var parentRect = Content.ParentRectTransform?.CanvasRect ?? default;
        var aMin = parentRect.Size * Content.AnchorMin;
        var aMax = parentRect.Size * Content.AnchorMax;
        var size = Content.Size;
        // pivot point = aMin + (aMax - aMin) * pivot + anchored; want min = view origin (parent top-left).
        var viewOffset = ViewRect == Content.ParentRectTransform ? Vector2.Zero : ViewRect.CanvasRect.Min - parentRect.Min;
        return viewOffset + size * Content.Pivot - (aMin + (aMax - aMin) * Content.Pivot);
    }

    protected override void LateUpdate()
    {
        if (_dragging || !Inertia || _velocity == Vector2.Zero)
        {
            Apply();
            return;
        }
        var dt = Time.UnscaledDeltaTime;
        _velocity *= MathF.Pow(DecelerationRate, dt);
        if (_velocity.LengthSquared() < 1) _velocity = Vector2.Zero;
        SetOffset(_offset + _velocity * dt);
        if (_offset == Vector2.Zero || _offset == MaxOffset) _velocity = Vector2.Zero;
    }

    public void OnPointerDown(PointerEvent e)
    {
        // A press stops a glide, as a finger on a moving list does.
        _velocity = Vector2.Zero;
    }

    public void OnBeginDrag(PointerEvent e)
    {
        _dragging = true;
        _velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEvent e)
    {
        var scale = RectTransform.Canvas?.ScaleFactor ?? 1f;
        var d = e.Delta / scale;
        var move = new Vector2(Horizontal ? -d.X : 0, Vertical ? -d.Y : 0);
        SetOffset(_offset + move);
        var dt = MathF.Max(Time.UnscaledDeltaTime, 1e-3f);
        _velocity = Vector2.Lerp(_velocity, move / dt, 0.6f);
    }

    public void OnEndDrag(PointerEvent e)
    {
        _dragging = false;
        if (!Inertia) _velocity = Vector2.Zero;
    }

    public void OnScroll(PointerEvent e)
    {
        if (MaxOffset == Vector2.Zero) return;
        _velocity = Vector2.Zero;
        var d = -e.ScrollDelta * ScrollSensitivity;
        SetOffset(Vertical ? _offset + new Vector2(0, d) : _offset + new Vector2(d, 0));
        e.Used = true;
    }
}
