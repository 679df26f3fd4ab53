using System.Collections;
using Fabrilo.Engine;
using Fabrilo.Engine.Automation;
using Fabrilo.Engine.Platform;
using Fabrilo.Engine.UI;
using Exb.Library;
using Exb.UI;

namespace Exb.Sharing;

/// <summary>
/// The code scanner on the search panel: runs the first webcam, shows its picture and reads QR codes from it. The
/// text of a code goes into the search input and the scan label, and to the result callback.
/// Unlike a phone, a desktop must not stall its frames on a decode: each decode runs on a worker, one at a time,
/// on the newest frame. Only QR codes are looked for. A code that stays in view is reported once; it is reported
/// again only after another code, or after it has been out of view for a few frames.
/// </summary>
public class ScanQRCodeScript : Component, IQrScanner
{
    public delegate void OnResultCb(string data);

    public const int REQUESTED_WIDTH = 640, REQUESTED_HEIGHT = 480, REQUESTED_FPS = 20;

    /// <summary>Frames in a row without the code after which it counts as gone (about half a second at 20 fps).</summary>
    public const int GONE_AFTER_FRAMES = 10;

    /// <summary>The largest picture file a drop is read from.</summary>
    public const long MAX_PICTURE_BYTES = 64L << 20;

    public Webcam? webCameraTexture;
    public InputField? mSNEditor;
    public Text? mSNTxt;
    public string cameraName = "";
    public readonly QrCodeReader barcodeReader = new(qrOnly: true);
    public RawImage? scanImageView;
    public bool isAnalysisImage;
    public OnResultCb? mQrResultCb;

    /// <summary>The machine's cameras, first one first (tests put a list of their own here).</summary>
    public static Func<IReadOnlyList<WebcamDevice>> sListCameras = () => Webcam.Devices;

    /// <summary>The line over the preview: starting, no camera, a failure, the outcome of a dropped picture.</summary>
    public Text? mStateTxt;

    Texture2D? mPreview;
    FrameTask? mOpening;
    long mDecodedFrame;
    string? mInView;
    int mMissed;
    // Bumped when the camera stops or a picture is dropped: a decode started before that is out of date.
    int mSession;
    int mPictureRun;

    /// <summary>Puts a scanner on the search panel, linked to its input, its scan label, preview and state line.</summary>
    public static ScanQRCodeScript Attach(SearchUI panel)
    {
        var scanner = panel.Node.GetComponent<ScanQRCodeScript>() ?? panel.Node.AddComponent<ScanQRCodeScript>();
        scanner.mSNEditor = panel.InputSearch;
        scanner.mSNTxt = panel.mQRNum;
        scanner.scanImageView = panel.mScanView;
        scanner.mStateTxt = panel.mScanState;
        scanner.HidePreview();
        return scanner;
    }

    /// <summary>The search panel's template with the scanner on it.</summary>
    public static Node BuildSearchUI()
    {
        var root = SearchTemplates.BuildSearchUI();
        if (root.GetComponent<SearchUI>() is { } panel) Attach(panel);
        return root;
    }

    /// <summary>Registers the search panel's template with the scanner (the plain one knows no camera).</summary>
    public static void Register() => UITemplates.Register(UIManager.PANEL_TEMPLATE_PATH + PanelID.SearchUI, BuildSearchUI);

    /// <summary>
    /// The script command "webcam-picture FILE": the first camera shows this picture from now on (a path relative to
    /// the working folder; "none" goes back to the real cameras).
    /// </summary>
    public static void RegisterCommands() =>
        ScriptDriver.RegisterCommand("webcam-picture", (ScriptTaskHandler)WebcamPicture, new ScriptSyntax(1, 1, RestOfLine: true));

