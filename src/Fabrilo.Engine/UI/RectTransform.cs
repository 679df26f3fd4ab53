using System.Numerics;

namespace Fabrilo.Engine.UI;

/// <summary>
/// The box of a UI element inside its parent's box. UI space has its origin at the top-left and Y pointing down:
/// an anchor or pivot of (0, 0) is the top-left corner, (1, 1) the bottom-right, and a positive Y of
/// <see cref="AnchoredPosition"/> moves the element down. Units are canvas units (the reference resolution).
/// The anchors pin the element's corners to fractions of the parent; <see cref="SizeDelta"/> is the size beyond
/// the distance between the anchors; <see cref="AnchoredPosition"/> is the pivot's offset from the anchor point
/// that the pivot picks between the anchors. Rotation and scale of the node's transform are not applied to UI.
/// </summary>
public sealed class RectTransform : Component
{
    Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f);
    Vector2 _anchoredPosition, _sizeDelta = new(100, 100);

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; Changed(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; Changed(); } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; Changed(); } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; Changed(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; NaturalSize = null; Changed(); } }

    /// <summary>The size the element had before a layout group first placed it (its own preferred size).</summary>
    internal Vector2? NaturalSize { get; private set; }

    /// <summary>A layout group places the element: top-left relative to the parent's top-left, and a size.</summary>
    internal void DriveRect(Vector2 topLeft, Vector2 size)
    {
        NaturalSize ??= Size;
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.Zero;
        _sizeDelta = size;
        _anchoredPosition = topLeft + size * _pivot;
        Changed();
    }

    /// <summary>Counts changes, so that layout and text caches know when to refresh.</summary>
    internal int Version { get; private set; }

    void Changed() => Version++;

    /// <summary>Offset of the top-left corner from the top-left anchor point.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var max = OffsetMax;
            SetOffsets(value, max);
        }
    }

    /// <summary>Offset of the bottom-right corner from the bottom-right anchor point.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var min = OffsetMin;
            SetOffsets(min, value);
        }
    }

    void SetOffsets(Vector2 min, Vector2 max)
    {
        _sizeDelta = max - min;
        _anchoredPosition = min + _sizeDelta * _pivot;
        Changed();
    }

    /// <summary>Pins all four corners to the parent's corners with the given margins (a stretched element).</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f);
        SetOffsets(new Vector2(left, top), new Vector2(-right, -bottom));
        return this;
    }

    /// <summary>A fixed-size element at one anchor point of the parent; the pivot is the same point.</summary>
    public RectTransform Place(Alignment anchor, Vector2 position, Vector2 size)
    {
        var f = anchor.Factors();
        _anchorMin = _anchorMax = _pivot = f;
        _anchoredPosition = position;
        _sizeDelta = size;
        Changed();
        return this;
    }

    /// <summary>Sets anchors and pivot at once.</summary>
    public RectTransform SetAnchors(Vector2 min, Vector2 max, Vector2 pivot)
    {
        _anchorMin = min;
        _anchorMax = max;
        _pivot = pivot;
        Changed();
        return this;
    }

    /// <summary>Makes the element this size, whatever its anchors.</summary>
    public void SetSize(Vector2 size)
    {
        var parent = ParentRect?.Size ?? Vector2.Zero;
        SizeDelta = size - parent * (_anchorMax - _anchorMin);
    }

    public void SetWidth(float w) => SetSize(new Vector2(w, Size.Y));
    public void SetHeight(float h) => SetSize(new Vector2(Size.X, h));

    /// <summary>The size in canvas units as laid out now.</summary>
    public Vector2 Size => CanvasRect.Size;

    /// <summary>The box in canvas units, relative to the top-left of the root canvas.</summary>
    public UiRect CanvasRect => ParentRect is { } p ? Resolve(p) : RootRect();

    /// <summary>The box in window pixels.</summary>
    public UiRect ScreenRect => CanvasRect.Scale(Canvas?.ScaleFactor ?? 1f);

    /// <summary>The box relative to the parent's top-left corner, in canvas units.</summary>
    public UiRect LocalRect
    {
        get
        {
            var r = CanvasRect;
            var p = ParentRect;
            return p is { } pr ? r.Offset(-pr.Min) : r;
        }
    }

    /// <summary>The canvas this element belongs to (the nearest one up the hierarchy).</summary>
    public Canvas? Canvas => Node.GetComponentInParent<Canvas>();

    public RectTransform? ParentRectTransform => Node.Parent?.GetComponent<RectTransform>();

    UiRect? ParentRect
    {
        get
        {
            if (Node.GetComponent<Canvas>() is { IsRootCanvas: true }) return null;
            return ParentRectTransform?.CanvasRect;
        }
    }

    UiRect RootRect()
    {
        var canvas = Node.GetComponent<Canvas>();
        if (canvas != null) return new UiRect(0, 0, canvas.Size.X, canvas.Size.Y);
        // A stray element outside any canvas lays out against the screen.
        return Resolve(new UiRect(0, 0, Screen.Width, Screen.Height));
    }

    /// <summary>This element's box given its parent's box (both in canvas units).</summary>
    public UiRect Resolve(UiRect parent)
    {
        var aMin = parent.Min + parent.Size * _anchorMin;
        var aMax = parent.Min + parent.Size * _anchorMax;
        var size = aMax - aMin + _sizeDelta;
        var pivotPoint = aMin + (aMax - aMin) * _pivot + _anchoredPosition;
        var min = pivotPoint - size * _pivot;
        return new UiRect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>Converts a window pixel into this element's local coordinates (canvas units from its top-left).</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint)
    {
        var scale = Canvas?.ScaleFactor ?? 1f;
        return screenPoint / scale - CanvasRect.Min;
    }
}
