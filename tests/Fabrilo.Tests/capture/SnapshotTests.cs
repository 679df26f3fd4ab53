/*
 * Checks the pictures the scene manager takes, by rendering in a real window and reading pixels
 * back from the returned texture or the written PNG. The constructor prepares each test: it
 * restarts the engine on the shared window, registers the snapshot resources, signs in and opens a
 * room. Mgr.snapshot then does the work, with the product type choosing between a decoration, a
 * cloth photo and the whole room. The scene manager keeps the latest picture and frees it when the
 * next one arrives, so a test that needs an earlier one takes a copy. Small helpers build the
 * known colours and patterns and count the matching pixels.
 */
using System.Numerics;
using Exb;
using Exb.Capture;
using Exb.Scene;
using Exb.UI;
using Fabrilo.Engine;
using Fabrilo.Engine.UI;
using Fabrilo.Tests.scene;

namespace Fabrilo.Tests.capture;

/// <summary>One window for every snapshot test (4:3, as the scene pictures are); each test's engine borrows it.</summary>
public sealed class SnapshotWindow : IDisposable
{
    public readonly WindowPlatform Window = new(320, 240, "snapshot tests", msaa: false);

    public IPlatform Borrow() => Window.Borrow();

    public void Dispose() => Window.Dispose();
}

/// <summary>A fact that needs a font with Chinese glyphs; skipped, with the reason, when none is installed.</summary>
public sealed class CjkFactAttribute : FactAttribute
{
    public CjkFactAttribute()
    {
        // Setting Skip while the attribute is constructed makes the test runner report the test as
        // skipped with this reason. Two glyphs of the watermark text stand as a sample for the
        // font.
        var f = Font.Default;
        if (f.IsFallback || !f.HasGlyph('布') || !f.HasGlyph('艺')) Skip = "no CJK font is installed (fonts-noto-cjk): the Chinese watermark cannot be checked";
    }
}

[Trait("Category", "Gpu")]
public sealed class SnapshotTests : SceneTestBase, IClassFixture<SnapshotWindow>
{
    /// <summary>
    /// The signed-in user, whose name is also part of the folder where the pictures are expected.
    /// </summary>
    const string Own = "u7";
    static readonly Color TextColour = Color.FromBytes(153, 126, 103);

    public SnapshotTests(SnapshotWindow window)
    {
        // The order matters: the engine has to run on the borrowed window before resources are
        // registered, and a scene can be opened only after sign-in. The two steps at the end let
        // the room draw before a test takes a picture.
        RestartEngine(window.Borrow());
        SnapShotCamera.RegisterResources();
        Start();
        SignIn(Own, "Scene");
        Open("Bedroom01");
        mHost.Step(2);
    }

    static Texture2D ReadPng(string path) => Texture2D.DecodeImage(File.ReadAllBytes(path), mipChain: false)!;

