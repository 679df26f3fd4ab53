using Exb.Library;
using Exb.UI;
using Fabrilo.Engine.Automation;

namespace Exb.Scene;

/// <summary>The script command that opens the fabric details screen, as the sketch viewer's details button does.</summary>
public static class ClothDetailsCommands
{
    public static void Register() =>
        ScriptDriver.RegisterCommand("open-cloth-details", (ScriptStepHandler)Open, new ScriptSyntax(0, 1,
            Check: a => a.Count == 0 || a[0].Contains('&') ? null : $"'{a[0]}' is not a mixed name owner&fabric"));

    static StepStatus Open(ScriptContext c)
    {
        var name = c.HasArg(0) ? c.Arg(0) : SelectedPartFabric();
        if (name == null) return c.Fail("no fabric given and no part selected");
        if (AssetReader.GetAssetReader().GetTextureInfo(utility.splitB(name), utility.splitA(name)) == null)
            return c.Fail($"no fabric '{name}'");
        var mgr = UIManager.GetUIManager();
        if (mgr?.ShowClothDetailsUI(name) == null) return c.Fail("the fabric details screen did not open");
        return StepStatus.Done;
    }

    // The fabric the first selected part wears, as a mixed name.
    static string? SelectedPartFabric()
    {
        var mgr = ExhibitionMgr.GetExhibitionMgr();
        var part = mgr?.mSelectedNode;
        var decoration = part?.Parent;
        if (mgr?.mSelectedSceneInfo?.decorations == null || part == null || decoration == null) return null;
        var index = part.GetSiblingIndex();
        foreach (var d in mgr.mSelectedSceneInfo.decorations)
            if (d.udid == decoration.Name && d.mat != null && index < d.mat.Length && !string.IsNullOrEmpty(d.mat[index].texture))
                return utility.mixAB(d.mat[index].owner, d.mat[index].texture);
        return null;
    }
}
