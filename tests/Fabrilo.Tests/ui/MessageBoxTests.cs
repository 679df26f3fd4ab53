/*
 * Checks the one message box the UI manager reuses: its labels decide which buttons show, a button
 * or key runs one callback and hides it, and reopening replaces its texts and callbacks and raises
 * it to the top. Open records answers in mCalls, with a tag to tell several openings apart. Most
 * tests step the host after opening, before they click or press keys. Later tests cover layering,
 * where keys, clicks and Tab must stay with the topmost dialog.
 */
using Exb;
using Fabrilo.Engine;
using Exb.UI;

namespace Fabrilo.Tests.ui;

[Collection(StaticManagers.Name)]
public sealed class MessageBoxTests : IDisposable
{
    readonly UiHost mUi = new();
    readonly List<string> mCalls = new();
    UIManager Mgr => mUi.Mgr;
    MessageBox Box => (MessageBox)Mgr.GetUI(PanelID.MessageBox)!;

    public void Dispose() => mUi.Dispose();

    void Open(string msg, string ok, string cancel, string tag = "") =>
        Mgr.ShowMessageBox(msg, ok, cancel, () => mCalls.Add("ok" + tag), () => mCalls.Add("cancel" + tag));

    [Fact]
    public void With_an_empty_cancel_label_only_OK_shows_and_pressing_it_runs_OK_and_hides_the_box()
    {
        Open("Saved.", "OK", "");
        mUi.Host.Step();
        Assert.True(Box.mBtnOk!.ActiveSelf);
        Assert.False(Box.mBtnCancel!.ActiveSelf);

        mUi.Click("btn_ok");

        Assert.Equal(new[] { "ok" }, mCalls);
        Assert.False(Mgr.IsShown(PanelID.MessageBox));
        // Answering hides the box but keeps the object, so GetUI still finds it; use IsShown to
        // learn whether a question is open.
        Assert.NotNull(Mgr.GetUI(PanelID.MessageBox));
    }

    [Fact]
    public void A_second_opening_replaces_texts_and_callbacks_in_the_one_box()
    {
        Open("first", "Yes", "No", "1");
        Open("second", "Keep", "Drop", "2");
        mUi.Host.Step();

        // Looks through all nodes rather than asking the manager, which would not reveal a
        // leftover second box.
        Assert.Single(Node.All(), n => n.GetComponent<MessageBox>() != null);
        Assert.Equal("second", Box.mTxtMsg!.Value);
        Assert.Equal("Keep", Box.mTxtBtnOk!.Value);
        Assert.Equal("Drop", Box.mTxtBtnCancel!.Value);
        mUi.Click("btn_cancel");
        Assert.Equal(new[] { "cancel2" }, mCalls);
    }

    [Fact]
    public void A_callback_may_ask_the_next_question_in_the_same_box()
    {
        // The box must be hidden before the callback runs: hiding it afterwards would also close
        // the question the callback has just opened.
        Mgr.ShowMessageBox("Delete?", "Delete", "Cancel", () => Open("Really?", "Yes", "No", "2"), null);
        mUi.Host.Step();

        mUi.Click("btn_ok");

        Assert.True(Mgr.IsShown(PanelID.MessageBox));
        Assert.Equal("Really?", Box.mTxtMsg!.Value);
    }

    /// <summary>
    /// Escape runs the cancel callback even when the empty label hides the cancel button, so a
    /// caller of an OK-only box may still get a cancel.
    /// </summary>
    [Theory]
    [InlineData(Key.Escape, "Yes", "No", "cancel")]
    [InlineData(Key.Escape, "OK", "", "cancel")]
    [InlineData(Key.Enter, "Yes", "No", "ok")]
    [InlineData(Key.KeypadEnter, "Yes", "No", "ok")]
    public void Keys_answer_the_box_as_its_buttons_would(Key key, string ok, string cancel, string expected)
    {
        Open("Question", ok, cancel);
        mUi.Host.Step();

        mUi.Key(key);

        Assert.Equal(new[] { expected }, mCalls);
        Assert.False(Mgr.IsShown(PanelID.MessageBox));
    }

    [Fact]
    public void A_box_without_buttons_is_not_dismissed_by_keys()
    {
        // Two empty labels leave no buttons, and then keys must not answer either; the box stays
        // until code closes it.
        Open("Please wait", "", "");
        mUi.Host.Step();

        mUi.Key(Key.Escape);
        mUi.Key(Key.Enter);

        Assert.Empty(mCalls);
        Assert.True(Mgr.IsShown(PanelID.MessageBox));
        Assert.False(Box.mBtnOk!.ActiveSelf);
    }

    [Fact]
    public void Escape_answers_only_the_dialog_on_top()
    {
        Open("Below", "OK", "Cancel", "-box");
        Mgr.ShowPopupEditBox("On top", "", "", "OK", "Cancel", null, s => mCalls.Add("cancel-edit"));
        mUi.Host.Step();

        mUi.Key(Key.Escape);

        Assert.Equal(new[] { "cancel-edit" }, mCalls);
        Assert.True(Mgr.IsShown(PanelID.MessageBox));
    }

    [Fact]
    public void Reopening_a_box_brings_it_above_panels_opened_since()
    {
        Open("first", "OK", "");
        mUi.Host.Step();
        mUi.Click("btn_ok");
        Mgr.ShowLoadingPanel();

        Open("second", "OK", "");
        mUi.Host.Step();

        // Among siblings a higher index lies on top, so reopening must move the existing box past
        // the panel added since.
        Assert.True(Box.Node.GetSiblingIndex() > Mgr.GetUI(PanelID.LoadingPanel)!.Node.GetSiblingIndex());
        // The loading panel covers the page; the click reaches the box only because the box is above it.
        mUi.Click("btn_ok");
        Assert.Equal(new[] { "ok", "ok" }, mCalls);
    }

    [Fact]
    public void Tab_does_not_reach_the_page_under_a_dialog()
    {
        // This field belongs to the page below and would be the one to gain focus if Tab ignored
        // the dialogs.
        var page = Fabrilo.Engine.UI.UiFactory.CreateInputField(Mgr.mAnchorTop!.Node, "input_page");
        mUi.Host.Step();
        Open("Question", "Yes", "No");
        mUi.Host.Step();

        mUi.Key(Key.Tab);
        Assert.False(page.IsFocused);

        Mgr.ShowPopupEditBox("Name", "", "", "OK", "Cancel", null, null);
        mUi.Host.Step();
        // Two presses show that Tab does not walk out of the edit box to the page on the second
        // step; focus ends in the dialog's own field.
        mUi.Key(Key.Tab);
        mUi.Key(Key.Tab);
        Assert.False(page.IsFocused);
        Assert.True(((PopupEditBox)Mgr.GetUI(PanelID.PopupEditBox)!).mTxtEditor!.IsFocused);
    }
}
