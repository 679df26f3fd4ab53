using System.Collections;
using Fabrilo.Engine;
using Fabrilo.Engine.Automation;
using Fabrilo.Engine.UI;

namespace Exb.UI;

/// <summary>Script commands that know panels, list items and events: wait-panel, wait-event and click-item.</summary>
public static class PanelCommands
{
    static readonly Dictionary<Event, int> sLastPushedFrame = new();
    static bool sWatching;

    public static void Register()
    {
        if (!sWatching)
        {
            sWatching = true;
            EventSystem.Instance.Pushed += e => sLastPushedFrame[e] = Time.FrameCount;
        }
        ScriptDriver.RegisterCommand("wait-panel", (ScriptStepHandler)WaitPanel);
        ScriptDriver.RegisterCommand("wait-event", (ScriptStepHandler)WaitEvent);
        ScriptDriver.RegisterCommand("click-item", (ScriptTaskHandler)ClickItem, new ScriptSyntax(1, 1));
        ScriptDriver.RegisterCommand("expect-items", (ScriptStepHandler)ExpectItems, new ScriptSyntax(2, 2,
            Check: a => int.TryParse(a[1], out var n) && n >= 0 ? null : $"'{a[1]}' is no count"));
    }

    // The list's active items, so that a list rebuilt this frame counts its new items only.
    static StepStatus ExpectItems(ScriptContext c)
    {
        var list = Node.Find(c.Arg(0));
        var want = c.ArgInt(1);
        if (list == null)
        {
            c.WaitingFor = $"no active node '{c.Arg(0)}'";
            return StepStatus.Pending;
        }
        var have = list.Children.Count(n => n.ActiveSelf && n.GetComponent<ListItemBase>() != null);
        c.WaitingFor = $"'{c.Arg(0)}' holds {have} items, not {want}";
        return have == want ? StepStatus.Done : StepStatus.Pending;
    }

    // Every tile of a list has a body named "btn_click", so a tile is found by the title it shows. One that lies
    // outside its scrolling area is scrolled into view first, then clicked where the user would.
    static IEnumerator ClickItem(ScriptContext c)
    {
        var title = c.Arg(0);
        while (true)
        {
            UiSystem.UpdateLayout();
            var body = FindItemBody(title);
            if (body == null) c.WaitingFor = $"no list item titled '{title}'";
            else if (!body.IsInteractable()) c.WaitingFor = $"the item '{title}' is not interactable";
            else
            {
                body.Node.GetComponentInParent<ScrollView>()?.ScrollTo(body.RectTransform);
                UiSystem.UpdateLayout();
                var p = ScriptContext.ScreenCenter(body.RectTransform);
                if (UiSystem.Raycast(p) is { } hit && IsSelfOrBelow(hit.Node, body.Node))
                {
                    c.WaitingFor = null;
                    yield return ScriptContext.Click(p);
                    yield break;
                }
                c.WaitingFor = $"the item '{title}' is covered or off screen";
            }
            yield return null;
        }
    }

    static Button? FindItemBody(string title)
    {
        var root = UIManager.GetUIManager()?.Node;
        if (root == null) return null;
        Button? found = null;
        foreach (var item in root.GetComponentsInChildren<ListItemBase>())
        {
            if (item.GetTitle() != title) continue;
            // The last one found is drawn last, so on top.
            if (item.Node.FindChild("btn_click")?.GetComponent<Button>() is { } b && b.Node.ActiveInHierarchy) found = b;
        }
        return found;
    }

    static bool IsSelfOrBelow(Node n, Node ancestor)
    {
        for (Node? p = n; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    static StepStatus WaitPanel(ScriptContext c)
    {
        if (!TryParseName<PanelID>(c.Arg(0), out var id)) return c.Fail($"'{c.Arg(0)}' is no panel id");
        c.WaitingFor = $"panel {id} is not shown";
        return UIManager.GetUIManager()?.IsShown(id) == true ? StepStatus.Done : StepStatus.Pending;
    }

    // "Since the previous step" counts the frame in which that step ended: what its last action caused.
    static StepStatus WaitEvent(ScriptContext c)
    {
        if (!TryParseName<Event>(c.Arg(0), out var evt)) return c.Fail($"'{c.Arg(0)}' is no event name");
        c.WaitingFor = $"event {evt} was not pushed";
        // If the previous step ended in frame 120, a push in frame 120 passes and one in 119
        // leaves the step pending.
        return sLastPushedFrame.TryGetValue(evt, out var frame) && frame >= c.PreviousStepEndFrame ? StepStatus.Done : StepStatus.Pending;
    }

    /// <summary>
    /// Enum.TryParse also accepts numbers; comparing with ToString rejects "29" for MessageBox.
    /// </summary>
    static bool TryParseName<T>(string name, out T value) where T : struct, Enum =>
        Enum.TryParse(name, ignoreCase: false, out value) && Enum.IsDefined(value) && value.ToString() == name;
}
