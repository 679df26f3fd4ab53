/*
 * Renders two cubes in a real window and reads the pixels back to check the outline drawn around a
 * selected object. OutlineWindow holds one window and host shared by the tests of the class, while
 * each test gets its own camera and cubes from the constructor and removes them in Dispose. Moving
 * the cushion to the highlight layer is what selects it for the effect. Frame captures a finished
 * image, and CheckHalo compares one with and one without the highlight, sorting changed pixels by
 * their distance from the cushion's edge.
 */
using System.Numerics;
using Exb;
using Fabrilo.Engine;
using Exb.Scene;

namespace Fabrilo.Tests.scene;

/// <summary>A 1920 by 1080 window for the outline's pictures (one window: raylib has one context).</summary>
public sealed class OutlineWindow : IDisposable
{
    public readonly WindowPlatform Window;
    public readonly TestHost Host;

    public OutlineWindow()
    {
        Log.ToStderr = false;
        Window = new WindowPlatform(1920, 1080, "Fabrilo outline", msaa: false);
        Host = new TestHost(platform: Window);
        // The highlight layer is looked up by name, so the layers have to be defined before a test
        // uses Highlight.
        SceneLayers.Define();
    }

    public void Dispose() => Host.Dispose();
}

[Collection(StaticManagers.Name)]
[Trait("Category", "Gpu")]
public sealed class OutlineTests : IClassFixture<OutlineWindow>, IDisposable
{
    readonly OutlineWindow mWin;
    readonly Node mCamNode, mCushion, mOther;
    readonly Camera mCam;
    readonly Outline mOutline;

    static int Highlight => Layers.NameToLayer(Outline.HighlightLayerName);

    public OutlineTests(OutlineWindow win)
    {
        mWin = win;
        // The window outlives each test and may still have the 1200 by 900 size that the halo test
        // leaves behind.
        Resize(1920, 1080);
        mCamNode = new Node("Main Camera") { Tag = "MainCamera" };
        mCam = mCamNode.AddComponent<Camera>();
        mCam.FieldOfView = 50;
        mCam.NearClipPlane = 0.1f;
        mCam.FarClipPlane = 50;
        mCam.ClearFlags = CameraClearFlags.SolidColor;
        mCam.BackgroundColor = new Color(0.5f, 0.5f, 0.5f, 1);
        mCam.AllowMSAA = false;
        mCamNode.Transform.Position = new Vector3(0, 0, -5);
        // the product's chain: the tone curve, then the outline
        mCamNode.AddComponent<PostProcessing>().Profile = CameraManager.RoomProfile();
        mOutline = mCamNode.AddComponent<Outline>();
        mCushion = Box("cushion", new Vector3(0, 0, 0), new Color(1, 0, 0, 1));
        mOther = Box("frame", new Vector3(1.5f, 0, 0), new Color(0, 0, 1, 1));
    }

    public void Dispose()
    {
        // Nodes left alive would be drawn into the next test's frames, because the host is shared.
        foreach (var n in new[] { mCamNode, mCushion, mOther }) EngineObject.DestroyImmediate(n);
        mWin.Host.Step();
    }

    static Node Box(string name, Vector3 pos, Color color)
    {
        var n = Primitives.Create(PrimitiveType.Cube);
        n.Name = name;
        n.Transform.Position = pos;
        n.Transform.Rotation = Transform.FromEuler(new Vector3(20, 30, 0));
        // An unlit shader keeps each cube's colour independent of lighting, which lets CheckHalo
        // find the cushion by its red alone.
        n.GetComponent<Renderer>()!.Material = new Material(Shader.Find("Unlit/Color")!);
        n.GetComponent<Renderer>()!.Material!.SetColor("_Color", color);
        return n;
    }

    void Resize(int w, int h)
    {
        if (Screen.Width == w && Screen.Height == h) return;
        mWin.Window.Resize(w, h);
        // A new size may take some frames to show up in Screen, so this steps until it does, at
        // most 60 times, and then fails on the assert if it never came.
        for (var i = 0; i < 60 && (Screen.Width != w || Screen.Height != h); i++) mWin.Host.Step();
        Assert.Equal((w, h), (Screen.Width, Screen.Height));
    }

