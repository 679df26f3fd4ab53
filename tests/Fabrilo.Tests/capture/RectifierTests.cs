/*
 * Measures how well the rectifier turns a photographed quadrilateral into an upright picture.
 * Checkerboard draws a board under a known perspective and reports how far the edges of a result
 * lie from an even grid; the maths tests and the shader test both judge Rectify.Straighten by that
 * number. CustomClothTests drives the screen around it through a headless host, from moving
 * handles to leaving by either button. Corners are passed as bottom left, top right, bottom right,
 * top left, except to Rectify.Homography, which takes them in turn round the outline.
 */
using System.Numerics;
using Exb;
using Exb.Capture;
using Exb.UI;
using Fabrilo.Engine;
using Fabrilo.Engine.Automation;
using Fabrilo.Engine.UI;
using Fabrilo.Tests.ui;

namespace Fabrilo.Tests.capture;

/// <summary>A checkerboard photographed under a known perspective, and the measurement of its lines.</summary>
static class Checkerboard
{
    public const int Squares = 8;
    // Where the board's corners lie in the photo (texture coordinates): bottom left, bottom right, top right, top left.
    public static readonly Vector2 BL = new(0.15f, 0.10f), BR = new(0.92f, 0.22f), TR = new(0.72f, 0.88f), TL = new(0.28f, 0.95f);

    /// <summary>The rectifier's corner order: bottom left, top right, bottom right, top left.</summary>
    public static Vector2[] Corners => [BL, TR, BR, TL];

    public static Texture2D Photo(int w, int h)
    {
        // The homography carries the unit square of the board to the photo, so its inverse tells
        // which board point each photo pixel shows. The arguments go round the outline here, not
        // in the order of Corners.
        var inv = Invert(Rectify.Homography(BL, BR, TR, TL));
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // The half pixel samples at pixel centres, which keeps the board from shifting by
                // half a pixel in the photo.
                var b = Rectify.Map(inv, (x + 0.5f) / w, (y + 0.5f) / h);
                byte v = 128;
                // Points outside the board stay grey. Inside, the parity of column plus row picks
                // the colour: (0.3, 0.1) falls in column 2, row 0 and is dark, while (0.4, 0.1)
                // falls in column 3, row 0 and is light.
                if (b.X is >= 0 and < 1 && b.Y is >= 0 and < 1)
                    v = ((int)(b.X * Squares) + (int)(b.Y * Squares)) % 2 == 0 ? (byte)20 : (byte)235;
                var i = (y * w + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = v;
                px[i + 3] = 255;
            }
        var tex = new Texture2D(w, h, TextureFormat.RGBA32, mipChain: false);
        tex.SetPixels32(px);
        tex.Apply(false);
        return tex;
    }

    /// <summary>The bilinear stretch of the same corners, the way a divided quad would draw it.</summary>
    public static Texture2D Bilinear(Texture2D photo, int w, int h)
    {
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w, v = (y + 0.5f) / h;
                // Weights the four corners without a perspective divide, so equal steps on the
                // board become equal steps in the photo. The middle, for instance, lands on the
                // plain mean of the corners, (0.5175, 0.5375), which is not where perspective puts
                // the board's centre.
                var p = (1 - v) * ((1 - u) * BL + u * BR) + v * ((1 - u) * TL + u * TR);
                var c = photo.GetPixelBilinear(p.X, p.Y);
                var i = (y * w + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = c.R8;
                px[i + 3] = 255;
            }
        var tex = new Texture2D(w, h, TextureFormat.RGBA32, mipChain: false);
        tex.SetPixels32(px);
        return tex;
    }

