using System.Numerics;
using Fabrilo.Engine;
using Fabrilo.Engine.Net;
using Fabrilo.Engine.Settings;
using Exb.Core;
using Exb.Library;
using Exb.UI;
using Exb.Cloud;
using Exb.Scene;

namespace Exb.Sharing;

/// <summary>
/// The share controller: a panorama of the room or a picture goes up to the web API, whose answer is the address
/// of a page showing it, and that page is then offered through the sharing client. A panorama share turns the
/// camera, opens the capture panel, waits frame by frame for the six faces and uploads them as one form.
/// </summary>
public class ShareMgr : Component, IShareController
{
    public enum SnapStatue2 { invalid = 0, panorama = 1, curtain = 2, sofa = 3, room2d = 4 }

    public enum GENERATE_PANORAMA_TEXTURE_STATE2
    {
        GENERATE_PANORAMA_TEXTURE_STATE_INVALID = 0,
        GENERATE_PANORAMA_TEXTURE_STATE_START = 1,
        GENERATE_PANORAMA_TEXTURE_STATE_ING = 2,
        GENERATE_PANORAMA_TEXTURE_STATE_FINISH = 3,
    }

    public delegate void FileReadFinishCb(ShareContent content, string path);

    public const string PANORAMA_DIR = "Panorama/";
    public const string SHARE_PIC_THUMB = "Temp/SharePic_tb.jpg";
    public const string CUBEMAP_PATH = "api/v1/panorama/cubemap2";
    public const string IMAGE_PATH = "api/v1/panorama";

    /// <summary>The settings key of the maker's web address, the share text of a store.</summary>
    public const string KEY_MAKER_WEB_ADDRESS = "share_maker_web_address";
    public const string DEFAULT_MAKER_WEB_ADDRESS = "https://fabrilo.example/";

    /// <summary>A capture that has not written its faces by then is given up with a message.</summary>
    public static float CaptureTimeoutSeconds = 30f;

    /// <summary>The platforms of the menu, in its order, with the sharing services' ids.</summary>
    public static readonly IReadOnlyList<(string name, int id)> PLATFORMS =
    [
        ("QQ", 24), ("QZone", 6), ("WeChat", 22), ("WeChatMoments", 23), ("WeChatFavorite", 37), ("SinaWeibo", 1), ("TencentWeibo", 2),
    ];

    /// <summary>Which face travels in which form field under which file name; the first rule whose key part matches wins.</summary>
    public static readonly IReadOnlyList<(string key, string field, string file)> FACE_RULES =
    [
        ("_NegativeX", "left", "negx.jpg"),
        // The two Y faces are crossed on the wire.
        ("_NegativeY", "up", "posy.jpg"),
        ("_NegativeZ", "back", "negz.jpg"),
        ("_PositiveX", "right", "posx.jpg"),
        ("_PositiveY", "down", "negy.jpg"),
        ("_PositiveZ", "front", "posz.jpg"),
    ];

    static ShareMgr? mInstance;

    public ShareClient? mShareClient;
    public List<int> platformType = new();
    public string mShareTextureName = "ShareTexture";
    public Dictionary<string, byte[]> dicBytes = new();
    public SnapStatue2 mSnapStatue = SnapStatue2.invalid;
    public bool mSnapShotTexture;
    public GENERATE_PANORAMA_TEXTURE_STATE2 mPanoramaTextureState = GENERATE_PANORAMA_TEXTURE_STATE2.GENERATE_PANORAMA_TEXTURE_STATE_INVALID;

    // The camera as it was before the share turned it, to be put back however the share ends.
    Camera? mTurnedCamera;
    Quaternion mCameraRotation;
    bool mOutlineOff;
    float mWaitingSince;
    /// <summary>Where the user was looking when the panorama was asked for (world), before the turn; null otherwise.</summary>
    public Vector3? mViewForward;
    // Each panorama request gets a number; an answer for an older one (the user gave up meanwhile) is dropped.
    int mShareRun;
    int mUploadRun = -1;

    public static ShareMgr? GetInstance() => mInstance is { IsDestroyed: false } m ? m : null;

    public List<int> GetPlatformType() => platformType;

    public ShareClient? GetShareClient() => mShareClient;

    public GENERATE_PANORAMA_TEXTURE_STATE2 GetPanoramaTexture() => mPanoramaTextureState;

    public SnapStatue2 GetSnapStatue() => mSnapStatue;

    protected override void Awake() => mInstance = this;

    protected override void Start()
    {
        mShareClient = GetComponent<ShareClient>() ?? Node.AddComponent<ShareClient>();
        mShareClient.SubmitPolicyGrantResult(true);
        mShareClient.SetAuthResultHandler(AuthResultHandler);
        platformType = PLATFORMS.Select(p => p.id).ToList();
    }

