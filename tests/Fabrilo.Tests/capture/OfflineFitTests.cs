/*
 * Checks the arithmetic behind offline rendering and the seamless tile on the CPU alone. The first
 * tests cover how OfflineRenderer.Fit turns a target's size into output size, camera size and
 * viewport, how PrepareCamera applies that to a real block, and when RenderOneFrame must stay
 * idle. The rest feed ProceduralTile a generated photo whose opposite edges clash and measure the
 * jump where the tile wraps. Photo, Mean and Crop supply the pictures and the colour comparison.
 */
using System.Numerics;
using Exb;
using Exb.Capture;
using Exb.Core;
using Fabrilo.Engine;
using Fabrilo.Tests.library;

namespace Fabrilo.Tests.capture;

/// <summary>The offline renderer's fitting of camera and output to its target, and the seamless tile, without a GPU.</summary>
public class OfflineFitTests : LibraryTestBase
{
    /// <summary>
    /// Every row asks for 512 x 300. In the orthographic rows the short side is 512 and the long
    /// side grows with the target's ratio: 4 x 1 gives 2048 x 512, and 10 x 1 stops at five times,
    /// 2560. The camera size is half the target's shorter side, so 10 x 1 gives 0.5. Where the
    /// height is zero the width is used, so 2 x 0 gives 1, and an empty target falls back to 0.5.
    /// </summary>
    [Theory]
    [InlineData(4, 1, 1, true, 2048, 512, 0.5f, 4, 1)]
    [InlineData(1, 10, 1, true, 512, 2560, 0.5f, 1, 5)]
    [InlineData(10, 1, 1, true, 2560, 512, 0.5f, 5, 1)]
    [InlineData(1, 1, 1, true, 512, 512, 0.5f, 1, 1)]
    [InlineData(2, 0, 2, true, 512, 512, 1f, 1, 1)] // a flat plate counts as square
    [InlineData(0, 0, 0, true, 512, 512, 0.5f, 1, 1)] // an empty target too
    [InlineData(4, 1, 1, false, 512, 300, 0f, 1, 1)] // perspective keeps the requested size
    public void TheOutput_FollowsTheTargetsLongSide_CappedAtFive_AndIsNeverNaN(
        float x, float y, float z, bool ortho, int w, int h, float size, float vw, float vh)
    {
        var (ow, oh, os, viewport) = OfflineRenderer.Fit(new Vector3(x, y, z), 512, 300, ortho);
        Assert.Equal((w, h), (ow, oh));
        Assert.Equal(size, os, 4);
        Assert.Equal(new Rect(0, 0, vw, vh), viewport);
        Assert.True(float.IsFinite(os));
    }

    [Fact]
    public void PrepareCamera_FitsAnOrthographicCameraToA4x1x1Block()
    {
        var go = new Node("Renderer");
        var r = go.AddComponent<OfflineRenderer>();
        var block = Primitives.Create(PrimitiveType.Cube);
        block.Transform.LocalScale = new Vector3(4, 1, 1);
        r.SetTarget(block);
        r.Init();
        // Target and Init come first: the fit is taken from the target, and the results are read
        // from the renderer's fields and its camera.
        r.PrepareCamera();

        Assert.Equal((2048, 512), (r.mOutWidth, r.mOutHeight));
        Assert.Equal(0.5f, r.mCamera!.OrthographicSize, 4);
        Assert.True(r.mCamera.Orthographic);
        Assert.Equal(new RectInt(0, 0, 2048, 512), r.mRect);
        // the camera stands 10 in front and looks at the block
        Assert.Equal(10, Vector3.Distance(r.mCamera.Transform.Position, Vector3.Zero), 3);
    }

    [Fact]
    public void RenderOneFrame_WithoutTargetOrWish_DoesNothing()
    {
        var r = new Node("Renderer").AddComponent<OfflineRenderer>();
        var calls = 0;
        r.SetRenderFinishCb(_ => calls++);
        r.Init();
        // First case: drawing is asked for with no target set.
        r.RenderOneFrame();
        r.SetTarget(Primitives.Create(PrimitiveType.Cube));
        // Second case: the target is there, but clearing the flag by hand withdraws the wish to
        // draw.
        r.mIsDirty = false;
        r.RenderOneFrame();
        Assert.Equal(0, calls);
        Assert.Null(r.mMainTex);
    }

