using Fabrilo.Engine;
using Fabrilo.Engine.UI;
using Exb.Library;
using Exb.UI;

namespace Exb.Sharing;

/// <summary>
/// The full-screen panel shown while a panorama is captured and uploaded: its progress, and a way out. Its
/// template carries the capture component. Going away (closed, Escape) ends a share still under way.
/// </summary>
public class CapturePanoramaUI : UIBase
{
    public Text? mTxtProgress;
    public Text? mTxtStatus;
    public Slider? mProgress;

    static CapturePanoramaUI? sShown;

    public override void Show()
    {
        base.Show();
        sShown = this;
        SetProgress(0, CubeFaceCapture.All.Length);
    }

    public void SetProgress(int done, int total)
    {
        if (mTxtProgress != null) mTxtProgress.Value = $"{done} / {total}";
        if (mProgress != null) mProgress.Value = total > 0 ? (float)done / total : 0;
    }

    /// <summary>A line under the progress on the panel that is open, if one is.</summary>
    public static void SetStatus(string text)
    {
        if (sShown is { IsDestroyed: false, mTxtStatus: { } status }) status.Value = text;
    }

    public override void OnClick(string name)
    {
        if (name == "btn_close") UIManager.GetUIManager()?.CloseUI(this);
    }

    protected override void OnDestroy()
    {
        if (sShown == this) sShown = null;
        ShareMgr.GetInstance()?.OnCapturePanelClosed();
        base.OnDestroy();
    }
}

/// <summary>
/// Captures the panorama a share asked for: the six faces from the main camera's place, one a frame so the
/// panel shows its progress, each written as JPEG into "Panorama/" (see <see cref="CubeFaceCapture"/> for the
/// faces' directions and upright).
/// </summary>
public class PanoramaCapture : Component
{
    public static int FaceSize = 1024;
    public const int JPEG_QUALITY = 88;

    /// <summary>File-name part of each face, in the capture's order.</summary>
    public static string FaceName(CubeFace face) => "_" + face;

    protected override void Start()
    {
        var mgr = ShareMgr.GetInstance();
        if (mgr == null || mgr.GetPanoramaTexture() != ShareMgr.GENERATE_PANORAMA_TEXTURE_STATE2.GENERATE_PANORAMA_TEXTURE_STATE_START) return;
        mgr.SetPanoramaTextureState(ShareMgr.GENERATE_PANORAMA_TEXTURE_STATE2.GENERATE_PANORAMA_TEXTURE_STATE_ING);
        StartTask(Capture(mgr));
    }

    System.Collections.IEnumerator Capture(ShareMgr mgr)
    {
        var panel = GetComponent<CapturePanoramaUI>();
        // Let the panel draw once before the heavy frames.
        yield return null;
        var cam = Exb.Scene.CameraManager.GetCameraMgr()?.mMainCamera is { IsDestroyed: false } c ? c : Camera.Main;
        if (cam == null)
        {
            mgr.OnCaptureFailed(AssetReader.GetAssetReader().GetLocalString("Share_capture_failed"));
            yield break;
        }
        var position = cam.Transform.Position;
        // The cube's front is where the user was looking, so that a share page opens on the view that was shared.
        var heading = CubeFaceCapture.HeadingOf(mgr.mViewForward ?? cam.Transform.Forward);
        var dir = utility.GetWritablePath() + ShareMgr.PANORAMA_DIR;
        var done = 0;
        foreach (var face in CubeFaceCapture.All)
        {
            // The share was left or started over meanwhile: nothing more to capture for it.
            if (mgr.IsDestroyed || mgr.GetPanoramaTexture() != ShareMgr.GENERATE_PANORAMA_TEXTURE_STATE2.GENERATE_PANORAMA_TEXTURE_STATE_ING) yield break;
            var error = WriteFace(cam, position, heading, face, dir, mgr.mShareTextureName);
            if (error != null)
            {
                Log.Warning("panorama: " + error);
                mgr.OnCaptureFailed(AssetReader.GetAssetReader().GetLocalString("Share_capture_failed"));
                yield break;
            }
            done++;
            panel?.SetProgress(done, CubeFaceCapture.All.Length);
            yield return null;
        }
        mgr.SetPanoramaTextureState(ShareMgr.GENERATE_PANORAMA_TEXTURE_STATE2.GENERATE_PANORAMA_TEXTURE_STATE_FINISH);
    }

    static string? WriteFace(Camera cam, System.Numerics.Vector3 position, float heading, CubeFace face, string dir, string prefix)
    {
        using var pic = CubeFaceCapture.Render(cam, position, face, FaceSize, heading);
        if (pic == null) return "no picture of face " + face + " (no GPU)";
        try
        {
            utility.validatePath(dir);
            utility.SaveTextureToFile(dir + prefix + FaceName(face) + ".jpg", pic.EncodeToJPG(JPEG_QUALITY));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "face " + face + " not written: " + e.Message;
        }
    }
}
