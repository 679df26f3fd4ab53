/*
 * Presses Escape through a UiHost and checks that each press undoes one thing: a shown dialog
 * first, then a mode, then an open panel or sign-in sub-page, and only with none of these left
 * does the quit question appear. The constructor stores the question's texts in the language
 * table, and QuestionShown recognises the box by that message. BackKey.Modes is static, so Dispose
 * empties it before the host goes.
 */
using Exb;
using Exb.UI;
using Exb.Cloud;
using Exb.Library;
using Fabrilo.Engine;

namespace Fabrilo.Tests.ui;

/// <summary>
/// xUnit runs the classes of one collection one after another, which keeps them from changing the
/// shared static managers at the same time.
/// </summary>
[Collection(StaticManagers.Name)]
public sealed class BackKeyTests : IDisposable
{
    readonly UiHost mUi = new();
    UIManager Mgr => mUi.Mgr;
    MessageBox? Box => Mgr.GetUI(PanelID.MessageBox) as MessageBox;
    /// <summary>
    /// A box may exist while hidden or hold another message, so existence, visibility and text must
    /// all match.
    /// </summary>
    bool QuestionShown => Box is { } b && b.IsShown() && b.mTxtMsg?.Value == "Quit Fabrilo?";

    public BackKeyTests()
    {
        var table = AssetReader.GetAssetReader().mLanguageTable;
        table["MB_Confirm_Quit"] = "Quit Fabrilo?";
        table["MB_Ask_Ok"] = "OK";
        table["MB_Ask_Cancel"] = "Cancel";
    }

    public void Dispose()
    {
        BackKey.Modes.Clear();
        mUi.Dispose();
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("cancel")]
    public void Escape_asks_the_quit_question_every_time_however_it_was_answered(string answer)
    {
        var shown = 0;
        for (var i = 0; i < 3; i++)
        {
            mUi.Key(Key.Escape);
            Assert.True(QuestionShown, $"press {i + 1}: no question");
            shown++;
            if (answer == "escape") mUi.Key(Key.Escape);
            else mUi.Click("btn_cancel");
            // Either answer has to hide the box; otherwise the next round's press would answer the
            // old question instead of asking again.
            Assert.False(Mgr.IsShown(PanelID.MessageBox));
        }
        Assert.Equal(3, shown);
        Assert.False(Fabrilo.Engine.Engine.QuitRequested);

        mUi.Key(Key.Escape);
        mUi.Click("btn_ok");
        Assert.True(Fabrilo.Engine.Engine.QuitRequested);
    }

    [Fact]
    public void Each_press_goes_one_step_back_dialog_then_mode_then_panel_then_the_question()
    {
        var inMode = true;
        // Returning true uses up the press and false passes it on. This mode consumes one press
        // only, so a later one can reach the panel.
        BackKey.Modes.Add(() =>
        {
            if (!inMode) return false;
            inMode = false;
            return true;
        });
        Mgr.ShowUserPrivacy();
        var answers = new List<string>();
        Mgr.ShowMessageBox("Delete?", "OK", "Cancel", () => answers.Add("ok"), () => answers.Add("cancel"));
        mUi.Host.Step();

        mUi.Key(Key.Escape);
        Assert.Equal(["cancel"], answers);
        // The mode is still on, so the dialog took the press before any mode was asked.
        Assert.True(inMode);
        Assert.True(Mgr.IsShown(PanelID.UserPrivacyUI));

        mUi.Key(Key.Escape);
        Assert.False(inMode);
        Assert.True(Mgr.IsShown(PanelID.UserPrivacyUI));

        mUi.Key(Key.Escape);
        Assert.Null(Mgr.GetUI(PanelID.UserPrivacyUI));
        Assert.False(QuestionShown);

        mUi.Key(Key.Escape);
        Assert.True(QuestionShown);
    }

    [Theory]
    [InlineData("btn_register")]
    [InlineData("btn_forget")]
    public void On_the_sign_in_screen_another_page_goes_back_to_sign_in_before_any_question(string page)
    {
        Mgr.ShowLoginPanel();
        var login = Mgr.GetUI<LoginPanel>()!;
        mUi.Host.Step();
        login.OnClick(page);
        Assert.False(login.IsOnSignInPage());

        mUi.Key(Key.Escape);
        Assert.True(login.IsOnSignInPage());
        Assert.True(login.mTabLogin!.Node.ActiveSelf);
        Assert.False(Mgr.IsShown(PanelID.MessageBox));

        mUi.Key(Key.Escape);
        Assert.True(QuestionShown);
        Assert.True(login.IsShown());
    }
}
