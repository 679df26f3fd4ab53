/*
 * Assembles UI controls as small node trees: a method creates a node, adds its RectTransform
 * first, then graphics and child nodes, and the behaviour component last, once the parts it refers
 * to exist. Colours, radii and sizes are read from the current theme and copied into the
 * components at build time. Simple builders such as CreateImage, CreateText and CreateIcon supply
 * the parts of the composite controls, while FieldBox and ScrollFrame hold the set-up shared by
 * two controls each. Controls with interaction states end with ApplyState, which has to follow the
 * wiring of their graphics and colours. No state is kept here between calls.
 */
using System.Numerics;

namespace Fabrilo.Engine.UI;

/// <summary>
/// Builds the controls in the look of <see cref="Theme.Current"/>, so templates only arrange and name them.
/// Every method makes a node named <c>name</c> under <c>parent</c> and returns its main component; sizes are set
/// to the theme's defaults and can be changed through the returned element's <see cref="RectTransform"/>.
/// </summary>
public static class UiFactory
{
    /// <summary>
    /// Read afresh on each use, so replacing Theme.Current affects controls built afterwards.
    /// Nothing here goes back to restyle those already built, because they hold copied values.
    /// </summary>
    static Theme T => Theme.Current;

    /// <summary>A screen-space canvas at the 1920×1080 reference.</summary>
    public static Canvas CreateCanvas(string name = "Canvas", int sortOrder = 0)
    {
        // The canvas is the root of a tree: its node takes no parent, unlike the nodes of the
        // other builders.
        var node = new Node(name);
        node.AddComponent<RectTransform>();
        var c = node.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>An empty element (a group or a page), stretched over its parent.</summary>
    public static RectTransform CreateRect(Node parent, string name)
    {
        var node = new Node(name, parent);
        return node.AddComponent<RectTransform>().Stretch();
    }

    /// <summary>
    /// Sets no size, anchors or RaycastTarget. Callers that use the image as decoration over a
    /// clickable control must switch RaycastTarget off themselves, as the divider, slider track and
    /// tab underline do.
    /// </summary>
    public static Image CreateImage(Node parent, string name, Color color, float radius = 0)
    {
        var node = new Node(name, parent);
        node.AddComponent<RectTransform>();
        var img = node.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        return img;
    }

    public static RawImage CreateRawImage(Node parent, string name)
    {
        var node = new Node(name, parent);
        node.AddComponent<RectTransform>();
        return node.AddComponent<RawImage>();
    }

    /// <summary>A card: surface colour, large radius, a soft shadow (stronger when raised: dialogs, popups).</summary>
    public static Image CreatePanel(Node parent, string name, bool raised = false)
    {
        // Only the look is set here; the caller has to place and size the card. The raised flag
        // changes the shadow and nothing else.
        var img = CreateImage(parent, name, T.Colors.Surface, T.Radius.Large);
        img.Shadow = raised ? T.RaisedShadow : T.CardShadow;
        return img;
    }

    /// <summary>A full-screen dimming layer that takes every click below a dialog.</summary>
    public static Image CreateScrim(Node parent, string name = "Scrim")
    {
        var img = CreateImage(parent, name, T.Colors.Scrim);
        // Stretching is what makes the layer cover its whole parent, so the parent must itself
        // span the area to be dimmed. RaycastTarget is left alone, since switching it off would
        // let clicks through to the page below.
        img.RectTransform.Stretch();
        return img;
    }

    /// <summary>A hairline separator, as wide as its parent.</summary>
    public static Image CreateDivider(Node parent, string name = "Divider")
    {
        var img = CreateImage(parent, name, T.Colors.Border);
        img.RaycastTarget = false;
        // The anchors span the parent's full width, so the zero in SizeDelta below means "exactly
        // as wide as the parent", and 1.5 is the line's thickness.
        img.RectTransform.SetAnchors(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0));
        img.RectTransform.SizeDelta = new Vector2(0, 1.5f);
        return img;
    }

