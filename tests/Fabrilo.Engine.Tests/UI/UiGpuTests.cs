using System.Numerics;
using Fabrilo.Engine.Tests.Rendering;
using Fabrilo.Engine.UI;

namespace Fabrilo.Engine.Tests.UI;

/// <summary>The UI drawn in a real window, checked on the pixels read back from it.</summary>
[Collection("Gpu")]
[Trait("Category", "Gpu")]
public sealed class UiGpuTests(GpuWindow gpu)
{
    /// <summary>Reads the whole window after the UI has drawn and before the frame is shown.</summary>
    internal sealed class Grab : EngineSystem
    {
        public override int Order => 5000;
        public Texture2D? Picture;

        public override void EndOfFrame()
        {
            var w = Screen.Width;
            var h = Screen.Height;
            Picture?.Dispose();
            Picture = new Texture2D(w, h, TextureFormat.RGBA32, mipChain: false);
            Picture.ReadPixels(new RectInt(0, 0, w, h), 0, 0);
        }
    }

    /// <summary>The window's pixels with (0, 0) at the top left, as the UI counts.</summary>
    internal sealed class Shot(Texture2D tex)
    {
        public Color this[int x, int y] => tex.GetPixel(x, tex.Height - 1 - y);

        public static bool Near(Color c, Color want, float tolerance = 0.06f) =>
            MathF.Abs(c.R - want.R) <= tolerance && MathF.Abs(c.G - want.G) <= tolerance && MathF.Abs(c.B - want.B) <= tolerance;
    }

    Shot Draw(Action<Node> build)
    {
        using var host = gpu.Host();
        return DrawIn(host, build);
    }

    internal static Shot DrawIn(TestHost host, Action<Node> build)
    {
        var canvas = UiFactory.CreateCanvas();
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.ConstantScale = 1;
        // A white floor over the whole window, so every check has a known background.
        UiFactory.CreateImage(canvas.Node, "floor", Color.White).RectTransform.Stretch();
        build(canvas.Node);
        var grab = new Grab();
        Engine.AddSystem(grab);
        host.Step(2);
        return new Shot(grab.Picture!);
    }

    static readonly Color Red = new(1, 0, 0), Blue = new(0, 0, 1), Green = new(0, 1, 0);

    [Fact]
    public void A_rounded_rectangle_fills_its_box_and_leaves_its_corners_open()
    {
        var shot = Draw(root => UiFactory.CreateImage(root, "card", Red, 20).RectTransform.Place(Alignment.TopLeft, new Vector2(20, 20), new Vector2(120, 80)));

        Assert.True(Shot.Near(shot[80, 60], Red), $"centre {shot[80, 60]}");
        Assert.True(Shot.Near(shot[80, 21], Red), $"top edge {shot[80, 21]}");
        Assert.True(Shot.Near(shot[21, 60], Red), $"left edge {shot[21, 60]}");
        // The corner pixels of the box lie outside the 20-pixel arc.
        foreach (var (x, y) in new[] { (21, 21), (138, 21), (21, 98), (138, 98) })
            Assert.True(Shot.Near(shot[x, y], Color.White), $"corner ({x}, {y}) is {shot[x, y]}");
        Assert.True(Shot.Near(shot[10, 10], Color.White), "outside the box");
    }

    internal static void Glyph(Node root, string glyph) =>
        UiFactory.CreateText(root, "glyph", glyph, 64, Color.Black, alignment: Alignment.MiddleCenter)
            .RectTransform.Place(Alignment.TopLeft, new Vector2(40, 40), new Vector2(100, 100));

    /// <summary>Dark pixels inside the glyph's box and outside it.</summary>
    internal static (int inside, int outside) Ink(Shot shot)
    {
        int dark = 0, outside = 0;
        for (var y = 0; y < 240; y++)
        for (var x = 0; x < 320; x++)
        {
            if (shot[x, y].R > 0.4f) continue;
            if (x >= 40 && x < 140 && y >= 40 && y < 140) dark++;
            else outside++;
        }
        return (dark, outside);
    }

    [Theory]
    [InlineData("H")]
    [InlineData("中")]
    public void Latin_and_Chinese_glyphs_are_drawn_in_their_box(string glyph)
    {
        var (dark, outside) = Ink(Draw(root => Glyph(root, glyph)));
        // A 64-pixel glyph covers a few hundred pixels; a glyph drawn from the wrong place of its page covers none.
        Assert.InRange(dark, 300, 6000);
        Assert.Equal(0, outside);
    }

