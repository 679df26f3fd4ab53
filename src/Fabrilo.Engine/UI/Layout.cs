/*
 * Sizes and places UI elements in rows, columns and grids. Measuring goes through
 * LayoutUtility.GetPreferredSize, which asks a nested group for its own size and so recurses down
 * to the leaves; Arrange then gives each child its box through SetChildRect. Both steps take their
 * children from LayoutChildren, so what is measured is also what is placed. LinearLayout serves
 * rows and columns with one routine by working in a main and a cross axis, while GridLayout looks
 * only at its cell size. ContentSizeFitter works the other way round and sets its own element's
 * size from the measured one. Groups keep no results between calls, so a changed property counts
 * from the next pass.
 */
using System.Numerics;

namespace Fabrilo.Engine.UI;

/// <summary>Overrides what layouts read from an element (negative values mean "not set").</summary>
public sealed class LayoutElement : Component
{
    /// <summary>
    /// LayoutChildren skips such a child, so it takes no room or spacing and its box is left as it
    /// is.
    /// </summary>
    public bool IgnoreLayout { get; set; }
    /// <summary>
    /// A floor applied after the preferred size: preferred 50 with minimum 80 gives 80.
    /// </summary>
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    /// <summary>
    /// Zero counts as set here and replaces the measured width; only a negative value keeps the
    /// measured one.
    /// </summary>
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    /// <summary>Share of leftover space along a layout's axis (relative weight).</summary>
    public float FlexibleWidth { get; set; } = -1;
    /// <summary>
    /// In a column this is a weight for sharing spare height. In a row any positive value just
    /// makes the child fill the height, however large it is.
    /// </summary>
    public float FlexibleHeight { get; set; } = -1;
}

/// <summary>
/// Places its active children (those without <see cref="LayoutElement.IgnoreLayout"/>). The layout runs every
/// frame before input and drawing, top-down; children's preferred sizes are measured bottom-up.
/// </summary>
public abstract class LayoutGroup : Component
{
    public Padding Padding { get; set; }
    /// <summary>Where the children sit when they take less room than there is.</summary>
    public Alignment ChildAlignment { get; set; } = Alignment.TopLeft;

    /// <summary>
    /// Reading this can change the node, since a missing RectTransform is added on the spot.
    /// </summary>
    public RectTransform RectTransform => Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    protected override void Awake()
    {
        if (Node.GetComponent<RectTransform>() == null) Node.AddComponent<RectTransform>();
    }

    /// <summary>The size the group wants for its children; <paramref name="widthHint"/> is the width it will get.</summary>
    public abstract Vector2 GetPreferredSize(float widthHint);

    /// <summary>Sets the children's boxes inside this element's box (canvas units).</summary>
    internal abstract void Arrange(UiRect own);

    /// <summary>
    /// Builds a new list in the order of Node.Children, which is the order of placement. Children
    /// with no RectTransform are passed over, and only the child's own active flag is tested.
    /// </summary>
    internal List<RectTransform> LayoutChildren()
    {
        var list = new List<RectTransform>();
        foreach (var c in Node.Children)
        {
            if (!c.ActiveSelf) continue;
            var rt = c.GetComponent<RectTransform>();
            if (rt == null) continue;
            if (c.GetComponent<LayoutElement>() is { IgnoreLayout: true }) continue;
            list.Add(rt);
        }
        return list;
    }

    /// <summary>Puts a child's box at a place inside this element (top-left origin, canvas units).</summary>
    internal static void SetChildRect(RectTransform child, Vector2 topLeft, Vector2 size)
    {
        child.DriveRect(topLeft, size);
    }
}

/// <summary>Children in a row or column with spacing.</summary>
public abstract class LinearLayout : LayoutGroup
{
    public float Spacing { get; set; }
    /// <summary>The layout sets the children's widths (else it leaves them).</summary>
    public bool ControlChildWidth { get; set; } = true;
    public bool ControlChildHeight { get; set; } = true;
    /// <summary>Children share the leftover width (row) or take the whole width (column).</summary>
    public bool ChildForceExpandWidth { get; set; }
    public bool ChildForceExpandHeight { get; set; }

