using System.Numerics;
using Fabrilo.Engine;
using Fabrilo.Engine.UI;
using Exb.UI;
using Exb.Core;
using Exb.Library;

namespace Exb.Capture;

/// <summary>
/// The camera capture kit's own screen: the live picture, a capture button and a way back. It lies above every
/// panel and is not one of the panel manager's screens; whoever asked for a photo hears only the still. Going
/// back, and finding no camera to open, push <see cref="Event.END_PHOTO_GALLERY"/> here; a delivered still
/// leaves that to the receiver.
/// </summary>
public class CameraCaptureUI : UIBase
{
    public delegate void ImageCapturedCb(Texture2D tex);

    public const string TEMPLATE_PATH = UIManager.PANEL_TEMPLATE_PATH + "CameraCaptureUI";

    /// <summary>Language id of the notice that this machine has no camera (a built-in text stands in until the table has it).</summary>
    public const string NO_CAMERA_ID = "Tips_no_camera";

    /// <summary>Opens the camera the screen shows; the machine's first camera unless set otherwise (demos, tests).</summary>
    public static Func<PhotoCapture> OpenCamera = PhotoCapture.OpenDefault;

    const float PreviewWidth = 1280, PreviewHeight = 720;

    public RawImage? mPreview;
    public Text? mTxtStatus;
    public Text? mTxtCamera;
    public Button? mBtnCapture;
    PhotoCapture? mCapture;
    ImageCapturedCb? mCapturedCb;
    bool mFinished;

    /// <summary>
    /// Opens the capture screen on the machine's camera; <paramref name="cb"/> receives the still, owned by the
    /// receiver. Without a camera the user is told so and nothing opens.
    /// </summary>
    public static CameraCaptureUI? CreateUIAndCaptureImage(ImageCapturedCb? cb)
    {
        var capture = OpenCamera();
        var mgr = UIManager.GetUIManager();
        if (!capture.HasCamera || mgr == null)
        {
            var message = capture.NoCamera ? NoCameraText() : CaptureTexts.CameraFailed;
            capture.Dispose();
            ExbLogger.Log(message);
            EventSystem.Instance.PushEvent(Event.END_PHOTO_GALLERY);
            return null;
        }
        if (!UITemplates.Has(TEMPLATE_PATH)) UITemplates.Register(TEMPLATE_PATH, Build);
        var ui = UITemplates.Load(TEMPLATE_PATH)!.Instantiate(mgr.mAnchorTopmost).GetComponent<CameraCaptureUI>();
        if (ui == null)
        {
            capture.Dispose();
            Log.Error(TEMPLATE_PATH + " carries no CameraCaptureUI");
            EventSystem.Instance.PushEvent(Event.END_PHOTO_GALLERY);
            return null;
        }
        ui.mCapture = capture;
        ui.mCapturedCb = cb;
        if (ui.mTxtCamera != null) ui.mTxtCamera.Value = capture.CameraName;
        ui.Show();
        return ui;
    }

    static string NoCameraText()
    {
        var table = AssetReader.GetAssetReader().mLanguageTable;
        return table.TryGetValue(NO_CAMERA_ID, out var text) && text.Length > 0 ? text : CaptureTexts.NoCamera;
    }

    /// <summary>True while the camera runs and the screen waits for the user.</summary>
    public bool IsCapturing => mCapture != null && !mFinished;

    protected override void Update()
    {
        if (!IsCapturing) return;
        if (!mCapture!.HasCamera)
        {
            // The camera went away or never started delivering.
            ExbLogger.Log(CaptureTexts.CameraFailed);
            Back();
            return;
        }
        if (mCapture.UpdatePreview() && mPreview != null)
        {
            mPreview.Texture = mCapture.Preview;
            FitPreview(mCapture.Preview!.Width, mCapture.Preview.Height);
            if (mTxtStatus != null) mTxtStatus.Node.SetActive(false);
        }
        if (mBtnCapture != null) mBtnCapture.Interactable = mCapture.CanCapture;
        if (Input.GetKeyDown(Key.Escape)) Back();
    }

    // The whole frame is shown, as large as the preview area allows.
    void FitPreview(int width, int height)
    {
        var scale = MathF.Min(PreviewWidth / width, PreviewHeight / height);
        mPreview!.RectTransform.Place(Alignment.MiddleCenter, Vector2.Zero, new Vector2(width * scale, height * scale));
    }

    public override void OnClick(string name)
    {
        if (!IsCapturing) return;
        switch (name)
        {
            case "btn_capture":
                TakePhoto();
                break;
            case "btn_cancel":
                Back();
                break;
        }
    }

