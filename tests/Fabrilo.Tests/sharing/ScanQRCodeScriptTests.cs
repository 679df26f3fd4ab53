using Exb;
using Exb.Sharing;
using Exb.UI;
using Fabrilo.Engine;
using Fabrilo.Engine.Platform;
using Fabrilo.Engine.UI;
using Fabrilo.Tests.ui;
using ZXing;

namespace Fabrilo.Tests.sharing;

/// <summary>
/// The search panel's scanning page with the scanner on it, driven through the panel's own buttons, with a picture
/// file standing in for the first camera (there is no camera here).
/// </summary>
[Collection(StaticManagers.Name)]
public sealed class ScanQRCodeScriptTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the folder, the UI host and the answers
    /// are not shared between cases.
    /// </summary>
    readonly string mDir = Directory.CreateTempSubdirectory("fabrilo-scan-").FullName;
    readonly UiHost mUi = new();
    readonly List<string> mAnswers = new();
    /// <summary>
    /// Read while the instance is built, before a test can replace the list, so that Dispose has
    /// the earlier one to put back.
    /// </summary>
    readonly Func<IReadOnlyList<WebcamDevice>> mSavedCameras = ScanQRCodeScript.sListCameras;
    UIManager Mgr => mUi.Mgr;

    public void Dispose()
    {
        mUi.Dispose();
        Webcam.ResetStandInPicture();
        ScanQRCodeScript.sListCameras = mSavedCameras;
        // A file still held open makes the delete throw; a leftover temporary folder is no reason
        // to fail the test.
        try { Directory.Delete(mDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>A PNG of a QR code of the text, with a margin of white round it as on paper.</summary>
    internal static byte[] QrPicture(string text, int size = 480)
    {
        var code = GenerateQRCodeScript.Encode(text, 256, 256)!;
        var t = new Texture2D(size, size, TextureFormat.RGBA32, false);
        var px = new byte[size * size * 4];
        Array.Fill(px, (byte)255);
        // The code is centred: at the default 480 the margin is (480 - 256) / 2 = 112 pixels on
        // each side. A size under 256 has no room for the 256 rows and makes the copy below throw.
        var o = (size - 256) / 2;
        for (var y = 0; y < 256; y++) Buffer.BlockCopy(code, y * 256 * 4, px, ((y + o) * size + o) * 4, 256 * 4);
        t.SetPixels32(px);
        return t.EncodeToPNG();
    }

    /// <summary>A PNG of a bar code of another symbology, made with the decoder library's own writer.</summary>
    static byte[] BarPicture(BarcodeFormat format, string text)
    {
        var (px, w, h) = BarPixels(format, text, 400, 160);
        var t = new Texture2D(w, h, TextureFormat.RGBA32, false);
        t.SetPixels32(px);
        return t.EncodeToPNG();
    }

    /// <summary>The RGBA pixels (bottom row first) of a bar code of that symbology.</summary>
    internal static (byte[] rgba, int width, int height) BarPixels(BarcodeFormat format, string text, int width, int height)
    {
        // The writer can return a matrix wider than asked for when the bars need the room, so
        // everything after this line, the returned size included, uses the matrix's own width and
        // height.
        var m = new MultiFormatWriter().encode(text, format, width, height);
        var px = new byte[m.Width * m.Height * 4];
        for (var y = 0; y < m.Height; y++)
            for (var x = 0; x < m.Width; x++)
            {
                // The matrix counts rows from the top and the pixel array from the bottom: with a
                // height of 100, matrix row 0 lands in pixel row 99.
                var i = ((m.Height - 1 - y) * m.Width + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = m[x, y] ? (byte)0 : (byte)255;
                px[i + 3] = 255;
            }
        return (px, m.Width, m.Height);
    }

    /// <summary>
    /// An even light grey with no edges in it, so there is nothing for a decoder to find.
    /// </summary>
    static byte[] BlankPicture()
    {
        var t = new Texture2D(320, 240, TextureFormat.RGBA32, false);
        var px = new byte[320 * 240 * 4];
        Array.Fill(px, (byte)230);
        t.SetPixels32(px);
        return t.EncodeToPNG();
    }

    string File(string name, byte[] bytes)
    {
        var path = Path.Combine(mDir, name);
        System.IO.File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// The new GUID gives each picture its own path, so a later picture does not overwrite one the
    /// camera may be reading.
    /// </summary>
    void CameraShows(byte[] picture) => Webcam.StandInPicture = File("camera-" + Guid.NewGuid().ToString("N") + ".png", picture);

    SearchUI Open(bool withCallback = true)
    {
        var ui = Mgr.ShowSearchUI()!;
        // The note records whether the panel was still known to the manager when the number
        // arrived. An expected "A123 (closed)" therefore also checks the order: the panel closes
        // first and hands the number on afterwards.
        if (withCallback) ui.SetResultCB(sn => mAnswers.Add(sn + (Mgr.GetUI(PanelID.SearchUI) == null ? " (closed)" : " (open)")));
        mUi.Host.Step();
        return ui;
    }

    static ScanQRCodeScript ScannerOf(SearchUI ui) => ui.Node.GetComponent<ScanQRCodeScript>()!;

    /// <summary>Opens the scanning page and waits until the camera delivered its first picture to the preview.</summary>
    ScanQRCodeScript ScanPage(SearchUI ui)
    {
        mUi.Click("btn_scanPanel");
        var scanner = ScannerOf(ui);
        // A failed camera ends the wait as well, so a test does not sit out the time limit and its
        // own asserts show the failure.
        Assert.True(mUi.Host.StepUntil(() => scanner.scanImageView!.Texture != null || scanner.webCameraTexture?.State == WebcamState.Failed),
            "the camera's picture never showed");
        return scanner;
    }

    /// <summary>
    /// Waits for the running decode to end, then steps twice so that its result can reach the panel
    /// and the callbacks before a test looks at them.
    /// </summary>
    void SettleDecodes(ScanQRCodeScript scanner)
    {
        mUi.Host.StepUntil(() => !scanner.isAnalysisImage);
        mUi.Host.Step(2);
    }

    [Fact]
    public void ACodeOfA123_FillsTheInputAndTheLabel_AndSearchHandsA123OnAndCloses()
    {
        CameraShows(QrPicture("A123"));
        var ui = Open();
        var scanner = ScanPage(ui);
        Assert.True(ui.mScanPanel!.ActiveSelf);
        Assert.False(ui.mInputPanel!.ActiveSelf);
        Assert.True(scanner.IsStarted());
        Assert.Equal("picture", scanner.cameraName);
        Assert.True(mUi.Host.StepUntil(() => ui.InputSearch!.Text == "A123"));
        // The language table's words come first; without the shipped data the id's text is empty.
        Assert.Equal(Exb.Library.AssetReader.GetAssetReader().GetLocalString("StoreInfo_Code") + "A123", ui.mQRNum!.Value);
        Assert.Empty(mAnswers);

        // Kept in a local because the scanner lets go of its camera when it stops, and the state
        // has to be read after that.
        var camera = scanner.webCameraTexture!;
        mUi.Click("btn_search_scan");
        Assert.Equal(["A123 (closed)"], mAnswers);
        Assert.Null(Mgr.GetUI(PanelID.SearchUI));
        Assert.Equal(WebcamState.Closed, camera.State);
    }

    /// <summary>
    /// The writer checks the last digit of a 13-digit EAN. Weighted 1 and 3 in turn, the first
    /// twelve digits here add up to 89, so the check digit must be 1 to reach 90; a changed number
    /// needs a new one.
    /// </summary>
    public static TheoryData<BarcodeFormat, string> OtherSymbologies => new()
    {
        { BarcodeFormat.CODE_128, "A123" },
        { BarcodeFormat.EAN_13, "4006381333931" },
    };

    [Theory]
    [MemberData(nameof(OtherSymbologies))]
    public void ACodeOfAnotherSymbology_IsIgnored(BarcodeFormat format, string text)
    {
        var picture = BarPicture(format, text);
        // The picture does hold a readable code: a decoder looking for every kind finds it.
        var t = Texture2D.DecodeImage(picture, false)!;
        // If nothing is decoded the expression falls to default, whose text is null, and the
        // comparison fails. The false in the expected pair matters too: it is the mark that tells
        // this code from a QR code.
        Assert.Equal((text, false), new QrCodeReader().Decode(t.GetRawTextureData(), t.Width, t.Height, t.Format) is { } r ? (r.Text, r.IsQrCode) : default);

        CameraShows(picture);
        var ui = Open();
        var scanner = ScanPage(ui);
        var heard = new List<string>();
        scanner.SetQRResultCb(heard.Add);
        SettleDecodes(scanner);
        // At least one frame must have come in, or the empty fields below would prove nothing.
        Assert.True(scanner.webCameraTexture!.FrameCount >= 1);
        Assert.Equal("", ui.InputSearch!.Text);
        Assert.Equal("", ui.mQRNum!.Value);
        Assert.Empty(heard);
    }

    [Fact]
    public void TheScanButton_StopsARunningCamera_AndStartsAStoppedOne()
    {
        CameraShows(QrPicture("A123"));
        var ui = Open();
        var scanner = ScanPage(ui);
        // The first camera is held so that its Closed state can be checked after the scanner has
        // dropped it.
        var first = scanner.webCameraTexture!;

        mUi.Click("btn_Scan");
        Assert.False(scanner.IsStarted());
        Assert.Null(scanner.webCameraTexture);
        Assert.Equal(WebcamState.Closed, first.State);
        Assert.False(scanner.scanImageView!.Node.ActiveSelf);
        Assert.Equal(SearchTexts.StartCamera, ui.mBtnScan!.Label!.Value);

        mUi.Click("btn_Scan");
        Assert.True(scanner.IsStarted());
        // IsStarted is true straight after the click, but the preview only comes back some steps
        // later, so it is waited for.
        Assert.True(mUi.Host.StepUntil(() => scanner.scanImageView.Node.ActiveSelf));
        Assert.Equal(SearchTexts.StopCamera, ui.mBtnScan.Label.Value);

        // Stopping the camera a second time must leave the panel itself open, unlike the search
        // and close buttons.
        mUi.Click("btn_Scan");
        Assert.False(scanner.IsStarted());
        Assert.True(Mgr.IsShown(PanelID.SearchUI));
    }

    [Theory]
    [InlineData("btn_search_scan")]
    [InlineData("Scearch_btn")]
    [InlineData("btn_close")]
    public void WithoutACallback_TheScanPagesButtonsOnlyClose(string button)
    {
        CameraShows(QrPicture("A123"));
        var ui = Open(withCallback: false);
        var scanner = ScanPage(ui);
        // The code is read before the button is pressed, so there is a number to hand on and the
        // missing callback is what keeps it from going anywhere.
        Assert.True(mUi.Host.StepUntil(() => ui.InputSearch!.Text == "A123"));
        var camera = scanner.webCameraTexture!;
        if (button == "Scearch_btn") ui.OnClick(button); // the name the panel also answers to; the template shows one search button
        else mUi.Click(button);
        mUi.Host.Step(2);
        Assert.Null(Mgr.GetUI(PanelID.SearchUI));
        Assert.Equal(WebcamState.Closed, camera.State);
        Assert.Empty(mAnswers);
    }

    [Fact]
    public void TheSameCodeInViewFrameAfterFrame_IsReportedOnce_AnotherCodeOrItsReturnAgain()
    {
        var a = QrPicture("A123");
        // The page opens on a blank picture so that no code is reported before heard is listening;
        // the codes then come only through Frames.
        CameraShows(BlankPicture());
        var ui = Open();
        var scanner = ScanPage(ui);
        var heard = new List<string>();
        scanner.SetQRResultCb(heard.Add);
        var camera = scanner.webCameraTexture!;

        void Frames(byte[] picture, int n)
        {
            for (var i = 0; i < n; i++)
            {
                Assert.True(camera.ShowPicture(picture));
                // each new frame is decoded before the next arrives
                var before = camera.FrameCount;
                mUi.Host.Step();
                SettleDecodes(scanner);
                // An unchanged count shows that the camera brought no frame of its own during the
                // decode, so n calls mean n pictures seen. The blank-frame counts below depend on
                // that.
                Assert.Equal(before, camera.FrameCount);
            }
        }

        // The rule under test is that a code is reported when it differs from the last one
        // reported, or when it returns after GONE_AFTER_FRAMES frames without it. Thirty frames of
        // A123 thus give one report, B77 a second, B77 after two blank frames none, and B77 after
        // the full gap a third.
        Frames(a, 30);
        Assert.Equal(["A123"], heard);

        Frames(QrPicture("B77"), 5);
        Assert.Equal(["A123", "B77"], heard);
        Assert.Equal("B77", ui.InputSearch!.Text);

        // A few frames without it are a blur, not a code that left: A123 after B77 is new, B77 again after a blur is not.
        Frames(BlankPicture(), 2);
        Frames(QrPicture("B77"), 3);
        Assert.Equal(["A123", "B77"], heard);
        Frames(BlankPicture(), ScanQRCodeScript.GONE_AFTER_FRAMES);
        Frames(QrPicture("B77"), 3);
        Assert.Equal(["A123", "B77", "B77"], heard);
    }

    [Fact]
    public void APictureDroppedOnTheScanPage_FillsTheInput_OneWithoutACodeOrNoPictureIsSaid()
    {
        // With no camera listed, a number in the box can only have come from a dropped file.
        ScanQRCodeScript.sListCameras = () => [];
        var ui = Open();
        mUi.Click("btn_scanPanel");
        var scanner = ScannerOf(ui);

        Drop(File("code.png", QrPicture("S-0042", 900)));
        Assert.True(mUi.Host.StepUntil(() => ui.InputSearch!.Text == "S-0042"));
        Assert.True(scanner.scanImageView!.Node.ActiveSelf);
        Assert.False(ui.mScanState!.Node.ActiveSelf);

        Drop(File("blank.png", BlankPicture()));
        Assert.True(mUi.Host.StepUntil(() => ui.mScanState.Value == SearchTexts.NoCodeInPicture));
        Assert.True(ui.mScanState.Node.ActiveInHierarchy);
        // A picture without a code leaves the last good number standing, which is why the search
        // button at the end still hands on S-0042.
        Assert.Equal("S-0042", ui.InputSearch!.Text);

        Drop(File("notes.txt", "not a picture"u8.ToArray()));
        Assert.True(mUi.Host.StepUntil(() => ui.mScanState.Value == SearchTexts.NotAPicture));

        mUi.Click("btn_search_scan");
        Assert.Equal(["S-0042 (closed)"], mAnswers);
    }

    [Fact]
    public void APictureDroppedOnTheTypingPage_IsNotRead()
    {
        var ui = Open();
        Drop(File("code.png", QrPicture("S-0042")));
        // A decode started by mistake must be finished before the check, or the empty box might
        // only mean that it is still running.
        mUi.Host.DrainWorkers();
        Assert.Equal("", ui.InputSearch!.Text);
    }

    /// <summary>
    /// Puts the path into the input state through the queue and lets the host work it off. Reading
    /// the picture can go on after this returns, so tests wait for the outcome themselves.
    /// </summary>
    void Drop(string path)
    {
        Input.Enqueue(s => s.DroppedFiles.Add(path));
        mUi.Drain();
    }

    [Fact]
    public void WithoutACamera_ThePageSaysSo()
    {
        ScanQRCodeScript.sListCameras = () => [];
        var ui = Open();
        mUi.Click("btn_scanPanel");
        Assert.True(mUi.Host.StepUntil(() => ui.mScanState!.Value == SearchTexts.NoCamera));
        Assert.True(ui.mScanState!.Node.ActiveInHierarchy);
        Assert.False(ui.mScanView!.Node.ActiveSelf);
        Assert.False(ScannerOf(ui).IsStarted());
        // If the message were empty, the wait above could succeed on a label that had never been
        // set.
        Assert.NotEqual("", SearchTexts.NoCamera);
    }

    [Fact]
    public void APictureThatCannotBeRead_IsACameraThatFailed_AndThePageSaysSo()
    {
        Webcam.StandInPicture = Path.Combine(mDir, "missing.png");
        var ui = Open();
        mUi.Click("btn_scanPanel");
        Assert.True(mUi.Host.StepUntil(() => ui.mScanState!.Value == SearchTexts.CameraFailed));
    }

    [Theory]
    [InlineData("close")]
    [InlineData("typing page")]
    [InlineData("disable")]
    public void ClosingThePanel_LeavingThePage_OrDisablingTheScanner_StopsTheCamera(string how)
    {
        CameraShows(QrPicture("A123"));
        var ui = Open();
        var scanner = ScanPage(ui);
        var camera = scanner.webCameraTexture!;
        switch (how)
        {
            case "close":
                Mgr.CloseUI(PanelID.SearchUI);
                mUi.Host.Step();
                Assert.True(ui.IsDestroyed);
                break;
            case "typing page":
                mUi.Click("btn_inputPanel");
                Assert.True(ui.mInputPanel!.ActiveSelf);
                // A number put in the box by a scan must not be carried over to the typing page.
                Assert.Equal("", ui.InputSearch!.Text);
                break;
            case "disable":
                scanner.Enabled = false;
                break;
        }
        Assert.Equal(WebcamState.Closed, camera.State);
        // Both ends are checked: the camera itself is closed, and the scanner no longer refers to
        // it.
        Assert.Null(scanner.webCameraTexture);
    }

    [Fact]
    public void TypingOnTheTypingPage_StillHandsTheTypedNumberOn()
    {
        CameraShows(QrPicture("A123"));
        var ui = Open();
        ScanPage(ui);
        mUi.Click("btn_inputPanel");
        // The camera had A123 in view before the page changed, so the answer must hold the typed
        // digits and nothing from the scan.
        mUi.Type("52");
        mUi.Click("btn_search_input");
        Assert.Equal(["52 (closed)"], mAnswers);
    }

    /// <summary>
    /// The last four numbers are the part of the picture shown in a 4:3 frame, as fractions. For
    /// 1280 x 720 the width is too great: (4/3) / (16/9) = 0.75 of it shows, and (1 - 0.75) / 2 =
    /// 0.125 is cut from each side. For 480 x 480 the same share is taken from the height.
    /// </summary>
    [Theory]
    [InlineData(640, 480, 0, 0, 1, 1)]
    [InlineData(1280, 720, 0.125f, 0, 0.75f, 1)]
    [InlineData(480, 480, 0, 0.125f, 1, 0.75f)]
    public void ThePreviewFillsItsFrame_CutEvenly(int w, int h, float x, float y, float uw, float uh)
    {
        var r = ScanQRCodeScript.Cover(w, h, 4f / 3f);
        Assert.Equal((x, y, uw, uh), (r.X, r.Y, r.Width, r.Height), new ApproxTuple());
    }

    sealed class ApproxTuple : IEqualityComparer<(float, float, float, float)>
    {
        public bool Equals((float, float, float, float) a, (float, float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) < 1e-4 && MathF.Abs(a.Item2 - b.Item2) < 1e-4 && MathF.Abs(a.Item3 - b.Item3) < 1e-4 && MathF.Abs(a.Item4 - b.Item4) < 1e-4;
        /// <summary>
        /// Two tuples within the tolerance count as equal though their values differ, so a hash of
        /// the values could break the rule that equal items share a hash; a constant cannot.
        /// </summary>
        public int GetHashCode((float, float, float, float) v) => 0;
    }
}