    /// <summary>
    /// Reads the screen at the end of a frame, once the cameras and their effects have drawn. The
    /// first successful capture is kept, and the texture is freed each time.
    /// </summary>
    sealed class Grab : EngineSystem
    {
        public byte[]? Pixels;
        public override void EndOfFrame()
        {
            using var t = ScreenCapture.CaptureScreenshotAsTexture();
            Pixels ??= t?.GetPixels32();
        }
    }

    byte[] Frame()
    {
        // Two frames pass before the capture so that a layer or effect just switched is in the
        // image.
        mWin.Host.Step(2);
        var g = new Grab();
        Fabrilo.Engine.Engine.AddSystem(g);
        mWin.Host.Step();
        // Removed before the assert, so a failed capture does not leave the system running in
        // later tests.
        Fabrilo.Engine.Engine.RemoveSystem(g);
        Assert.NotNull(g.Pixels);
        return g.Pixels!;
    }

    [Fact]
    public void AFullHdWindow_GivesA1024By576Silhouette_DrawnOnlyByTheEffect()
    {
        mWin.Host.Step();
        // The longer side becomes 1024 and the other keeps the proportion: 1080 * 1024 / 1920 =
        // 576. For 1200 by 900 it is 900 * 1024 / 1200 = 768, and a portrait window swaps the
        // roles.
        Assert.Equal((1024, 576), (mOutline.outlineRenderTex!.Width, mOutline.outlineRenderTex.Height));
        Assert.Equal((1024, 768), Outline.SilhouetteSize(1200, 900));
        Assert.Equal((576, 1024), Outline.SilhouetteSize(1080, 1920));
        var second = mOutline.mOutlineCamera!;
        Assert.Equal("OutlineCameraObj", second.Node.Name);
        Assert.Equal(1 << Highlight, second.CullingMask);
        Assert.Same(mOutline.outlineRenderTex, second.TargetTexture);
        Assert.False(second.AllowHDR || second.AllowMSAA);
        // the frame loop draws enabled cameras: this one is not among them
        Assert.DoesNotContain(second, Camera.AllCameras);
    }

    [Fact]
    public void SwitchingTheEffectOffAndOn_MakesANewCameraAndTexture()
    {
        mWin.Host.Step();
        // The old camera and texture are held on to, both to see that switching off destroys them
        // at once and to tell the new ones apart from them.
        var (cam, tex) = (mOutline.mOutlineCameraObj!, mOutline.outlineRenderTex!);
        mOutline.Enabled = false;
        Assert.True(cam.IsDestroyed);
        Assert.True(tex.IsDestroyed);
        Assert.Null(mOutline.mOutlineCameraObj);
        mOutline.Enabled = true;
        Assert.NotNull(mOutline.mOutlineCameraObj);
        Assert.NotSame(cam, mOutline.mOutlineCameraObj);
        Assert.NotSame(tex, mOutline.outlineRenderTex);
        Assert.Equal((1024, 576), (mOutline.outlineRenderTex!.Width, mOutline.outlineRenderTex.Height));
    }

    [Fact]
    public void AnEmptyHighlightLayer_LeavesTheImageUnchanged_PixelForPixel()
    {
        // Both cubes are still on their default layer here, so the effect runs with nothing to
        // outline and may not alter a single byte.
        var with = Frame();
        mOutline.Enabled = false;
        var without = Frame();
        Assert.Equal(without.Length, with.Length);
        var differing = Enumerable.Range(0, with.Length).Count(i => with[i] != without[i]);
        Assert.Equal(0, differing);
    }

    [Fact]
    public void ASelectedCushion_GetsAHaloJustOutsideIt_AndNoneFarFromIt_AlsoAfterAResize()
    {
        CheckHalo(1920, 1080);
        Resize(1200, 900);
        // Gives the effect time to rebuild its texture for the new window; its camera must also
        // take on the new aspect, or the silhouette would not line up with the cushion.
        mWin.Host.Step(2);
        Assert.Equal((1024, 768), (mOutline.outlineRenderTex!.Width, mOutline.outlineRenderTex.Height));
        Assert.Equal(mCam.Aspect, mOutline.mOutlineCamera!.Aspect, 4);
        CheckHalo(1200, 900);
    }