    /// <summary>
    /// Makes a small cube in an unlit colour, so its pixels do not depend on the room's lights. A
    /// layer number wins over a layer name, and with neither the cube is on layer 0.
    /// </summary>
    static Node Block(string name, Vector3 pos, Color colour, string? layer = null, int? layerNumber = null)
    {
        var n = Primitives.Create(PrimitiveType.Cube);
        n.Name = name;
        n.Transform.Position = pos;
        n.Transform.LocalScale = Vector3.One * 0.35f;
        n.Layer = layerNumber ?? (layer == null ? 0 : Layers.NameToLayer(layer));
        n.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = colour };
        return n;
    }

    // The pixel of a picture (bottom row first) where the main camera sees a world point.
    static Color Seen(Texture2D pic, Vector3 world)
    {
        // Viewport coordinates run from 0 to 1, so the middle of the view is pixel (512, 384) of a
        // 1024 by 768 picture. The point must lie inside the view, and the picture must share the
        // main camera's framing.
        var vp = MainCamera.WorldToViewportPoint(world);
        return pic.GetPixel((int)(vp.X * pic.Width), (int)(vp.Y * pic.Height));
    }

    /// <summary>
    /// The limits leave room for colour changes on the way to the picture: (0.6, 0.1, 0.1) still
    /// passes, whereas a grey or white wall does not.
    /// </summary>
    static bool Reddish(Color c) => c.R > 0.45f && c.G < 0.25f && c.B < 0.25f;

    [Fact]
    public void SavingANewScene_PicturesTheDecorationLayersLayerZeroAndTheSelectedPart_NotOtherLayers()
    {
        var cam = MainCamera.Transform;
        // Places the cubes side by side 2.5 units before the camera. Steps of 0.6 between cubes
        // 0.35 wide keep them from hiding each other, whichever way the camera faces.
        Vector3 At(float right) => cam.Position + cam.Forward * 2.5f + cam.Right * right;
        Block("onDecoration", At(-0.9f), Color.Red, SceneLayers.DECORATION);
        Block("onDefault", At(-0.3f), Color.Red);
        Block("selectedPart", At(0.3f), Color.Red, SceneLayers.HIGHLIGHT);
        Block("onAnotherLayer", At(0.9f), Color.Red, layerNumber: 20);

        Mgr.SaveSceneToFile(new Summary { number = "S-1" }, null, "");

        var pngs = Directory.GetFiles(W + $"User/{Own}/Scene", "*.png").Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(2, pngs.Length);
        // The name is made during saving, so it is read back from the one picture that is not the
        // thumbnail. The thumbnail and the JSON record must share it.
        var name = Path.GetFileNameWithoutExtension(pngs.Single(p => !p!.EndsWith("_tb.png")))!;
        Assert.Contains(name + "_tb.png", pngs);
        Assert.True(File.Exists(W + $"User/{Own}/Scene/{name}.json"));
        var pic = ReadPng(W + $"User/{Own}/Scene/{name}.png");
        Assert.Equal((1024, 768), (pic.Width, pic.Height));
        Assert.True(Reddish(Seen(pic, At(-0.9f))), "decoration layer: " + Seen(pic, At(-0.9f)));
        Assert.True(Reddish(Seen(pic, At(-0.3f))), "layer 0: " + Seen(pic, At(-0.3f)));
        Assert.True(Reddish(Seen(pic, At(0.3f))), "selected part: " + Seen(pic, At(0.3f)));
        Assert.False(Reddish(Seen(pic, At(0.9f))), "another layer: " + Seen(pic, At(0.9f)));
        // the scene manager keeps the picture for the panels
        Assert.Equal((1024, 768), (Mgr.GetSnapShotTexture()!.Width, Mgr.GetSnapShotTexture()!.Height));
    }

    [Fact]
    public void ASceneWhosePictureCannotBeWritten_LeavesNoRecord()
    {
        // folders where the pictures of the next seconds' scenes should go: writing them fails
        var folder = W + $"User/{Own}/Scene/";
        var now = DateTime.Now;
        // A file cannot be written where a directory has the same name. The picture is named after
        // the second in which it is saved, so five names are blocked, from now to four seconds
        // ahead, to allow for a slow save.
        for (var s = 0; s < 5; s++)
            Directory.CreateDirectory(folder + now.AddSeconds(s).ToString("yyyy-MM-dd-HH-mm-ss", System.Globalization.CultureInfo.InvariantCulture) + ".png");

        Mgr.SaveSceneToFile(new Summary { number = "S-2" }, null, "");

        Assert.Empty(Directory.GetFiles(folder, "*.json"));
        Assert.Empty(Reader.GetSceneLib(Own));
        Assert.True(Logged("could not be written"));
    }

    [Fact]
    public void DecorationShot_SavedTwice_ReplacesThePictureAndItsThumbnail()
    {
        var folder = W + $"User/{Own}/Decoration/";
        // An empty name gives the files .png and _tb.png on both shots, so the second shot has to
        // overwrite the first. The directory listing below would show any extra file.
        var pic1 = Mgr.snapshot("", Mgr.mDecorationNode, null, ProductType.Decoration, 160, 128, false, null, null, false);
        Assert.NotNull(pic1);
        Assert.Equal((160, 128), (pic1!.Width, pic1.Height));
        var first = File.ReadAllBytes(folder + ".png");
        // Recolours the whole decoration, so the second picture must differ from the first and can
        // be recognised by its green.
        foreach (var r in Mgr.mDecorationNode!.GetComponentsInChildren<Renderer>())
            r.SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = Color.Green };
        var pic2 = Mgr.snapshot("", Mgr.mDecorationNode, null, ProductType.Decoration, 160, 128, false, null, null, false);
        Assert.Equal([".png", "_tb.png"], Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray());
        Assert.NotEqual(first, File.ReadAllBytes(folder + ".png"));
        var saved = ReadPng(folder + ".png");
        Assert.Contains(saved.GetPixels(), c => c.G > 0.8f && c.R < 0.2f && c.A > 0.9f);
        // smoothed edges keep their colour (straight alpha), they are not darkened toward black
        var edges = saved.GetPixels().Where(c => c.A is > 0.15f and < 0.85f).ToList();
        // With colour multiplied by alpha, a half-covered edge of pure green would read about 0.5,
        // well under the limit; straight alpha keeps it near 1. The check is passed over when the
        // picture has no partly covered pixels.
        if (edges.Count > 0) Assert.True(edges.Average(c => c.G) > 0.75f, $"edge green {edges.Average(c => c.G):F2} over {edges.Count} pixels");
        // the decoration is back on its own layers, and the first picture was freed by its one owner
        Assert.All(Mgr.mDecorationNode.SelfAndDescendants(), n => Assert.NotEqual(Layers.NameToLayer("snapshot"), n.Layer));
        Assert.True(pic1.IsDestroyed);
        Assert.Same(pic2, Mgr.GetSnapShotTexture());
    }

    /// <summary>
    /// Encodes the position in the colour: red grows from left to right, green from bottom to top,
    /// and blue alternates in checks of 8 pixels. A shifted, mirrored or blurred copy therefore
    /// differs. Math.Max avoids a division by zero for a picture one pixel wide or high.
    /// </summary>
    static Texture2D Pattern(int w, int h)
    {
        var t = new Texture2D(w, h, TextureFormat.RGBA32, mipChain: false);
        var px = t.GetRawTextureData();
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var o = (y * w + x) * 4;
                px[o] = (byte)(x * 255 / Math.Max(1, w - 1));
                px[o + 1] = (byte)(y * 255 / Math.Max(1, h - 1));
                px[o + 2] = (byte)((x / 8 + y / 8) % 2 * 200);
                px[o + 3] = 255;
            }
        t.Apply();
        return t;
    }

    /// <summary>
    /// Compares red, green and blue but not alpha. The default tolerance lets each channel be off
    /// by three steps of 255, which covers rounding on the way through the GPU.
    /// </summary>
    static void AssertNear(Color want, Color got, string where, float eps = 3.5f / 255)
    {
        Assert.True(MathF.Abs(want.R - got.R) <= eps && MathF.Abs(want.G - got.G) <= eps && MathF.Abs(want.B - got.B) <= eps,
            $"{where}: expected {want}, got {got}");
    }

    [Fact]
    public void LargePhoto_ComesOutAtItsOwnSize_WhateverTheShotSize_MirroredWithoutTheRectifier()
    {
        var photo = Pattern(4000, 3000);
        var pic = Mgr.snapshot("btn_next", null, photo, ProductType.Cloth, 512, 512, false, null, null, false)!;
        Assert.Equal((4000, 3000), (pic.Width, pic.Height));
        // No rectifier panel is open in this test, so the result is mirrored left to right: pixel
        // (10, 10) must match the photo at (3989, 10). The points are spread out to catch scaling
        // and offsets as well.
        foreach (var (x, y) in new[] { (10, 10), (3990, 20), (2000, 1500), (123, 2950) })
            AssertNear(photo.GetPixel(3999 - x, y), pic.GetPixel(x, y), $"({x}, {y})");
    }

    [Fact]
    public void HandlesOnTheCorners_ReproduceThePhoto()
    {
        const string path = UIManager.PANEL_TEMPLATE_PATH + "CustomCloth";
        // Registers a bare panel with just the rectifier component. The registration would outlast
        // this test, so the finally block removes it.
        UITemplates.Register(path, () =>
        {
            var root = UITemplates.CreateRoot("CustomCloth");
            root.AddComponent<RectTransform>();
            root.AddComponent<CustomCloth>();
            return root;
        });
        try
        {
            // The 4 by 4 texture only serves to open the panel. The picture comes from the photo
            // passed to snapshot, while the untouched handles supply the corners, which is why the
            // photo returns unmirrored.
            UIManager.GetUIManager()!.ShowCustomClothUI(new Texture2D(4, 4));
            mHost.Step();
            Assert.True(UIManager.GetUIManager()!.IsShown(PanelID.CustomCloth));
            var photo = Pattern(96, 64);
            var pic = Mgr.snapshot("btn_next", null, photo, ProductType.Cloth, 512, 512, false, null, null, false)!;
            Assert.Equal((96, 64), (pic.Width, pic.Height));
            for (var y = 0; y < 64; y++)
                for (var x = 0; x < 96; x++)
                    AssertNear(photo.GetPixel(x, y), pic.GetPixel(x, y), $"({x}, {y})");
        }
        finally { UITemplates.Unregister(path); }
    }

    [Fact]
    public void PhotoBeyondTheGpusLargestPicture_IsRenderedAtTheLargestSizeThatFits_WithALogLine()
    {
        // Pretends that the GPU has a small limit. The photo is scaled by 256 / 400 = 0.64, which
        // turns 300 rows into 192 and keeps the proportions. The limit is static, so the finally
        // block sets it back to 0 for later tests.
        Graphics.MaxTextureSize = 256;
        try
        {
            var pic = Mgr.snapshot("ClothStore", null, Pattern(400, 300), ProductType.Cloth, 512, 512, false, null, null, false)!;
            Assert.Equal((256, 192), (pic.Width, pic.Height));
            Assert.True(Logged("larger than this GPU's largest picture"));
        }
        finally { Graphics.MaxTextureSize = 0; }
    }

    static Texture2D Solid(Color c)
    {
        var t = new Texture2D(8, 8, TextureFormat.RGBA32, mipChain: false);
        t.SetPixels(Enumerable.Repeat(c, 64).ToArray());
        t.Apply();
        return t;
    }

    // Pixels of a band of rows (fractions from the top) that are close to a colour.
    static int CountNear(Texture2D pic, Color c, float fromTop, float toTop, float eps = 0.12f)
    {
        var n = 0;
        // Rows are stored from the bottom, so the band is turned over. For a picture 400 high,
        // 0.74 to 0.86 from the top means roughly rows 56 to 104.
        for (var y = (int)(pic.Height * (1 - toTop)); y < (int)(pic.Height * (1 - fromTop)); y++)
            for (var x = 0; x < pic.Width; x++)
            {
                var p = pic.GetPixel(x, y);
                // The alpha test leaves out the transparent background, whose colour values are
                // not visible and could match by chance.
                if (MathF.Abs(p.R - c.R) < eps && MathF.Abs(p.G - c.G) < eps && MathF.Abs(p.B - c.B) < eps && p.A > 0.5f) n++;
            }
        return n;
    }

    /// <summary>
    /// Takes a decoration picture with two lines and one green thumbnail, then looks for their
    /// colours in the bands where they belong. Both the returned texture and the written PNG are
    /// examined, since either could lack the watermark.
    /// </summary>
    void AssertDecorationWatermark(string line0)
    {
        var thumb = Solid(Color.Green);
        var pic = Mgr.snapshot("marked", Mgr.mDecorationNode, null, ProductType.Decoration, 400, 400, false,
            [line0, "F-1"], [thumb], false)!;
        // line 0 sits 0.6 of the half-height below the middle: 80 % down the picture
        Assert.True(CountNear(pic, TextColour, 0.74f, 0.86f) > 30, "no text-coloured pixels where the first line is");
        Assert.True(CountNear(pic, Color.Green, 0.86f, 0.98f, 0.2f) > 30, "no thumbnail beside the second line");
        // Guards the meaning of the first count: the text colour must not occur in the upper part,
        // in the decoration itself or in a misplaced line.
        Assert.Equal(0, CountNear(pic, TextColour, 0.0f, 0.6f));
        var saved = ReadPng(W + $"User/{Own}/Decoration/marked.png");
        Assert.True(CountNear(saved, TextColour, 0.74f, 0.86f) > 30, "the written picture has no watermark");
    }

    [Fact]
    public void Watermark_LinesAndThumbnails_ShowOnTheDecorationPicture() => AssertDecorationWatermark("Fabrilo Textiles");

    [CjkFact]
    public void Watermark_InChinese_ShowsOnTheDecorationPicture() => AssertDecorationWatermark("布艺展示");

    // Pixels of a band of rows brighter than any part of the room there.
    static int CountBright(Texture2D pic, float fromTop, float toTop)
    {
        var n = 0;
        for (var y = (int)(pic.Height * (1 - toTop)); y < (int)(pic.Height * (1 - fromTop)); y++)
            for (var x = 0; x < pic.Width; x++)
                if (pic.GetPixel(x, y) is { R: > 0.72f, G: > 0.72f, B: > 0.72f }) n++;
        return n;
    }

    [Fact]
    public void Watermark_OfASceneShot_ShowsNearTheBottom()
    {
        // white text under the room's tone curve, low in the middle of the picture
        Mgr.snapshot("marked", null, null, ProductType.Room, 400, 300, false, ["Fabrilo Textiles"], null, false);
        // the next snapshot frees this one: keep a copy of our own
        var pic = Mgr.GetSnapShotTextureCopy()!;
        var plain = Mgr.snapshot("plain", null, null, ProductType.Room, 400, 300, false, null, null, false)!;
        // The room has bright pixels of its own, so the marked picture is compared with an
        // unmarked one of the same view. The surplus has to come from the text, and the equal
        // counts higher up show that nothing else changed.
        Assert.True(CountBright(pic, 0.86f, 0.99f) > CountBright(plain, 0.86f, 0.99f) + 30, "no white text near the bottom");
        Assert.Equal(CountBright(plain, 0.3f, 0.8f), CountBright(pic, 0.3f, 0.8f));
    }

    [Fact]
    public void Ownership_APanelsCopy_AndTheNextSnapshot_FreeNothingTwice_AndDrawNothingFreed()
    {
        // These counters are static and may already hold counts from earlier work, so the test
        // keeps their values and later checks that they have not grown.
        var freedAgain = EngineObject.DestroyedAgain;
        var usedAfterFree = Texture.UsedAfterFree;
        var first = Mgr.snapshot("", Mgr.mDecorationNode, null, ProductType.Decoration, 96, 96, false, null, null, false)!;
        // a panel shows its own copy on screen ...
        var copy = Mgr.GetSnapShotTextureCopy()!;
        Assert.NotSame(first, copy);
        // Draws the copy on a cube in view, so that using it after it was freed would show in the
        // counter.
        var shown = Block("panelPicture", MainCamera.Transform.Position + MainCamera.Transform.Forward * 2, Color.White);
        shown.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit/Texture")!) { MainTexture = copy };
        mHost.Step(2);
        // ... and frees it when it closes
        EngineObject.DestroyImmediate(shown);
        // The cube goes before its texture, so no frame can draw with a freed copy.
        EngineObject.DestroyImmediate(copy);
        var second = Mgr.snapshot("", Mgr.mDecorationNode, null, ProductType.Decoration, 96, 96, false, null, null, false)!;
        mHost.Step(2);
        Assert.True(first.IsDestroyed);
        Assert.False(second.IsDestroyed);
        Assert.Same(second, Mgr.GetSnapShotTexture());
        // taking the same picture again, and releasing twice, free nothing twice
        Mgr.CopySnapShotTexture(second);
        Assert.False(second.IsDestroyed);
        Mgr.ReleaseSnapShotTexture();
        Mgr.ReleaseSnapShotTexture();
        Assert.True(second.IsDestroyed);
        Assert.Null(Mgr.GetSnapShotTexture());
        Assert.Null(Mgr.GetSnapShotTextureCopy());
        // Runs frames after the releases, giving anything that still refers to a freed texture the
        // chance to use it before the counters are compared.
        mHost.Step(2);
        Assert.Equal(freedAgain, EngineObject.DestroyedAgain);
        Assert.Equal(usedAfterFree, Texture.UsedAfterFree);
    }

    [Fact]
    public void SnapshotQR_LeavesThePendingPictureAlone()
    {
        var pending = Mgr.snapshot("", Mgr.mDecorationNode, null, ProductType.Decoration, 64, 64, false, null, null, false)!;
        // The QR shot returns null here and must neither replace nor free the picture that is
        // waiting to be used.
        Assert.Null(Mgr.snapshotQR(Solid(Color.Black), "QR", 256, 256));
        Assert.Same(pending, Mgr.GetSnapShotTexture());
        Assert.False(pending.IsDestroyed);
    }
}
