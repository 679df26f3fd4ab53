/*
 * Runs small automation scripts against the live UI and checks both how they succeed and how they
 * fail. The constructor registers the panel commands before any script is parsed; Run then parses
 * the text, starts a driver and steps the host until the driver has finished. The outcome is read
 * from two places, the driver's FailureMessage and the engine's static ExitCode.
 */
using Exb;
using Fabrilo.Engine;
using Fabrilo.Engine.Automation;
using Exb.UI;

namespace Fabrilo.Tests.ui;

[Collection(StaticManagers.Name)]
public sealed class PanelCommandsTests : IDisposable
{
    readonly UiHost mUi = new(withApp: true);

    public PanelCommandsTests() => PanelCommands.Register();

    public void Dispose() => mUi.Dispose();

    ScriptDriver Run(string script)
    {
        var parsed = ScriptParser.Parse(script, "test.script");
        Assert.True(parsed.Ok, parsed.Error);
        var driver = ScriptDriver.Start(parsed.Program!);
        // The script advances only while the host is stepped, so the loop is here; one that never
        // ends fails on the limit of 60 instead of hanging the run.
        Assert.True(mUi.Host.StepUntil(() => driver.Finished, 60), "the script did not finish");
        return driver;
    }

    [Fact]
    public void A_script_answers_a_message_box_and_sees_what_its_callback_did()
    {
        mUi.Mgr.ShowMessageBox("Delete the fabric?", "Delete", "Cancel", () =>
        {
            mUi.Mgr.ShowMessageTips("Deleted");
            EventSystem.Instance.PushEvent(Event.QUERY_PARENT_SON);
        }, null);

        var driver = Run("""
            # the sign-in placeholder is up, with the question above it
            wait-panel LoginPanel 5
            wait-panel MessageBox 5
            expect-text txt_msg Delete the fabric?
            click btn_ok
            wait-event QUERY_PARENT_SON 5
            expect-text txt_tips Deleted
            wait-panel MessageTips 1
            """);

        Assert.Null(driver.FailureMessage);
        Assert.Equal(0, Fabrilo.Engine.Engine.ExitCode);
        Assert.False(mUi.Mgr.IsShown(PanelID.MessageBox));
    }

    /// <summary>
    /// The first three cases fail on the name itself, and 29 shows that a bare number is refused as
    /// a panel id. The last name is valid but its panel never opens, so the wait runs out.
    /// </summary>
    [Theory]
    [InlineData("wait-panel NoSuchPanel 1", "is no panel id")]
    [InlineData("wait-panel 29 1", "is no panel id")]
    [InlineData("wait-event NOT_AN_EVENT 1", "is no event name")]
    [InlineData("wait-panel MessageBox 0.5", "panel MessageBox is not shown")]
    public void Steps_that_cannot_come_true_fail_with_a_reason(string line, string reason)
    {
        var driver = Run(line);
        Assert.Contains(reason, driver.FailureMessage);
        Assert.Equal(ScriptDriver.FailureExitCode, Fabrilo.Engine.Engine.ExitCode);
    }

    [Fact]
    public void An_event_pushed_before_the_previous_step_does_not_count()
    {
        // Pushed before the script starts, with the frames step in between, so the wait must time
        // out even though the event did occur.
        EventSystem.Instance.PushEvent(Event.OSSS_DOWNLOAD_FINISH);
        var driver = Run("""
            frames 3
            wait-event OSSS_DOWNLOAD_FINISH 0.5
            """);
        Assert.Contains("OSSS_DOWNLOAD_FINISH was not pushed", driver.FailureMessage);
    }
}