    static IEnumerator WebcamPicture(ScriptContext c)
    {
        var arg = c.Arg(0);
        if (arg == "none")
        {
            Webcam.StandInPicture = null;
            yield break;
        }
        var path = Path.GetFullPath(arg);
        if (!File.Exists(path))
        {
            c.Fail("no picture file " + path);
            yield break;
        }
        Webcam.StandInPicture = path;
    }

    public void SetQRResultCb(OnResultCb? cb) => mQrResultCb = cb;

    public bool IsStarted() => webCameraTexture != null || mOpening is { IsRunning: true };

    public void startScan()
    {
        if (IsStarted()) return;
        ShowState(SearchTexts.CameraStarting);
        mInView = null;
        mMissed = 0;
        if (!Node.ActiveInHierarchy) return;
        mOpening = StartTask(OpenCamera());
    }

    // Listing the cameras asks the system's video layer, which can take a moment: that happens on a worker.
    IEnumerator OpenCamera()
    {
        IReadOnlyList<WebcamDevice>? devices = null;
        var listed = false;
        var list = sListCameras;
        MainThread.RunOnWorker(() => list(), (found, _) =>
        {
            devices = found;
            listed = true;
        });
        yield return new WaitUntil(() => listed);
        if (devices == null || devices.Count == 0)
        {
            ShowState(SearchTexts.NoCamera);
            mOpening = null;
            yield break;
        }
        cameraName = devices[0].Name;
        webCameraTexture = Webcam.Open(devices[0], REQUESTED_WIDTH, REQUESTED_HEIGHT, REQUESTED_FPS);
        mDecodedFrame = 0;
        mOpening = null;
        if (webCameraTexture.State is WebcamState.NoCamera) ShowState(SearchTexts.NoCamera);
    }

    public void stopScan()
    {
        mOpening?.Stop();
        mOpening = null;
        mSession++;
        HidePreview();
        var cam = webCameraTexture;
        webCameraTexture = null;
        try { cam?.Dispose(); }
        catch (Exception e) { Log.Warning("the scanner's camera did not stop cleanly: " + e.Message); }
        // A message stays (no camera, a dropped picture without a code); a running or starting camera says it is off.
        if (mStateTxt != null && (!mStateTxt.Node.ActiveSelf || mStateTxt.Value == SearchTexts.CameraStarting)) ShowState(SearchTexts.CameraOff);
    }

    protected override void Update()
    {
        var cam = webCameraTexture;
        if (cam == null) return;
        switch (cam.State)
        {
            case WebcamState.NoCamera:
                ShowState(SearchTexts.NoCamera);
                return;
            case WebcamState.Failed:
                ShowState(SearchTexts.CameraFailed);
                return;
            case WebcamState.Closed:
                return;
        }
        mPreview ??= new Texture2D(1, 1, TextureFormat.RGB24, mipChain: false) { Name = "scanner preview" };
        if (cam.UpdateTexture(mPreview)) ShowPreview(mPreview);
    }

    protected override void LateUpdate()
    {
        var cam = webCameraTexture;
        if (cam is not { State: WebcamState.Running } || isAnalysisImage) return;
        var frame = cam.Latest;
        if (frame == null || frame.Sequence == mDecodedFrame) return;
        mDecodedFrame = frame.Sequence;
        analysisImage(frame);
    }

    void analysisImage(WebcamFrame frame)
    {
        isAnalysisImage = true;
        var session = mSession;
        MainThread.RunOnWorker(() => barcodeReader.Decode(frame.Pixels, frame.Width, frame.Height, frame.Format), (result, error) =>
        {
            // Cleared whatever became of the panel: the reader is free again.
            isAnalysisImage = false;
            if (IsDestroyed || session != mSession) return;
            if (error != null)
            {
                Log.Warning("qrcodeScan error " + error.Message);
                return;
            }
            OnFrameDecoded(result);
        });
    }

