/*
 * Draws the cloth preview cube on the GPU and judges it by reading the pixels back. Preview sets
 * up a ClothPreview with a generated texture and draws it once, Picture fetches the result, and
 * CubePixels or StripeEdges reduce it to colours or a count. The checks use tolerances, since
 * lighting shifts the exact values. RenderCount shows whether a call to UpdatePreview really drew.
 * Each test calls CleanUp at its end to take down the stage that the preview built in the scene.
 */
using System.Numerics;
using Exb;
using Exb.Capture;
using Fabrilo.Engine;
using Fabrilo.Tests.library;

namespace Fabrilo.Tests.capture;

/// <summary>The fabric preview drawn by the GPU: its colour, the repeat its size gives, its relief, and when it redraws.</summary>
[Trait("Category", "Gpu")]
public sealed class ClothPreviewTests : LibraryTestBase, IClassFixture<SnapshotWindow>
{
    /// <summary>
    /// The window is a class fixture shared by these tests, while the engine is restarted on it for
    /// each one.
    /// </summary>
    public ClothPreviewTests(SnapshotWindow window) => RestartEngine(window.Borrow());

    static Texture2D Solid(byte r, byte g, byte b)
    {
        var t = new Texture2D(16, 16, TextureFormat.RGBA32, false) { Name = "solid" };
        var px = t.GetRawTextureData();
        for (var i = 0; i < px.Length; i += 4) (px[i], px[i + 1], px[i + 2], px[i + 3]) = (r, g, b, 255);
        t.Apply(false);
        return t;
    }

    // Four periods of light and dark stripes across the picture.
    static Texture2D Stripes()
    {
        var t = new Texture2D(64, 64, TextureFormat.RGBA32, false) { Name = "stripes" };
        var px = t.GetRawTextureData();
        for (var y = 0; y < 64; y++)
        for (var x = 0; x < 64; x++)
        {
            var i = (y * 64 + x) * 4;
            // Columns 0 to 7 are light and 8 to 15 dark, so a period is 16 pixels and 64 pixels
            // hold four.
            var v = (byte)(x / 8 % 2 == 0 ? 235 : 25);
            (px[i], px[i + 1], px[i + 2], px[i + 3]) = (v, v, v, 255);
        }
        t.Apply(false);
        return t;
    }

    /// <summary>
    /// Width is in centimetres and serves as the height too. The preview comes back drawn once, so
    /// RenderCount starts at 1 for the caller.
    /// </summary>
    ClothPreview Preview(Texture2D tex, float width = 80)
    {
        var p = new ClothPreview();
        Assert.True(p.Init(tex, new TextureInfo { width = width, height = width }, 256, 256, 4));
        p.Show();
        p.UpdatePreview();
        return p;
    }

    static Texture2D Picture(ClothPreview p) => p.GetRenderer()!.mMainTex!;

    // The cube's pixels: the background is cleared transparent.
    static IEnumerable<Vector3> CubePixels(Texture2D pic)
    {
        var px = pic.GetPixels32();
        // The alpha limit also drops half-transparent pixels, whose colour would blur the mean.
        for (var i = 0; i < px.Length; i += 4)
            if (px[i + 3] > 200) yield return new Vector3(px[i], px[i + 1], px[i + 2]);
    }

    // Light-dark changes along the cube's pixels of each row through the middle third, summed.
    static int StripeEdges(Texture2D pic)
    {
        var px = pic.GetPixels32();
        var edges = 0;
        // Samples every eighth row: for a picture 256 high these are rows 85 to 165, eleven in
        // all.
        for (var y = pic.Height / 3; y < pic.Height * 2 / 3; y += 8)
        {
            // Starts unknown in each row, so the first stripe met sets the state without counting
            // as an edge.
            int? state = null;
            for (var x = 0; x < pic.Width; x++)
            {
                var i = (y * pic.Width + x) * 4;
                if (px[i + 3] < 200) continue;
                // Levels from 60 to 120 keep the last state: 200, 90, 30 counts one edge, and 200,
                // 90, 200 counts none.
                var l = (px[i] + px[i + 1] + px[i + 2]) / 3;
                // hysteresis: shading moves the levels, not the order of light and dark
                if (state != 1 && l > 120) { if (state == 0) edges++; state = 1; }
                else if (state != 0 && l < 60) { if (state == 1) edges++; state = 0; }
            }
        }
        return edges;
    }