    protected override void OnDestroy()
    {
        RestoreView();
        if (mInstance == this) mInstance = null;
    }

    static string Text(string id) => AssetReader.GetAssetReader().GetLocalString(id);

    static string Writable() => utility.GetWritablePath();

    public static string MakerWebAddress() => SettingsStore.GetString(KEY_MAKER_WEB_ADDRESS, DEFAULT_MAKER_WEB_ADDRESS);

    static Network.UserProfile? Profile() => ExhibitionApp.GetExhibitionApp()?.GetUserInfo()?.profile;

    // ---- panorama ----

    public void SharePlatform(string name)
    {
        if (name != "panorama")
        {
            Log.Info("SharePlatform: nothing is shared as " + name);
            return;
        }
        // A new request while one waits starts over: the old one's camera and outline come back first.
        RestoreView();
        mShareRun++;
        mSnapShotTexture = false;
        mSnapStatue = SnapStatue2.invalid;
        mViewForward = null;
        ToggleMainCameraOutline(false);
        mOutlineOff = true;
        DeleteAllImg();
        var cameras = CameraManager.GetCameraMgr();
        if (cameras == null || cameras.mType != CameraManager.CameraType.pano)
        {
            // Nothing is captured outside the panorama view, so nothing would switch the outline back on.
            Log.Info("SharePlatform: a panorama is shared from the panorama view only");
            RestoreView();
            return;
        }
        var cam = cameras.mMainCamera is { IsDestroyed: false } c ? c : Camera.Main;
        if (cam != null)
        {
            mTurnedCamera = cam;
            mViewForward = cam.Transform.Forward;
            mCameraRotation = cam.Transform.LocalRotation;
            cam.Transform.LocalRotation = cam.Transform.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        }
        mSnapStatue = SnapStatue2.panorama;
        UIManager.GetUIManager()?.OpenCapturePanoramaUI();
        mPanoramaTextureState = GENERATE_PANORAMA_TEXTURE_STATE2.GENERATE_PANORAMA_TEXTURE_STATE_START;
        mSnapShotTexture = true;
        mWaitingSince = Time.UnscaledTime;
    }

    public void SetPanoramaTextureState(GENERATE_PANORAMA_TEXTURE_STATE2 s)
    {
        Log.Info("SetPanoramaTextureState =" + s);
        mPanoramaTextureState = s;
        if (s != GENERATE_PANORAMA_TEXTURE_STATE2.GENERATE_PANORAMA_TEXTURE_STATE_FINISH) return;
        ToggleMainCameraOutline(true);
        mOutlineOff = false;
        // The faces are written: the view the user had comes back at once, not after the upload.
        RestoreCamera();
    }

    /// <summary>The capture could not write its faces: the share ends with the message, the view restored.</summary>
    public void OnCaptureFailed(string message)
    {
        if (!mSnapShotTexture) return;
        StopShare();
        UIManager.GetUIManager()?.CloseUI(PanelID.CapturePanoramaUI);
        ExbLogger.Log(message);
    }

    /// <summary>The capture panel went (closed by the user, or by the share): a share still under way ends there.</summary>
    public void OnCapturePanelClosed()
    {
        if (mSnapShotTexture || mUploadRun == mShareRun) Log.Info("share: the panorama share was left");
        StopShare();
    }

    void StopShare()
    {
        mShareRun++;
        mSnapShotTexture = false;
        mSnapStatue = SnapStatue2.invalid;
        mPanoramaTextureState = GENERATE_PANORAMA_TEXTURE_STATE2.GENERATE_PANORAMA_TEXTURE_STATE_INVALID;
        RestoreView();
    }

    void RestoreView()
    {
        RestoreCamera();
        if (mOutlineOff) ToggleMainCameraOutline(true);
        mOutlineOff = false;
    }

    void RestoreCamera()
    {
        if (mTurnedCamera is { IsDestroyed: false } cam) cam.Transform.LocalRotation = mCameraRotation;
        mTurnedCamera = null;
    }

    public void ToggleMainCameraOutline(bool enable)
    {
        var cam = CameraManager.GetCameraMgr()?.mMainCamera is { IsDestroyed: false } c ? c : Camera.Main;
        if (cam?.Node.GetComponent<Outline>() is { } outline) outline.Enabled = enable;
    }

    protected override void Update()
    {
        if (!mSnapShotTexture) return;
        if (Time.UnscaledTime - mWaitingSince > CaptureTimeoutSeconds && !IsStartShareMenu())
        {
            Log.Warning("share: the panorama was not captured in time");
            OnCaptureFailed(Text("Share_capture_timeout"));
            return;
        }
        ShareContentPlatform();
    }