    /// <summary>
    /// Picks the main axis: height when true, width when false.
    /// </summary>
    protected abstract bool Vertical { get; }

    public override Vector2 GetPreferredSize(float widthHint)
    {
        var kids = LayoutChildren();
        var innerWidth = widthHint - Padding.Horizontal;
        float main = 0, cross = 0;
        foreach (var k in kids)
        {
            // Only a column that controls widths knows how wide a child will be, and wrapping text
            // needs that to find its height. With a hint of 300 and 20 of horizontal padding the
            // child is measured at 280; an infinite hint stays infinite.
            var p = LayoutUtility.GetPreferredSize(k, Vertical && ControlChildWidth ? innerWidth : float.PositiveInfinity);
            if (Vertical)
            {
                main += p.Y;
                cross = MathF.Max(cross, p.X);
            }
            else
            {
                main += p.X;
                cross = MathF.Max(cross, p.Y);
            }
        }
        // Gaps lie between children only, so three children have two. The lower bound stops an
        // empty group from subtracting one.
        main += Spacing * Math.Max(0, kids.Count - 1);
        return Vertical
            ? new Vector2(cross + Padding.Horizontal, main + Padding.Vertical)
            : new Vector2(main + Padding.Horizontal, cross + Padding.Vertical);
    }

    internal override void Arrange(UiRect own)
    {
        var kids = LayoutChildren();
        if (kids.Count == 0) return;
        var inner = own.Inset(Padding.Left, Padding.Top, Padding.Right, Padding.Bottom);
        var controlMain = Vertical ? ControlChildHeight : ControlChildWidth;
        var controlCross = Vertical ? ControlChildWidth : ControlChildHeight;
        var expandMain = Vertical ? ChildForceExpandHeight : ChildForceExpandWidth;
        var expandCross = Vertical ? ChildForceExpandWidth : ChildForceExpandHeight;
        var availMain = Vertical ? inner.Height : inner.Width;
        var availCross = Vertical ? inner.Width : inner.Height;

        // X holds the size along the main axis and Y the cross size, in columns too; they are
        // swapped back only when the box is set.
        var sizes = new Vector2[kids.Count];
        var flex = new float[kids.Count];
        float used = 0, flexSum = 0;
        for (var i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            var pref = LayoutUtility.GetPreferredSize(k, Vertical && controlCross ? availCross : float.PositiveInfinity);
            // The size from before any layout drove the child, used on an axis the layout does not
            // control, so that last frame's result is not fed back in.
            var current = LayoutUtility.NaturalSize(k);
            var main = controlMain ? (Vertical ? pref.Y : pref.X) : (Vertical ? current.Y : current.X);
            float crossSize;
            var f = LayoutUtility.GetFlexible(k, Vertical);
            var fc = LayoutUtility.GetFlexible(k, !Vertical);
            // A child fills the cross axis if told to expand or given a positive flexible value;
            // otherwise it keeps its preferred size, cut to the room available.
            if (controlCross) crossSize = expandCross || fc > 0 ? availCross : MathF.Min(Vertical ? pref.X : pref.Y, availCross);
            else crossSize = Vertical ? current.X : current.Y;
            sizes[i] = new Vector2(main, crossSize);
            // A positive weight of the child's own wins over force-expand, which gives the others
            // 1. Without control of the main axis nothing may grow, so the weight is 0.
            flex[i] = controlMain ? (f > 0 ? f : expandMain ? 1 : 0) : 0;
            flexSum += flex[i];
            used += main;
        }
        used += Spacing * (kids.Count - 1);
        var extra = availMain - used;
        // Spare room is added on top of the preferred sizes. With 300 available, children of 50
        // and 100, spacing 10 and weights 1 and 3, the extra 140 splits into 35 and 105, giving 85
        // and 205. When room is short, children are not shrunk.
        if (extra > 0 && flexSum > 0)
        {
            for (var i = 0; i < kids.Count; i++) sizes[i].X += extra * flex[i] / flexSum;
            used = availMain;
        }
        var align = ChildAlignment.Factors();
        var alignMain = Vertical ? align.Y : align.X;
        var alignCross = Vertical ? align.X : align.Y;
        // Clamped so that children which overflow start at the leading padding and run out at the
        // far end, whatever the alignment.
        var pos = MathF.Max(0, availMain - used) * alignMain;
        for (var i = 0; i < kids.Count; i++)
        {
            var (m, c) = (sizes[i].X, sizes[i].Y);
            // Not clamped, unlike the main axis: a child of 140 in a room of 100 with factor 0.5
            // gets -20 and sticks out equally on both sides.
            var crossPos = (availCross - c) * alignCross;
            // The inner box shares own's coordinates, but SetChildRect wants an offset from this
            // element's corner, hence the subtraction.
            if (Vertical) SetChildRect(kids[i], new Vector2(inner.X + crossPos, inner.Y + pos) - own.Min, new Vector2(c, m));
            else SetChildRect(kids[i], new Vector2(inner.X + pos, inner.Y + crossPos) - own.Min, new Vector2(m, c));
            pos += m + Spacing;
        }
    }
}

