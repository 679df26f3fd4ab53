/*
 * Gives panels their common base and the lookups through which they reach shared objects. A panel
 * derives from UIBase, shows or hides by switching its node, and closes by asking UIManager to
 * destroy that node. UIManager and ExhibitionApp record themselves in Awake, so their getters
 * return null before that and after destruction, and callers must allow for it; AssetReader is
 * created on first use instead. UITemplates maps a path to the function that builds its node tree.
 */
using Fabrilo.Engine;

namespace Exb;

// Stand-ins for the panel framework and the asset manager while they are written elsewhere; the real classes
// replace this file. Only the members the cloud screens call are here.

public enum PanelID
{
    None = 0,
    LoginPanel = 5,
    UserPrivacyUI = 6,
    StorageRequestUI = 22,
    MessageBox = 29,
    MessageTips = 30,
    SystemTips = 31,
}

public class UIBase : Component
{
    public delegate void OnNoParamCb();
    public delegate void OnParamStringCb(string name);

    /// <summary>
    /// Looks at the node's own flag only; an inactive parent does not change the answer.
    /// </summary>
    public virtual bool IsShown() => Node.ActiveSelf;
    public virtual void Show() => Node.SetActive(true);
    public virtual void Hide() => Node.SetActive(false);
    /// <summary>
    /// Unlike Hide, this destroys the node, so the panel cannot be shown again; without a live
    /// UIManager nothing happens.
    /// </summary>
    public virtual void Close() => UIManager.GetUIManager()?.unloadUI(this);
    public virtual void OnClick(string name) { }
}

public class MessageBox : UIBase
{
    public delegate void OnClickCb();
}

public class UIManager : Component
{
    public const string PANEL_TEMPLATE_PATH = "Prefabs/UIPanel/";
    static UIManager? mUIManager;
    public string mLastTip = "";

    public static UIManager? GetUIManager() => mUIManager is { IsDestroyed: false } m ? m : null;

    /// <summary>
    /// The instance awakened last is the one GetUIManager returns.
    /// </summary>
    protected override void Awake() => mUIManager = this;

    public void ShowSysytemTips(string tips)
    {
        mLastTip = tips;
        Log.Info("ShowSysytemTips=" + tips);
    }

    public void ShowMessageTips(string message) => Log.Info("ShowMessageTips=" + message);
    public void ShowMessageBottomTips(string message) => Log.Info("ShowMessageBottomTips=" + message);

    public void ShowMessageBox(string msg, string btnLabel1, string btnLabel2, MessageBox.OnClickCb? cb1, MessageBox.OnClickCb? cb2) =>
        Log.Info("ShowMessageBox=" + msg);

    public void ShowPopupEditBox(string title, string msg, string suggest, string btnLabel1, string btnLabel2,
        UIBase.OnParamStringCb? cb1, UIBase.OnParamStringCb? cb2) => Log.Info("ShowPopupEditBox=" + title);

    public void ShowUserPrivacy() { }
    public void ShowLoginPanel() { }
    public void unloadUI(UIBase ui) => EngineObject.Destroy(ui.Node);
}

public class AssetReader : Component
{
    static AssetReader? mAssetReader;

    public static AssetReader GetAssetReader()
    {
        // A destroyed reader counts as missing, so the next call builds a new one and callers
        // never get null.
        if (mAssetReader is { IsDestroyed: false }) return mAssetReader;
        var node = new Node("AssetReader");
        // Keeps the node across scene changes, so the reader outlives the scene that first asked
        // for it.
        Node.DontDestroyOnLoad(node);
        return mAssetReader = node.AddComponent<AssetReader>();
    }

    public string GetLocalString(string id) => id;
    public string GetPlatform() => utility.PLATFORM;
    public void Init() => Log.Warning("AssetReader.Init: the asset manager is not in this build yet");
}

public partial class ExhibitionApp : Component
{
    static ExhibitionApp? mExhibitionApp;

    public static ExhibitionApp? GetExhibitionApp() => mExhibitionApp is { IsDestroyed: false } app ? app : null;

    protected override void Awake() => mExhibitionApp = this;
}

public static class UITemplates
{
    /// <summary>
    /// Keys are compared ordinally, so a path must match exactly, including case.
    /// </summary>
    static readonly Dictionary<string, Func<Node>> sBuilders = new(StringComparer.Ordinal);

    /// <summary>
    /// Registering a path again replaces its earlier builder.
    /// </summary>
    public static void Register(string path, Func<Node> build) => sBuilders[path] = build;

    /// <summary>
    /// Runs the builder on every call; an unregistered path gives null.
    /// </summary>
    public static Node? Instantiate(string path) => sBuilders.TryGetValue(path, out var b) ? b() : null;

    public static Node CreateRoot(string name) => new(name);
}