    void ShareContentPlatform()
    {
        if (!IsStartShareMenu()) return;
        mPanoramaTextureState = GENERATE_PANORAMA_TEXTURE_STATE2.GENERATE_PANORAMA_TEXTURE_STATE_INVALID;
        var content = MakeContent(withComment: true);
        content.contentType = ShareContent.TYPE_WEBPAGE;
        if (mSnapStatue == SnapStatue2.panorama)
        {
            content.imagePath = Writable() + PANORAMA_DIR + mShareTextureName + "_PositiveZ.jpg";
            GetFilesImgBytes();
            if (dicBytes.Count > 0)
            {
                mUploadRun = mShareRun;
                var run = mShareRun;
                CapturePanoramaUI.SetStatus(Text("Share_uploading"));
                UpLoadImgCupMap2(dicBytes, content, (c, url) =>
                {
                    if (run != mShareRun) Log.Info("share: an answer for a share that was left is dropped");
                    else OnUpReady(c, url);
                });
            }
        }
        mSnapShotTexture = false;
    }

    /// <summary>Title and text: the store's name and the maker's address, or the language texts without a store name.</summary>
    public ShareContent MakeContent(bool withComment)
    {
        var content = mShareClient?.CreateShareContent() ?? new ShareContent();
        var store = Profile()?.storename ?? "";
        if (string.IsNullOrEmpty(store))
        {
            content.title = Text("Share_Title");
            content.text = Text("Share_Text");
        }
        else
        {
            content.title = store;
            content.text = MakerWebAddress();
        }
        if (withComment) content.comment = Text("Share_Comment");
        return content;
    }

    public bool IsStartShareMenu()
    {
        if (mPanoramaTextureState != GENERATE_PANORAMA_TEXTURE_STATE2.GENERATE_PANORAMA_TEXTURE_STATE_FINISH) return false;
        return JpegFiles().Length >= 6;
    }

    static string[] JpegFiles()
    {
        var dir = Writable() + PANORAMA_DIR;
        if (!Directory.Exists(dir)) return [];
        try
        {
            var files = Directory.GetFiles(dir, "*.jpg");
            // A fixed order, so the form is the same whatever the file system lists first.
            Array.Sort(files, StringComparer.Ordinal);
            return files;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("share: cannot list " + dir + ": " + e.Message);
            return [];
        }
    }

