/*
 * Each frame, DispatchInput lays out the canvases, finds the topmost element under the pointer and
 * turns mouse, wheel and Tab input into handler calls; RenderOverlay then lays out again and
 * paints into a draw list for the renderer. LayoutNode, CollectNode and PaintNode walk the node
 * tree with the same rule for a node's rectangle, so what is hit matches what is drawn. Rectangles
 * stay in canvas units and are scaled to window pixels only for hit tests and painting. A press is
 * remembered in fields from PointerDown until PointerUp clears them.
 */
using System.Numerics;

namespace Fabrilo.Engine.UI;

/// <summary>What the pointer hits: the topmost element, its node's tag, and whether the UI keeps the press.</summary>
public readonly record struct UiHit(Node Node, Graphic Graphic, string Tag)
{
    /// <summary>The tag of elements that report the pointer but let presses through to the 3D scene.</summary>
    public const string PassThroughTag = "touchpad";

    /// <summary>False for a "touchpad" element: the scene still gets the tap.</summary>
    public bool ConsumesPointer => Tag != PassThroughTag;
}

/// <summary>
/// Runs the UI in the frame loop: lays out every canvas, routes pointer and keyboard input to elements
/// (<see cref="DispatchInput"/>), and draws the canvases after the cameras (<see cref="RenderOverlay"/>).
/// Elements draw in hierarchy order (later siblings on top); the pointer hits the topmost.
/// </summary>
public sealed class UiSystem : EngineSystem
{
    /// <summary>
    /// In window pixels, for two uses: a drag starts at this distance or more from the press, and a
    /// repeat click must land closer than this to the last one. A move of (6, 6) is about 8.5 and
    /// drags; (5, 6) is about 7.8 and does not.
    /// </summary>
    const float DragThreshold = 8f;
    /// <summary>
    /// Measured in unscaled time from the release that made the last click to the next press.
    /// </summary>
    const float DoubleClickSeconds = 0.35f;

    readonly List<Canvas> _canvases = new();
    /// <summary>
    /// Enter and exit handlers under the pointer as of the last UpdateHover, innermost first; the
    /// next call compares against it.
    /// </summary>
    readonly List<Component> _hoverChain = new();
    readonly UiDrawList _drawList = new();
    readonly UiPainter _painter;
    Node? _pressNode;
    /// <summary>
    /// Looked up once at the press and kept until release, even if the pointer leaves. Each is
    /// searched for separately, so a button can own the press while a list above it owns the drag.
    /// </summary>
    Component? _pressHandler, _clickHandler, _dragHandler;
    Vector2 _pressPosition;
    bool _dragging, _pressConsumed;
    float _lastClickTime = -10;
    Vector2 _lastClickPosition;
    Node? _lastClickNode;
    int _clickCount;
    IFocusable? _focused;

    /// <summary>
    /// The painter writes into this same list, which is why it is cleared for each build and not
    /// replaced.
    /// </summary>
    public UiSystem() => _painter = new UiPainter(_drawList);

    public override int Order => 1000;

    /// <summary>The running UI system, made and registered on first use.</summary>
    public static UiSystem Instance => Engine.GetSystem<UiSystem>() ?? Ensure();

    public static UiSystem Ensure()
    {
        var s = Engine.GetSystem<UiSystem>();
        if (s != null) return s;
        s = new UiSystem();
        Engine.AddSystem(s);
        return s;
    }

    // ---- public queries ----

    /// <summary>The topmost element under a window pixel, or null.</summary>
    public static UiHit? Raycast(Vector2 screenPoint) => Instance.RaycastTop(screenPoint);

    /// <summary>Every element under a window pixel, topmost first.</summary>
    public static List<UiHit> RaycastAll(Vector2 screenPoint)
    {
        var hits = new List<UiHit>();
        Instance.Collect(screenPoint, hits);
        hits.Reverse();
        return hits;
    }

    /// <summary>True when an element that keeps presses (not "touchpad") is under the pointer.</summary>
    public static bool IsPointerOverUi() => Raycast(Input.MousePosition) is { ConsumesPointer: true };

    /// <summary>The current left-button press began on the UI (not on a "touchpad"): the scene should ignore it.</summary>
    public static bool PointerCaptured => Engine.GetSystem<UiSystem>() is { } s && s._pressNode != null && s._pressConsumed;

