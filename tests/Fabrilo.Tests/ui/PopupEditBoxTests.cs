/*
 * Drives the edit box with simulated typing, keys and clicks, and checks what its callbacks
 * receive and how the box behaves when reused. Open wires both callbacks to mCalls, prefixed with
 * ok: or cancel:, so one list shows which callback ran, in what order and with which text. Tests
 * step the host once after Open before they use the keyboard or mouse.
 */
using Exb;
using Fabrilo.Engine;
using Exb.UI;

namespace Fabrilo.Tests.ui;

[Collection(StaticManagers.Name)]
public sealed class PopupEditBoxTests : IDisposable
{
    readonly UiHost mUi = new();
    readonly List<string> mCalls = new();
    UIManager Mgr => mUi.Mgr;
    /// <summary>
    /// Looked up anew on each use, so it shows whichever instance the manager holds at that moment,
    /// even after the box was answered and hidden.
    /// </summary>
    PopupEditBox Box => (PopupEditBox)Mgr.GetUI(PanelID.PopupEditBox)!;

    public void Dispose() => mUi.Dispose();

    void Open(string msg, string ok = "Save", string cancel = "Cancel") =>
        Mgr.ShowPopupEditBox("Name the scene", msg, "e.g. Living room", ok, cancel, s => mCalls.Add("ok:" + s), s => mCalls.Add("cancel:" + s));

    /// <summary>
    /// In the second case nothing is typed: Backspace removes the selected "old", and OK must then
    /// hand over an empty string, not the old text.
    /// </summary>
    [Theory]
    [InlineData("", "Autumn room", "ok:Autumn room")]
    [InlineData("old", "", "ok:")]
    [InlineData("", "客厅 秋", "ok:客厅 秋")]
    public void OK_hands_over_the_text_as_typed(string standing, string typed, string expected)
    {
        Open(standing);
        mUi.Host.Step();
        // The field has the keyboard with its text selected, so typing replaces it.
        if (typed.Length > 0) mUi.Type(typed);
        else mUi.Key(Key.Backspace);

        mUi.Click("btn_ok");

        Assert.Equal(new[] { expected }, mCalls);
        Assert.False(Mgr.IsShown(PanelID.PopupEditBox));
    }

    [Fact]
    public void Cancel_hands_over_the_current_text_and_the_box_is_reused()
    {
        Open("draft");
        mUi.Host.Step();
        mUi.Click("btn_cancel");
        var first = Box;

        Open("next", "OK", "");
        mUi.Host.Step();

        // Still a single entry, so opening the box again calls neither callback of the earlier
        // use.
        Assert.Equal(new[] { "cancel:draft" }, mCalls);
        Assert.Same(first, Box);
        Assert.Equal("next", Box.mTxtEditor!.Text);
        Assert.Equal("e.g. Living room", Box.mTxtPlaceholder!.Value);
        Assert.Equal("Name the scene", Box.mTxtTitle!.Value);
        // The empty label given on the second opening must switch off a button that was active on
        // the first.
        Assert.False(Box.mBtnCancel!.ActiveSelf);
        Assert.True(Box.mBtnOk!.ActiveSelf);
    }

    [Fact]
    public void Enter_in_the_field_presses_OK_and_Escape_cancels()
    {
        Open("");
        mUi.Host.Step();
        mUi.Type("Hall");
        mUi.Key(Key.Enter);
        Assert.Equal(new[] { "ok:Hall" }, mCalls);

        Open("x");
        mUi.Host.Step();
        mUi.Key(Key.Escape);
        Assert.Equal(new[] { "ok:Hall", "cancel:x" }, mCalls);
        Assert.False(Mgr.IsShown(PanelID.PopupEditBox));
    }

    [Fact]
    public void An_empty_label_deactivates_its_button()
    {
        Open("", "OK", "");
        Assert.False(Box.mBtnCancel!.ActiveSelf);
        Box.SetBtnOk("");
        Assert.False(Box.mBtnOk!.ActiveSelf);
    }
}