    void CheckHalo(int w, int h)
    {
        // Put back to the plain layer first, because an earlier call leaves the cushion
        // highlighted.
        mCushion.Layer = 0;
        var plain = Frame();
        mCushion.Layer = Highlight;
        var lit = Frame();
        Assert.Equal(w * h * 4, lit.Length);

        // the cushion's own pixels: red, the others grey or blue
        var inside = new bool[w * h];
        // Pixels are four bytes each. Red has to exceed green and blue by more than 80 each, which
        // grey fails because its channels are about equal.
        for (var i = 0; i < w * h; i++) inside[i] = plain[i * 4] > plain[i * 4 + 1] + 80 && plain[i * 4] > plain[i * 4 + 2] + 80;
        Assert.True(inside.Count(b => b) > 5000, "the cushion is not in view");
        // Two maps are needed: one tells how far a pixel outside lies from the cushion, the other
        // how deep a pixel inside lies from its edge. Each is 0 on its own mask.
        var outsideDist = Distances(inside, w, h);
        var insideDist = Distances(inside.Select(b => !b).ToArray(), w, h);

        var accent = Fabrilo.Engine.UI.Theme.Current.Colors.Accent;
        int near = 0, far = 0, deepInside = 0, towardsAccent = 0;
        for (var i = 0; i < w * h; i++)
        {
            var o = i * 4;
            var changed = Math.Abs(lit[o] - plain[o]) + Math.Abs(lit[o + 1] - plain[o + 1]) + Math.Abs(lit[o + 2] - plain[o + 2]);
            // Differences adding up to less than 6 over the three colour channels count as no
            // change.
            if (changed < 6) continue;
            if (inside[i])
            {
                // Changes up to 4 pixels inside the edge are tolerated; deeper ones would mean the
                // cushion itself is tinted.
                if (insideDist[i] > 4) deepInside++;
                continue;
            }
            // Outside, pixels 1 to 6 steps away must hold the halo and those beyond 14 must be
            // untouched. The band from 7 to 14 is left open for the fade.
            if (outsideDist[i] <= 6) near++;
            if (outsideDist[i] > 14) far++;
            // The halo is blended over the background, so a pixel need only move closer to the
            // accent colour, not match it.
            if (ColourDistance(lit, o, accent) < ColourDistance(plain, o, accent)) towardsAccent++;
        }
        Assert.True(near > 500, $"only {near} halo pixels next to the cushion at {w}x{h}");
        Assert.Equal(0, far);
        Assert.Equal(0, deepInside);
        Assert.True(towardsAccent >= near * 0.95, "the halo is not in the accent colour");
    }

    /// <summary>
    /// Adds up the red, green and blue differences after scaling bytes to 0 to 1; alpha is ignored.
    /// </summary>
    static float ColourDistance(byte[] px, int o, Color c) =>
        MathF.Abs(px[o] / 255f - c.R) + MathF.Abs(px[o + 1] / 255f - c.G) + MathF.Abs(px[o + 2] / 255f - c.B);

    /// <summary>For every pixel, its distance in pixels (chessboard steps) to the nearest pixel of the mask.</summary>
    static int[] Distances(bool[] mask, int w, int h)
    {
        // A breadth-first search from all mask pixels at once, so the first visit to a pixel gives
        // its shortest distance. Diagonal steps cost 1 as well: a pixel 3 across and 2 up from the
        // mask gets 3. With an empty mask each entry stays at int.MaxValue.
        var d = new int[w * h];
        var queue = new Queue<int>();
        for (var i = 0; i < d.Length; i++)
        {
            d[i] = mask[i] ? 0 : int.MaxValue;
            if (mask[i]) queue.Enqueue(i);
        }
        while (queue.Count > 0)
        {
            var i = queue.Dequeue();
            int x = i % w, y = i / w;
            for (var dy = -1; dy <= 1; dy++)
                for (var dx = -1; dx <= 1; dx++)
                {
                    int nx = x + dx, ny = y + dy;
                    if (nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                    var j = ny * w + nx;
                    // int.MaxValue also marks a pixel as not yet visited, so each one enters the
                    // queue at most once.
                    if (d[j] != int.MaxValue) continue;
                    d[j] = d[i] + 1;
                    queue.Enqueue(j);
                }
        }
        return d;
    }
}
