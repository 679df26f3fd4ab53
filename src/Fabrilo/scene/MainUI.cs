using System.Collections;
using Fabrilo.Engine;
using Fabrilo.Engine.UI;
using Exb.Core;
using Exb.Library;
using Exb.UI;

namespace Exb.Scene;

/// <summary>
/// The bar of buttons over the open scene: scene list, products, fabric library, search, store page, sharing,
/// saving, and a background photo from a file (chosen or dropped on the window). It stays across CloseAll.
/// </summary>
public class MainUI : UIBase
{
    public enum TabBtnID { None = 0, Room3D = 1, Room2D = 2, Curtain = 3, Sofa = 4, Unit = 5, Texture = 6 }

    public const string UNDER_DEVELOPMENT = "正在开发";
    public const string ASK_STORAGE = "请打开存储权限后重试";
    public const string CAPTURE_FAILED = "截屏失败";
    public const string SHARE_PIC = "SharePic";

    public Image? mAudioOpenImg;
    public Image? mAudioCloseImg;
    public TabBtnID mNowTab;
    public Service? mService;
    public Action<Texture2D>? mGalleryPickFinishCB;
    public bool mIsLight;
    public bool mIsGyro;

    bool mPickerActive;
    PictureHandlers? mHandlers;

    public override void Show() => Init();

    public void Init()
    {
        mService = Node.Find(ExhibitionScene.SERVICE)?.GetComponent<Service>();
        var audioOff = Option.GetAudio() != 0;
        mAudioCloseImg?.Node.SetActive(audioOff);
        mAudioOpenImg?.Node.SetActive(!audioOff);
    }

    public override void Hide() => base.Hide();

    protected override void Start() => ActiveGalleryPicker();

    PictureHandlers Handlers => mHandlers ??= new PictureHandlers
    {
        Selected = path => Log.Info("gallery: picture selected " + path),
        Loaded = OnImageLoaded,
        Error = e => Log.Info("gallery: " + e),
        Cancel = () => UIManager.GetUIManager()?.ShowMessageBox("Cancel by user", "ok", "cancel", null, null),
    };

    void OnImageLoaded(string path, Texture2D tex, int orientation)
    {
        Log.Info("gallery: picture loaded " + path + " " + tex.Width + "x" + tex.Height);
        if (mGalleryPickFinishCB != null) mGalleryPickFinishCB(tex);
        else EngineObject.DestroyImmediate(tex);
    }

    /// <summary>Pictures dropped on the window become the background photo while this is on.</summary>
    public void ActiveGalleryPicker() => mPickerActive = true;

    public void DeactiveGalleryPicker() => mPickerActive = false;

    public bool IsGalleryPickerActive => mPickerActive;

    public void SetGalleryPickCB(Action<Texture2D>? finish) => mGalleryPickFinishCB = finish;

    public void GalleryPick(Action<Texture2D>? finish)
    {
        SetGalleryPickCB(finish);
        PicturePicker.Pick(Handlers);
    }

    public void DoGalleryPick() => GalleryPick(SetBackgroundPhoto);

    static void SetBackgroundPhoto(Texture2D tex)
    {
        BackgroundManager.GetBackgroundManager().Set2DBackground(tex);
        ExhibitionMgr.GetExhibitionMgr()?.ToggleModelViewType(CameraManager.CameraType.background);
    }

    /// <summary>A file dropped on the window, taken the way a chosen one is.</summary>
    public void OnFileDropped(string path)
    {
        if (!mPickerActive) return;
        mGalleryPickFinishCB ??= SetBackgroundPhoto;
        PicturePicker.LoadFile(path, Handlers);
    }

    protected override void Update()
    {
        var dropped = Input.DroppedFiles;
        // One picture is one background: of several files dropped at once the first is taken.
        if (dropped.Count > 0) OnFileDropped(dropped[0]);
    }

    public void SetTabBtnID() => mNowTab = TabBtnID.None;

    public void HideAllAudioImg()
    {
        mAudioCloseImg?.Node.SetActive(false);
        mAudioOpenImg?.Node.SetActive(false);
    }

    public void ControlAudio() { }

    public override void OnClick(string name)
    {
        var ui = UIManager.GetUIManager();
        var mgr = ExhibitionMgr.GetExhibitionMgr();
        switch (name)
        {
            case "btn_scene":
                ui?.CloseAll();
                ui?.ShowSceneUI(false);
                break;
            case "btn_sofa":
                ui?.CloseAll();
                ui?.ShowProductUI();
                break;
            case "btn_import":
                ui?.ShowClothStore(null);
                break;
            case "btn_import_bg":
                ImportBackground();
                break;
            case "btn_share":
                Share();
                break;
            case "btn_light":
                mIsLight = !mIsLight;
                ui?.ShowMessageTips(UNDER_DEVELOPMENT);
                break;
            case "btn_save":
                SaveProduct(mgr, ui);
                break;
            case "btn_favourite":
                ui?.ShowSceneUI(true);
                break;
            case "btn_search":
                var search = ui?.ShowSearchUI();
                if (search != null) search.mSearchResultCb = SearchByNumber;
                break;
            case "btn_about":
                ui?.ShowStoreInfoUI();
                break;
        }
    }

