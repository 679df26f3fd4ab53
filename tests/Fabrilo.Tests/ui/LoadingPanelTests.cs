/*
 * Checks that the loading panel turns a fraction into a slider position and a percent label, and
 * that showing it again resets both. The cinematics panel works the other way round: its label is
 * derived from the bar during a host step.
 */
using Exb;
using Exb.UI;

namespace Fabrilo.Tests.ui;

[Collection(StaticManagers.Name)]
public sealed class LoadingPanelTests : IDisposable
{
    readonly UiHost mUi = new();

    public void Dispose() => mUi.Dispose();

    /// <summary>
    /// Halves go to the even number: 0.375 gives 37.5 and shows 38%, while 0.125 gives 12.5 and
    /// shows 12%. Values above 1 and NaN end as a full bar.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%", 0f)]
    [InlineData(0.375f, "38%", 0.375f)]
    [InlineData(0.125f, "12%", 0.125f)]
    [InlineData(0.005f, "0%", 0.005f)]
    [InlineData(0.999f, "100%", 0.999f)]
    [InlineData(1f, "100%", 1f)]
    [InlineData(2.5f, "100%", 1f)]
    [InlineData(float.NaN, "100%", 1f)]
    public void Percentage_rounds_halves_to_even_and_caps_at_100(float v, string label, float slider)
    {
        mUi.Mgr.ShowLoadingPanel();
        var panel = (LoadingPanel)mUi.Mgr.GetUI(PanelID.LoadingPanel)!;

        panel.SetProgress(v);

        Assert.Equal(label, panel.mTxtPercent!.Value);
        Assert.Equal(slider, panel.mSldProgress!.Value, 5);
    }

    [Fact]
    public void Showing_starts_again_at_zero()
    {
        mUi.Mgr.ShowLoadingPanel();
        var panel = (LoadingPanel)mUi.Mgr.GetUI(PanelID.LoadingPanel)!;
        panel.SetProgress(0.5f);
        // The panel is already visible here, so the reset comes from calling Show and not from
        // creating the panel.
        panel.Show();
        Assert.Equal("0%", panel.mTxtPercent!.Value);
        Assert.Equal(0f, panel.mSldProgress!.Value);
    }

    [Fact]
    public void The_cinematics_percentage_follows_its_bar()
    {
        mUi.Mgr.ShowLoadingCinematics();
        var panel = (LoadingCinematics)mUi.Mgr.GetUI(PanelID.LoadingCinematics)!;
        panel.mProgress!.Value = 0.64f;
        mUi.Host.Step();
        Assert.Equal("64%", panel.mTxtPercent!.Value);
    }
}