    /// <summary>
    /// Inverts by cofactors over the determinant, in double precision; m must be invertible. The
    /// cyclic indices in C already give each cofactor its sign, so no alternating factor is needed.
    /// The cofactors are passed to the result transposed, as the inverse requires.
    /// </summary>
    static Matrix3 Invert(Matrix3 m)
    {
        var a = new double[,] { { m.M00, m.M01, m.M02 }, { m.M10, m.M11, m.M12 }, { m.M20, m.M21, m.M22 } };
        double C(int r, int c) => a[(r + 1) % 3, (c + 1) % 3] * a[(r + 2) % 3, (c + 2) % 3] - a[(r + 1) % 3, (c + 2) % 3] * a[(r + 2) % 3, (c + 1) % 3];
        var det = a[0, 0] * C(0, 0) + a[0, 1] * C(0, 1) + a[0, 2] * C(0, 2);
        return new Matrix3(C(0, 0) / det, C(1, 0) / det, C(2, 0) / det, C(0, 1) / det, C(1, 1) / det, C(2, 1) / det, C(0, 2) / det, C(1, 2) / det, C(2, 2) / det);
    }

    /// <summary>
    /// The largest distance, in pixels, of any black/white edge from where an evenly spaced straight grid puts it,
    /// over rows and columns sampled inside the squares.
    /// </summary>
    public static float WorstEdge(Texture2D pic)
    {
        var worst = 0f;
        var px = pic.GetPixels32();
        int w = pic.Width, h = pic.Height;
        // The limit lies midway between the dark 20 and the light 235, so a blended edge pixel
        // counts for the nearer side. Red alone is enough because the boards are grey.
        bool Dark(int x, int y) => px[(y * w + x) * 4] < 128;
        for (var k = 0; k < Squares; k++)
        {
            // The middle of square row k, and of square column k.
            var y = (int)((k + 0.5f) * h / Squares);
            var x = (int)((k + 0.5f) * w / Squares);
            // Sampling through the middle of the squares keeps the line clear of the edges that
            // run along it. With 512 pixels, row 0 is read at y = 32 and row 1 at y = 96.
            worst = MathF.Max(worst, Line(w, i => Dark(i, y)));
            worst = MathF.Max(worst, Line(h, i => Dark(x, i)));
        }
        return worst;
    }

    /// <summary>
    /// Finds the colour changes along one line and returns the worst distance from their even
    /// positions. Eight squares have seven inner edges; with any other number the edges cannot be
    /// paired with the grid, so infinity makes a tolerance check fail.
    /// </summary>
    static float Line(int n, Func<int, bool> dark)
    {
        var edges = new List<float>();
        for (var i = 1; i < n; i++)
            if (dark(i) != dark(i - 1)) edges.Add(i);
        if (edges.Count != Squares - 1) return float.PositiveInfinity;
        var worst = 0f;
        // For 512 pixels the edges belong at 64, 128 and so on up to 448. A first change at 66 is
        // therefore 2 pixels off.
        for (var k = 0; k < edges.Count; k++) worst = MathF.Max(worst, MathF.Abs(edges[k] - (k + 1) * n / (float)Squares));
        return worst;
    }
}

public class RectifyMathTests
{
    [Fact]
    public void A_checkerboard_under_perspective_comes_out_with_straight_evenly_spaced_lines_and_the_bilinear_stretch_bends_them()
    {
        using var photo = Checkerboard.Photo(800, 600);
        using var straight = Rectify.Straighten(photo, Checkerboard.Corners, 512, 512)!;
        using var bent = Checkerboard.Bilinear(photo, 512, 512);

        Assert.True(Checkerboard.WorstEdge(straight) <= 2f, "projective: an edge off by " + Checkerboard.WorstEdge(straight) + " px");
        // This is a control on the measurement: the perspective must be strong enough for
        // WorstEdge to tell a bent result from a straight one, or the check above would prove
        // little.
        Assert.True(Checkerboard.WorstEdge(bent) > 4f, "the bilinear stretch should bend the lines, worst " + Checkerboard.WorstEdge(bent));
    }

    [Fact]
    public void The_photos_corners_give_the_photo_back_the_right_way_round()
    {
        using var photo = new Texture2D(8, 4, TextureFormat.RGBA32, mipChain: false);
        var px = new byte[8 * 4 * 4];
        // Each of the 32 pixels gets its own red, from 0 to 217, and its own green, from 255 down
        // to 100, so a flip or a swap of axes cannot go unnoticed. Source and result have the same
        // size, which allows an exact comparison.
        for (var i = 0; i < 32; i++) { px[i * 4] = (byte)(i * 7); px[i * 4 + 1] = (byte)(255 - i * 5); px[i * 4 + 3] = 255; }
        photo.SetPixels32(px);
        using var pic = Rectify.Straighten(photo, [new(0, 0), new(1, 1), new(1, 0), new(0, 1)], 8, 4)!;
        Assert.Equal(px, pic.GetPixels32());
    }