    void OnFrameDecoded(QrResult? result)
    {
        if (result is not { IsQrCode: true })
        {
            if (++mMissed >= GONE_AFTER_FRAMES) mInView = null;
            return;
        }
        mMissed = 0;
        if (result.Text == mInView) return;
        mInView = result.Text;
        Report(result.Text);
    }

    void Report(string text)
    {
        if (mSNEditor != null) mSNEditor.Text = text;
        if (mSNTxt != null) mSNTxt.Value = AssetReader.GetAssetReader().GetLocalString("StoreInfo_Code") + text;
        try { mQrResultCb?.Invoke(text); }
        catch (Exception e) { Log.Exception(e, "qrcodeScan error " + e.Message); }
    }

    /// <summary>
    /// Reads a code from a picture file; the camera stops, and the picture is shown where its picture was. A
    /// picture without a QR code, or a file that is no picture, is said on the page.
    /// </summary>
    public void ScanPictureFile(string path)
    {
        stopScan();
        var run = ++mPictureRun;
        var session = mSession;
        ShowState(SearchTexts.ReadingPicture);
        MainThread.RunOnWorker(() => ReadPicture(path), (read, error) =>
        {
            if (IsDestroyed || run != mPictureRun || session != mSession) return;
            if (error != null || read.picture == null)
            {
                if (error != null) Log.Warning("qrcodeScan error " + error.Message);
                ShowState(SearchTexts.NotAPicture);
                return;
            }
            read.picture.Apply(false);
            if (mPreview is { IsDestroyed: false } old) old.Dispose();
            mPreview = read.picture;
            ShowPreview(mPreview);
            if (read.result is { IsQrCode: true } r)
            {
                ShowState("");
                Report(r.Text);
            }
            else
            {
                HidePreview();
                ShowState(SearchTexts.NoCodeInPicture);
            }
        });
    }

    // A still picture may be a photo at an angle: it gets the decoder's harder search, on its own reader.
    static (Texture2D? picture, QrResult? result) ReadPicture(string path)
    {
        // Anything this large is no photo of a code (a video, a disk image): it is not read into memory at all.
        if (new FileInfo(path).Length > MAX_PICTURE_BYTES) return (null, null);
        var picture = Texture2D.DecodeImage(File.ReadAllBytes(path), mipChain: false);
        if (picture == null) return (null, null);
        var result = new QrCodeReader(qrOnly: true, tryHarder: true)
            .Decode(picture.GetRawTextureData(), picture.Width, picture.Height, picture.Format);
        return (picture, result);
    }

    void ShowState(string text)
    {
        if (mStateTxt == null) return;
        mStateTxt.Value = text;
        mStateTxt.Node.SetActive(text != "");
    }

    void ShowPreview(Texture2D tex)
    {
        if (scanImageView == null) return;
        scanImageView.Texture = tex;
        scanImageView.UvRect = Cover(tex.Width, tex.Height, 4f / 3f);
        scanImageView.Node.Transform.LocalScale = System.Numerics.Vector3.One;
        scanImageView.Node.SetActive(true);
        ShowState("");
    }

    void HidePreview()
    {
        if (scanImageView == null) return;
        scanImageView.Texture = null;
        scanImageView.Node.SetActive(false);
    }

    /// <summary>The part of a picture that fills a frame of that shape, cut evenly from both sides.</summary>
    public static UiRect Cover(int width, int height, float frameAspect)
    {
        if (width <= 0 || height <= 0) return new UiRect(0, 0, 1, 1);
        var aspect = width / (float)height;
        if (aspect > frameAspect)
        {
            var w = frameAspect / aspect;
            return new UiRect((1 - w) / 2, 0, w, 1);
        }
        var h = aspect / frameAspect;
        return new UiRect(0, (1 - h) / 2, 1, h);
    }

    protected override void OnDisable() => stopScan();

    protected override void OnDestroy()
    {
        stopScan();
        mPictureRun++;
        if (mPreview is { IsDestroyed: false } p) p.Dispose();
        mPreview = null;
    }
}