    /// <summary>The element holding the keyboard, or null.</summary>
    public static IFocusable? Focused => Engine.GetSystem<UiSystem>()?._focused;

    /// <summary>
    /// CanFocus is not checked here; DispatchInput drops the focus on its next run if the element
    /// cannot hold it.
    /// </summary>
    public static void SetFocus(IFocusable? f) => Instance.ChangeFocus(f);

    /// <summary>Runs the layout of every canvas now (the frame loop does it before input and before drawing).</summary>
    public static void UpdateLayout() => Instance.LayoutAll();

    /// <summary>The active, enabled control of that node name drawn on top of the others of that name, or null.</summary>
    public static T? FindTopmost<T>(string name) where T : Component
    {
        // Canvases come lowest first, so a later match overwrites an earlier one and the loop must
        // run to the end.
        T? found = null;
        foreach (var c in Instance.ActiveCanvases())
            foreach (var n in c.Node.SelfAndDescendants())
                if (n.Name == name && n.ActiveInHierarchy && n.GetComponent<T>() is { IsActiveAndEnabled: true } t) found = t;
        return found;
    }

    // ---- canvases ----

    internal void Register(Canvas c)
    {
        // A canvas listed twice would be laid out, hit and painted twice.
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    /// <summary>Root canvases that are active, lowest sort order first (drawn first).</summary>
    internal List<Canvas> ActiveCanvases()
    {
        _canvases.RemoveAll(c => c.IsDestroyed);
        var list = _canvases.Where(c => c.IsActiveAndEnabled && c.IsRootCanvas).ToList();
        // List.Sort is not stable, so creation order settles ties: of two canvases with SortOrder
        // 0, the one made later is always drawn on top.
        list.Sort((a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.CreationIndex.CompareTo(b.CreationIndex));
        return list;
    }

    // ---- layout ----

    void LayoutAll()
    {
        foreach (var c in ActiveCanvases())
        {
            var size = c.Size;
            LayoutNode(c.Node, new UiRect(0, 0, size.X, size.Y), isRoot: true);
        }
    }

    /// <summary>
    /// Goes parent first, since a child's rectangle is resolved against its parent's. The root, and
    /// a node without a RectTransform, take the given rectangle unchanged.
    /// </summary>
    static void LayoutNode(Node node, UiRect parentRect, bool isRoot)
    {
        var rt = node.GetComponent<RectTransform>();
        UiRect rect;
        if (isRoot || rt == null) rect = parentRect;
        else
        {
            // Runs before Resolve, so that a change the fitter makes to the transform counts in
            // this same pass.
            if (node.GetComponent<ContentSizeFitter>() is { Enabled: true } fitter)
                fitter.Apply(rt);
            rect = rt.Resolve(parentRect);
        }
        // The group and the scroll view act before the children are visited, so the recursion
        // below resolves children with the positions just set.
        if (node.GetComponent<LayoutGroup>() is { Enabled: true } group) group.Arrange(rect);
        if (node.GetComponent<ScrollView>() is { Enabled: true } scroll) scroll.Apply();
        var kids = node.ChildList;
        for (var i = 0; i < kids.Count; i++)
            if (kids[i].ActiveSelf) LayoutNode(kids[i], rect, isRoot: false);
    }

    // ---- hit testing ----

    UiHit? RaycastTop(Vector2 p)
    {
        var hits = new List<UiHit>();
        Collect(p, hits);
        return hits.Count > 0 ? hits[^1] : null;
    }

    /// <summary>Hits in drawing order (the last one is on top).</summary>
    void Collect(Vector2 p, List<UiHit> into)
    {
        foreach (var c in ActiveCanvases())
        {
            var scale = c.ScaleFactor;
            var size = c.Size;
            CollectNode(c.Node, new UiRect(0, 0, size.X, size.Y), scale, p, null, true, into, isRoot: true);
        }
    }

    /// <summary>
    /// The point and the clip are in window pixels, parentRect in canvas units. The clip and blocks
    /// values are passed down by value, so a change made at one node reaches its descendants but
    /// not its siblings.
    /// </summary>
    static void CollectNode(Node node, UiRect parentRect, float scale, Vector2 p, UiRect? clip, bool blocks, List<UiHit> into, bool isRoot)
    {
        var rt = node.GetComponent<RectTransform>();
        var rect = isRoot || rt == null ? parentRect : rt.Resolve(parentRect);
        var screen = rect.Scale(scale);
        var comps = node.ComponentList;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup { Enabled: true } g)
            {
                // The reset comes before the group's own flag is applied: under a parent that
                // blocks nothing, a group that ignores parents ends with just its own
                // BlocksRaycasts.
                if (g.IgnoreParentGroups) blocks = true;
                blocks &= g.BlocksRaycasts;
            }
        // A null clip means there is no mask above. Children are visited even when this node
        // cannot be hit, because a group further down may turn blocking on again.
        var inClip = clip is not { } cl || cl.Contains(p);
        if (blocks && inClip)
        {
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Graphic { Enabled: true, RaycastTarget: true } gr && !gr.IsDestroyed && gr.HitTest(p, screen))
                    into.Add(new UiHit(node, gr, node.Tag));
        }
        // Set after this node's own graphics are tested, so a mask limits only its descendants.
        // Nested masks intersect; two that do not meet give a zero-sized clip, which contains no
        // point.
        if (node.GetComponent<RectMask>() is { Enabled: true })
            clip = clip is { } c ? c.Intersect(screen) : screen;
        var kids = node.ChildList;
        for (var i = 0; i < kids.Count; i++)
            if (kids[i].ActiveSelf) CollectNode(kids[i], rect, scale, p, clip, blocks, into, isRoot: false);
    }