    [Fact]
    public void Corners_on_one_line_give_no_division_by_zero()
    {
        // The four corners coincide, the extreme case of corners on one line. The mapped point may
        // be meaningless but has to be finite.
        var m = Rectify.Homography(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f));
        var p = Rectify.Map(m, 0.3f, 0.7f);
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y));
    }
}

/// <summary>The rectifier screen, headless: handles, previews, buttons and what it frees.</summary>
[Collection(StaticManagers.Name)]
public sealed class CustomClothTests : IDisposable
{
    readonly UiHost mUi = new();

    public CustomClothTests()
    {
        // Field initialisers run before this body, so the host already exists when the templates
        // are registered, and they are in place before Open asks for the panel.
        CustomClothTemplates.Register();
    }

    public void Dispose() => mUi.Dispose();

    /// <summary>
    /// Steps frames on both sides of the layout pass, so the handles have their laid-out positions
    /// and the preview counter has settled before a test takes its starting value.
    /// </summary>
    CustomCloth Open(Texture2D photo)
    {
        mUi.Mgr.ShowCustomClothUI(photo);
        mUi.Host.Step(3);
        UiSystem.UpdateLayout();
        mUi.Host.Step(3);
        return (CustomCloth)mUi.Mgr.GetUI(PanelID.CustomCloth)!;
    }

    static Texture2D Photo(int w = 64, int h = 48) => new(w, h, TextureFormat.RGBA32, mipChain: false) { Name = "photo" };

