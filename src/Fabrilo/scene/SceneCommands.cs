using System.Collections;
using System.Numerics;
using Fabrilo.Engine;
using Fabrilo.Engine.Automation;
using Exb.Library;

namespace Exb.Scene;

/// <summary>
/// Script commands that know the 3D scene: taps and long presses on a node through the real input path, and
/// changing the selected parts' fabric as the design browser's fabric tiles do.
/// </summary>
public static class SceneCommands
{
    /// <summary>A long press is held this much longer than the recogniser needs.</summary>
    const float LONG_PRESS_MARGIN = 0.3f;

    public static void Register()
    {
        ScriptDriver.RegisterCommand("tap-node", (ScriptTaskHandler)(c => TapNode(c, longPress: false)));
        ScriptDriver.RegisterCommand("long-tap-node", (ScriptTaskHandler)(c => TapNode(c, longPress: true)));
        ScriptDriver.RegisterCommand("view-mode", (ScriptStepHandler)ViewMode, new ScriptSyntax(1, 1,
            Check: a => Enum.TryParse<CameraManager.CameraType>(a[0], false, out _) ? null : $"'{a[0]}' is no view (freelook, pano, observe, background)"));
        ScriptDriver.RegisterCommand("change-cloth", (ScriptStepHandler)ChangeCloth, new ScriptSyntax(1, 1,
            Check: a => a[0].Contains('&') ? null : $"'{a[0]}' is not a mixed name owner&fabric"));
    }

    /// <summary>The window point that shows the centre of the node's drawn bounds, or null when it is not in view.</summary>
    public static Vector2? ScreenPointOf(Node node)
    {
        var cam = Camera.Main;
        if (cam == null) return null;
        var center = node.GetComponentInChildren<Renderer>() != null ? utility.GetBounds(node, true).Center : node.Transform.Position;
        var p = cam.WorldToScreenPoint(center);
        if (p.Z <= cam.NearClipPlane || p.X < 0 || p.Y < 0 || p.X >= Screen.Width || p.Y >= Screen.Height) return null;
        return new Vector2(p.X, p.Y);
    }

    static IEnumerator TapNode(ScriptContext c, bool longPress)
    {
        Vector2? point = null;
        while (point == null)
        {
            var node = Node.Find(c.Arg(0));
            if (node != null && c.HasArg(1))
            {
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
        var seconds = (Service.GetService()?.GetComponent<GestureRecognizer>()?.LongTapSeconds ?? 0.5f) + LONG_PRESS_MARGIN;
        yield return longPress ? ScriptContext.LongPress(point.Value, seconds) : ScriptContext.Click(point.Value);
    }

    // What the view switcher's buttons do.
    static StepStatus ViewMode(ScriptContext c)
    {
        var mgr = ExhibitionMgr.GetExhibitionMgr();
        if (mgr == null || mgr.GetCurrentSceneInfo() == null) return c.Fail("no scene is open");
        mgr.ToggleModelViewType(Enum.Parse<CameraManager.CameraType>(c.Arg(0)));
        return StepStatus.Done;
    }

    static StepStatus ChangeCloth(ScriptContext c)
    {
        var mgr = ExhibitionMgr.GetExhibitionMgr();
        if (mgr == null) return c.Fail("no scene is open");
        if (mgr.mSelectedNode == null) return c.Fail("no part is selected");
        if (AssetReader.GetAssetReader().GetTextureInfo(utility.splitB(c.Arg(0)), utility.splitA(c.Arg(0))) == null)
            return c.Fail($"no fabric '{c.Arg(0)}'");
        mgr.ChangeCloth(c.Arg(0));
        return StepStatus.Done;
    }
}