    static void SaveProduct(ExhibitionMgr? mgr, UIManager? ui)
    {
        if (mgr == null || ui == null) return;
        mgr.snapshot("", mgr.mDecorationNode, null, ProductType.Decoration, 1280, 1024, true, null, null, false);
        // The details screen owns and frees its picture, so it gets a copy, not the manager's own.
        var thumb = mgr.GetSnapShotTextureCopy();
        ui.ShowProductDetailsUI(mgr.GetCurrentScene(), thumb, true);
    }

    // On a desktop the pictures are the user's own files: there is no permission to ask for.
    void ImportBackground()
    {
        if (Option.GetStoragePermission() == -1) Fabrilo.Engine.Settings.SettingsStore.SetInt(Option.KEY_STORAGE_PERMISSION, 1);
        if (Option.GetStoragePermission() != 0) DoGalleryPick();
        else UIManager.GetUIManager()?.ShowMessageTips(ASK_STORAGE);
    }

    void Share()
    {
        var ui = UIManager.GetUIManager();
        if (CameraManager.GetCameraMgr()?.mType == CameraManager.CameraType.background)
        {
            StartScreenPicture();
            return;
        }
        var reader = AssetReader.GetAssetReader();
        ui?.ShowMessageBox(reader.GetLocalString("Tips_share_title"), reader.GetLocalString("Tips_share_720"), reader.GetLocalString("Tips_share_pic"),
            () => ShareHook.Get()?.SharePlatform("panorama"),
            StartScreenPicture);
    }

    void StartScreenPicture()
    {
        var mgr = UIManager.GetUIManager();
        if (mgr?.mCanvas != null) mgr.mCanvas.Enabled = false;
        StartTask(RecordFrame(SHARE_PIC, true));
    }

    /// <summary>The interface back on after a picture of the screen.</summary>
    public void CaptureScreen()
    {
        var mgr = UIManager.GetUIManager();
        if (mgr?.mCanvas != null) mgr.mCanvas.Enabled = true;
    }

    public IEnumerator RecordFrame(string savePath, bool for_share)
    {
        yield return WaitForEndOfFrame.Instance;
        var relative = "Temp/" + savePath + ".jpg";
        var full = utility.GetWritablePath() + relative;
        Texture2D? tex = null;
        try
        {
            utility.validatePath(Path.GetDirectoryName(full)! + "/");
            tex = ScreenCapture.CaptureScreenshotAsTexture();
            if (tex != null) utility.saveToFile(relative, tex.EncodeToJPG(90));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("screen picture not written: " + e.Message);
            if (tex != null) EngineObject.DestroyImmediate(tex);
            tex = null;
        }
        // A picture that could not be taken must not leave the user without the interface.
        if (tex == null)
        {
            CaptureScreen();
            UIManager.GetUIManager()?.ShowMessageTips(CAPTURE_FAILED);
            yield break;
        }
        EngineObject.DestroyImmediate(tex);
        if (!for_share) Log.Info("album saver: not on a desktop; the picture stays at " + full);
        Invoke(CaptureScreen, 0.05f);
        yield return new WaitForSeconds(0.5f);
        if (!for_share) yield break;
        ShareHook.Get()?.SharePic(full);
    }

    static void SearchByNumber(string sn)
    {
        var list = AssetReader.GetAssetReader().FindTexturesByProductNumber(sn);
        var ui = UIManager.GetUIManager();
        if (list.Count > 0) ui?.ShowClothStore(list);
        else ui?.ShowMessageTips(AssetReader.GetAssetReader().GetLocalString("Tips_product_not_found"));
    }
}

/// <summary>The view switcher over the scene: room (or photo) view, model view, close.</summary>
public class ChangeViewUI : UIBase
{
    public override void Show() => base.Show();

    // The switcher stays until it is destroyed.
    public override void Hide() { }

    public override void OnClick(string name)
    {
        var mgr = ExhibitionMgr.GetExhibitionMgr();
        switch (name)
        {
            case "btn_close":
                Close();
                break;
            case "btn_pano":
                mgr?.ToggleModelViewType(mgr.GetCurrentSceneInfo()?.type == SceneType.background
                    ? CameraManager.CameraType.background
                    : CameraManager.CameraType.pano);
                break;
            case "btn_model":
                mgr?.ToggleModelViewType(CameraManager.CameraType.observe);
                break;
        }
    }
}
