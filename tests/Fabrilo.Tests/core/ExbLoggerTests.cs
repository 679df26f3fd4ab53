/*
 * Checks that ExbLogger.Log depends on the panel manager: without one a message is dropped, with
 * one it opens a system tip and logs a warning. TestHost sets up the first case and UiHost the
 * second.
 */
using Exb;
using Fabrilo.Engine;
using Fabrilo.Tests.ui;
using Exb.Core;
using Exb.UI;

namespace Fabrilo.Tests.core;

[Collection(StaticManagers.Name)]
public sealed class ExbLoggerTests
{
    [Fact]
    public void Before_the_panel_manager_exists_a_message_shows_nothing_and_logs_nothing()
    {
        Log.ToStderr = false;
        using var host = new TestHost();
        var lines = new List<string>();
        // A named local function lets the finally block detach the same handler from the static
        // event.
        void Collect(LogLevel l, string s) => lines.Add(s);
        Log.Written += Collect;
        try { ExbLogger.Log("Saved."); }
        finally { Log.Written -= Collect; }

        Assert.Null(UIManager.GetUIManager());
        Assert.Empty(lines);
        Assert.DoesNotContain(Node.All(), n => n.GetComponent<SystemTips>() != null);
    }

    [Fact]
    public void A_message_becomes_a_system_tip_and_a_warning()
    {
        using var ui = new UiHost();

        ExbLogger.Log("Upload finished");

        // The cast and the text check fail if the message opened no tip.
        var tips = (SystemTips)ui.Mgr.GetUI(PanelID.SystemTips)!;
        Assert.Equal("Upload finished", tips.mText!.Value);
        Assert.True(ui.Logged(LogLevel.Warning, "Upload finished"));
    }
}