    /// <summary>
    /// A null size or colour falls back to the theme's body size and ink. Composite controls call
    /// this for their labels and then usually replace the size set here by stretching the text
    /// inside their own box.
    /// </summary>
    public static Text CreateText(Node parent, string name, string text, float? size = null, Color? color = null,
        FontWeight weight = FontWeight.Regular, Alignment alignment = Alignment.MiddleLeft)
    {
        var node = new Node(name, parent);
        node.AddComponent<RectTransform>();
        var t = node.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size ?? T.Type.Body;
        t.Color = color ?? T.Colors.Ink;
        t.Weight = weight;
        t.Alignment = alignment;
        // Measured only after value, font size and weight are set, since all three affect the
        // result. The width is at least 100: a text 30 wide gets 100, one 240 wide gets 240. The
        // measurement is taken once, so a caller that changes the text later must resize it too.
        var pref = t.GetPreferredSize();
        t.RectTransform.SizeDelta = new Vector2(MathF.Max(100, pref.X), pref.Y);
        return t;
    }

    /// <summary>A button with a centred label child named "Text".</summary>
    public static Button CreateButton(Node parent, string name, string label, ButtonVariant variant = ButtonVariant.Primary)
    {
        var style = T.Button(variant);
        var node = new Node(name, parent);
        var rt = node.AddComponent<RectTransform>();
        var bg = node.AddComponent<Image>();
        bg.CornerRadius = style.Radius;
        bg.OutlineColor = style.Outline;
        bg.OutlineWidth = style.OutlineWidth;
        bg.Shadow = style.Shadow;
        var b = node.AddComponent<Button>();
        b.TargetGraphic = bg;
        // The fill is handed over as a set of state colours instead of being written to the image,
        // so it can follow hover, press and disable.
        b.Colors = style.Background;
        var text = CreateText(node, "Text", label, style.FontSize, style.Label.Normal, style.Weight, Alignment.MiddleCenter);
        text.Wrap = false;
        text.Overflow = TextOverflow.Ellipsis;
        text.RectTransform.Stretch(T.Space.M, 0, T.Space.M, 0);
        b.Label = text;
        b.LabelColors = style.Label;
        // Room for the label plus Xl on both sides, but never under 160. With the default theme a
        // label 120 wide gives 120 + 64 = 184, and one 80 wide gives 144, raised to 160. The label
        // is inset by only M (16) per side, so at this default width it fits without an ellipsis;
        // narrowing the button is what brings the ellipsis in.
        rt.SizeDelta = new Vector2(MathF.Max(160, text.PreferredWidth + T.Space.Xl * 2), style.Height);
        if (variant == ButtonVariant.Tab)
        {
            // Only tabs get this mark. It is as wide as the label but at least 32, and is handed
            // to the button as SelectedMark, because a tab's selection is shown through the
            // button's state.
            var mark = CreateImage(node, "Underline", T.Colors.Accent, 2);
            mark.RaycastTarget = false;
            mark.RectTransform.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1));
            mark.RectTransform.SizeDelta = new Vector2(MathF.Max(32, text.PreferredWidth), 4);
            b.SelectedMark = mark;
        }
        // Must stay last: the first state can only be shown on the graphic, label, colours and
        // mark that have been assigned by now.
        b.ApplyState();
        return b;
    }

    /// <summary>A square button showing a line icon (close, back, eye...).</summary>
    public static Button CreateIconButton(Node parent, string name, IconShape icon, ButtonVariant variant = ButtonVariant.Ghost, float size = 0)
    {
        // Reuses the whole text button with an empty label, so the "Text" child still exists. The
        // width computed there is replaced by the square size below.
        var b = CreateButton(parent, name, "", variant);
        // Zero or a negative size means the theme's small control height. With the default of 44
        // the icon comes out at 44 * 0.6 = 26.4 units, centred.
        if (size <= 0) size = T.SmallControlHeight;
        b.RectTransform.SizeDelta = new Vector2(size, size);
        var style = T.Button(variant);
        var i = CreateIcon(b.Node, "Icon", icon, style.Label.Normal, size * 0.6f);
        i.RectTransform.Place(Alignment.MiddleCenter, Vector2.Zero, new Vector2(size * 0.6f));
        return b;
    }

    /// <summary>
    /// The size applies to both sides, so the icon's box is square. Without a colour it takes the
    /// muted ink, which suits icons beside text; icon buttons pass their label colour instead.
    /// </summary>
    public static Icon CreateIcon(Node parent, string name, IconShape shape, Color? color = null, float size = 28)
    {
        var node = new Node(name, parent);
        node.AddComponent<RectTransform>().SizeDelta = new Vector2(size, size);
        var i = node.AddComponent<Icon>();
        i.Shape = shape;
        i.Color = color ?? T.Colors.InkMuted;
        return i;
    }

    /// <summary>A one-line input: background, and children "Placeholder" and "Text" inside the padding.</summary>
    public static InputField CreateInputField(Node parent, string name, string placeholder = "", ContentType type = ContentType.Standard)
    {
        // Theme.Input builds a new style on each read, so one copy is kept and used for the box,
        // both texts and the component.
        var style = T.Input;
        var (node, bg) = FieldBox(parent, name, style);
        var ph = CreateText(node, "Placeholder", placeholder, style.FontSize, style.Placeholder);
        ph.Wrap = false;
        ph.Overflow = TextOverflow.Ellipsis;
        ph.RectTransform.Stretch(style.Padding.Left, style.Padding.Top, style.Padding.Right, style.Padding.Bottom);
        var text = CreateText(node, "Text", "", style.FontSize, style.Text);
        // Same insets as the placeholder, so typed text starts where the hint stood.
        text.RectTransform.Stretch(style.Padding.Left, style.Padding.Top, style.Padding.Right, style.Padding.Bottom);
        var input = node.AddComponent<InputField>();
        input.Style = style;
        input.TargetGraphic = bg;
        input.Placeholder = ph;
        input.TextComponent = text;
        input.ContentType = type;
        input.ApplyState();
        return input;
    }

    /// <summary>A check box with a label: children "Background" (the box, with "Checkmark") and "Label".</summary>
    public static Toggle CreateToggle(Node parent, string name, string label, bool isOn = false)
    {
        var node = new Node(name, parent);
        var rt = node.AddComponent<RectTransform>();
        // A transparent image over the whole node gives the pointer something to hit across box,
        // gap and label; the box itself is taken out of hit testing below.
        var hit = node.AddComponent<Image>();
        hit.Color = Color.Clear;
        const float Box = 30;
        var box = CreateImage(node, "Background", T.Colors.Surface, 7);
        box.RectTransform.Place(Alignment.MiddleLeft, Vector2.Zero, new Vector2(Box, Box));
        box.OutlineWidth = 1.5f;
        box.OutlineColor = T.Colors.BorderStrong;
        box.RaycastTarget = false;
        // Six units smaller than the box, which leaves a margin of 3 on each side of the mark.
        var check = CreateIcon(box.Node, "Checkmark", IconShape.Check, T.Colors.OnAccent, Box - 6);
        check.Thickness = 3;
        check.RectTransform.Place(Alignment.MiddleCenter, Vector2.Zero, new Vector2(Box - 6, Box - 6));
        var text = CreateText(node, "Label", label, T.Type.Body, T.Colors.Ink);
        text.RectTransform.Stretch(Box + T.Space.M, 0, 0, 0);
        text.Wrap = true;
        var t = node.AddComponent<Toggle>();
        t.TargetGraphic = box;
        t.Checkmark = check;
        t.OnColor = T.Colors.Accent;
        t.OffColor = T.Colors.Surface;
        t.OffOutline = T.Colors.BorderStrong;
        t.Label = text;
        // Sets the starting state without raising a change notification, as building the control
        // is not a user action.
        t.SetIsOnWithoutNotify(isOn);
        var labelSize = text.GetPreferredSize();
        // Box, gap and label side by side: with the default theme a label 100 wide gives 30 + 16 +
        // 100 = 146. The height never drops below the small control height, so a single line keeps
        // a comfortable click area.
        rt.SizeDelta = new Vector2(Box + T.Space.M + labelSize.X, MathF.Max(T.SmallControlHeight, labelSize.Y));
        t.ApplyState();
        return t;
    }

    /// <summary>
    /// A slider: children "Background" (the track), "Fill Area"/"Fill" and "Handle Slide Area"/"Handle". A
    /// non-interactive one (a progress bar) has no handle.
    /// </summary>
    public static Slider CreateSlider(Node parent, string name, float min = 0, float max = 1, float value = 0, bool interactive = true)
    {
        var node = new Node(name, parent);
        var rt = node.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(480, interactive ? 36 : 10);
        var hit = node.AddComponent<Image>();
        hit.Color = Color.Clear;
        // The only pointer target of the slider, since track, fill and handle all opt out. For a
        // progress bar it is off too, so the pointer passes through to whatever lies behind.
        hit.RaycastTarget = interactive;
        var track = CreateImage(node, "Background", T.Colors.SurfacePressed, 5);
        track.RaycastTarget = false;
        track.RectTransform.SetAnchors(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f));
        track.RectTransform.SizeDelta = new Vector2(0, 10);
        var fillArea = CreateRect(node, "Fill Area");
        // Replaces the full stretch from CreateRect with the same 10-unit band as the track, so
        // the fill lies exactly over it.
        fillArea.SetAnchors(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f));
        fillArea.SizeDelta = new Vector2(0, 10);
        var fill = CreateImage(fillArea.Node, "Fill", T.Colors.Accent, 5);
        fill.RaycastTarget = false;
        // Pinned to the left edge at full height with no width of its own, so it starts out empty;
        // the slider receives this rect as FillRect.
        fill.RectTransform.SetAnchors(Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f));
        fill.RectTransform.SizeDelta = Vector2.Zero;
        var s = node.AddComponent<Slider>();
        s.FillRect = fill.RectTransform;
        s.Interactable = interactive;
        if (interactive)
        {
            var area = CreateRect(node, "Handle Slide Area");
            var handle = CreateImage(area.Node, "Handle", T.Colors.Surface, 14);
            handle.OutlineColor = T.Colors.Accent;
            handle.OutlineWidth = 3;
            handle.Shadow = T.ButtonShadow;
            handle.RaycastTarget = false;
            // Anchored to a single point on the left edge with a centred pivot, so it is the
            // handle's middle that marks a position. A side of 28 with radius 14 makes it a
            // circle.
            handle.RectTransform.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f));
            handle.RectTransform.SizeDelta = new Vector2(28, 28);
            s.HandleRect = handle.RectTransform;
        }
        // The range goes in before the value, so the value is set against the caller's limits and
        // not the component's own defaults.
        s.MinValue = min;
        s.MaxValue = max;
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>The framed box of inputs and dropdowns.</summary>
    static (Node node, Image background) FieldBox(Node parent, string name, InputStyle style)
    {
        // Makes only the box. The caller adds its texts and the control component to the returned
        // node, and hands the background over as TargetGraphic.
        var node = new Node(name, parent);
        node.AddComponent<RectTransform>().SizeDelta = new Vector2(480, style.Height);
        var bg = node.AddComponent<Image>();
        bg.CornerRadius = style.Radius;
        bg.Color = style.Background;
        bg.OutlineColor = style.Outline;
        bg.OutlineWidth = style.OutlineWidth;
        return (node, bg);
    }

    /// <summary>A dropdown: input-like box with a "Label" caption and an "Arrow".</summary>
    public static Dropdown CreateDropdown(Node parent, string name, IEnumerable<string>? options = null)
    {
        var style = T.Input;
        var (node, bg) = FieldBox(parent, name, style);
        var caption = CreateText(node, "Label", "", style.FontSize, style.Text);
        caption.Wrap = false;
        caption.Overflow = TextOverflow.Ellipsis;
        // The extra 36 on the right is the 26-unit arrow plus a gap of 10, so a long caption ends
        // in an ellipsis before it reaches the arrow.
        caption.RectTransform.Stretch(style.Padding.Left, 0, style.Padding.Right + 36, 0);
        var arrow = CreateIcon(node, "Arrow", IconShape.ChevronDown, T.Colors.InkMuted, 26);
        arrow.RectTransform.Place(Alignment.MiddleRight, new Vector2(-style.Padding.Right, 0), new Vector2(26, 26));
        var d = node.AddComponent<Dropdown>();
        d.TargetGraphic = bg;
        d.Colors = new StateColors(style.Background, T.Colors.SurfaceHover, T.Colors.SurfacePressed, style.BackgroundDisabled);
        d.CaptionText = caption;
        // Null leaves the list empty, for callers that fill it later.
        if (options != null) d.AddOptions(options);
        d.ApplyState();
        return d;
    }

    /// <summary>
    /// A scroll view that is its own clipping viewport, with a child "Content" laid out as a column (or a row) that
    /// grows with its children.
    /// </summary>
    public static ScrollView CreateScrollView(Node parent, string name, bool vertical = true, float spacing = 0)
    {
        var (sv, content) = ScrollFrame(parent, name, vertical);
        // Added after ScrollFrame has put the size fitter on the same node: the layout arranges
        // the children, and the fitter sizes the content along the scrolling axis.
        LinearLayout layout = vertical ? content.Node.AddComponent<VerticalLayout>() : content.Node.AddComponent<HorizontalLayout>();
        layout.Spacing = spacing;
        if (!vertical)
        {
            // A row scrolls sideways, so its children keep their own widths, while their heights
            // are expanded to fill the view.
            layout.ControlChildWidth = false;
            layout.ChildForceExpandHeight = true;
        }
        return sv;
    }

    /// <summary>A vertically scrolling grid of cells of one size (picture browsers).</summary>
    public static ScrollView CreateGridScrollView(Node parent, string name, Vector2 cellSize, Vector2 spacing)
    {
        var (sv, content) = ScrollFrame(parent, name, vertical: true);
        var grid = content.Node.AddComponent<GridLayout>();
        grid.CellSize = cellSize;
        grid.Spacing = spacing;
        return sv;
    }

    /// <summary>
    /// Shared base of the list and grid views. The content comes back without a layout, and each
    /// caller must add one for its children to be arranged.
    /// </summary>
    static (ScrollView, RectTransform) ScrollFrame(Node parent, string name, bool vertical)
    {
        var node = new Node(name, parent);
        var rt = node.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(600, 600);
        // Catches wheel and drags in the gaps between items.
        var hit = node.AddComponent<Image>();
        hit.Color = Color.Clear;
        node.AddComponent<RectMask>();
        var content = new Node("Content", node).AddComponent<RectTransform>();
        if (vertical)
        {
            // Spans the view's width and has its pivot at the starting corner, so added items
            // extend the content in the scrolling direction only. The row case below does the same
            // with the axes swapped.
            content.SetAnchors(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0));
            content.SizeDelta = Vector2.Zero;
        }
        else
        {
            content.SetAnchors(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0));
            content.SizeDelta = Vector2.Zero;
        }
        var fit = content.Node.AddComponent<ContentSizeFitter>();
        // Only the scrolling axis follows the children. The other stays unconstrained because the
        // anchors already tie it to the view, and fitting it as well would work against them.
        fit.VerticalFit = vertical ? FitMode.PreferredSize : FitMode.Unconstrained;
        fit.HorizontalFit = vertical ? FitMode.Unconstrained : FitMode.PreferredSize;
        var sv = node.AddComponent<ScrollView>();
        sv.Content = content;
        sv.Vertical = vertical;
        sv.Horizontal = !vertical;
        return (sv, content);
    }
}