    public void GetFilesImgBytes()
    {
        dicBytes.Clear();
        foreach (var file in JpegFiles())
        {
            var name = file[(file.LastIndexOf('/') + 1)..];
            var dot = name.IndexOf('.');
            var key = dot >= 0 ? name[..dot] : name;
            try { dicBytes[key] = File.ReadAllBytes(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("share: cannot read " + file + ": " + e.Message);
            }
        }
    }

    public void DeleteAllImg()
    {
        foreach (var file in JpegFiles())
        {
            try { File.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("share: cannot delete " + file + ": " + e.Message);
            }
        }
    }

    // ---- uploads ----

    /// <summary>The signed-in user's form: the server takes uploads only from someone signed in.</summary>
    static utility.FormHelper SignedInForm()
    {
        var user = ExhibitionApp.GetExhibitionApp()?.GetUserInfo();
        return new utility.FormHelper().AddField("account", user?.account).AddField("token", user?.token);
    }

    /// <summary>The multipart form of the faces, each under the first rule its key matches; others stay out.</summary>
    public static WebForm CubeMapForm(Dictionary<string, byte[]> dic)
    {
        var form = SignedInForm();
        foreach (var (key, bytes) in dic)
        {
            foreach (var rule in FACE_RULES)
            {
                if (!key.Contains(rule.key, StringComparison.Ordinal)) continue;
                form.AddBinaryData(rule.field, bytes, rule.file, "image/jpg");
                Log.Info(key + "==" + bytes.Length);
                break;
            }
        }
        return form.mForm;
    }

    public void UpLoadImgCupMap2(Dictionary<string, byte[]> dic, ShareContent content, FileReadFinishCb? cb)
    {
        var form = CubeMapForm(dic);
        Log.Info("UpLoadImgCupMap2");
        Send<Network.CubeMapRep>(CUBEMAP_PATH, form, "UpLoadImgCupMap2", content, cb, rep => ((Network.CubeMapRep)rep).url);
    }

    /// <summary>The single-picture form: a PNG travels as a PNG, anything else as the JPEG it is meant to be.</summary>
    public static WebForm ImageForm(byte[] bytes, DateTime now)
    {
        var png = IsPng(bytes);
        var name = now.ToString("r", System.Globalization.CultureInfo.InvariantCulture) + (png ? ".png" : ".jpg");
        return SignedInForm().AddBinaryData("image", bytes, name, png ? "image/png" : "image/jpg").mForm;
    }

    public static bool IsPng(byte[] b) => b.Length >= 8 && b[0] == 0x89 && b[1] == 'P' && b[2] == 'N' && b[3] == 'G';

    public void UpLoadImg(byte[] bytes, FileReadFinishCb? cb, ShareContent content)
    {
        var form = ImageForm(bytes, DateTime.Now);
        Send<Network.ScreenShotRep>(IMAGE_PATH, form, "UpLoadImg", content, cb, rep => ((Network.ScreenShotRep)rep).url);
    }

    void Send<T>(string path, WebForm form, string what, ShareContent content, FileReadFinishCb? cb, Func<Network.ResponseBase, string> url)
        where T : Network.ResponseBase, new()
    {
        var network = Network.GetNetwork();
        if (network == null)
        {
            Log.Error(what + ": no web API client");
            CapturePanoramaUI.SetStatus(Text("Tips_send_request_error"));
            return;
        }
        network.SendPostRequest<T>(path, form,
            rep =>
            {
                Log.Info(what + " success");
                cb?.Invoke(content, url(rep));
            },
            rep =>
            {
                Log.Warning(what + " failed=" + rep.message);
                var address = url(rep);
                // The web API client has shown the server's message, if it gave one. A page that came with a failure
                // is still offered, but the user is told the upload reported an error.
                if (rep.message.Length == 0 || !string.IsNullOrEmpty(address)) ExbLogger.Log(Text("Share_upload_error"));
                if (!string.IsNullOrEmpty(address)) cb?.Invoke(content, address);
                else CapturePanoramaUI.SetStatus(Text("Share_upload_error"));
            },
            () => CapturePanoramaUI.SetStatus(Text("Tips_send_request_error")));
    }

    public void OnUpReady(ShareContent content, string path)
    {
        mUploadRun = -1;
        UIManager.GetUIManager()?.CloseUI(PanelID.CapturePanoramaUI);
        content.url = path;
        content.contentType = ShareContent.TYPE_WEBPAGE;
        Log.Info("OnUpReady url=" + path);
        mShareClient?.ShowPlatformList(platformType, content, 100, 100);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    // ---- pictures ----

    public void SharePic(string path)
    {
        var w = Writable();
        var url = path.StartsWith(w, StringComparison.Ordinal) ? utility.GetWritablePathWithFilePrefix() + path[w.Length..] : path;
        AssetReader.GetAssetReader().LoadImageFullPath(url, tex =>
        {
            if (tex == null) return;
            var content = MakeContent(withComment: false);
            byte[] jpeg;
            try { jpeg = tex.EncodeToJPG(90); }
            finally { tex.Dispose(); }
            try
            {
                utility.validatePath(w + SHARE_PIC_THUMB);
                utility.SaveToThumbnailFile(SHARE_PIC_THUMB, jpeg);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The preview is only for a posting client; the share goes on without it.
                Log.Warning("share: no preview written: " + e.Message);
            }
            content.contentType = ShareContent.TYPE_IMAGE;
            content.imagePath = w + SHARE_PIC_THUMB;
            UpLoadImg(jpeg, OnUpReady, content);
        });
    }

    public void ShareFabricPicture(byte[] bytes)
    {
        var content = mShareClient?.CreateShareContent() ?? new ShareContent();
        var store = Profile()?.storename ?? "";
        content.title = string.IsNullOrEmpty(store) ? "Fabrilo" : store;
        content.text = string.IsNullOrEmpty(store) ? "Fabrilo的分享" : MakerWebAddress();
        UpLoadImg(bytes, (c, url) =>
        {
            c.imageUrl = url;
            c.url = url;
            c.contentType = ShareContent.TYPE_WEBPAGE;
            mShareClient?.ShowPlatformList(platformType, c, 100, 100);
        }, content);
    }

    public void AuthResultHandler(int reqID, int state, int type, Dictionary<string, object?>? result)
    {
        switch (state)
        {
            case 3:
                Log.Info("cancel !");
                break;
            case 2:
                Log.Info("fail! throwable stack = " + Entry(result, "stack") + "; error msg = " + Entry(result, "msg"));
                break;
            case 1:
                Log.Info("authorize success !");
                break;
        }
    }

    static string Entry(Dictionary<string, object?>? d, string key) => d != null && d.TryGetValue(key, out var v) ? v?.ToString() ?? "" : "";
}