/// <summary>Children stacked top to bottom.</summary>
public sealed class VerticalLayout : LinearLayout
{
    /// <summary>
    /// Makes children fill the column's width by default; a row starts with both expand flags off.
    /// </summary>
    public VerticalLayout() => ChildForceExpandWidth = true;
    protected override bool Vertical => true;
}

/// <summary>Children side by side, left to right.</summary>
public sealed class HorizontalLayout : LinearLayout
{
    protected override bool Vertical => false;
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

public enum GridAxis { Horizontal, Vertical }

/// <summary>Children in cells of one size, filling rows (or columns) in order.</summary>
public sealed class GridLayout : LayoutGroup
{
    /// <summary>
    /// Given to each child as its size; the children's preferred sizes are not consulted.
    /// </summary>
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;
    /// <summary>
    /// Columns or rows according to Constraint, with values below 1 taken as 1. Flexible ignores
    /// it.
    /// </summary>
    public int ConstraintCount { get; set; } = 2;
    /// <summary>Which way cells are filled first.</summary>
    public GridAxis StartAxis { get; set; } = GridAxis.Horizontal;

    (int cols, int rows) Shape(int n, float width)
    {
        // Must come first: in the flexible case no children would make cols 0, and the division
        // for rows would throw.
        if (n == 0) return (0, 0);
        int cols, rows;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = Math.Max(1, ConstraintCount);
                // Integer division rounded up: 7 cells in 3 columns give (7 + 2) / 3 = 3 rows.
                rows = (n + cols - 1) / cols;
                break;
            case GridConstraint.FixedRowCount:
                rows = Math.Max(1, ConstraintCount);
                cols = (n + rows - 1) / rows;
                break;
            default:
                var inner = width - Padding.Horizontal;
                // The last column has no gap after it, so one gap is added to the width first:
                // cells of 100 with gaps of 10 in 430 give 440 / 110 = 4 columns. The 0.01 keeps
                // an exact fit from losing a column to rounding. An unbounded width puts all cells
                // in one row.
                cols = float.IsFinite(inner) ? Math.Max(1, (int)MathF.Floor((inner + Spacing.X + 0.01f) / (CellSize.X + Spacing.X))) : n;
                // Without this, a few cells in a wide box would be aligned as if the empty columns
                // were there.
                cols = Math.Min(cols, n);
                rows = (n + cols - 1) / cols;
                break;
        }
        return (cols, rows);
    }

    public override Vector2 GetPreferredSize(float widthHint)
    {
        var n = LayoutChildren().Count;
        // An unbounded hint falls back to the element's present width, so the rows are counted as
        // they would wrap there.
        var (cols, rows) = Shape(n, float.IsFinite(widthHint) ? widthHint : RectTransform.Size.X);
        return new Vector2(
            Padding.Horizontal + cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X,
            Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y);
    }

