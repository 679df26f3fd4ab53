using Fabrilo.Engine;
using Exb.Library;
using Exb.UI;

namespace Exb.Cloud;

/// <summary>
/// The application controller of the main scene: wires the loading events to the loading panels, opens the
/// sign-in screen, and lives across room loads on a kept node.
/// </summary>
public partial class ExhibitionApp : Component
{
    static ExhibitionApp? mExhibitionApp;

    public static ExhibitionApp? GetExhibitionApp() => mExhibitionApp is { IsDestroyed: false } app ? app : null;

    protected override void Awake() => mExhibitionApp = this;

    // Registered in this order at start and removed at destroy; the delegates compare equal to the registered ones.
    (Event evt, EventSystem.EventHandler handler)[] Handlers() =>
    [
        (Event.OPEN_LOADING_CINEMATICS, OnOpenLoadingCinematics),
        (Event.CLOSE_LOADING_CINEMATICS, OnCloseLoadingCinematics),
        (Event.LOADING_SRART, OnLoadingStart),
        (Event.LOADING_FINISHED, OnLoadingFinished),
        (Event.PUSH_NOTIFICATION, OnPushNotification),
        (Event.OSSSYNC_FILE_DOWNLOADED, OnFileDownloaded),
        (Event.OSSSYNC_RES_PACK, OnResPack),
    ];

    protected override void Start()
    {
        mExhibitionApp = this;
        foreach (var (evt, handler) in Handlers()) EventSystem.Instance.RegisterEventHandle(evt, handler);
        // The asset manager starts the organisation query when a sign-in starts it.
        AssetReader.mQueryParentSon = () => SendQueryParentSon(null, null);
        AssetReader.mSessionLibrary = MayLoadLibrary;
        UIManager.GetUIManager()?.ShowLoginPanel();
    }

    protected override void OnDestroy()
    {
        foreach (var (evt, handler) in Handlers()) EventSystem.Instance.UnRegisterEventHandle(evt, handler);
        if (mExhibitionApp == this)
        {
            mExhibitionApp = null;
            AssetReader.mQueryParentSon = null;
            AssetReader.mSessionLibrary = null;
        }
    }

    // ---- loading panels ----

    void OnOpenLoadingCinematics(List<string> vParam) => UpdateLoadingCinematics(vParam, PanelID.LoadingCinematics);

    // The account loading reports on the cinematics panel unless the progress panel is already up.
    void OnLoadingStart(List<string> vParam) => UpdateLoadingCinematics(vParam, PanelID.LoadingProgress);

    void OnCloseLoadingCinematics(List<string> vParam) => UIManager.GetUIManager()?.CloseUI(PanelID.LoadingCinematics);

    void OnLoadingFinished(List<string> vParam) => UIManager.GetUIManager()?.CloseUI(PanelID.LoadingProgress);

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
        if (p >= 0) ui.SetProgress(p);
        ui.SetTips(vParam.Count == 2 ? vParam[1] : "");
    }
}
