using Fabrilo.Engine;
using Exb.UI;

namespace Exb.Scene;

// Selecting and editing decorations is not built yet. Until it is, a selection records the picked part (so that
// fabrics can be changed on it) and everything else it would do is only logged.
public partial class ExhibitionMgr
{
    public void OnSelectedDecoration(Node? go, List<string> vParam)
    {
        if (vParam.Count == 0) return;
        Log.Debug("DECORATION_SELECTED " + (go?.Name ?? "(none)") + " " + vParam[0]);
        if (go?.Parent is { } parent)
        {
            var index = go.GetSiblingIndex();
            if (mIsMultySelection)
            {
                if (!mSelectedSubUnitList.Contains(index)) mSelectedSubUnitList.Add(index);
            }
            else mSelectedSubUnitList = new List<int> { index };
            foreach (var d in mSelectedSceneInfo?.decorations ?? [])
                if (d.udid == parent.Name) mSelectedDecoration = d.name + "&" + d.owner;
        }
        mSelectedDecorationLayer = go?.Layer ?? 0;
        mSelectedNode = go;
        HistoryMgr.GetHistoryMgr().Clear(HistoryMgr.Action.ChangeCloth);
        if (vParam[0] == "click")
        {
            mEditState = EditState.Texture;
            // Dressing a part happens in the design browser; one opened already follows the new part.
            var ui = UIManager.GetUIManager();
            if (ui?.GetUI(PanelID.DesignUI) is IDesignBrowser browser) browser.UpdateNaviUI();
            else ui?.ShowDesignUI();
        }
        else if (vParam[0] == "longtouch") mEditState = EditState.Offset;
        Log.Debug("selection highlight and camera follow are not available yet");
    }

    public void OnUnSelectedDecoration(Node? go, List<string> vParam)
    {
        Log.Debug("DECORATION_UNSELECTED " + (go?.Name ?? "(none)") + (vParam.Count > 0 ? " " + vParam[0] : ""));
        if (mIsMultySelection) return;
        mSelectedNode = null;
        mSelectedDecorationLayer = -1;
        mSelectedSubUnitList.Clear();
        mEditState = EditState.None;
    }

    public void PlayAnim() => Log.Debug("decoration animation is not available yet");

    public void StopAnim() { }

    /// <summary>Stand-in until decoration editing lands: the product list's choice is only logged.</summary>
    public void ReplaceDecoration(string name) => Log.Info("replacing the decoration with " + name + " is not available yet");
}
