using System.Collections;
using Fabrilo.Engine;
using Fabrilo.Engine.Automation;
using Fabrilo.Engine.UI;
using Exb.UI;

namespace Exb.Scene;

/// <summary>
/// Script commands for the main screen and its lists: a file dropped on the window (the same path as a real
/// drop), a button of the main bar, a tile of a list by its title or mixed name.
/// </summary>
public static class ScreenCommands
{
    public static void Register()
    {
        ScriptDriver.RegisterCommand("drop-file", (ScriptTaskHandler)DropFile, new ScriptSyntax(1, 1, RestOfLine: true));
        ScriptDriver.RegisterCommand("main-button", (ScriptTaskHandler)MainButton, new ScriptSyntax(1, 1,
            Check: a => MainTemplates.MainButtons.Any(b => b.name == a[0]) ? null : $"'{a[0]}' is no button of the main screen"));
        ScriptDriver.RegisterCommand("click-tile", (ScriptTaskHandler)ClickTile, new ScriptSyntax(1, 1, RestOfLine: true));
    }

    static IEnumerator DropFile(ScriptContext c)
    {
        var path = Path.GetFullPath(c.Arg(0));
        Input.Enqueue(s => s.DroppedFiles.Add(path));
        yield return ScriptContext.Flush();
    }

    static IEnumerator MainButton(ScriptContext c)
    {
        Button? button = null;
        while (button == null)
        {
            var main = UIManager.GetUIManager()?.GetUI(PanelID.MainUI);
            button = main?.Node.GetComponentsInChildren<Button>().FirstOrDefault(b => b.Node.Name == c.Arg(0) && b.Node.ActiveInHierarchy && b.Interactable);
            if (button == null)
            {
                c.WaitingFor = "the main screen shows no " + c.Arg(0);
                yield return null;
            }
        }
        c.WaitingFor = null;
        yield return ScriptContext.Click(ScriptContext.ScreenCenter(button.RectTransform));
    }

    static IEnumerator ClickTile(ScriptContext c)
    {
        Button? button = null;
        while (button == null)
        {
            var items = Node.All().Where(n => n.ActiveInHierarchy).Select(n => n.GetComponent<ListItemBase>()).OfType<ListItemBase>().ToList();
            // "#2" is the third tile shown; anything else is a tile's title, its item name, or the name without its owner.
            var item = c.Arg(0).StartsWith('#') && int.TryParse(c.Arg(0).AsSpan(1), out var index)
                ? items.ElementAtOrDefault(index)
                : items.FirstOrDefault(i => i.GetTitle() == c.Arg(0) || i.GetName() == c.Arg(0) || i.GetName().EndsWith("&" + c.Arg(0), StringComparison.Ordinal));
            button = item?.Node.GetComponentsInChildren<Button>().FirstOrDefault(b => b.Node.Name == "btn_click");
            if (button == null)
            {
                c.WaitingFor = "no tile '" + c.Arg(0) + "' is shown";
                yield return null;
            }
        }
        c.WaitingFor = null;
        yield return ScriptContext.Click(ScriptContext.ScreenCenter(button.RectTransform));
    }
}
