/*
 * Checks the rectangles that anchors, canvas scaling and the layout components give to boxes. Each
 * test opens a host, makes a canvas in it, builds a small tree and compares the results with sums
 * worked out by hand. Anchored boxes are read straight after they are placed, whereas children of
 * a layout component get their place only in UiSystem.UpdateLayout, which must run before their
 * rectangles are read.
 */
using System.Numerics;
using Fabrilo.Engine.UI;

namespace Fabrilo.Engine.Tests.UI;

[Collection("Engine")]
public sealed class LayoutTests
{
    /// <summary>
    /// Compares to two decimals, since scaled positions are floats that seldom come out exact.
    /// </summary>
    static void Near(UiRect want, UiRect got)
    {
        Assert.Equal(want.X, got.X, 2);
        Assert.Equal(want.Y, got.Y, 2);
        Assert.Equal(want.Width, got.Width, 2);
        Assert.Equal(want.Height, got.Height, 2);
    }

    /// <summary>
    /// The position is left at zero because the parent's layout is expected to set it.
    /// </summary>
    static RectTransform Box(Node parent, string name, Vector2 size) =>
        UiFactory.CreateRect(parent, name).Place(Alignment.TopLeft, Vector2.Zero, size);

    [Theory]
    // The reference resolution and a smaller window of the same shape: the canvas is 1920×1080 units in both.
    [InlineData(1920, 1080, 1.0f)]
    [InlineData(1600, 900, 1600f / 1920f)]
    public void Anchors_and_pivots_place_boxes_in_canvas_units_at_any_window_size(int w, int h, float scale)
    {
        using var host = new TestHost(platform: new HeadlessPlatform(w, h));
        var canvas = UiTestKit.NewCanvas();
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Assert.Equal(1920, canvas.Size.X, 1);
        Assert.Equal(1080, canvas.Size.Y, 1);

        var topRight = UiFactory.CreateRect(canvas.Node, "tr").Place(Alignment.TopRight, new Vector2(-20, 30), new Vector2(200, 100));
        // The box hangs by its own top right corner: x = 1920 - 20 - 200 = 1700, and a positive y
        // moves it down.
        Near(new UiRect(1920 - 20 - 200, 30, 200, 100), topRight.CanvasRect);

        var centred = UiFactory.CreateRect(canvas.Node, "c").Place(Alignment.MiddleCenter, Vector2.Zero, new Vector2(400, 300));
        // (1920 - 400) / 2 = 760 and (1080 - 300) / 2 = 390. The screen rectangle is the same one
        // times the scale.
        Near(new UiRect(760, 390, 400, 300), centred.CanvasRect);
        Near(new UiRect(760 * scale, 390 * scale, 400 * scale, 300 * scale), centred.ScreenRect);

        // A stretched child with margins inside the centred box.
        var inner = UiFactory.CreateRect(centred.Node, "inner").Stretch(10, 20, 30, 40);
        // The margins run left, top, right, bottom: 760 + 10, 390 + 20, 400 - 10 - 30, 300 - 20 -
        // 40.
        Near(new UiRect(770, 410, 360, 240), inner.CanvasRect);

        // A bottom-anchored bar across the width, pivot at its bottom edge.
        var bar = UiFactory.CreateRect(canvas.Node, "bar").SetAnchors(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        // Between spread anchors SizeDelta is added to the span, so the width is 1920 - 100 =
        // 1820, with 50 left on each side. The vertical anchors coincide, so there it is the
        // height itself.
        bar.SizeDelta = new Vector2(-100, 80);
        bar.AnchoredPosition = new Vector2(0, -10);
        Near(new UiRect(50, 1080 - 10 - 80, 1820, 80), bar.CanvasRect);
    }

    /// <summary>
    /// 0 follows the width and 1 the height. At 1280 by 1024 the second gives a scale of about
    /// 0.948 and a canvas 1350 units wide.
    /// </summary>
    [Theory]
    [InlineData(0f, 1280, 1024, 1280f / 1920f)]
    [InlineData(1f, 1280, 1024, 1024f / 1080f)]
    public void Match_width_or_height_picks_the_scale_axis(float match, int w, int h, float expected)
    {
        using var host = new TestHost(platform: new HeadlessPlatform(w, h));
        var canvas = UiTestKit.NewCanvas();
        canvas.MatchWidthOrHeight = match;
        Assert.Equal(expected, canvas.ScaleFactor, 4);
        Assert.Equal(w / expected, canvas.Size.X, 1);
    }

    /// <summary>
    /// The smaller of the two ratios wins: 1100 / 1920 = 0.573 against 700 / 1080 = 0.648 in the
    /// first case, the height in the second, and both equal in the third.
    /// </summary>
    [Theory]
    [InlineData(1100, 700, 1100f / 1920f)]
    [InlineData(1900, 600, 600f / 1080f)]
    [InlineData(800, 450, 800f / 1920f)]
    public void Shrink_fits_the_whole_reference_and_follows_a_resize(int w, int h, float expected)
    {
        var platform = new HeadlessPlatform(1600, 900);
        using var host = new TestHost(platform: platform);
        var canvas = UiTestKit.NewCanvas();
        canvas.MatchMode = ScreenMatchMode.Shrink;
        var corner = UiFactory.CreateRect(canvas.Node, "corner").Place(Alignment.BottomRight, new Vector2(-10, -10), new Vector2(100, 50));
        // The window starts at another size, so the expected scale can come only from following
        // the change.
        platform.SetSize(w, h);
        host.Step();
        Assert.Equal(expected, canvas.ScaleFactor, 4);
        // The slack of 0.1 is for float rounding when the window size is divided by the scale.
        Assert.True(canvas.Size.X >= 1919.9f && canvas.Size.Y >= 1079.9f);
        // A bottom-right anchored box keeps its margin from the window's corner at any shape.
        var px = corner.CanvasRect.Scale(canvas.ScaleFactor);
        Assert.Equal(w - 10 * expected, px.XMax, 1);
        Assert.Equal(h - 10 * expected, px.YMax, 1);
    }

    [Fact]
    public void Vertical_layout_stacks_children_with_padding_and_spacing_and_the_fitter_sizes_the_content()
    {
        using var host = new TestHost();
        var canvas = UiTestKit.NewCanvas();
        var column = UiFactory.CreateRect(canvas.Node, "column").Place(Alignment.TopLeft, new Vector2(100, 50), new Vector2(300, 10));
        var layout = column.Node.AddComponent<VerticalLayout>();
        // Left, top, right, bottom: children start at 100 + 10 and 50 + 20 and are 300 - 10 - 10 =
        // 280 wide, whatever width they asked for.
        layout.Padding = new Padding(10, 20, 10, 5);
        layout.Spacing = 8;
        column.Node.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var a = Box(column.Node, "a", new Vector2(50, 40));
        // So tall that counting the inactive child would spoil both b's position and the column's
        // height.
        var hidden = Box(column.Node, "hidden", new Vector2(50, 999));
        hidden.Node.SetActive(false);
        var b = Box(column.Node, "b", new Vector2(50, 60));
        // The preferred height of 70 must win over the box's own 60.
        b.Node.AddComponent<LayoutElement>().PreferredHeight = 70;

        UiSystem.UpdateLayout();
        UiSystem.UpdateLayout();

        Near(new UiRect(110, 70, 280, 40), a.CanvasRect);
        Near(new UiRect(110, 70 + 40 + 8, 280, 70), b.CanvasRect);
        // The fitter replaces the starting height of 10 with padding, both visible children and
        // one gap: 143.
        Assert.Equal(20 + 40 + 8 + 70 + 5, column.Size.Y, 2);
    }

    [Fact]
    public void Grid_layout_fills_rows_of_as_many_cells_as_fit_and_centres_the_block()
    {
        using var host = new TestHost();
        var canvas = UiTestKit.NewCanvas();
        var area = UiFactory.CreateRect(canvas.Node, "grid").Place(Alignment.TopLeft, Vector2.Zero, new Vector2(500, 400));
        var grid = area.Node.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(100, 80);
        grid.Spacing = new Vector2(20, 10);
        grid.ChildAlignment = Alignment.TopCenter;
        var cells = Enumerable.Range(0, 5).Select(i => Box(area.Node, $"cell{i}", new Vector2(10, 10))).ToList();

        UiSystem.UpdateLayout();

        // 4 cells of 100 with 3 gaps of 20 = 460 fit in 500; the block is centred: 20 on each side.
        Near(new UiRect(20, 0, 100, 80), cells[0].CanvasRect);
        Near(new UiRect(20 + 3 * 120, 0, 100, 80), cells[3].CanvasRect);
        // A fifth cell would need 580 units, so it wraps to y = 80 + 10. It starts at the block's
        // left edge: the block is centred as a whole, not row by row.
        Near(new UiRect(20, 90, 100, 80), cells[4].CanvasRect);
        // 4 × 100 + 3 × 20 = 460 wide and 2 × 80 + 10 = 170 high, without the leftover width.
        Assert.Equal(new Vector2(460, 170), grid.GetPreferredSize(500));
    }

    [Fact]
    public void A_horizontal_layout_shares_leftover_width_by_flexible_weight()
    {
        using var host = new TestHost();
        var canvas = UiTestKit.NewCanvas();
        var row = UiFactory.CreateRect(canvas.Node, "row").Place(Alignment.TopLeft, Vector2.Zero, new Vector2(600, 50));
        var h = row.Node.AddComponent<HorizontalLayout>();
        h.Spacing = 10;
        var fixedOne = Box(row.Node, "fixed", new Vector2(100, 50));
        var grow = Box(row.Node, "grow", new Vector2(0, 50));
        // The only child with a flexible weight, so it takes all that is left, 490, while the
        // other keeps its 100.
        grow.Node.AddComponent<LayoutElement>().FlexibleWidth = 1;

        UiSystem.UpdateLayout();

        Assert.Equal(100, fixedOne.Size.X, 2);
        Assert.Equal(600 - 100 - 10, grow.Size.X, 2);
        Assert.Equal(110, grow.CanvasRect.X, 2);
    }
}
