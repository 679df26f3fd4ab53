/*
 * Checks which element UiSystem finds under a screen point, and what follows from it: captured
 * presses, button clicks, paint order and the draw list. Each test places boxes at known pixel
 * positions on a canvas, then asks UiSystem directly or sends mouse input and flushes the host
 * before reading the result. The shared host is 1920 by 1080, where the canvas scale is 1, so the
 * same numbers serve as canvas units and screen pixels. Sibling order matters throughout, because
 * boxes made later lie above earlier ones.
 */
using System.Numerics;
using Fabrilo.Engine.UI;

namespace Fabrilo.Engine.Tests.UI;

[Collection("Engine")]
public sealed class HitTestTests : IDisposable
{
    /// <summary>
    /// Must stay above the canvas field: initialisers run in textual order, and the canvas needs a
    /// running host.
    /// </summary>
    readonly TestHost _host = new(platform: new HeadlessPlatform(1920, 1080));
    readonly Canvas _canvas = UiTestKit.NewCanvas();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Coordinates count from the parent's top left, with y growing downwards. The order of calls
    /// under one parent is also the stacking order.
    /// </summary>
    Image Box(Node parent, string name, float x, float y, float w, float h)
    {
        var img = UiFactory.CreateImage(parent, name, Color.White);
        img.RectTransform.Place(Alignment.TopLeft, new Vector2(x, y), new Vector2(w, h));
        return img;
    }

    [Theory]
    [InlineData(56f, 168f)]
    [InlineData(10f, 33.3f)]
    public void A_fully_round_element_is_hit_inside_its_circle_only(float x, float size)
    {
        // A scale that does not divide evenly, so that the radius and the half side round apart.
        using var host = new TestHost(platform: new HeadlessPlatform(1600, 900));
        // A canvas of its own, made after the local host, so that the box is measured at this
        // window's scale of 1600 / 1920.
        var canvas = UiTestKit.NewCanvas();
        var round = Box(canvas.Node, "round", x, 10, size, size);
        round.CornerRadius = size / 2;
        var rect = round.RectTransform.ScreenRect;
        Assert.Equal("round", UiSystem.Raycast(rect.Center)?.Node.Name);
        // For size 168 the box is 140 pixels wide on screen and its radius 70: the point 63 pixels
        // right of the centre is inside.
        Assert.Equal("round", UiSystem.Raycast(rect.Center + new Vector2(rect.Width * 0.45f, 0))?.Node.Name);
        // One pixel in from the box's corner is about 97 pixels from the centre of that 140-pixel
        // box, well beyond the radius of 70.
        Assert.Null(UiSystem.Raycast(rect.Min + new Vector2(1, 1)));
    }

    [Fact]
    public void The_later_sibling_is_on_top_and_children_are_above_their_parent()
    {
        // The boxes cover 0 to 400, 50 to 150 and 100 to 500 on both axes, so (120, 120) lies in
        // all three, (60, 60) in back and child, and (20, 20) in back alone.
        var back = Box(_canvas.Node, "back", 0, 0, 400, 400);
        Box(back.Node, "child", 50, 50, 100, 100);
        Box(_canvas.Node, "front", 100, 100, 400, 400);

        Assert.Equal("child", UiSystem.Raycast(new Vector2(60, 60))?.Node.Name);
        Assert.Equal("back", UiSystem.Raycast(new Vector2(20, 20))?.Node.Name);
        Assert.Equal("front", UiSystem.Raycast(new Vector2(120, 120))?.Node.Name);
        // Topmost first, the reverse of paint order: front beats child although child is nested
        // deeper, because front comes after child's parent.
        Assert.Equal(["front", "child", "back"], UiSystem.RaycastAll(new Vector2(120, 120)).Select(h => h.Node.Name));
        Assert.Null(UiSystem.Raycast(new Vector2(900, 900)));
    }

    [Fact]
    public void Inactive_nodes_transparent_graphics_groups_and_masks_are_not_hit()
    {
        // Both boxes cover the same area and front is the later one, so an answer of "back" proves
        // that front was passed over. Each cause is undone before the next is tried, so only one
        // is at work at a time.
        var back = Box(_canvas.Node, "back", 0, 0, 400, 400);
        var front = Box(_canvas.Node, "front", 0, 0, 400, 400);
        front.Node.SetActive(false);
        Assert.Equal("back", UiSystem.Raycast(new Vector2(10, 10))?.Node.Name);

        front.Node.SetActive(true);
        front.RaycastTarget = false;
        Assert.Equal("back", UiSystem.Raycast(new Vector2(10, 10))?.Node.Name);

        front.RaycastTarget = true;
        front.Node.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Assert.Equal("back", UiSystem.Raycast(new Vector2(10, 10))?.Node.Name);

        // A child sticking out of a masked parent is hit only inside the mask.
        var masked = Box(_canvas.Node, "masked", 500, 0, 100, 100);
        masked.Node.AddComponent<RectMask>();
        // The child reaches from x = 500 to 800 but the mask ends at 600, so 550 hits and 700 does
        // not.
        Box(masked.Node, "wide", 0, 0, 300, 100);
        Assert.Equal("wide", UiSystem.Raycast(new Vector2(550, 50))?.Node.Name);
        Assert.Null(UiSystem.Raycast(new Vector2(700, 50)));
    }

    [Fact]
    public void Rounded_corners_are_not_hit()
    {
        var round = Box(_canvas.Node, "round", 0, 0, 200, 200);
        round.CornerRadius = 50;
        // The corner's arc is centred on (50, 50); (3, 3) is about 66 from it, more than the
        // radius of 50. (100, 3) is just as near the top edge but on its straight part.
        Assert.Null(UiSystem.Raycast(new Vector2(3, 3)));
        Assert.Equal("round", UiSystem.Raycast(new Vector2(100, 3))?.Node.Name);
    }