    // ---- input ----

    public override void DispatchInput()
    {
        // Set on each call, so replacing Theme.Current also changes the window colour.
        if (Engine.Platform is { } platform) platform.ClearColor = Theme.Current.ClearColor;
        // Hit testing reads the transforms, so they must be up to date first.
        LayoutAll();
        var pos = Input.MousePosition;
        var hit = RaycastTop(pos);
        var target = hit?.Node;
        // One event object is shared by this frame's handlers. PressNode and PressPosition start
        // with the earlier press; PointerDown overwrites them if a new one begins.
        var e = new PointerEvent { Position = pos, Delta = Input.MouseDelta, Target = target, PressNode = _pressNode, PressPosition = _pressPosition };

        UpdateHover(target, e);

        // Separate tests, not else branches: a press and a release reported in the same frame both
        // run, in that order.
        if (Input.GetMouseButtonDown(MouseButton.Left)) PointerDown(hit, target, e);
        if (_pressNode != null && Input.GetMouseButton(MouseButton.Left)) PointerHeld(pos, e);
        if (Input.GetMouseButtonUp(MouseButton.Left)) PointerUp(target, e);

        if (Input.WheelDelta != 0 && target != null)
        {
            e.ScrollDelta = Input.WheelDelta;
            // The wheel climbs from the target toward the root until a handler sets Used, so an
            // inner scroller can keep it from an outer one.
            for (var n = target; n != null && !e.Used; n = n.Parent)
                foreach (var c in Handlers<IScrollHandler>(n))
                {
                    c.OnScroll(e);
                    if (e.Used) break;
                }
        }

        // Done before Tab and typing, so an element that can no longer hold focus gets no keys.
        // After a Tab, OnKeyboard goes to the newly focused element in the same frame.
        if (_focused != null && !_focused.CanFocus) ChangeFocus(null);
        if (Input.GetKeyDown(Key.Tab)) MoveFocus(Input.Shift ? -1 : 1);
        _focused?.OnKeyboard();
    }

    /// <summary>
    /// Ancestors are part of the chain, so moving from a panel onto its child does not make the
    /// panel exit. A null target gives an empty chain, and everything hovered exits.
    /// </summary>
    void UpdateHover(Node? target, PointerEvent e)
    {
        var chain = new List<Component>();
        for (var n = target; n != null; n = n.Parent)
            foreach (var c in n.ComponentList)
                if (c is IPointerEnterHandler or IPointerExitHandler && c.IsActiveAndEnabled) chain.Add(c);
        // Exits go out before enters. A component disabled while hovered has left the chain and
        // still gets its exit; a destroyed one is skipped.
        foreach (var old in _hoverChain)
            if (!chain.Contains(old) && !old.IsDestroyed && old is IPointerExitHandler x) x.OnPointerExit(e);
        foreach (var now in chain)
            if (!_hoverChain.Contains(now) && now is IPointerEnterHandler en) en.OnPointerEnter(e);
        _hoverChain.Clear();
        _hoverChain.AddRange(chain);
    }

