using Fabrilo.Engine;
using Fabrilo.Engine.Platform;
using Exb.Core;
using Exb.Library;
using Exb.UI;

namespace Exb.Sharing;

/// <summary>What one share hands over: the words, the preview picture and the page.</summary>
public class ShareContent
{
    /// <summary>Content types as sharing services number them.</summary>
    public const int TYPE_IMAGE = 2, TYPE_WEBPAGE = 4;

    public string title = "";
    public string text = "";
    public string comment = "";
    public int contentType;
    /// <summary>A local file shown as the preview.</summary>
    public string imagePath = "";
    /// <summary>The address of the picture on the web, when the page has one.</summary>
    public string imageUrl = "";
    public string url = "";
}

/// <summary>
/// The desktop's sharing client. A desktop has no social-platform apps to post through, so its platform menu is
/// the link panel: the page as a QR code for a phone, the link to copy, and the page opened in the default
/// browser, from where it goes on to any platform. The platform ids are kept so that a posting client can take
/// its place without the controller changing.
/// </summary>
public class ShareClient : Component
{
    public delegate void AuthResultCb(int reqID, int state, int platform, Dictionary<string, object?>? result);

    public bool mPrivacyGranted;
    public AuthResultCb? mAuthResultHandler;

    /// <summary>The last content shown in the menu (for the tests and the log).</summary>
    public ShareContent? mLastShown;

    public void SubmitPolicyGrantResult(bool granted) => mPrivacyGranted = granted;

    public void SetAuthResultHandler(AuthResultCb? cb) => mAuthResultHandler = cb;

    public ShareContent CreateShareContent() => new();

    /// <summary>The menu for the content's page; the position is a phone's and has no meaning on a desktop.</summary>
    public void ShowPlatformList(IReadOnlyList<int> platforms, ShareContent content, int x, int y)
    {
        mLastShown = content;
        Log.Debug($"share menu: {platforms.Count} platforms at {x},{y}");
        var url = content.url;
        UIManager.GetUIManager()?.ShowShareLinkPanel(url, () => OpenPage(url));
    }

    /// <summary>The page in the user's browser; only a web address is handed over, as one argument.</summary>
    public static bool OpenPage(string url)
    {
        if (Browser.OpenWebPage(url)) return true;
        ExbLogger.Log(AssetReader.GetAssetReader().GetLocalString("Share_open_failed"));
        return false;
    }
}