    // A photo that does not repeat: a slope in red, waves in green and blue.
    static Texture2D Photo(int w, int h)
    {
        var tex = new Texture2D(w, h, TextureFormat.RGB24, mipChain: false) { Name = "photo" };
        var px = tex.GetRawTextureData();
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var i = (y * w + x) * 3;
            // Red climbs from 40 at the left edge to 219 at the right of a photo 1600 wide, so
            // plain repetition would show a hard seam. Green stays within 48 to 208 and blue
            // within 30 to 150, so no byte overflows.
            px[i] = (byte)(40 + 180 * x / w);
            px[i + 1] = (byte)(128 + 80 * MathF.Sin(y * 0.05f) * MathF.Cos(x * 0.031f));
            px[i + 2] = (byte)(90 + 60 * MathF.Sin((x + 2 * y) * 0.013f));
        }
        tex.Apply(false);
        return tex;
    }

    /// <summary>
    /// Averages red, green and blue over the four-byte pixels and leaves alpha out.
    /// </summary>
    static Vector3 Mean(Texture2D t)
    {
        var px = t.GetPixels32();
        var sum = Vector3.Zero;
        for (var i = 0; i < px.Length; i += 4) sum += new Vector3(px[i], px[i + 1], px[i + 2]);
        return sum / (px.Length / 4);
    }

    [Fact]
    public void TheTile_HasNoSeamWhereItWraps_AndKeepsThePhotosColour()
    {
        using var photo = Photo(1600, 1200);
        using var tile = ProceduralTile.Make(photo)!;

        // The default tile is 1024 square whatever the photo's shape.
        Assert.Equal((1024, 1024), (tile.Width, tile.Height));
        var raw = ProceduralTile.SeamError(photo);
        var tiled = ProceduralTile.SeamError(tile);
        Assert.True(tiled < 1.5, $"seam error of the tile {tiled:F2}");
        // Besides the fixed limit, the tile's seam must be less than a fifth of the photo's own,
        // which shows that the blending did the work and not a smooth photo.
        Assert.True(tiled * 5 < raw, $"tile {tiled:F2} against the photo {raw:F2}");
        // where it wraps, the tile differs no more than neighbours inside it do
        var inside = ProceduralTile.NeighbourError(tile);
        Assert.True(tiled <= inside * 1.5 + 0.5, $"tile {tiled:F2} at its edges, {inside:F2} inside");
        // the middle square's colour, to a few levels
        Assert.True(Vector3.Distance(Mean(tile), Mean(Crop(photo, 200, 0, 1200, 1200))) < 4);
        // a photo smaller than the tile is enlarged without a seam as well
        using var small = Photo(300, 200);
        Assert.True(ProceduralTile.SeamError(ProceduralTile.Make(small)!) < 1.5);
    }

    [Fact]
    public void TheTile_NeedsAPicture()
    {
        Assert.Null(ProceduralTile.Make(null));
        using var tiny = new Texture2D(1, 1, TextureFormat.RGBA32, false);
        // One pixel is enough for a tile, here of the requested 16 x 16, while no picture at all
        // gives null.
        using var t = ProceduralTile.Make(tiny, 16)!;
        Assert.Equal((16, 16), (t.Width, t.Height));
    }

    /// <summary>
    /// Copies a rectangle row by row in the source's format. The rectangle must lie inside the
    /// source, or a row would run on into the next one. For the middle square of a 1600 x 1200
    /// photo, x0 is (1600 - 1200) / 2 = 200, so at three bytes per pixel the first row is read from
    /// byte 600.
    /// </summary>
    static Texture2D Crop(Texture2D src, int x0, int y0, int w, int h)
    {
        var bpp = Texture2D.BytesPerPixel(src.Format);
        var dst = new Texture2D(w, h, src.Format, false);
        var s = src.GetRawTextureData();
        var d = dst.GetRawTextureData();
        for (var y = 0; y < h; y++) Array.Copy(s, ((y0 + y) * src.Width + x0) * bpp, d, y * w * bpp, w * bpp);
        dst.Apply(false);
        return dst;
    }
}
