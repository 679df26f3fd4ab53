using Exb;
using Fabrilo.Engine;
using Fabrilo.Engine.UI;
using Exb.UI;
using Exb.Core;
using Exb.Capture;
using Exb.Cloud;
using Exb.Scene;
using Exb.Sharing;

namespace Fabrilo;

/// <summary>
/// The main scene: the UI root with the panel manager and its four anchors, and the application controller.
/// Both are kept across the room loads that replace the engine scene.
/// </summary>
public static class MainScene
{
    public const string NAME = "main";

    /// <summary>Registers the scene builder and the panel-aware script commands.</summary>
    public static void Register()
    {
        Compose();
        Fabrilo.Engine.Engine.Scenes.Register(NAME, Build);
        PanelCommands.Register();
        SnapShotCamera.RegisterResources();
        ClothPreview.RegisterResources();
    }

    /// <summary>
    /// Puts the folders together: every folder's templates, and the hooks through which core reaches the screens
    /// without knowing them. Safe to call again; each call installs the same things.
    /// </summary>
    public static void Compose()
    {
        CloudTemplates.Register();
        DesignTemplates.Register();
        ClothDetailsTemplates.Register();
        MainTemplates.Register();
        UITemplates.Register(UIManager.PANEL_TEMPLATE_PATH + PanelID.Joystick, Joystick.Build);
        ClothStoreTemplates.Register();
        CustomClothTemplates.Register();
        Exb.Sharing.ScanQRCodeScript.Register();
        ExbLogger.ShowTip = ShowTip;
        utility.OpenCaptureScreen = cb => CameraCaptureUI.CreateUIAndCaptureImage(tex => cb(tex));
        ShareTemplates.Register();
        ShareHook.Controller = ShareMgr.GetInstance;
    }

    static bool ShowTip(string message)
    {
        var mgr = UIManager.GetUIManager();
        if (mgr == null) return false;
        mgr.ShowSysytemTips(message);
        return true;
    }

    public static void Build(Scene scene)
    {
        // Loading "main" again keeps the running UI and controller instead of making a second set.
        if (UIManager.GetUIManager() != null) return;
        CreateUI();
        ExhibitionScene.Create();
        // The web API client outlives room loads like the controller: requests under way finish across them.
        var network = new Node("Network");
        Node.DontDestroyOnLoad(network);
        network.AddComponent<Network>();
        var sync = new Node("OSSSyncMgr");
        Node.DontDestroyOnLoad(sync);
        sync.AddComponent<Exb.Cloud.OSSSyncMgr>();
        Exb.Cloud.CloudSync.Install();
        // The share controller and its client, on a node of their own that outlives room loads.
        var share = new Node("ShareMgr");
        Node.DontDestroyOnLoad(share);
        share.AddComponent<ShareClient>();
        share.AddComponent<ShareMgr>();
        var app = new Node("ExhibitionApp");
        Node.DontDestroyOnLoad(app);
        app.AddComponent<ExhibitionApp>();
    }

    /// <summary>The UI root canvas with the panel manager and its anchors.</summary>
    public static UIManager CreateUI()
    {
        Compose();
        var canvas = UiFactory.CreateCanvas("UIRoot", sortOrder: 0);
        // Every screen is laid out on the whole 1920x1080 reference, so the reference must fit whatever the window's shape.
        canvas.MatchMode = ScreenMatchMode.Shrink;
        Node.DontDestroyOnLoad(canvas.Node);
        var mgr = canvas.Node.AddComponent<UIManager>();
        mgr.mCanvas = canvas;
        // Drawing order, bottom to top: the screens, full-screen pages, then dialogs and tips.
        mgr.mAnchorBottom = Anchor(canvas.Node, "AnchorBottom");
        mgr.mAnchorTop = Anchor(canvas.Node, "AnchorTop");
        mgr.mAnchorFull = Anchor(canvas.Node, "AnchorFull");
        mgr.mAnchorTopmost = Anchor(canvas.Node, "AnchorTopmost");
        return mgr;
    }

    static Transform Anchor(Node canvas, string name) => UiFactory.CreateRect(canvas, name).Node.Transform;
}