    void PointerDown(UiHit? hit, Node? target, PointerEvent e)
    {
        _pressNode = target;
        _pressPosition = e.Position;
        _pressConsumed = hit is { ConsumesPointer: true };
        _dragging = false;
        var now = Time.UnscaledTime;
        // A second press on the same node 0.2 s after a click and 3 pixels away counts 2, a third
        // such press 3; failing any one test starts again at 1.
        _clickCount = target != null && target == _lastClickNode && now - _lastClickTime < DoubleClickSeconds && Vector2.Distance(e.Position, _lastClickPosition) < DragThreshold ? _clickCount + 1 : 1;
        e.PressNode = target;
        e.PressPosition = e.Position;
        e.ClickCount = _clickCount;
        // With nothing focusable at or above the target this is null, so pressing empty space
        // takes the focus away.
        var focus = FindUp<IFocusable>(target);
        if (focus != _focused) ChangeFocus(focus);
        _pressHandler = FindUp<IPointerDownHandler>(target) as Component;
        _clickHandler = FindUp<IPointerClickHandler>(target) as Component;
        _dragHandler = FindUp<IDragHandler>(target) as Component;
        (_pressHandler as IPointerDownHandler)?.OnPointerDown(e);
    }

    void PointerHeld(Vector2 pos, PointerEvent e)
    {
        e.ClickCount = _clickCount;
        // Without a drag handler no drag starts, so a press that wanders can still end in a click.
        if (!_dragging && _dragHandler != null && Vector2.Distance(pos, _pressPosition) >= DragThreshold)
        {
            _dragging = true;
            e.IsDragging = true;
            if (_pressHandler != null && _pressHandler != _dragHandler)
            {
                // The drag belongs to something further up (a list scrolling): the pressed button lets go unclicked.
                if (Alive(_pressHandler)) (_pressHandler as IPointerUpHandler)?.OnPointerUp(e);
                (_pressHandler as Selectable)?.CancelPress();
                // Cleared so that PointerUp sends neither a second OnPointerUp nor a click.
                _pressHandler = null;
                _clickHandler = null;
            }
            if (Alive(_dragHandler))
                foreach (var c in Handlers<IBeginDragHandler>(_dragHandler.Node)) c.OnBeginDrag(e);
        }
        // Also runs in the frame the drag begins. Delta is that frame's movement alone; the total
        // is the distance from PressPosition. Holding still sends nothing.
        if (_dragging && e.Delta != Vector2.Zero && Alive(_dragHandler))
        {
            e.IsDragging = true;
            (_dragHandler as IDragHandler)?.OnDrag(e);
        }
    }

    void PointerUp(Node? target, PointerEvent e)
    {
        e.ClickCount = _clickCount;
        e.IsDragging = _dragging;
        if (Alive(_pressHandler)) (_pressHandler as IPointerUpHandler)?.OnPointerUp(e);
        else if (_pressHandler != null) (_pressHandler as Selectable)?.CancelPress();
        // A click needs the release to lead up to the same handler as the press. Releasing over
        // another child of a button still clicks; releasing outside it, or after a drag, does not.
        if (!_dragging && _clickHandler != null && Alive(_clickHandler) && FindUp<IPointerClickHandler>(target) == _clickHandler as IPointerClickHandler)
        {
            _lastClickTime = Time.UnscaledTime;
            _lastClickPosition = e.Position;
            _lastClickNode = target;
            (_clickHandler as IPointerClickHandler)!.OnPointerClick(e);
        }
        if (_dragging && Alive(_dragHandler))
            foreach (var c in Handlers<IEndDragHandler>(_dragHandler!.Node)) c.OnEndDrag(e);
        // Cleared last, so PointerCaptured still answers for this press while the handlers above
        // run.
        _pressNode = null;
        _pressHandler = _clickHandler = _dragHandler = null;
        _dragging = false;
        _pressConsumed = false;
    }

    static bool Alive(Component? c) => c != null && c.IsActiveAndEnabled;

    /// <summary>
    /// Nearest match wins. A disabled component is passed over and the search goes on upward; a
    /// null start gives null.
    /// </summary>
    static T? FindUp<T>(Node? n) where T : class
    {
        for (; n != null; n = n.Parent)
            foreach (var c in n.ComponentList)
                if (c is T t && c.IsActiveAndEnabled) return t;
        return null;
    }

