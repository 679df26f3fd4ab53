using Fabrilo.Engine;
using Exb.Library;

namespace Exb.UI;

/// <summary>
/// Escape, in one place for the whole program and one step per press: it answers the topmost dialog as its
/// cancel button would, else ends a mode (a part being moved or selected), else closes the panel on top (on the
/// sign-in screen a page other than sign-in goes back to it), and only then asks whether to quit.
/// </summary>
public class BackKey : Component
{
    /// <summary>Modes that Escape ends: each returns true when it had something to end and ended it.</summary>
    public static readonly List<Func<bool>> Modes = new();

    // Panels Escape never closes: the resident screens, the ones that go away by themselves, the dialogs
    // (answered in the first step) and the sign-in panel (it only goes back a page, <see cref="UIBase.OnBack"/>).
    static readonly HashSet<PanelID> NotClosed =
    [
        PanelID.MainUI, PanelID.MainUI2, PanelID.ChangeViewUI, PanelID.Joystick, PanelID.LogoUI,
        PanelID.LoadingPanel, PanelID.OssLoadingPanel, PanelID.LoadingCinematics, PanelID.LoadingProgress,
        PanelID.MessageTips, PanelID.SystemTips, PanelID.MessageBox, PanelID.PopupEditBox, PanelID.LoginPanel,
    ];

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) Back();
    }

    /// <summary>One step back; what it did, for the log and the tests.</summary>
    public static string Back()
    {
        var mgr = UIManager.GetUIManager();
        if (mgr == null) return "nothing";
        if (TopmostDialog(mgr) is { } dialog)
        {
            dialog.OnClick("btn_cancel");
            return "dialog";
        }
        foreach (var mode in Modes.ToArray())
            if (mode()) return "mode";
        foreach (var panel in ShownPanelsTopFirst(mgr))
        {
            if (panel.ui.OnBack()) return "page";
            if (NotClosed.Contains(panel.id)) continue;
            mgr.CloseUI(panel.ui);
            return "panel";
        }
        // While the program is still loading there is a loading screen in front: quitting is asked all the same.
        var reader = AssetReader.GetAssetReader();
        mgr.ShowMessageBox(reader.GetLocalString("MB_Confirm_Quit"), reader.GetLocalString("MB_Ask_Ok"), reader.GetLocalString("MB_Ask_Cancel"),
            () => Engine.Quit(), null);
        return "quit question";
    }

    static UIBase? TopmostDialog(UIManager mgr)
    {
        UIBase? top = null;
        foreach (var id in new[] { PanelID.MessageBox, PanelID.PopupEditBox })
            if (mgr.GetUI(id) is { } d && d.IsShown() && HasAnswer(d) && (top == null || DialogKeys.DrawnAbove(d.Node, top.Node))) top = d;
        return top;
    }

    // A box with no button at all is dismissed by nothing, on purpose (a notice the program takes away itself).
    static bool HasAnswer(UIBase d) => d switch
    {
        MessageBox box => box.mBtnOk is { ActiveSelf: true } || box.mBtnCancel is { ActiveSelf: true },
        PopupEditBox edit => edit.mBtnOk is { ActiveSelf: true } || edit.mBtnCancel is { ActiveSelf: true },
        _ => true,
    };

    /// <summary>The shown panels, the one drawn on top first.</summary>
    static List<(PanelID id, UIBase ui)> ShownPanelsTopFirst(UIManager mgr)
    {
        var shown = new List<(PanelID id, UIBase ui)>();
        foreach (var id in mgr.OpenPanels.ToArray())
            if (mgr.GetUI(id) is { } ui && ui.IsShown() && ui.Node.ActiveInHierarchy && id is not (PanelID.MessageBox or PanelID.PopupEditBox)) shown.Add((id, ui));
        shown.Sort((a, b) => DialogKeys.DrawnAbove(a.ui.Node, b.ui.Node) ? -1 : DialogKeys.DrawnAbove(b.ui.Node, a.ui.Node) ? 1 : 0);
        return shown;
    }
}
