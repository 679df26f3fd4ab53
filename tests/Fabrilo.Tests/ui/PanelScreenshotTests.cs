/*
 * Renders panels in a real window, saves each as a PNG and has ScreenCheck compare the picture
 * with the canvas. PanelWindow is a class fixture, so the tests share one window and one
 * UIManager, and the test constructor clears whatever the previous test left. A test then opens
 * its panels and calls Shoot, which lets the layout settle, takes the picture at the end of a
 * frame and returns the check to assert on. Fabric, Room and Upright generate the pictures shown
 * in the item list, so no image files are needed.
 */
using System.Numerics;
using Exb;
using Fabrilo.Engine;
using Fabrilo.Engine.UI;
using Exb.UI;
using Exb.Capture;
using Fabrilo.TestSupport;

namespace Fabrilo.Tests.ui;

/// <summary>One window for all the shots: the UI caches GPU pictures (glyphs) for the life of the process.</summary>
public sealed class PanelWindow : IDisposable
{
    public readonly TestHost Host;
    public readonly UIManager Mgr;

    public PanelWindow()
    {
        Log.ToStderr = false;
        Host = new TestHost(platform: new WindowPlatform(1600, 900, "Fabrilo panels"));
        Mgr = MainScene.CreateUI();
        // One frame is run before the first test touches the manager.
        Host.Step();
    }

    /// <summary>Where this run writes its shots (unless the tracked pictures are to be refreshed).</summary>
    public readonly string Dir = Directory.CreateTempSubdirectory("fabrilo-screenshots-").FullName;

