using Fabrilo.Engine;
using Fabrilo.Engine.Automation;

namespace Exb.UI;

/// <summary>Script commands that know panels and events: wait-panel and wait-event.</summary>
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
        return sLastPushedFrame.TryGetValue(evt, out var frame) && frame >= c.PreviousStepEndFrame ? StepStatus.Done : StepStatus.Pending;
    }

    static bool TryParseName<T>(string name, out T value) where T : struct, Enum =>
        Enum.TryParse(name, ignoreCase: false, out value) && Enum.IsDefined(value) && value.ToString() == name;
}
