using Fabrilo.Engine;
using Fabrilo.Engine.UI;

namespace Exb.UI;

/// <summary>
/// Desktop keys for the dialogs: Enter answers the topmost dialog as its OK button would, and Tab stays inside it
/// (the page under the scrim must not take typing). Only the dialog drawn on top reacts, so one key press answers
/// one dialog. Escape is the back key's (<see cref="BackKey"/>): a dialog reused in the frame the key opened it
/// would otherwise see that same press and close at once.
/// </summary>
static class DialogKeys
{
    /// <summary>Draws the dialog above the panels opened after it last time (it is reused, not created anew).</summary>
    public static void BringToFront(UIBase dialog) => dialog.Node.SetSiblingIndex(int.MaxValue);

    public static void Handle(UIBase dialog, Node? btnOk, Node? btnCancel, InputField? home = null)
    {
        KeepFocusInside(dialog, home);
        var enter = Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter);
        if (!enter || !IsTopmostDialog(dialog)) return;
        if (btnOk is { ActiveSelf: true }) Press(dialog, btnOk);
    }

    static void KeepFocusInside(UIBase dialog, InputField? home)
    {
        if (UiSystem.Focused is not Component focused || IsBelow(focused.Node, dialog.Node)) return;
        if (!IsTopmostDialog(dialog)) return;
        if (home is { CanFocus: true }) home.ActivateInputField();
        else UiSystem.SetFocus(null);
    }

    static bool IsBelow(Node n, Node ancestor)
    {
        for (Node? p = n; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    static void Press(UIBase dialog, Node button)
    {
        if (button.GetComponent<Button>() is { } b) b.Click();
        else dialog.OnClick(button.Name);
    }

    static bool IsTopmostDialog(UIBase dialog)
    {
        if (!dialog.IsShown()) return false;
        var mgr = UIManager.GetUIManager();
        if (mgr == null) return true;
        foreach (var id in new[] { PanelID.MessageBox, PanelID.PopupEditBox })
        {
            var other = mgr.GetUI(id);
            if (other == null || other == dialog || !other.IsShown()) continue;
            if (DrawnAbove(other.Node, dialog.Node)) return false;
        }
        return true;
    }

    // Later in the hierarchy is drawn later, so on top.
    internal static bool DrawnAbove(Node a, Node b)
    {
        var pa = Path(a);
        var pb = Path(b);
        for (var i = 0; i < Math.Min(pa.Count, pb.Count); i++)
            if (pa[i] != pb[i]) return pa[i] > pb[i];
        return pa.Count > pb.Count;
    }

    static List<int> Path(Node n)
    {
        var list = new List<int>();
        for (Node? p = n; p != null; p = p.Parent) list.Insert(0, p.GetSiblingIndex());
        return list;
    }
}
