/*
 * Types into the search panel, submits, resets or closes it, and checks what reaches the result
 * callback. Open shows the panel, optionally sets a callback that records into mAnswers, and steps
 * one frame before input is sent. The tests then look at the recorded answers and at whether the
 * manager still holds the panel.
 */
using Exb;
using Exb.UI;
using Fabrilo.Engine;
using Fabrilo.Engine.UI;

namespace Fabrilo.Tests.ui;

/// <summary>The search panel's typing page, driven the user's way through its template (the scanning page: ScanQRCodeScriptTests).</summary>
[Collection(StaticManagers.Name)]
public sealed class SearchUITests : IDisposable
{
    readonly UiHost mUi = new();
    readonly List<string> mAnswers = new();
    UIManager Mgr => mUi.Mgr;

    public void Dispose() => mUi.Dispose();

    SearchUI Open(bool withCallback = true)
    {
        var ui = Mgr.ShowSearchUI()!;
        // Asks the manager for the panel at the moment of the call, so each answer also tells
        // whether the panel was already gone: 52 arrives as "52 (closed)".
        if (withCallback) ui.SetResultCB(sn => mAnswers.Add(sn + (Mgr.GetUI(PanelID.SearchUI) == null ? " (closed)" : " (open)")));
        mUi.Host.Step();
        return ui;
    }

    [Theory]
    [InlineData("button")]
    [InlineData("enter")]
    public void Typing52_AndSearching_Hands52OnAfterThePanelClosed(string how)
    {
        var ui = Open();
        // Type is called without a click on the field, so the field must have taken the focus by
        // itself.
        Assert.True(ui.InputSearch!.IsFocused);
        mUi.Type("52");
        if (how == "button") mUi.Click("btn_search_input");
        else mUi.Key(Key.Enter);

        Assert.Equal(["52 (closed)"], mAnswers);
        Assert.Null(Mgr.GetUI(PanelID.SearchUI));
    }

    [Fact]
    public void WithoutACallback_SearchingOnlyClosesThePanel()
    {
        Open(withCallback: false);
        mUi.Type("52");
        mUi.Click("btn_search_input");
        Assert.Null(Mgr.GetUI(PanelID.SearchUI));
        Assert.Empty(mAnswers);
    }

    /// <summary>
    /// Resetting empties the field but keeps the panel open; the close button and Escape both
    /// remove it. The list stays empty through all three, so none of them counts as a search.
    /// </summary>
    [Fact]
    public void Reset_ClearsTheNumber_AndClose_OrEscape_HandNothingOn()
    {
        var ui = Open();
        mUi.Type("A12");
        mUi.Click("btn_reset");
        Assert.Equal("", ui.InputSearch!.Text);
        Assert.True(Mgr.IsShown(PanelID.SearchUI));
        mUi.Click("btn_close");
        Assert.Null(Mgr.GetUI(PanelID.SearchUI));

        Open();
        mUi.Key(Key.Escape);
        Assert.Null(Mgr.GetUI(PanelID.SearchUI));
        Assert.Empty(mAnswers);
    }

    [Fact]
    public void WithoutAScannerOnThePanel_TheScanTabShowsThatScanningIsNotAvailable_AndKeepsTheTypingPage()
    {
        // The program puts the scanner on the panel; the panel's own template has none.
        mUi.Template(UIManager.PANEL_TEMPLATE_PATH + PanelID.SearchUI, SearchTemplates.BuildSearchUI);
        var ui = Open();
        mUi.Type("7");
        mUi.Click("btn_scanPanel");

        Assert.True(Mgr.IsShown(PanelID.MessageTips));
        // The message is searched for by its text id, which is what appears in the log here.
        Assert.True(mUi.Logs.Any(l => l.text.Contains("Tips_scan_not_available", StringComparison.Ordinal)));
        // The failed switch must leave everything as it was: typing page active, scan page
        // inactive and the typed 7 in place.
        Assert.True(ui.mInputPanel!.ActiveSelf);
        Assert.False(ui.mScanPanel!.ActiveSelf);
        Assert.Equal("7", ui.InputSearch!.Text);

        ui.OnClick("btn_inputPanel");
        // Choosing the typing tab, even while it is already in front, clears the number but leaves
        // the panel open.
        Assert.Equal("", ui.InputSearch.Text);
        Assert.True(Mgr.IsShown(PanelID.SearchUI));
    }
}