    static IEnumerable<T> Handlers<T>(Node n) where T : class
    {
        // Loops over a copy, so a handler may add or remove components. The enabled check runs
        // just before each one is yielded, so a handler can switch off the next.
        foreach (var c in n.ComponentList.ToArray())
            if (c is T t && c.IsActiveAndEnabled) yield return t;
    }

    // ---- focus ----

    void ChangeFocus(IFocusable? f)
    {
        if (f == _focused) return;
        var old = _focused;
        // Assigned before the callbacks, so Focused already gives the new element inside OnBlur.
        _focused = f;
        old?.OnBlur();
        f?.OnFocus();
    }

    /// <summary>Focusable elements in hierarchy order.</summary>
    internal List<IFocusable> Focusables()
    {
        var list = new List<IFocusable>();
        foreach (var c in ActiveCanvases())
            foreach (var f in c.Node.GetComponentsInChildren<IFocusable>())
                if (f.CanFocus) list.Add(f);
        return list;
    }

    void MoveFocus(int step)
    {
        var all = Focusables();
        if (all.Count == 0) return;
        var i = _focused == null ? -1 : all.IndexOf(_focused);
        // Adding the count keeps the remainder from going negative: with 4 elements, back from 0
        // gives (0 - 1 + 4) % 4 = 3, and forward from 3 gives 0. With no focus, or one not in the
        // list, Tab starts at the first and Shift+Tab at the last.
        var next = i < 0 ? (step > 0 ? 0 : all.Count - 1) : (i + step + all.Count) % all.Count;
        ChangeFocus(all[next]);
        if (all[next] is InputField input) input.SelectAll();
    }

    // ---- drawing ----

    public override void RenderOverlay()
    {
        BuildDrawList();
        UiRenderer.Submit(_drawList);
    }

    /// <summary>Lays out and paints every canvas into the draw list (no GPU call).</summary>
    internal UiDrawList BuildDrawList()
    {
        // Handlers may have moved things since DispatchInput laid them out.
        LayoutAll();
        _drawList.Clear();
        _painted.Clear();
        foreach (var c in ActiveCanvases())
        {
            _painter.Scale = c.ScaleFactor;
            var size = c.Size;
            PaintNode(c.Node, new UiRect(0, 0, size.X, size.Y), 1f, isRoot: true);
        }
        return _drawList;
    }

    /// <summary>Nodes in the order they are painted (for tests and tools).</summary>
    internal List<Graphic> PaintOrder()
    {
        BuildDrawList();
        // Copied, because the next build clears the list.
        return _painted.ToList();
    }

    readonly List<Graphic> _painted = new();

    void PaintNode(Node node, UiRect parentRect, float alpha, bool isRoot)
    {
        var rt = node.GetComponent<RectTransform>();
        var rect = isRoot || rt == null ? parentRect : rt.Resolve(parentRect);
        var comps = node.ComponentList;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup { Enabled: true } g)
                alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
        // Returns before the children, so the whole subtree is skipped. Nested groups multiply:
        // 0.5 inside 0.5 paints at 0.25.
        if (alpha <= 0.001f) return;
        var screen = rect.Scale(_painter.Scale);
        _painter.Alpha = alpha;
        // The negative inset grows the rectangle by 64 pixels on each side, so a graphic just off
        // the visible area is still painted if its shadow could reach in.
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic { Enabled: true } gr && !gr.IsDestroyed && _drawList.IsVisible(screen.Inset(-64)))
            {
                _painted.Add(gr);
                gr.Paint(_painter, screen);
            }
        // Kept in a local so that each push has its pop, even if the mask is switched while
        // children paint. As in CollectNode, the node's own graphics are not clipped.
        var mask = node.GetComponent<RectMask>() is { Enabled: true };
        if (mask) _drawList.PushClip(screen);
        var kids = node.ChildList;
        for (var i = 0; i < kids.Count; i++)
            if (kids[i].ActiveSelf) PaintNode(kids[i], rect, alpha, isRoot: false);
        if (mask) _drawList.PopClip();
    }

    public override void Shutdown()
    {
        _canvases.Clear();
        _hoverChain.Clear();
        // The focused element gets no OnBlur here.
        _focused = null;
    }
}
