/*
 * Checks how long tips stay up, which panel they reuse and whether they block clicks, by driving a
 * UIManager through a UiHost whose clock moves as the host is stepped. Each test shows tips
 * through the manager, steps frames where time or layout matters, then looks the panel up by id,
 * where null means it is gone. xUnit builds a new instance of the class for each test, so each
 * starts with its own UiHost, which Dispose tears down.
 */
using Exb;
using Fabrilo.Engine;
using Exb.UI;

namespace Fabrilo.Tests.ui;

/// <summary>
/// xUnit runs the classes of one collection one after another, which the static clock read here
/// depends on.
/// </summary>
[Collection(StaticManagers.Name)]
public sealed class MessageTipsTests : IDisposable
{
    readonly UiHost mUi = new();
    UIManager Mgr => mUi.Mgr;

    public void Dispose() => mUi.Dispose();

    /// <summary>Steps the manual clock until <paramref name="t"/> seconds after <paramref name="start"/>.</summary>
    void StepTo(float start, float t)
    {
        while (Time.TimeSinceStart < start + t) mUi.Host.Step();
    }

    [Fact]
    public void A_tip_shown_twice_within_its_time_closes_when_the_first_showing_ends()
    {
        var start = Time.TimeSinceStart;
        Mgr.ShowMessageTips("first");
        var tips = (MessageTips)Mgr.GetUI(PanelID.MessageTips)!;
        StepTo(start, 1.0f);
        Mgr.ShowMessageTips("second");
        Assert.Same(tips, Mgr.GetUI(PanelID.MessageTips));
        Assert.Equal("second", tips.mText!.Value);

        // The second showing at 1.0 s does not restart the timer: the tip is still up at 1.45 s
        // and gone by 1.55 s, while a restart would have kept it beyond 2 s.
        StepTo(start, 1.45f);
        Assert.True(Mgr.IsShown(PanelID.MessageTips));
        StepTo(start, 1.55f);
        Assert.Null(Mgr.GetUI(PanelID.MessageTips));
        Assert.True(tips.IsDestroyed);
    }

    [Fact]
    public void Bottom_tips_use_the_same_panel_in_the_same_place()
    {
        Mgr.ShowMessageTips("a");
        var tips = Mgr.GetUI(PanelID.MessageTips)!;
        var place = tips.Node.FindChild("Toast")!.GetComponent<Fabrilo.Engine.UI.RectTransform>()!.AnchoredPosition;

        Mgr.ShowMessageBottomTips("b");

        Assert.Same(tips, Mgr.GetUI(PanelID.MessageTips));
        Assert.Equal(place, tips.Node.FindChild("Toast")!.GetComponent<Fabrilo.Engine.UI.RectTransform>()!.AnchoredPosition);
        Assert.Equal("b", ((MessageTips)tips).mText!.Value);
    }

    [Fact]
    public void A_system_tip_stays_three_seconds_and_is_written_to_the_log()
    {
        var start = Time.TimeSinceStart;
        Mgr.ShowSysytemTips("Network unreachable");

        Assert.True(mUi.Logged(LogLevel.Debug, "ShowSysytemTips=Network unreachable"));
        Assert.Equal("Network unreachable", ((SystemTips)Mgr.GetUI(PanelID.SystemTips)!).mText!.Value);
        StepTo(start, 2.9f);
        Assert.True(Mgr.IsShown(PanelID.SystemTips));
        StepTo(start, 3.1f);
        Assert.Null(Mgr.GetUI(PanelID.SystemTips));
    }

    [Fact]
    public void Tips_let_clicks_through_to_the_page_below()
    {
        var pressed = 0;
        Mgr.ShowMessageBox("Below the tips", "OK", "", () => pressed++, null);
        Mgr.ShowMessageTips("A tip over everything, long enough to cover the middle of the screen where the button is");
        Mgr.ShowSysytemTips("System tip");
        mUi.Host.Step();

        mUi.Click("btn_ok");

        // Exactly 1 means that neither tip swallowed the click and that the callback ran once.
        Assert.Equal(1, pressed);
    }
}
