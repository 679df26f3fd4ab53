using System.Numerics;

namespace Fabrilo.Engine.UI;

/// <summary>
/// One pointer event as the UI routes it. Positions are window pixels. Handlers are looked up from the element
/// under the pointer upwards through its parents; the first component that handles the kind of event gets it.
/// </summary>
public sealed class PointerEvent
{
    public MouseButton Button { get; internal set; }
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the previous frame, in window pixels.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public float ScrollDelta { get; internal set; }
    /// <summary>1 for a single click, 2 for a double click (second press within 0.35 s near the first).</summary>
    public int ClickCount { get; internal set; }
    public bool IsDragging { get; internal set; }
    /// <summary>The node of the topmost element under the pointer (what was hit, before bubbling).</summary>
    public Node? Target { get; internal set; }
    /// <summary>The node that received the press.</summary>
    public Node? PressNode { get; internal set; }
    /// <summary>Set by a handler to keep the event from going further up (scroll only: other kinds stop at the first handler).</summary>
    public bool Used { get; set; }
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEvent e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEvent e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEvent e); }
public interface IDragHandler { void OnDrag(PointerEvent e); }
public interface IEndDragHandler { void OnEndDrag(PointerEvent e); }
/// <summary>Mouse wheel over the element; bubbles up until a handler sets <see cref="PointerEvent.Used"/>.</summary>
public interface IScrollHandler { void OnScroll(PointerEvent e); }

/// <summary>An element that can hold the keyboard focus (input fields). The focused one gets the keyboard each frame.</summary>
public interface IFocusable
{
    /// <summary>Takes part in focus now (active, interactable).</summary>
    bool CanFocus { get; }
    void OnFocus();
    void OnBlur();
    /// <summary>Called every frame while focused, after pointer routing; reads <see cref="Input"/>.</summary>
    void OnKeyboard();
}
