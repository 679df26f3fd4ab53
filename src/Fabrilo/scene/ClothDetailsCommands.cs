/*
 * Registers a script command that works out which fabric is meant and opens the details screen for
 * it. An argument containing '&' is taken as a mixed name as it stands, any other argument is
 * looked up as an article number, and without one the selected part's fabric is used. Both lookups
 * give null when nothing fits, which ends the step with a failure message. The command exists for
 * scripts only after Register has run.
 */
using Exb.Library;
using Exb.UI;
using Fabrilo.Engine.Automation;

namespace Exb.Scene;

/// <summary>The script command that opens the fabric details screen, as the sketch viewer's details button does.</summary>
public static class ClothDetailsCommands
{
    public static void Register() =>
        ScriptDriver.RegisterCommand("open-cloth-details", (ScriptStepHandler)Open, new ScriptSyntax(0, 1));

    static StepStatus Open(ScriptContext c)
    {
        var name = !c.HasArg(0) ? SelectedPartFabric() : c.Arg(0).Contains('&') ? c.Arg(0) : ByNumber(c.Arg(0));
        if (name == null) return c.Fail(c.HasArg(0) ? $"no fabric numbered '{c.Arg(0)}'" : "no fabric given and no part selected");
        // The record is checked before the screen opens, because the panel only logs a warning for
        // an unknown fabric and would stay open without data.
        if (AssetReader.GetAssetReader().GetTextureInfo(utility.splitB(name), utility.splitA(name)) == null)
            return c.Fail($"no fabric '{name}'");
        var mgr = UIManager.GetUIManager();
        if (mgr?.ShowClothDetailsUI(name) == null) return c.Fail("the fabric details screen did not open");
        return StepStatus.Done;
    }

    // The fabric whose article number is exactly this, the signed-in user's own first.
    static string? ByNumber(string number)
    {
        var own = Exb.Cloud.ExhibitionApp.GetExhibitionApp()?.GetUserInfo()?.profile?.sno ?? "";
        // The lookup's hits are narrowed to an exact match, ignoring case. The ordinal sort makes
        // the choice repeatable when several fabrics share a number.
        return AssetReader.GetAssetReader().FindTexturesDictByProductNumber(number)
            .Where(kv => string.Equals(kv.Value.number, number, StringComparison.OrdinalIgnoreCase))
            .Select(kv => kv.Key)
            .OrderBy(k => utility.splitA(k) == own ? 0 : 1)
            .ThenBy(k => k, StringComparer.Ordinal)
            .FirstOrDefault();
    }

    // The fabric the first selected part wears, as a mixed name.
    static string? SelectedPartFabric()
    {
        var mgr = ExhibitionMgr.GetExhibitionMgr();
        var part = mgr?.mSelectedNode;
        var decoration = part?.Parent;
        if (mgr?.mSelectedSceneInfo?.decorations == null || part == null || decoration == null) return null;
        // The part's place among its siblings picks its material: the third child reads mat[2],
        // and an index past the array yields no fabric.
        var index = part.GetSiblingIndex();
        foreach (var d in mgr.mSelectedSceneInfo.decorations)
            if (d.udid == decoration.Name && d.mat != null && index < d.mat.Length && !string.IsNullOrEmpty(d.mat[index].texture))
                return utility.mixAB(d.mat[index].owner, d.mat[index].texture);
        return null;
    }
}
