/*
 * Connects the process-wide event bus to the loading panels while the main scene's controller
 * component exists. Start subscribes the handlers and then opens the sign-in screen; OnDestroy
 * takes the same subscriptions off again. Both opening events pass their text parameters, a
 * progress number and an optional tip, through UpdateLoadingCinematics, while each closing event
 * closes one panel. The static reference and the AssetReader hook are shared state, cleared only
 * by the instance that still holds the reference.
 */
using Fabrilo.Engine;

namespace Exb;

/// <summary>
/// The application controller of the main scene: wires the loading events to the loading panels, opens the
/// sign-in screen, and lives across room loads on a kept node.
/// </summary>
public partial class ExhibitionApp : Component
{
    static ExhibitionApp? mExhibitionApp;

    /// <summary>
    /// A destroyed component still held in the field counts as none, so callers need only a null
    /// check.
    /// </summary>
    public static ExhibitionApp? GetExhibitionApp() => mExhibitionApp is { IsDestroyed: false } app ? app : null;

    protected override void Awake() => mExhibitionApp = this;

    protected override void Start()
    {
        mExhibitionApp = this;
        var bus = EventSystem.Instance;
        bus.RegisterEventHandle(Event.OPEN_LOADING_CINEMATICS, OnOpenLoadingCinematics);
        bus.RegisterEventHandle(Event.CLOSE_LOADING_CINEMATICS, OnCloseLoadingCinematics);
        bus.RegisterEventHandle(Event.LOADING_SRART, OnLoadingStart);
        bus.RegisterEventHandle(Event.LOADING_FINISHED, OnLoadingFinished);
        bus.RegisterEventHandle(Event.PUSH_NOTIFICATION, OnPushNotification);
        bus.RegisterEventHandle(Event.OSSSYNC_FILE_DOWNLOADED, OnFileDownloaded);
        bus.RegisterEventHandle(Event.OSSSYNC_RES_PACK, OnResPack);
        // The asset manager starts the organisation query when a sign-in starts it.
        AssetReader.mQueryParentSon = () => SendQueryParentSon(null, null);
        UIManager.GetUIManager()?.ShowLoginPanel();
    }

    protected override void OnDestroy()
    {
        // The bus is static and outlives this component, so a registration left here would keep
        // calling a destroyed object. Each one added in Start needs its pair.
        var bus = EventSystem.Instance;
        bus.UnRegisterEventHandle(Event.OPEN_LOADING_CINEMATICS, OnOpenLoadingCinematics);
        bus.UnRegisterEventHandle(Event.CLOSE_LOADING_CINEMATICS, OnCloseLoadingCinematics);
        bus.UnRegisterEventHandle(Event.LOADING_SRART, OnLoadingStart);
        bus.UnRegisterEventHandle(Event.LOADING_FINISHED, OnLoadingFinished);
        bus.UnRegisterEventHandle(Event.PUSH_NOTIFICATION, OnPushNotification);
        bus.UnRegisterEventHandle(Event.OSSSYNC_FILE_DOWNLOADED, OnFileDownloaded);
        bus.UnRegisterEventHandle(Event.OSSSYNC_RES_PACK, OnResPack);
        // A newer instance may already have claimed the field in Awake; its reference and hook
        // must then survive.
        if (mExhibitionApp == this)
        {
            mExhibitionApp = null;
            AssetReader.mQueryParentSon = null;
        }
    }

    // ---- loading panels ----

    void OnOpenLoadingCinematics(List<string> vParam) => UpdateLoadingCinematics(vParam, PanelID.LoadingCinematics);

    // The account loading reports on the cinematics panel unless the progress panel is already up.
    void OnLoadingStart(List<string> vParam) => UpdateLoadingCinematics(vParam, PanelID.LoadingProgress);

    void OnCloseLoadingCinematics(List<string> vParam) => UIManager.GetUIManager()?.CloseUI(PanelID.LoadingCinematics);

    void OnLoadingFinished(List<string> vParam) => UIManager.GetUIManager()?.CloseUI(PanelID.LoadingProgress);

    /// <summary>
    /// The panel id only decides whether the cinematics panel is opened; progress and tip go to
    /// LoadingCinematics in either case.
    /// </summary>
    static void UpdateLoadingCinematics(List<string> vParam, PanelID openUnlessShown)
    {
        if (vParam.Count == 0) return;
        if (!EventSystem.TryParseFloat(vParam[0], out var p))
        {
            Log.Warning($"loading progress is not a number: '{vParam[0]}'");
            return;
        }
        var mgr = UIManager.GetUIManager();
        if (mgr == null) return;
        if (!mgr.IsShown(openUnlessShown)) mgr.ShowLoadingCinematics();
        if (mgr.GetUI(PanelID.LoadingCinematics) is not LoadingCinematics ui) return;
        // Negative progress changes only the tip: "-1" with "Wait" keeps the bar where it is,
        // while "0" resets it.
        if (p >= 0) ui.SetProgress(p);
        ui.SetTips(vParam.Count == 2 ? vParam[1] : "");
    }
}