    [Fact]
    public void A_picture_is_drawn_upright_and_clamped_at_its_edges()
    {
        // 4 x 4: red top row, blue bottom row, green between; rows are stored bottom first. The texture itself
        // repeats, as textures do by default: the UI must clamp anyway, or the top edge would bleed into blue.
        var tex = new Texture2D(4, 4, TextureFormat.RGBA32, mipChain: false) { WrapMode = TextureWrapMode.Repeat };
        var px = new byte[4 * 4 * 4];
        for (var y = 0; y < 4; y++)
        for (var x = 0; x < 4; x++)
        {
            var c = y == 0 ? Blue : y == 3 ? Red : Green;
            var o = (y * 4 + x) * 4;
            (px[o], px[o + 1], px[o + 2], px[o + 3]) = (c.R8, c.G8, c.B8, 255);
        }
        tex.SetPixels32(px);
        tex.Apply(false);
        var shot = Draw(root =>
        {
            var img = new Node("picture", root).AddComponent<RawImage>();
            img.Texture = tex;
            img.RectTransform.Place(Alignment.TopLeft, new Vector2(40, 40), new Vector2(80, 80));
        });

        Assert.True(Shot.Near(shot[80, 40], Red), $"top edge {shot[80, 40]}");
        Assert.True(Shot.Near(shot[80, 119], Blue), $"bottom edge {shot[80, 119]}");
        Assert.True(Shot.Near(shot[80, 80], Green), $"middle {shot[80, 80]}");
        tex.Dispose();
    }

    sealed class HalfRed : MeshGraphic
    {
        protected override void OnPopulateMesh(List<UiVertex> vertices, List<int> indices, Vector2 size)
        {
            vertices.Clear();
            indices.Clear();
            // Red at half coverage, premultiplied: (0.5, 0, 0, 0.5).
            var c = new Color(0.5f, 0, 0, 0.5f);
            vertices.Add(new UiVertex(Vector2.Zero, Vector2.Zero, c));
            vertices.Add(new UiVertex(new Vector2(size.X, 0), Vector2.Zero, c));
            vertices.Add(new UiVertex(size, Vector2.Zero, c));
            vertices.Add(new UiVertex(new Vector2(0, size.Y), Vector2.Zero, c));
            indices.AddRange([0, 1, 2, 0, 2, 3]);
        }
    }

    [Fact]
    public void A_premultiplied_mesh_blends_as_premultiplied()
    {
        var shot = Draw(root =>
        {
            var mesh = new Node("mesh", root).AddComponent<HalfRed>();
            mesh.PremultipliedAlpha = true;
            mesh.RectTransform.Place(Alignment.TopLeft, new Vector2(40, 40), new Vector2(80, 80));
        });

        // Over white: 0.5 red + 0.5 white = (1, 0.5, 0.5). Straight alpha would give (0.75, 0.5, 0.5).
        var c = shot[80, 80];
        Assert.True(Shot.Near(c, new Color(1, 0.5f, 0.5f), 0.03f), $"blended {c}");
    }

    [Fact]
    public void A_scrolled_item_is_clipped_to_its_view()
    {
        ScrollView? view = null;
        var shot = Draw(root =>
        {
            view = UiFactory.CreateScrollView(root, "list");
            view.Inertia = false;
            view.RectTransform.Place(Alignment.TopLeft, new Vector2(100, 60), new Vector2(120, 100));
            for (var i = 0; i < 4; i++)
            {
                var item = UiFactory.CreateImage(view.Content!.Node, "item", i % 2 == 0 ? Red : Blue);
                item.RectTransform.SizeDelta = new Vector2(0, 60);
            }
            UiSystem.UpdateLayout();
            // The first item now reaches 30 pixels above the view, the third 50 below it.
            view.ScrollOffset = new Vector2(0, 30);
        });

        Assert.True(Shot.Near(shot[160, 62], Red), $"top of the view {shot[160, 62]}");
        Assert.True(Shot.Near(shot[160, 120], Blue), $"second item {shot[160, 120]}");
        Assert.True(Shot.Near(shot[160, 157], Red), $"bottom of the view {shot[160, 157]}");
        Assert.True(Shot.Near(shot[160, 50], Color.White), $"above the view {shot[160, 50]}");
        Assert.True(Shot.Near(shot[160, 165], Color.White), $"below the view {shot[160, 165]}");
    }
}

/// <summary>
/// A new window brings a new GL context, whose names share nothing with the old one. Opening and closing real
/// windows over and over in one process crashes the window layer at random under the software renderer (the
/// program itself opens one window per run), so the new context is announced in the one test window: every
/// object must then make names of its own instead of drawing with the old ones.
/// </summary>
[Collection("Gpu")]
[Trait("Category", "Gpu")]
public sealed class UiSecondWindowTests(GpuWindow gpu)
{
    [Fact]
    public void After_a_new_context_the_ui_draws_with_objects_of_its_own()
    {
        var picture = new Texture2D(4, 4, TextureFormat.RGBA32, mipChain: false);
        var names = new uint[2];
        for (var window = 0; window < 2; window++)
        {
            using var host = gpu.Host();
            if (window == 1) Fabrilo.Engine.Rendering.Gl.NewContext();
            var (dark, outside) = UiGpuTests.Ink(UiGpuTests.DrawIn(host, root => UiGpuTests.Glyph(root, "W")));
            Assert.True(dark >= 300 && outside == 0, $"context {window + 1}: {dark} dark pixels in the box, {outside} outside");
            names[window] = picture.GetNativeId();
        }
        Assert.NotEqual(0u, names[0]);
        Assert.NotEqual(names[0], names[1]);
        picture.Dispose();
    }
}
