/*
 * Adds scene commands to the script driver through Register. Commands that act at once return a
 * StepStatus, failing with a message when a precondition is missing. Those that need time are
 * enumerators: they yield once per frame until their condition holds and put the reason in
 * WaitingFor. Taps turn a node into a window point with ScreenPointOf and send a click or press
 * there, while the other commands call ExhibitionMgr directly.
 */
using System.Collections;
using System.Numerics;
using Fabrilo.Engine;
using Fabrilo.Engine.Automation;
using Exb.Library;

namespace Exb.Scene;

/// <summary>
/// Script commands that know the 3D scene: taps and long presses on a node through the real input path, and
/// changing the selected parts' fabric as the design browser's fabric tiles do, and saving and opening scenes.
/// </summary>
public static class SceneCommands
{
    /// <summary>A long press is held this much longer than the recogniser needs.</summary>
    const float LONG_PRESS_MARGIN = 0.3f;

    public static void Register()
    {
        ScriptDriver.RegisterCommand("tap-node", (ScriptTaskHandler)(c => TapNode(c, longPress: false)));
        ScriptDriver.RegisterCommand("long-tap-node", (ScriptTaskHandler)(c => TapNode(c, longPress: true)));
        // The check returns null for a good argument and the error text otherwise. Case counts, as
        // ignoreCase is false.
        ScriptDriver.RegisterCommand("view-mode", (ScriptStepHandler)ViewMode, new ScriptSyntax(1, 1,
            Check: a => Enum.TryParse<CameraManager.CameraType>(a[0], false, out _) ? null : $"'{a[0]}' is no view (freelook, pano, observe, background)"));
        // Only the form of the name is checked here; whether the fabric exists is looked up when
        // the command runs.
        ScriptDriver.RegisterCommand("change-cloth", (ScriptStepHandler)ChangeCloth, new ScriptSyntax(1, 1,
            Check: a => a[0].Contains('&') ? null : $"'{a[0]}' is not a mixed name owner&fabric"));
        ScriptDriver.RegisterCommand("save-scene", (ScriptStepHandler)SaveScene, new ScriptSyntax(0, 0));
        // The argument may be left out, in which case OpenScene takes the last saved scene.
        ScriptDriver.RegisterCommand("open-scene", (ScriptTaskHandler)OpenScene, new ScriptSyntax(0, 1,
            Check: a => a.Count == 0 || a[0].Contains('&') ? null : $"'{a[0]}' is not a mixed name owner&scene"));
    }

    // What the main screen's save button will do: the open scene becomes a new scene of the signed-in user.
    static StepStatus SaveScene(ScriptContext c)
    {
        var mgr = ExhibitionMgr.GetExhibitionMgr();
        if (mgr?.GetCurrentSceneInfo() == null) return c.Fail("no scene is open");
        if (mgr.IsLoading) return c.Fail("a scene is still opening");
        // SaveSceneToFile's outcome is read from mLastSavedScene: if the name is the same after
        // the call, the save counts as failed.
        var before = mgr.mLastSavedScene;
        mgr.SaveSceneToFile(new Summary(), null, "");
        if (mgr.mLastSavedScene == before) return c.Fail("the scene was not saved (see the log)");
        Log.Info("save-scene: saved " + mgr.mLastSavedScene);
        return StepStatus.Done;
    }

    static IEnumerator OpenScene(ScriptContext c)
    {
        var mgr = ExhibitionMgr.GetExhibitionMgr();
        // A named scene comes first, then the last saved one; an empty result ends in the failure
        // below.
        var mixed = c.HasArg(0) ? c.Arg(0) : mgr?.mLastSavedScene ?? "";
        if (mgr == null || string.IsNullOrEmpty(mixed))
        {
            c.Fail(mgr == null ? "no scene manager" : "no scene was saved by this script, and none was named");
            yield break;
        }
        // Let a load already under way finish, so that the wait further down concerns this
        // command's scene.
        while (mgr.IsLoading)
        {
            c.WaitingFor = "the scene that is opening";
            yield return null;
        }
        // Checked before loading, because the wait below has no exit for a scene that never
        // becomes the current one.
        if (AssetReader.GetAssetReader().GetSceneInfo(mixed) == null)
        {
            c.Fail($"no scene '{mixed}' in the library");
            yield break;
        }
        mgr.LoadScene(utility.splitB(mixed), utility.splitA(mixed), false);
        // Both conditions are needed: loading must have stopped, and the current scene must be the
        // one asked for.
        c.WaitingFor = $"scene '{mixed}' to open";
        while (mgr.IsLoading || mgr.GetCurrentScene() != mixed) yield return null;
        // Where the product stands after the reopening, for whoever checks the run.
        if (mgr.GetDecorationNode() is { IsDestroyed: false } product)
        {
            var e = Transform.ToEuler(product.Transform.Rotation);
            // Invariant formatting keeps the decimal point the same on every machine, so the line
            // can be compared between runs.
            Log.Info(FormattableString.Invariant(
                $"open-scene: {mixed} opened; product {product.Name} at {product.Transform.Position.X:F3} {product.Transform.Position.Y:F3} {product.Transform.Position.Z:F3} turned {Transform.NormalizeAngle(e.Y):F1}"));
        }
    }