    void TakePhoto()
    {
        var still = mCapture!.Capture();
        if (still == null) return; // no frame yet
        var cb = mCapturedCb;
        Finish();
        cb?.Invoke(still);
    }

    /// <summary>Leaves without a picture.</summary>
    public void Back()
    {
        if (!IsCapturing) return;
        Finish();
        EventSystem.Instance.PushEvent(Event.END_PHOTO_GALLERY);
    }

    public override void Close() => Back();

    void Finish()
    {
        mFinished = true;
        if (mPreview != null) mPreview.Texture = null;
        mCapture?.Dispose();
        EngineObject.Destroy(Node);
    }

    protected override void OnDestroy() => mCapture?.Dispose();

    // ---- template ----

    static Node Build()
    {
        var T = Theme.Current;
        var (root, ui) = TemplateKit.Root<CameraCaptureUI>("CameraCaptureUI");
        UiFactory.CreateScrim(root);
        var card = UiFactory.CreatePanel(root, "Card", raised: true);
        const float pad = 40, head = 96, foot = 108;
        card.RectTransform.Place(Alignment.MiddleCenter, Vector2.Zero, new Vector2(PreviewWidth + 2 * pad, PreviewHeight + head + foot));

        var title = UiFactory.CreateText(card.Node, "txt_title", CaptureTexts.Title, T.Type.Title, T.Colors.Ink, FontWeight.Bold);
        title.RectTransform.Place(Alignment.TopLeft, new Vector2(pad, 24), new Vector2(640, 48));
        ui.mTxtCamera = UiFactory.CreateText(card.Node, "txt_camera", "", T.Type.Caption, T.Colors.InkMuted, alignment: Alignment.MiddleRight);
        ui.mTxtCamera.RectTransform.Place(Alignment.TopRight, new Vector2(-pad, 32), new Vector2(600, 32));

        var stage = UiFactory.CreateImage(card.Node, "PreviewArea", Color.FromHex("#15181E"), T.Radius.Medium);
        stage.RectTransform.Place(Alignment.TopCenter, new Vector2(0, head), new Vector2(PreviewWidth, PreviewHeight));
        ui.mTxtStatus = UiFactory.CreateText(stage.Node, "txt_status", CaptureTexts.Starting, T.Type.Body, T.Colors.InkFaint, alignment: Alignment.MiddleCenter);
        ui.mTxtStatus.RectTransform.Stretch();
        ui.mPreview = UiFactory.CreateRawImage(stage.Node, "img_preview");
        ui.mPreview.RaycastTarget = false;
        ui.mPreview.CornerRadius = T.Radius.Medium;
        ui.mPreview.RectTransform.Place(Alignment.MiddleCenter, Vector2.Zero, new Vector2(PreviewWidth, PreviewHeight));

        var row = UiFactory.CreateRect(card.Node, "Buttons");
        row.SetAnchors(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        row.AnchoredPosition = new Vector2(0, -pad + 8);
        row.SizeDelta = new Vector2(-2 * pad, T.ControlHeight);
        var h = row.Node.AddComponent<HorizontalLayout>();
        h.ChildAlignment = Alignment.MiddleRight;
        h.Spacing = T.Space.M;
        h.ControlChildWidth = false;
        var cancel = UiFactory.CreateButton(row.Node, "btn_cancel", CaptureTexts.Cancel, ButtonVariant.Secondary);
        ui.mBtnCapture = UiFactory.CreateButton(row.Node, "btn_capture", CaptureTexts.Capture, ButtonVariant.Primary);
        ui.mBtnCapture.Interactable = false;
        cancel.Node.AddComponent<FitButtonToLabel>();
        ui.mBtnCapture.Node.AddComponent<FitButtonToLabel>();
        return TemplateKit.Wire(root);
    }
}

/// <summary>The words of the capture screen, part of the kit rather than of the shipped language table.</summary>
public static class CaptureTexts
{
    static string T(string english, string chinese) => utility.GetLocalLanguage() == "Chinese" ? chinese : english;

    public static string Title => T("Take a photo", "拍照");
    public static string Starting => T("Starting the camera…", "正在启动摄像头…");
    public static string Capture => T("Capture", "拍摄");
    public static string Cancel => T("Cancel", "取消");
    public static string NoCamera => T("No camera found", "未找到摄像头");
    public static string CameraFailed => T("The camera could not be started", "摄像头无法启动");
}