    [Fact]
    public void Handles_on_the_corners_give_the_photos_corners()
    {
        var cloth = Open(Photo());
        var uv = cloth.calNewUV();
        // Rounding to four decimals removes layout noise. The expected list is in the rectifier's
        // corner order.
        Assert.Equal([new Vector2(0, 0), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 1)], uv.Select(v => new Vector2(MathF.Round(v.X, 4), MathF.Round(v.Y, 4))));
    }

    [Fact]
    public void A_move_under_the_threshold_does_not_update_and_a_larger_one_does()
    {
        var cloth = Open(Photo());
        var before = cloth.mPreviewUpdates;
        cloth.m_4P!.mP2Trans!.AnchoredPosition += new Vector2(0.03f, 0);
        mUi.Host.Step(2);
        Assert.Equal(before, cloth.mPreviewUpdates);

        // This move is as small as the one that was ignored. It triggers an update only because
        // the distance is measured from the last accepted position, so the two add up to 0.06.
        cloth.m_4P.mP2Trans.AnchoredPosition += new Vector2(0.03f, 0);
        mUi.Host.Step();
        Assert.Equal(before + 1, cloth.mPreviewUpdates);
    }

    [Fact]
    public void Two_handles_moved_in_one_frame_update_in_two_successive_frames()
    {
        var cloth = Open(Photo());
        var before = cloth.mPreviewUpdates;
        cloth.m_4P!.mP1Trans!.AnchoredPosition = new Vector2(40, 30);
        cloth.m_4P.mP4Trans!.AnchoredPosition = new Vector2(-40, -30);
        // One step takes in one moved handle, and the second handle waits for the next frame. The
        // third step shows that nothing is left over and the counter rests.
        mUi.Host.Step();
        Assert.Equal(before + 1, cloth.mPreviewUpdates);
        mUi.Host.Step();
        Assert.Equal(before + 2, cloth.mPreviewUpdates);
        mUi.Host.Step();
        Assert.Equal(before + 2, cloth.mPreviewUpdates);
    }

    [Fact]
    public void A_handle_follows_a_mouse_drag_and_redo_puts_it_back()
    {
        var cloth = Open(Photo());
        var handle = cloth.m_4P!.mP1Trans!;
        var start = ScriptContext.ScreenCenter(handle);
        Input.MoveMouse(start);
        Input.PressMouse();
        // Five small moves bring the mouse 60 right and 40 up in screen coordinates. The handle
        // moves in its own canvas units, so the check below asks only for a clear shift in that
        // direction.
        for (var i = 1; i <= 5; i++) Input.MoveMouse(start + new Vector2(12 * i, 8 * i));
        Input.ReleaseMouse();
        mUi.Drain();
        Assert.True(handle.AnchoredPosition.X > 20 && handle.AnchoredPosition.Y > 10, "handle at " + handle.AnchoredPosition);
        // Index 3 is the top left corner, the one that the dragged handle controls.
        Assert.True(cloth.calNewUV()[3].X > 0.01f, "top left now " + cloth.calNewUV()[3]);

        mUi.Click("btn_redo");
        Assert.Equal(Vector2.Zero, handle.AnchoredPosition);
    }

    [Fact]
    public void Two_handles_on_one_point_give_edge_angles_not_NaN()
    {
        var cloth = Open(Photo());
        var grid = cloth.m_4P!;
        var size = grid.Node.GetComponent<RectTransform>()!.Size;
        // Shifting this handle left by the full width of the grid puts it on its neighbour. The
        // edge between them then has no length and no direction, yet its angle must still be a
        // finite number.
        grid.mP2Trans!.AnchoredPosition = new Vector2(-size.X, 0);
        grid.makeLine();
        Assert.All(grid.mEdgeAngle, a => Assert.True(float.IsFinite(a)));
    }

    [Fact]
    public void Back_frees_the_photo()
    {
        var photo = Photo();
        Open(photo);
        mUi.Click("btn_back");
        Assert.True(photo.IsDestroyed);
        Assert.Null(mUi.Mgr.GetUI(PanelID.CustomCloth));
    }

    [Fact]
    public void Next_straightens_at_full_size_opens_the_details_and_frees_the_photo_once()
    {
        var photo = Photo(96, 64);
        Open(photo);
        mUi.Click("btn_next");
        Assert.True(photo.IsDestroyed);
        Assert.Null(mUi.Mgr.GetUI(PanelID.CustomCloth));
        Assert.True(mUi.Mgr.IsShown(PanelID.ClothDetailsUI));
        var picture = ((Exb.Scene.ClothDetailsUI)mUi.Mgr.GetUI(PanelID.ClothDetailsUI)!).mCloth!;
        // The result keeps the photo's 96 by 64 pixels instead of a preview size. It is a texture
        // separate from the photo, so it stays alive after the photo is freed.
        Assert.Equal((96, 64), (picture.Width, picture.Height));
        Assert.False(picture.IsDestroyed);
    }
}

/// <summary>The rectifier's own shader, in a real window: the same lines as the CPU path.</summary>
[Trait("Category", "Gpu")]
[Collection(StaticManagers.Name)]
public sealed class RectifyShaderTests : IClassFixture<SnapshotWindow>, IDisposable
{
    readonly TestHost mHost;

    public RectifyShaderTests(SnapshotWindow window)
    {
        // The window belongs to the class fixture and is only lent to this host, so disposing the
        // host after a test leaves the window to the fixture.
        mHost = new TestHost(platform: window.Borrow());
        Rectify.RegisterShader();
        mHost.Step();
    }

    public void Dispose() => mHost.Dispose();

    [Fact]
    public void The_shader_straightens_the_checkerboard_as_the_cpu_path_does()
    {
        // Makes sure there is a GPU at all; otherwise the measurement below would say nothing
        // about the shader.
        Assert.True(Fabrilo.Engine.Engine.HasGpu);
        using var photo = Checkerboard.Photo(800, 600);
        using var pic = Rectify.Straighten(photo, Checkerboard.Corners, 512, 384)!;
        Assert.Equal((512, 384), (pic.Width, pic.Height));
        Assert.True(Checkerboard.WorstEdge(pic) <= 2f, "shader: an edge off by " + Checkerboard.WorstEdge(pic) + " px");
    }
}