    /// <summary>The window point that shows the centre of the node's drawn bounds, or null when it is not in view.</summary>
    public static Vector2? ScreenPointOf(Node node)
    {
        var cam = Camera.Main;
        if (cam == null) return null;
        // A node with no renderer on it or below it has no drawn bounds, so its own position is
        // used.
        var center = node.GetComponentInChildren<Renderer>() != null ? utility.GetBounds(node, true).Center : node.Transform.Position;
        var p = cam.WorldToScreenPoint(center);
        // A depth up to the near plane means the point is behind the camera or too close to be
        // drawn. The far edges are exclusive: in a window 1920 wide, x = 1919.5 passes and 1920
        // does not. Only the centre counts, so a part that is half visible may still be refused.
        if (p.Z <= cam.NearClipPlane || p.X < 0 || p.Y < 0 || p.X >= Screen.Width || p.Y >= Screen.Height) return null;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Looks the node up afresh each frame until it is active and in view, so a script may name a
    /// node that appears later.
    /// </summary>
    static IEnumerator TapNode(ScriptContext c, bool longPress)
    {
        Vector2? point = null;
        while (point == null)
        {
            var node = Node.Find(c.Arg(0));
            if (node != null && c.HasArg(1))
            {
                // The optional second argument picks a direct child, counted from 0: with three
                // children 0 to 2 are valid, and any other number keeps the command waiting.
                var i = c.ArgInt(1);
                node = i >= 0 && i < node.ChildCount ? node.GetChild(i) : null;
                if (node == null) c.WaitingFor = $"'{c.Arg(0)}' has no child {i}";
            }
            else if (node == null) c.WaitingFor = $"no active node '{c.Arg(0)}'";
            if (node != null)
            {
                point = ScreenPointOf(node);
                if (point == null) c.WaitingFor = $"'{node.Name}' is not in view";
            }
            if (point == null) yield return null;
        }
        // Follows the recogniser's own setting, so the press outlasts its threshold; without a
        // recogniser it is 0.5 + 0.3 = 0.8 seconds. A plain tap ignores the value.
        var seconds = (Service.GetService()?.GetComponent<GestureRecognizer>()?.LongTapSeconds ?? 0.5f) + LONG_PRESS_MARGIN;
        yield return longPress ? ScriptContext.LongPress(point.Value, seconds) : ScriptContext.Click(point.Value);
    }

    // What the view switcher's buttons do.
    static StepStatus ViewMode(ScriptContext c)
    {
        var mgr = ExhibitionMgr.GetExhibitionMgr();
        if (mgr == null || mgr.GetCurrentSceneInfo() == null) return c.Fail("no scene is open");
        // Enum.Parse throws on an unknown name, so this relies on the check given in Register.
        mgr.ToggleModelViewType(Enum.Parse<CameraManager.CameraType>(c.Arg(0)));
        return StepStatus.Done;
    }

    static StepStatus ChangeCloth(ScriptContext c)
    {
        var mgr = ExhibitionMgr.GetExhibitionMgr();
        if (mgr == null) return c.Fail("no scene is open");
        // The fabric goes on the current selection, so a part must have been selected beforehand,
        // for instance with tap-node.
        if (mgr.mSelectedNode == null) return c.Fail("no part is selected");
        if (AssetReader.GetAssetReader().GetTextureInfo(utility.splitB(c.Arg(0)), utility.splitA(c.Arg(0))) == null)
            return c.Fail($"no fabric '{c.Arg(0)}'");
        mgr.ChangeCloth(c.Arg(0));
        return StepStatus.Done;
    }
}