    [Fact]
    public void A_touchpad_element_is_reported_but_does_not_keep_the_press()
    {
        var pad = Box(_canvas.Node, "pad", 0, 0, 1920, 1080);
        // A clear colour does not stop the hit: the pad is still reported below.
        pad.Color = Color.Clear;
        pad.Node.Tag = UiHit.PassThroughTag;
        // Made after the full-screen pad, so it lies above it and takes the press at (1100, 530).
        var button = UiFactory.CreateButton(_canvas.Node, "btn_ok", "OK");
        button.RectTransform.Place(Alignment.TopLeft, new Vector2(1000, 500), new Vector2(200, 60));

        var hit = UiSystem.Raycast(new Vector2(10, 10));
        Assert.Equal("pad", hit?.Node.Name);
        // The tag is spelled out instead of using the constant, so changing the constant's value
        // fails here.
        Assert.Equal("touchpad", hit?.Tag);
        Assert.False(hit?.ConsumesPointer);

        Input.MoveMouse(new Vector2(10, 10));
        Input.PressMouse();
        UiTestKit.Flush(_host);
        Assert.False(UiSystem.PointerCaptured);
        // The button goes up before the pointer moves, so the next press starts on btn_ok and is
        // not a drag from the pad.
        Input.ReleaseMouse();
        Input.MoveMouse(new Vector2(1100, 530));
        Input.PressMouse();
        UiTestKit.Flush(_host);
        Assert.True(UiSystem.PointerCaptured);
        Assert.True(UiSystem.IsPointerOverUi());
        Input.ReleaseMouse();
        UiTestKit.Flush(_host);
    }

    [Fact]
    public void A_click_reports_the_button_node_name_and_a_disabled_button_stays_silent()
    {
        var clicks = new List<string>();
        var ok = UiFactory.CreateButton(_canvas.Node, "btn_ok", "OK");
        ok.RectTransform.Place(Alignment.TopLeft, new Vector2(100, 100), new Vector2(200, 60));
        var off = UiFactory.CreateButton(_canvas.Node, "btn_off", "Off");
        off.RectTransform.Place(Alignment.TopLeft, new Vector2(400, 100), new Vector2(200, 60));
        off.Interactable = false;
        // Each click adds the clicked button's node name to the list, so the list holds both how
        // many clicks came through and from where.
        Button.ConnectAll(_canvas.Node, clicks.Add);

        UiTestKit.Click(_host, ok);
        UiTestKit.Click(_host, off);
        // Pressing on one button and releasing on another clicks neither.
        Input.MoveMouse(new Vector2(150, 130));
        Input.PressMouse();
        // (900, 900) is over neither button, so this press is dragged off btn_ok and let go over
        // empty canvas.
        Input.MoveMouse(new Vector2(900, 900));
        Input.ReleaseMouse();
        UiTestKit.Flush(_host);

        Assert.Equal(["btn_ok"], clicks);
    }

    [Fact]
    public void Elements_paint_in_hierarchy_order_and_inactive_or_faded_out_ones_not_at_all()
    {
        var back = Box(_canvas.Node, "back", 0, 0, 400, 400);
        Box(back.Node, "child", 50, 50, 100, 100);
        var hidden = Box(_canvas.Node, "hidden", 0, 0, 10, 10);
        hidden.Node.SetActive(false);
        var faded = Box(_canvas.Node, "faded", 0, 0, 10, 10);
        faded.Node.AddComponent<CanvasGroup>().Alpha = 0;
        Box(_canvas.Node, "front", 100, 100, 400, 400);
        // Depth first: a parent, then its children, then the next sibling. The faded box drops out
        // through its group's alpha of 0, though its node is active.
        Assert.Equal(["back", "child", "front"], UiSystem.Instance.PaintOrder().Select(g => g.Node.Name));
    }

    /// <summary>
    /// The smallest mesh that can be told apart in a draw list: three vertices, the last at the
    /// box's bottom right corner.
    /// </summary>
    sealed class Triangle : MeshGraphic
    {
        protected override void OnPopulateMesh(List<UiVertex> v, List<int> i, Vector2 size)
        {
            v.Clear();
            i.Clear();
            v.Add(new UiVertex(Vector2.Zero, Vector2.Zero, Color.White));
            v.Add(new UiVertex(new Vector2(size.X, 0), Vector2.UnitX, Color.White));
            v.Add(new UiVertex(size, Vector2.One, Color.White));
            i.AddRange([0, 1, 2]);
        }
    }

    [Fact]
    public void A_custom_mesh_is_drawn_in_its_box_with_its_own_blending()
    {
        var n = new Node("mesh", _canvas.Node);
        n.AddComponent<RectTransform>().Place(Alignment.TopLeft, new Vector2(100, 200), new Vector2(300, 100));
        var mesh = n.AddComponent<Triangle>();
        mesh.PremultipliedAlpha = true;
        var list = UiSystem.Instance.BuildDrawList();
        // The mesh is the only graphic on the canvas, so its command must be the only one.
        var cmd = Assert.Single(list.Commands);
        Assert.True(cmd.Premultiplied);
        Assert.Equal(3, cmd.IndexCount);
        // The mesh gives positions relative to its box; the list holds them on screen: (100, 200)
        // + (300, 100) = (400, 300).
        Assert.Equal(new Vector2(400, 300), list.Vertices[2].Position);
    }
}