    public void Dispose()
    {
        Host.Dispose();
        // Only an IOException is swallowed, so a file still held open leaves a temporary folder
        // behind instead of failing the run.
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

/// <summary>
/// The trait lets a run filter these tests in or out by category, as they need a window to draw in.
/// </summary>
[Collection(StaticManagers.Name)]
[Trait("Category", "Gpu")]
public sealed class PanelScreenshotTests : IClassFixture<PanelWindow>
{
    readonly PanelWindow mWin;
    UIManager Mgr => mWin.Mgr;

    /// <summary>
    /// Runs before each test, because xUnit creates a new instance per test while the fixture
    /// stays. Panels are closed through the manager first, so that its records go with them; then
    /// whatever still hangs below the anchors, such as the page built by List_of_items, is
    /// destroyed.
    /// </summary>
    public PanelScreenshotTests(PanelWindow win)
    {
        mWin = win;
        // ToList takes a snapshot, because closing a panel changes the collection being walked.
        foreach (var id in Mgr.OpenPanels.ToList()) Mgr.CloseUI(id);
        foreach (var anchor in new[] { Mgr.mAnchorBottom!, Mgr.mAnchorTop!, Mgr.mAnchorFull!, Mgr.mAnchorTopmost! })
            foreach (var child in anchor.Node.Children.ToList()) EngineObject.Destroy(child);
        // Destruction is completed by a frame, so without this step old nodes could still appear
        // in the next picture.
        mWin.Host.Step();
    }

    /// <summary>
    /// Walks up from the test binaries to the folder holding Fabrilo.sln; dir becomes null when the
    /// root is passed without finding it. Pictures go to docs/screenshots only if the variable is
    /// exactly 1 and that folder was found, otherwise to the fixture's temporary one.
    /// </summary>
    string ShotPath(string file)
    {
        var dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "Fabrilo.sln"))) dir = Path.GetDirectoryName(dir);
        // The pictures in docs/ are refreshed only on request (FABRILO_UPDATE_SCREENSHOTS=1): a test run leaves the tree as it was.
        var root = Environment.GetEnvironmentVariable("FABRILO_UPDATE_SCREENSHOTS") == "1" && dir != null
            ? Path.Combine(dir, "docs", "screenshots")
            : mWin.Dir;
        Directory.CreateDirectory(root);
        return Path.Combine(root, file);
    }

    /// <summary>
    /// The picture is taken from the engine's end-of-frame call, when the frame has been drawn, and
    /// not from the test between frames.
    /// </summary>
    sealed class ShotAtEndOfFrame(string path) : EngineSystem
    {
        public bool Taken;
        public override void EndOfFrame()
        {
            // Taken limits it to one picture even if more frames run. On a platform without a
            // window nothing is written, and Shoot then fails when it reads the file.
            if (Taken || Fabrilo.Engine.Engine.Platform is not WindowPlatform w) return;
            w.SaveScreenshot(path);
            Taken = true;
        }
    }

    /// <summary>Writes the window as a PNG and compares its pixels with the panels' tree.</summary>
    ScreenCheck Shoot(string file)
    {
        // A few frames so that layouts settle and the fitting helpers have run.
        mWin.Host.Step(4);
        var path = ShotPath(file);
        // Removes a picture from an earlier run, so the bytes read below can only come from this
        // one; File.Delete accepts a missing file.
        File.Delete(path);
        var shot = new ShotAtEndOfFrame(path);
        Fabrilo.Engine.Engine.AddSystem(shot);
        mWin.Host.Step();
        // Removed again because the engine outlives the test, and the systems of earlier shots
        // would pile up.
        Fabrilo.Engine.Engine.RemoveSystem(shot);
        var bytes = File.ReadAllBytes(path);
        // These four bytes open the PNG signature, so a file that is empty or in another format
        // fails here with a clear message and not inside the comparison.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        return ScreenCheck.Of(path, Mgr.mCanvas!);
    }

    [Fact]
    public void Message_box()
    {
        Mgr.ShowLogoUI();
        Mgr.ShowMessageBox("Remove the fabric \"Linen 204\" from your library? Scenes that use it keep their pictures.", "Remove", "Keep", null, null);
        Shoot("message-box.png").AssertMatches(3, "Remove", "Keep");
    }

    [Fact]
    public void Message_box_in_Chinese_with_one_button()
    {
        Mgr.ShowLogoUI();
        // The empty second label leaves a single button. The whole message is looked for in the
        // picture, which also covers the drawing of Chinese glyphs.
        Mgr.ShowMessageBox("同步完成：已下载 24 块面料和 3 个场景。", "确定", "", null, null);
        Shoot("message-box-zh.png").AssertMatches(3, "同步完成：已下载 24 块面料和 3 个场景。", "确定");
    }

    [Fact]
    public void Edit_box()
    {
        Mgr.ShowLogoUI();
        Mgr.ShowPopupEditBox("Name this scene", "", "e.g. Living room, autumn", "Save", "Cancel", null, null);
        Shoot("edit-box.png").AssertMatches(3, "Name this scene", "e.g. Living room, autumn", "Save", "Cancel");
    }

    [Fact]
    public void Camera_capture()
    {
        // A woven check held up to the camera.
        var photo = new Texture2D(1280, 720, TextureFormat.RGBA32, false);
        var px = photo.GetRawTextureData();
        for (int y = 0; y < 720; y++)
            for (int x = 0; x < 1280; x++)
            {
                // Four bytes per pixel, row after row: pixel (2, 1) starts at (1280 + 2) * 4 =
                // 5128.
                int o = (y * 1280 + x) * 4;
                // Stripes 6 pixels wide lie over checks of 96 pixels; adding the two cell numbers
                // and testing the lowest bit gives the chessboard.
                bool warp = ((x / 6) & 1) == 0, band = ((x / 96 + y / 96) & 1) == 0;
                // Brightness peaks at 1 in the middle (640, 360) and falls off towards the edges,
                // to about 0.91 in the corners.
                float light = 0.75f + 0.25f * MathF.Cos((x - 640) / 900f) * MathF.Cos((y - 360) / 700f);
                // At the centre warp is true (640 / 6 = 106) and band is false (6 + 3 = 9), giving
                // 196 + 12 = 208. That is the highest value possible here, so the cast to byte
                // cannot overflow.
                px[o] = (byte)((band ? 150 : 196) * light + (warp ? 12 : 0));
                px[o + 1] = (byte)((band ? 92 : 168) * light + (warp ? 8 : 0));
                px[o + 2] = (byte)((band ? 70 : 140) * light);
                px[o + 3] = 255;
            }
        // OpenCamera is static and would leak into later tests, so it is kept here and put back in
        // the finally block even when an assertion fails.
        var saved = CameraCaptureUI.OpenCamera;
        // The panel gets a webcam that delivers the generated picture, so no device is needed. The
        // JPEG is encoded when the panel asks for its camera, after the pixels have been filled
        // in.
        CameraCaptureUI.OpenCamera = () => new PhotoCapture(Fabrilo.Engine.Platform.Webcam.FromPicture(photo.EncodeToJPG(90)));
        try
        {
            Mgr.ShowLogoUI();
            var ui = CameraCaptureUI.CreateUIAndCaptureImage(null);
            Assert.NotNull(ui);
            Shoot("camera-capture.png").AssertMatches(2);
            ui!.Back();
        }
        finally { CameraCaptureUI.OpenCamera = saved; }
    }

    [Fact]
    public void Tips()
    {
        Mgr.ShowLogoUI();
        Mgr.ShowSysytemTips("Could not reach the server. Your changes are kept on this computer.");
        Mgr.ShowMessageTips("Saved");
        Shoot("tips.png").AssertMatches(2, "Could not reach the server. Your changes are kept on this computer.", "Saved");
    }

    [Fact]
    public void Loading_panel()
    {
        Mgr.ShowLogoUI();
        Mgr.ShowLoadingPanel();
        var p = (LoadingPanel)Mgr.GetUI(PanelID.LoadingPanel)!;
        p.SetProgress(0.42f);
        p.SetTips("Uploading 12 of 29 files");
        Shoot("loading-panel.png").AssertMatches(2, "Uploading 12 of 29 files");
    }

    [Fact]
    public void Loading_progress()
    {
        Mgr.ShowLogoUI();
        Mgr.ShowLoadingProgress();
        var p = (LoadingProgress)Mgr.GetUI(PanelID.LoadingProgress)!;
        p.SetProgress(0.7f);
        p.SetTips("Loading the library of Riverside Textiles");
        Shoot("loading-progress.png").AssertMatches(2, "Loading the library of Riverside Textiles");
    }

    [Fact]
    public void Loading_cinematics()
    {
        // No logo page is opened first, unlike in the other two loading shots.
        Mgr.ShowLoadingCinematics();
        var p = (LoadingCinematics)Mgr.GetUI(PanelID.LoadingCinematics)!;
        p.SetProgress(0.64f);
        p.SetTips("Loading resources of Riverside Textiles");
        Shoot("loading-cinematics.png").AssertMatches(1, "Loading resources of Riverside Textiles");
    }

    [Fact]
    public void Logo()
    {
        Mgr.ShowLogoUI();
        Shoot("logo.png").AssertMatches(1);
    }

    /// <summary>
    /// Builds a library page by hand from the real item templates: tag chips on top, a grid of
    /// fabrics, and a side panel with tag rows and a scene. Items come from GetUIItem, as in the
    /// program's own panels, but are filled directly here, so neither a library nor a download
    /// takes part.
    /// </summary>
    [Fact]
    public void List_of_items()
    {
        var page = UiFactory.CreateImage(Mgr.mAnchorTop!.Node, "Page", Theme.Current.Colors.Background);
        page.RectTransform.Stretch();
        var title = UiFactory.CreateText(page.Node, "Title", "Fabric library", Theme.Current.Type.Title, Theme.Current.Colors.Ink, FontWeight.Bold);
        title.RectTransform.Place(Alignment.TopLeft, new Vector2(64, 40), new Vector2(600, 48));

        var chips = UiFactory.CreateRect(page.Node, "Tags");
        chips.SetAnchors(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0));
        chips.AnchoredPosition = new Vector2(64, 112);
        // The anchors span the parent's width, so a negative width is a margin: 64 on the left
        // from the position and 64 on the right make 128.
        chips.SizeDelta = new Vector2(-128, 52);
        var chipRow = chips.Node.AddComponent<HorizontalLayout>();
        chipRow.Spacing = 12;
        // The layout must leave the widths alone, because each chip gets its own from its caption
        // below.
        chipRow.ControlChildWidth = false;
        string[] tagNames = { "All", "Linen", "Velvet", "Cotton", "Chenille", "窗帘", "Outdoor" };
        for (var i = 0; i < tagNames.Length; i++)
        {
            var tag = Mgr.GetUIItem(UIItemID.design_tag_item, chips.Node.Transform)!.GetComponent<DesignTagItem>()!;
            tag.SetTitle(tagNames[i]);
            var rt = tag.Node.GetComponent<RectTransform>()!;
            // The caption gets 56 of padding but no chip is narrower than 110: a caption 90 wide
            // gives 146, one 40 wide gives 110 and not 96.
            rt.SizeDelta = new Vector2(MathF.Max(110, tag.mTxtTitle!.PreferredWidth + 56), 52);
            // The second chip, Linen, is drawn as the selected one: accent colours in its states,
            // a matching label colour and no outline.
            if (i == 1)
            {
                var b = tag.Node.FindChild("btn_click")!.GetComponent<Button>()!;
                b.Colors = new StateColors(Theme.Current.Colors.Accent, Theme.Current.Colors.AccentHover, Theme.Current.Colors.AccentPressed, Theme.Current.Colors.Accent);
                b.LabelColors = new StateColors(Theme.Current.Colors.OnAccent, Theme.Current.Colors.OnAccent, Theme.Current.Colors.OnAccent, Theme.Current.Colors.OnAccent);
                if (b.TargetGraphic != null) b.TargetGraphic.OutlineWidth = 0;
            }
        }

        var grid = UiFactory.CreateRect(page.Node, "Grid");
        grid.SetAnchors(new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0));
        grid.AnchoredPosition = new Vector2(64, 196);
        // Room for the eight items as 4 columns and 2 rows: 4 * 240 + 3 * 28 = 1044 of 1064
        // across, 2 * 296 + 28 = 620 of 640 down.
        grid.SizeDelta = new Vector2(1064, 640);
        var g = grid.Node.AddComponent<GridLayout>();
        g.CellSize = new Vector2(240, 296);
        g.Spacing = new Vector2(28, 28);
        g.Constraint = GridConstraint.FixedColumnCount;
        g.ConstraintCount = 4;
        string[] names = { "Linen 204", "Velvet Moss", "Harbour Stripe", "Tweed Check", "Chenille Sand", "Herringbone Slate", "Dot Bloom", "Cotton Rose" };
        for (var i = 0; i < names.Length; i++)
        {
            var item = Mgr.GetUIItem(UIItemID.design_item, grid.Node.Transform)!.GetComponent<DesignItem>()!;
            item.SetName("vL94I3GVC&" + names[i]);
            item.SetTitle(names[i]);
            item.SetSketchVisible(false);
            // One item alone, Harbour Stripe, shows its delete button, so both looks are in the
            // picture.
            item.SetDeleteVisible(i == 2);
            // Hands over the finished picture as if loading had ended, so the shot does not wait
            // for an icon.
            item.OnIconReady(Fabric(i));
        }

        var side = UiFactory.CreatePanel(page.Node, "Side");
        side.RectTransform.SetAnchors(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0));
        side.RectTransform.AnchoredPosition = new Vector2(-56, 196);
        // The height is the parent's less 252, which is the offset of 196 plus 56 left free at the
        // far end.
        side.RectTransform.SizeDelta = new Vector2(720, -252);
        var sideTitle = UiFactory.CreateText(side.Node, "SideTitle", "Tags of this fabric", Theme.Current.Type.BodyLarge, Theme.Current.Colors.Ink, FontWeight.Bold);
        sideTitle.RectTransform.Place(Alignment.TopLeft, new Vector2(32, 28), new Vector2(600, 40));
        // Each entry repeats the path before it, joined by colons, from the general tag to the
        // most specific one.
        string[][] rows =
        {
            new[] { "Material", "Material:Linen", "Material:Linen:Washed" },
            new[] { "Colour", "Colour:Green", "Colour:Green:Moss" },
            new[] { "Pattern", "Pattern:Plain" },
        };
        string[] levels = { "Material", "Colour", "Pattern" };
        for (var i = 0; i < rows.Length; i++)
        {
            var row = Mgr.GetUIItem(UIItemID.cloth_tag_item, side.Node.Transform)!.GetComponent<ClothTagItem>()!;
            var rt = row.Node.GetComponent<RectTransform>()!;
            // Rows start at 92, 180 and 268; the last one ends at 344, which leaves a gap before
            // the scene item at 372.
            rt.Place(Alignment.TopLeft, new Vector2(0, 92 + i * 88), new Vector2(720, 76));
            row.SetTitle(levels[i]);
            // Selects the last, most specific entry: index 2 for the first two rows and index 1
            // for Pattern.
            row.SetDroplist(rows[i], rows[i].Length - 1);
            row.SetSketchVisible(false);
        }
        var scene = Mgr.GetUIItem(UIItemID.scene_item, side.Node.Transform)!.GetComponent<SceneItem>()!;
        scene.Node.GetComponent<RectTransform>()!.Place(Alignment.TopLeft, new Vector2(32, 372), new Vector2(400, 300));
        scene.SetTitle("Living room, autumn");
        scene.OnIconReady(Room());
        Shoot("list-items.png").AssertMatches(10, "Fabric library", "Linen", "窗帘", "Linen 204", "Cotton Rose", "Tags of this fabric", "Living room, autumn");
    }

    // ---- generated pictures standing in for fabric photos ----

    static Texture2D Fabric(int kind)
    {
        const int N = 128;
        var px = new byte[N * N * 4];
        var palettes = new (Color a, Color b)[]
        {
            (Color.FromHex("#D8CBB4"), Color.FromHex("#C7B79C")),
            (Color.FromHex("#4F6B4A"), Color.FromHex("#3E5A3B")),
            (Color.FromHex("#F1ECE2"), Color.FromHex("#2F4B6E")),
            (Color.FromHex("#8C6E54"), Color.FromHex("#B89A78")),
            (Color.FromHex("#E3D3BC"), Color.FromHex("#D2BFA3")),
            (Color.FromHex("#6D7480"), Color.FromHex("#9AA1AB")),
            (Color.FromHex("#F3E9E4"), Color.FromHex("#C9736A")),
            (Color.FromHex("#E9C5C0"), Color.FromHex("#D9ACA6")),
        };
        var (ca, cb) = palettes[kind % palettes.Length];
        // The seed depends only on the kind, so a swatch has the same grain in each run and the
        // pictures stay comparable.
        var rng = new Random(kind * 7919 + 3);
        for (var y = 0; y < N; y++)
        for (var x = 0; x < N; x++)
        {
            // Kind 2 has stripes 10 wide with every third one coloured; 3 has checks of 16 crossed
            // by fine diagonals; 5 zigzags by shifting x up and then down in bands of 8 rows; 6
            // has dots of radius 7 in cells of 32; the others alternate pixel by pixel.
            var t = kind switch
            {
                2 => (x / 10) % 3 == 0 ? 1f : 0f,
                3 => ((x / 16 + y / 16) % 2 == 0 ? 0.8f : 0.2f) * (((x + y) & 3) == 0 ? 0.7f : 1f),
                5 => ((x + (y / 8 % 2 == 0 ? y % 8 : 7 - y % 8)) / 4 % 2 == 0) ? 1f : 0f,
                6 => Vector2.Distance(new Vector2(x % 32, y % 32), new Vector2(16, 16)) < 7 ? 1f : 0f,
                _ => (((x + y) % 2 == 0) ? 0.35f : 0.65f),
            };
            var c = Color.Lerp(ca, cb, t);
            // Between -0.03 and 0.03, or about 8 of 255 levels. One value serves the three
            // channels, so it changes brightness and not hue.
            var grain = (float)(rng.NextDouble() - 0.5) * 0.06f;
            var i = (y * N + x) * 4;
            // With the palettes above no channel leaves 0 to 255 even with grain; the clamp
            // protects the cast if a lighter or darker colour is added.
            px[i] = (byte)Math.Clamp((c.R + grain) * 255, 0, 255);
            px[i + 1] = (byte)Math.Clamp((c.G + grain) * 255, 0, 255);
            px[i + 2] = (byte)Math.Clamp((c.B + grain) * 255, 0, 255);
            px[i + 3] = 255;
        }
        return Upright(N, N, px);
    }

    static Texture2D Room()
    {
        const int W = 200, H = 120;
        var px = new byte[W * H * 4];
        for (var y = 0; y < H; y++)
        for (var x = 0; x < W; x++)
        {
            Color c;
            // The first two branches fill the background, split at row 82, and the ifs after them
            // paint rectangles over it. Their order matters: the last two overlap in rows 53 to
            // 59, where the later one wins.
            if (y > 82) c = Color.Lerp(Color.FromHex("#B8936E"), Color.FromHex("#9E7A58"), (y - 82) / 38f);
            else c = Color.Lerp(Color.FromHex("#EFE6D8"), Color.FromHex("#E2D6C4"), y / 82f);
            if (x is > 130 and < 180 && y is > 14 and < 62) c = Color.Lerp(Color.FromHex("#CFE0E6"), Color.FromHex("#A9C6D1"), y / 62f);
            if (x is > 30 and < 118 && y is > 52 and < 90) c = Color.FromHex("#3E7F78");
            if (x is > 36 and < 112 && y is > 44 and < 60) c = Color.FromHex("#2F6660");
            var i = (y * W + x) * 4;
            px[i] = c.R8;
            px[i + 1] = c.G8;
            px[i + 2] = c.B8;
            px[i + 3] = 255;
        }
        return Upright(W, H, px);
    }

    // The pictures above are drawn top row first; textures hold the bottom row first.
    static Texture2D Upright(int w, int h, byte[] topDown)
    {
        var tex = new Texture2D(w, h, TextureFormat.RGBA32, mipChain: false);
        var px = tex.GetRawTextureData();
        // Row y moves to h - 1 - y, so with h = 120 row 0 lands in row 119. Apply must follow the
        // copying, since it takes over the finished pixels.
        for (var y = 0; y < h; y++) topDown.AsSpan(y * w * 4, w * 4).CopyTo(px.AsSpan((h - 1 - y) * w * 4));
        tex.Apply(false);
        return tex;
    }
}
