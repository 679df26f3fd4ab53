using System.Collections;
using System.Numerics;
using Exb.UI;
using Fabrilo.Engine;
using Fabrilo.Engine.Automation;
using Fabrilo.Engine.UI;

namespace Exb.Scene;

/// <summary>
/// Script commands for the fabric library and the rectifier: a mouse drag that starts on a control (the
/// rectifier's handles) and the library's tile list.
/// </summary>
public static class ClothStoreCommands
{
    public static void Register()
    {
        ScriptDriver.RegisterCommand("drag-node", (ScriptTaskHandler)DragNode, new ScriptSyntax(3, 3));
        ScriptDriver.RegisterCommand("expect-tiles", (ScriptTaskHandler)ExpectTiles, new ScriptSyntax(1, 1));
    }

    /// <summary>Presses on the centre of the named control and drags by (dx, dy) window pixels.</summary>
    static IEnumerator DragNode(ScriptContext c)
    {
        RectTransform? rt = null;
        while (rt == null)
        {
            rt = Node.All().FirstOrDefault(n => n.Name == c.Arg(0) && n.ActiveInHierarchy)?.GetComponent<RectTransform>();
            if (rt != null) break;
            c.WaitingFor = "no control " + c.Arg(0);
            yield return null;
        }
        c.WaitingFor = null;
        UiSystem.UpdateLayout();
        yield return ScriptContext.Drag(ScriptContext.ScreenCenter(rt), new Vector2(c.ArgNumber(1), c.ArgNumber(2)));
    }

    /// <summary>The fabric library shows a tile of this mixed name, of this fabric name of any owner, or titled so (an article number).</summary>
    static IEnumerator ExpectTiles(ScriptContext c)
    {
        while (true)
        {
            var store = UIManager.GetUIManager()?.GetUI(PanelID.ClothStore) as ClothStore;
            if (store != null && (store.mPageNames.Any(n => n == c.Arg(0) || n.EndsWith("&" + c.Arg(0), StringComparison.Ordinal))
                                  || store.mPicContent?.Children.Any(t => t.GetComponent<ListItemBase>()?.GetTitle() == c.Arg(0)) == true)) yield break;
            c.WaitingFor = "the fabric library shows no " + c.Arg(0);
            yield return null;
        }
    }
}
