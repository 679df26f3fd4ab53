using Fabrilo.Engine;
using Fabrilo.Engine.Platform;
using Fabrilo.Engine.UI;
using Exb.Core;
using Exb.Library;
using Exb.UI;
using Exb.Cloud;

namespace Exb.Sharing;

/// <summary>
/// The share screen of a desktop: the page's link as a QR code for a phone and as text, with buttons to copy
/// the link, save the code as a picture and open the page in the browser.
/// </summary>
public class ShareLinkPanel : UIBase, IShareLinkPanel
{
    public const string SAVED = "保存成功";

    public Image? mQRCodeImg;
    public Node? mBtnShare;
    public Text? mTxtLink;
    public string mlinkTxt = "";
    public OnNoParamCb? mShareCB;
    public Texture2D? mQrTex;

    /// <summary>Where "btn_saveQR" writes; the desktop's pictures folder unless a test says otherwise.</summary>
    public static Func<string> PicturesFolder = UserFolders.Pictures;

    /// <summary>The full path of the last code written, for the log and the tests.</summary>
    public string? mLastSaved;

    public void Show(string name)
    {
        Show();
        mlinkTxt = name ?? "";
        if (mTxtLink != null) mTxtLink.Value = mlinkTxt;
        SetQRIcon();
    }

    public void Init() => SetQRIcon();

    public void SetShareCallback(OnNoParamCb? cb) => mShareCB = cb;

    public void SetQRIcon()
    {
        var qr = GetComponent<GenerateQRCodeScript>() ?? Node.AddComponent<GenerateQRCodeScript>();
        if (mQRCodeImg != null) qr.mQrImg = mQRCodeImg;
        qr.textForEncoding = mlinkTxt;
        qr.mWaterMark = ExhibitionApp.GetExhibitionApp()?.GetUserInfo()?.profile?.storename ?? "";
        // The generator owns the picture and frees it with its next one.
        mQrTex = qr.generateQR();
    }

    public override void OnClick(string name)
    {
        switch (name)
        {
            case "btn_close":
                UIManager.GetUIManager()?.CloseUI(this);
                break;
            case "btn_copyLink":
                Clipboard.SetText(mlinkTxt);
                UIManager.GetUIManager()?.ShowMessageTips(AssetReader.GetAssetReader().GetLocalString("Share_link_copied"));
                break;
            case "btn_saveQR":
                SaveQR();
                break;
            case "btn_share":
                mShareCB?.Invoke();
                break;
        }
    }

    /// <summary>The code as JPEG in the pictures folder, named by the local time; "保存成功" only once it is written.</summary>
    public bool SaveQR()
    {
        if (mQrTex is not { IsDestroyed: false } tex)
        {
            ExbLogger.Log(AssetReader.GetAssetReader().GetLocalString("Share_save_failed"));
            return false;
        }
        string path = "";
        try
        {
            var dir = PicturesFolder();
            Directory.CreateDirectory(dir);
            path = Path.Combine(dir, utility.SaveTexture() + ".jpg");
            utility.SaveTextureToFile(path, tex.EncodeToJPG(95));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning("QR code not saved to " + path + ": " + e.Message);
            ExbLogger.Log(AssetReader.GetAssetReader().GetLocalString("Share_save_failed"));
            return false;
        }
        mLastSaved = path;
        Log.Info("QR code saved: " + path);
        ExbLogger.Log(SAVED);
        return true;
    }
}