    // Lit cloth is a little paler than its picture (sheen, the sky's light); its hue stays.
    [Theory]
    [InlineData(200, 90, 50)]
    [InlineData(50, 90, 200)]
    [InlineData(70, 160, 80)]
    public void ThePreview_ShowsTheFabricsColourOnTheCube(byte r, byte g, byte b)
    {
        using var tex = Solid(r, g, b);
        var p = Preview(tex);
        var pixels = CubePixels(Picture(p)).ToList();

        Assert.True(pixels.Count > 256 * 256 / 5, "the cube fills a good part of the picture: " + pixels.Count);
        var mean = pixels.Aggregate(Vector3.Zero, (a, c) => a + c) / pixels.Count;
        // Dividing by the channel sum removes brightness and leaves hue: 200, 90, 50 becomes about
        // 0.59, 0.26, 0.15, however strongly the cube is lit.
        var chroma = mean / (mean.X + mean.Y + mean.Z);
        var want = new Vector3(r, g, b) / (r + g + b);
        Assert.True(Vector3.Distance(chroma, want) < 0.08f, $"mean {mean} against the fabric's {r}, {g}, {b}");
        p.CleanUp();
    }

    [Fact]
    public void AQuarterOfTheSize_ShowsAboutFourTimesTheRepeats()
    {
        using var tex = Stripes();
        var p = Preview(tex, 80);
        var wide = StripeEdges(Picture(p));
        // The same picture now covers a quarter of the width, so about four times as many stripes
        // fit on the cube.
        p.UpdateCloth(20, 20);
        p.UpdatePreview();
        var narrow = StripeEdges(Picture(p));

        // Enough edges are needed here for the ratio below to mean something.
        Assert.True(wide > 10, "stripes seen at 80 cm: " + wide);
        Assert.True(narrow >= 3 * wide && narrow <= 5 * wide, $"stripe edges {wide} at 80 cm, {narrow} at 20 cm");
        p.CleanUp();
    }

    [Fact]
    public void ThePreview_RedrawsOncePerChange_AndNotWithoutOne()
    {
        using var tex = Stripes();
        var p = Preview(tex);
        Assert.Equal(1, p.RenderCount);
        p.UpdatePreview();
        // The size is the one already set, so this does not count as a change and the next update
        // draws nothing.
        p.UpdateCloth(80, 80);
        p.UpdatePreview();
        Assert.Equal(1, p.RenderCount);

        var before = Picture(p).GetPixels32();
        p.ChangeNormalIntensity(1);
        // Two updates follow one change: the first draws and the second finds nothing to do, so
        // the count goes from 1 to 2.
        p.UpdatePreview();
        p.UpdatePreview();
        Assert.Equal(2, p.RenderCount);
        var after = Picture(p).GetPixels32();
        // Compares byte by byte, so it counts colour channels, not pixels; differences of up to 6
        // levels are ignored.
        var changed = before.Where((b, i) => Math.Abs(b - after[i]) > 6).Count();
        Assert.True(changed > 500, "the relief shows: " + changed + " channels changed");

        p.ChangeTilingSize(0.5f);
        p.UpdatePreview();
        Assert.Equal(3, p.RenderCount);
        Assert.True(p.mMat.is_proc);
        p.CleanUp();
    }

    [Fact]
    public void ARender_LeavesTheSceneLightAsItWas_AndCleanUpTakesTheStageDown()
    {
        // A light of the scene outside the preview, which must still be active after the render.
        var realtime = new Node("Realtime");
        realtime.AddComponent<Light>();
        using var tex = Solid(90, 160, 90);
        var p = Preview(tex);
        Assert.True(realtime.ActiveSelf);
        Assert.Equal(1, p.RenderCount);
        // the stage's own light is on only while the stage is drawn
        Assert.False(Node.Find("ClothCubeLight")!.GetComponent<Light>()!.Enabled);

        p.CleanUp();
        // The stage is looked for after one more frame, so the test does not demand that it vanish
        // within CleanUp itself.
        mHost.Step();
        Assert.Null(Node.Find("ClothOfflineRenderer"));
        Assert.Null(p.GetRenderer());
    }
}