    internal override void Arrange(UiRect own)
    {
        var kids = LayoutChildren();
        var (cols, rows) = Shape(kids.Count, own.Width);
        if (cols == 0) return;
        var block = new Vector2(cols * CellSize.X + (cols - 1) * Spacing.X, rows * CellSize.Y + (rows - 1) * Spacing.Y);
        var inner = own.Inset(Padding.Left, Padding.Top, Padding.Right, Padding.Bottom);
        // Already measured from this element's corner, so own.Min is not subtracted. The block is
        // aligned as a whole, and a part-filled last row still begins in the first column.
        var start = new Vector2(Padding.Left, Padding.Top) + Vector2.Max(Vector2.Zero, inner.Size - block) * ChildAlignment.Factors();
        for (var i = 0; i < kids.Count; i++)
        {
            int col, row;
            // For 5 children in 3 columns and 2 rows, index 4 lands in column 1, row 1 when
            // filling across, and in column 2, row 0 when filling down.
            if (StartAxis == GridAxis.Horizontal)
            {
                col = i % cols;
                row = i / cols;
            }
            else
            {
                row = i % rows;
                col = i / rows;
            }
            SetChildRect(kids[i], start + new Vector2(col * (CellSize.X + Spacing.X), row * (CellSize.Y + Spacing.Y)), CellSize);
        }
    }
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its own element to what its layout group or label needs (scroll contents, auto-height cards).</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; } = FitMode.PreferredSize;

    /// <summary>
    /// Width goes first because the height is then measured at the new width; in the other order,
    /// wrapped text would get a height for its old width.
    /// </summary>
    internal void Apply(RectTransform rt)
    {
        if (HorizontalFit == FitMode.PreferredSize)
        {
            var w = LayoutUtility.GetPreferredSize(rt, float.PositiveInfinity, fitter: false).X;
            // Skips differences too small to matter, so rounding noise does not set the size again
            // on each pass.
            if (MathF.Abs(rt.Size.X - w) > 0.001f) rt.SetSize(new Vector2(w, rt.Size.Y));
        }
        if (VerticalFit == FitMode.PreferredSize)
        {
            var h = LayoutUtility.GetPreferredSize(rt, rt.Size.X, fitter: false).Y;
            if (MathF.Abs(rt.Size.Y - h) > 0.001f) rt.SetSize(new Vector2(rt.Size.X, h));
        }
    }
}

/// <summary>What layouts read from elements.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// An element's preferred size: its <see cref="LayoutElement"/>, else its layout group's, else its label's,
    /// else the size it had before any layout drove it.
    /// </summary>
    public static Vector2 GetPreferredSize(RectTransform rt, float widthHint = float.PositiveInfinity) => GetPreferredSize(rt, widthHint, fitter: true);

    internal static Vector2 GetPreferredSize(RectTransform rt, float widthHint, bool fitter)
    {
        var node = rt.Node;
        var le = node.GetComponent<LayoutElement>();
        Vector2 p;
        // An enabled group wins over a label, and a label over the natural size; a disabled one is
        // passed over.
        if (node.GetComponent<LayoutGroup>() is { Enabled: true } g) p = g.GetPreferredSize(widthHint);
        else if (node.GetComponent<Text>() is { Enabled: true } t)
            p = t.GetPreferredSize(float.IsFinite(widthHint) ? widthHint : t.Wrap ? NaturalSize(rt).X : float.PositiveInfinity);
        else p = NaturalSize(rt);
        // Overrides apply to each axis on its own, so an element may fix its width and keep its
        // measured height. Minimums come last and so win over preferred values.
        if (le != null)
        {
            if (le.PreferredWidth >= 0) p.X = le.PreferredWidth;
            if (le.PreferredHeight >= 0) p.Y = le.PreferredHeight;
            if (le.MinWidth >= 0) p.X = MathF.Max(p.X, le.MinWidth);
            if (le.MinHeight >= 0) p.Y = MathF.Max(p.Y, le.MinHeight);
        }
        _ = fitter;
        return p;
    }

    /// <summary>
    /// May return the negative "not set" value as it is, so callers must test for more than 0.
    /// </summary>
    internal static float GetFlexible(RectTransform rt, bool vertical)
    {
        var le = rt.Node.GetComponent<LayoutElement>();
        if (le == null) return 0;
        return vertical ? le.FlexibleHeight : le.FlexibleWidth;
    }

    /// <summary>The size an element had of its own, before a layout first set it.</summary>
    internal static Vector2 NaturalSize(RectTransform rt) => rt.NaturalSize ?? rt.Size;
}
