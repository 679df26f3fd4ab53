/*
 * Drives the design browser through simulated mouse and key input and checks tag walking, paging,
 * search, listing order, dressing with undo, and closing. A test first writes its fabric records
 * with AddFabric, then calls OpenBrowser, which loads the libraries, builds panels and scene and
 * selects sofa parts so that the browser appears. Clicks and keys go through the engine's input
 * queue and are drained frame by frame before anything is asserted. The static layout functions
 * are tested without opening a browser.
 */
using System.Numerics;
using Exb;
using Exb.Library;
using Exb.Scene;
using Exb.UI;
using Fabrilo.Engine;
using Fabrilo.Engine.Automation;
using Fabrilo.Engine.UI;

namespace Fabrilo.Tests.scene;

/// <summary>
/// The design browser over a small exhibition: a cloth tag tree of two first-level tags, fabrics of the system
/// library and of a store's library, and the room's sofa selected for dressing.
/// </summary>
public sealed class DesignUITests : SceneTestBase
{
    /// <summary>
    /// An ordinary account, neither system nor default, so its fabrics stay listed when system
    /// fabrics are hidden.
    /// </summary>
    const string Store = "st0r3acct";
    /// <summary>
    /// A record's tags are positions in these lists, level by level: [0, 2, 1] reads Upholstery,
    /// Check, Wool, and [1, 1] reads Curtain, Sheer. Changing the order changes what the tag arrays
    /// in the tests mean.
    /// </summary>
    static readonly string[] ClothTags =
    [
        "Upholstery", "Curtain",
        "Upholstery:Plain", "Upholstery:Stripe", "Upholstery:Check",
        "Curtain:Blackout", "Curtain:Sheer",
        "Upholstery:Fibre:Cotton", "Upholstery:Fibre:Wool",
    ];

    /// <summary>
    /// Both stay null until OpenBrowser has run; the layout theories do without them.
    /// </summary>
    DesignUI mUi = null!;
    UIManager mPanels = null!;
    readonly List<string> mUnselected = new();
    /// <summary>
    /// Kept in a field because unregistering needs the same delegate that was registered.
    /// </summary>
    readonly EventSystem.EventHandler2 mOnUnselected;

    public DesignUITests()
    {
        // The tag file must exist before Reader.Init reads it, so it is written here and not in
        // the tests.
        WriteRecord($"Tag/{Language}/Cloth.json", new SystemTag { tags = ClothTags });
        mOnUnselected = (go, _) => mUnselected.Add(go?.Name ?? "");
        EventSystem.Instance.RegisterEventHandle(Event.DECORATION_UNSELECTED, mOnUnselected);
    }

    public override void Dispose()
    {
        // The browser's icon batches live on the asset manager, which outlives the test host: closing the browser
        // stops them, and the reads under way finish here rather than in the next test.
        UIManager.GetUIManager()?.CloseAll();
        mHost.Step();
        mHost.DrainWorkers();
        mHost.Step();
        // EventSystem.Instance and Option are shared beyond this test, so the handler is removed
        // and system fabrics are shown again.
        EventSystem.Instance.UnRegisterEventHandle(Event.DECORATION_UNSELECTED, mOnUnselected);
        Option.SetSysClothVisible(true);
        base.Dispose();
    }

    /// <summary>
    /// Writes a record and its picture into one library. The number is what a tile shows as its
    /// title, tags may be null for an untagged fabric, and recordOwner lets a library hold a fabric
    /// that belongs to another account. Call it before OpenBrowser, which loads the libraries.
    /// </summary>
    void AddFabric(string owner, string name, string? number, int[]? tags, string? recordOwner = null, string title = "")
    {
        WriteRecord($"User/{owner}/Texture/{name}.json", new TextureInfo
        {
            sn = name, number = number, tags = tags, owner = recordOwner ?? owner, title = title,
            picture = name + ".png", width = 40, height = 20,
        });
        WriteFile(W + $"User/{owner}/Texture/{name}.png", Png(4, 4, 60));
    }

    /// <summary>Starts as the program does (tag tables, then every library), opens the bedroom, taps part 1.</summary>
    void OpenBrowser(bool multi = false, params int[] parts)
    {
        // The log line serves as the signal that loading has ended; a record written after this
        // point would not be among the loaded ones.
        Reader.Init();
        StepUntil(() => Logged("WakeUpManagers: no exhibition scene yet"), "the libraries");
        // The panel manager on a canvas, in place of the test base's bare one (one back key, one set of panels).
        if (UIManager.GetUIManager() is { } bare) EngineObject.DestroyImmediate(bare.Node);
        mPanels = MainScene.CreateUI();
        Mgr = ExhibitionScene.Create();
        mHost.Step();
        Open("Bedroom01");
        Mgr.SetMultySelection(multi);
        // With no parts given, part 1 is selected. The multiple selection flag is set just before,
        // so that several parts add up instead of replacing one another. Selecting is also what
        // brings the browser up.
        foreach (var i in parts.Length == 0 ? [1] : parts) Mgr.OnSelectedDecoration(RoomNode("sofa01").GetChild(i), ["click"]);
        mHost.Step();
        mUi = (DesignUI)mPanels.GetUI(PanelID.DesignUI)!;
        Assert.True(mPanels.IsShown(PanelID.DesignUI));
    }

    /// <summary>
    /// Read from the scene record on each use, so an assertion sees the state after the latest
    /// click or undo. Index 0 to 2 are the sofa's parts, wearing F1, F2 and F3 at the start.
    /// </summary>
    MaterialInfo[] Mats => Mgr.GetCurrentSceneInfo()!.decorations![0].mat!;

    // ---- input the user's way ----

    void Drain()
    {
        while (Input.QueuedEvents > 0) mHost.Step();
        // One more step after the queue is empty, so that what the last event set off gets a frame
        // too.
        mHost.Step();
    }

    /// <summary>
    /// The layout is brought up to date first because the click point is computed from it. The
    /// press goes to a screen position, not to the object, so a control that is covered or scrolled
    /// away would not receive it.
    /// </summary>
    void ClickAt(RectTransform rt)
    {
        UiSystem.UpdateLayout();
        Input.MoveMouse(ScriptContext.ScreenCenter(rt));
        Input.PressMouse();
        Input.ReleaseMouse();
        Drain();
    }

    // The browser's own button of that name (the view switcher has a close button too), else the topmost one.
    void Click(string button)
    {
        // The pattern also covers a browser that is null or already destroyed; then the topmost
        // button of that name is taken.
        var own = mUi is { IsDestroyed: false } ? mUi.Node.GetComponentsInChildren<Button>().FirstOrDefault(b => b.Node.Name == button) : null;
        ClickAt((own ?? UiSystem.FindTopmost<Button>(button) ?? throw new InvalidOperationException("no button " + button)).RectTransform);
    }

    void ClickItem(string title)
    {
        // Tags come before tiles in Items, so a title found in both lists hits the tag. The
        // exception names the titles on view, which shows at once at which level the walk stopped.
        var item = Items().FirstOrDefault(i => i.GetTitle() == title) ?? throw new InvalidOperationException("no item " + title + " in " + string.Join(",", Titles()));
        var body = item.Node.FindChild("btn_click")!.GetComponent<Button>()!;
        // A tile below the visible rows is scrolled into view first, or the click would land
        // outside the list.
        body.Node.GetComponentInParent<ScrollView>()?.ScrollTo(body.RectTransform);
        ClickAt(body.RectTransform);
    }

    /// <summary>
    /// Modifiers go down before the key and come up after it, so they are held when the key press
    /// is handled.
    /// </summary>
    void Key(Key key, params Key[] mods)
    {
        foreach (var m in mods) Input.PressKey(m);
        Input.PressKey(key);
        Input.ReleaseKey(key);
        foreach (var m in mods) Input.ReleaseKey(m);
        Drain();
    }

    IEnumerable<ListItemBase> Items() =>
        mUi.mTagsContent!.GetComponentsInChildren<ListItemBase>().Concat(mUi.mClothContent!.GetComponentsInChildren<ListItemBase>());

    List<string> Titles() => Items().Select(i => i.GetTitle()).ToList();

    List<string> Tiles() => mUi.mClothContent!.GetComponentsInChildren<DesignItem>().Select(i => i.GetTitle()).ToList();

    string Percent => mUi.mTxtPercent!.Value;

    /// <summary>
    /// Each tap is drained inside ClickItem, so the next level's tags are there before the next
    /// title is looked up.
    /// </summary>
    void WalkTo(params string[] tags)
    {
        foreach (var t in tags) ClickItem(t);
    }

    // ---- layout ----

    [Theory]
    [InlineData(2340, 1080, 26, 13)]
    [InlineData(1024, 768, 20, 10)]
    [InlineData(1340, 1000, 20, 10)] // 1.34 exactly is the narrow shape
    [InlineData(1350, 1000, 26, 13)]
    public void PhoneLayouts_ByScreenShape(int w, int h, int perPage, int columns)
    {
        // Both shapes are two rows: 2 x 13 = 26 and 2 x 10 = 20. The ratio decides: 1024 / 768 is
        // 1.333 and 1340 / 1000 is 1.34, both narrow, while 1.35 is wide.
        var (p, c, _) = DesignUI.PhoneLayout(w, h);
        Assert.Equal((perPage, columns), (p, c));
    }

    /// <summary>
    /// The page is the phone's count rounded up to whole rows: 20 tiles in 7 columns need 3 rows,
    /// so 21, and 26 in 16 columns need 2 rows, so 32. One column keeps 26 as it is.
    /// </summary>
    [Theory]
    [InlineData(2340, 1080, 13, 26, 13)] // the phone's shapes where the grid has the phone's width
    [InlineData(1024, 768, 10, 20, 10)]
    [InlineData(1024, 768, 7, 21, 7)] // a narrow window: whole rows, at least the phone's count
    [InlineData(2340, 1080, 16, 32, 16)] // a wide one: more columns, still whole rows
    [InlineData(1600, 900, 1, 26, 1)]
    public void DesktopLayout_FitsColumnsAndKeepsAtLeastThePhonesCount(int w, int h, int columnsRoom, int perPage, int columns)
    {
        var spacing = DesignUI.PhoneLayout(w, h).spacing.X;
        // The exact width of that many cells with the gaps between them, one gap fewer than cells.
        // One cell less a pixel is then added below, which must not yield another column.
        var gridWidth = columnsRoom * DesignUI.ClothCell.X + (columnsRoom - 1) * spacing;
        Assert.Equal((perPage, columns), DesignUI.PageLayout(w, h, gridWidth));
        Assert.Equal((perPage, columns), DesignUI.PageLayout(w, h, gridWidth + DesignUI.ClothCell.X - 1));
    }

    [Fact]
    public void AfterTheGridNarrows_TheLayoutFollows_AndTheFirstTileShownStaysOnThePageShown()
    {
        for (var i = 0; i < 60; i++) AddFabric(Sys, $"C{i:00}", $"C-{i:00}", [1, 1], Sys);
        OpenBrowser();
        WalkTo("Curtain", "Sheer");
        var wide = mUi.mOnePageCount;
        Assert.True(wide >= 26 && wide % mUi.mColumns == 0, $"{wide} tiles in {mUi.mColumns} columns");
        // On page two the first tile's index equals the page size. When the size changes, the page
        // number has to be worked out again: with 26 a page, index 26 is on page two, but with 28
        // a page it would be on page one.
        Click("btn_next");
        var first = Tiles()[0];

        // as a narrower window would: the grid loses width
        mUi.mClothScrollView!.GetComponent<RectTransform>()!.OffsetMax = new Vector2(-1000, -8);
        // Relayout is called directly since the window itself has not changed size, just the
        // grid's rectangle.
        mUi.Relayout();
        mHost.Step();

        Assert.True(mUi.mColumns < 13);
        Assert.Equal(0, mUi.mOnePageCount % mUi.mColumns);
        Assert.True(mUi.mOnePageCount >= 26);
        Assert.Contains(first, Tiles());
        // The count the browser calculates with and the one the grid component draws with must
        // agree, or the rows on screen would not match the page.
        Assert.Equal(mUi.mColumns, mUi.mClothContent!.GetComponent<GridLayout>()!.ConstraintCount);
    }

    [Fact]
    public void TheWheelOverTheTiles_ScrollsThroughTheRowsOfThePage()
    {
        // Thirty tiles fill a page of at least 26, more rows than the view holds; the check on
        // MaxOffset makes sure there is something to scroll.
        for (var i = 0; i < 30; i++) AddFabric(Sys, $"C{i:00}", $"C-{i:00}", [1, 1], Sys);
        OpenBrowser();
        WalkTo("Curtain", "Sheer");
        var scroll = mUi.mClothScrollView!.GetComponent<ScrollView>()!;
        Assert.True(scroll.MaxOffset.Y > 0, "the page's rows fit without scrolling");
        UiSystem.UpdateLayout();
        Input.MoveMouse(ScriptContext.ScreenCenter(scroll.RectTransform));
        // The wheel acts on what lies under the pointer, so the mouse is moved over the tiles
        // first. A negative turn scrolls down, which shows as a growing offset, and thirty frames
        // give it time to move.
        Input.ScrollWheel(-3);
        Drain();
        mHost.Step(30);
        Assert.True(scroll.ScrollOffset.Y > 0, "the wheel did not scroll the tiles");
    }

    // ---- tag tree ----

    [Fact]
    public void TheTagPath_0_2_1_ListsOnlyTheFabricTaggedSo()
    {
        // The other records each miss the path in one way: third entry, second entry, one entry
        // too many, another first tag, no tags. T0210 shows that a longer list beginning with the
        // path is not a match.
        AddFabric(Sys, "T021", "T021", [0, 2, 1]);
        AddFabric(Sys, "T020", "T020", [0, 2, 0]);
        AddFabric(Sys, "T011", "T011", [0, 1, 1]);
        AddFabric(Sys, "T0210", "T0210", [0, 2, 1, 0]);
        AddFabric(Sys, "T12", "T12", [1, 2]);
        AddFabric(Sys, "Untagged", "T021-untagged", null);
        OpenBrowser();

        Assert.Equal(["Upholstery", "Curtain"], Titles());
        ClickItem("Upholstery");
        Assert.Equal(["Plain", "Stripe", "Check"], Titles());
        ClickItem("Check");
        // The third level under the first first-level tag, whatever the second choice.
        Assert.Equal(["Cotton", "Wool"], Titles());
        // The arrow is hidden while tags are being chosen and appears once the last level has led
        // to the tiles.
        Assert.False(mUi.mTabArrow!.ActiveSelf);
        ClickItem("Wool");

        Assert.Equal([0, 2, 1], mUi.mTags);
        Assert.Equal(["T021"], Tiles());
        Assert.True(mUi.mTabArrow.ActiveSelf);
        Assert.Equal("1/1", Percent);
    }

    [Fact]
    public void TheSecondFirstLevelTag_HasOneLevelBelowIt()
    {
        // Curtain has no third-level tags, so the second tap already ends the path, and two
        // entries are the full selection.
        AddFabric(Sys, "B1", "B1", [1, 0]);
        AddFabric(Sys, "S1", "S1", [1, 1]);
        OpenBrowser();
        ClickItem("Curtain");
        Assert.Equal(["Blackout", "Sheer"], Titles());
        ClickItem("Sheer");
        Assert.Equal([1, 1], mUi.mTags);
        Assert.Equal(["S1"], Tiles());
    }

    // ---- paging ----

    [Fact]
    public void FortyFiveFabrics_TwentyAPage_ThreePages_AndBothEndsStayPut()
    {
        // Zero-padded numbers keep ordinal order equal to creation order, so the content of a page
        // can be told from the index.
        for (var i = 0; i < 45; i++) AddFabric(Sys, $"F{i:00}", $"N{i:00}", [1, 0]);
        OpenBrowser();
        WalkTo("Curtain");
        // Set after the first tap and before the one that builds the tiles, so that 45 fabrics
        // split into 20, 20 and 5.
        mUi.mOnePageCount = 20;
        ClickItem("Blackout");

        var seen = new List<(string percent, int tiles)> { (Percent, Tiles().Count) };
        foreach (var b in new[] { "btn_next", "btn_next", "btn_next", "btn_previous", "btn_previous", "btn_previous" })
        {
            Click(b);
            seen.Add((Percent, Tiles().Count));
        }
        // The fourth entry repeats 3/3 and the last repeats 1/3: a click past either end changes
        // neither the page nor the tiles.
        Assert.Equal([("1/3", 20), ("2/3", 20), ("3/3", 5), ("3/3", 5), ("2/3", 20), ("1/3", 20), ("1/3", 20)], seen);
        Click("btn_next");
        Click("btn_next");
        // Page three starts at index 2 x 20 = 40.
        Assert.Equal(["N40", "N41", "N42", "N43", "N44"], Tiles());
    }

    [Fact]
    public void NoMatchingFabric_NextStaysOnTheOnePage()
    {
        // The one fabric is under Blackout, so the walk to Sheer finds none. An empty result still
        // counts as one page, and next has nowhere to go.
        AddFabric(Sys, "B1", "B1", [1, 0]);
        OpenBrowser();
        WalkTo("Curtain", "Sheer");
        Assert.Equal("1/1", Percent);
        Click("btn_next");
        Assert.Equal(0, mUi.mPageNow);
        Assert.Equal("1/1", Percent);
        Assert.Empty(Tiles());
    }

    // ---- search ----

    [Fact]
    public void AnUntaggedFabric_IsListedOnlyBySearch_AndASearchFromPageThreeStartsOnPageOne()
    {
        for (var i = 0; i < 45; i++) AddFabric(Sys, $"F{i:00}", $"N{i:00}", [1, 0]);
        AddFabric(Sys, "Loose", "ZZ-9", null);
        OpenBrowser();
        WalkTo("Curtain");
        mUi.mOnePageCount = 20;
        ClickItem("Blackout");
        Click("btn_next");
        Click("btn_next");
        Assert.Equal("3/3", Percent);
        Assert.DoesNotContain("ZZ-9", Tiles());

        // The search ignores case and looks beyond the chosen tag: ZZ-9 has no tags at all and is
        // still found. It also resets the page, since one hit has no page three.
        mUi.OnSearch("zz");
        Assert.Equal(["ZZ-9"], Tiles());
        Assert.Equal("1/1", Percent);

        // A second search starts from the libraries again, not from the previous hits. N4 matches
        // N40 to N44 but not N04 or N14, where the two characters are not adjacent.
        mUi.OnSearch("N4");
        Assert.Equal(["N40", "N41", "N42", "N43", "N44"], Tiles());
        Assert.Equal(5, mUi.mTotalPic);
    }

    [Fact]
    public void ASearchWithoutMatch_ShowsTheTip_AndKeepsTheView()
    {
        AddFabric(Sys, "B1", "B1", [1, 0]);
        OpenBrowser();
        WalkTo("Curtain", "Blackout");
        // Without a hit the earlier tiles stay, and mSearchResult stays null, so the browser goes
        // on listing by tag.
        mUi.OnSearch("nothing-like-it");
        Assert.Equal(["B1"], Tiles());
        Assert.Null(mUi.mSearchResult);
        Assert.True(Logged("Tips_product_not_found"));
        Assert.True(mPanels.IsShown(PanelID.MessageTips));
    }

    [Fact]
    public void TheSearchButton_OpensTheSearchPanel_WhoseAnswerFiltersTheTiles()
    {
        AddFabric(Sys, "B1", "AB-1", [1, 0]);
        AddFabric(Sys, "B2", "AB-2", [1, 0]);
        AddFabric(Sys, "B3", "CD-3", [1, 0]);
        OpenBrowser();
        // Counts selections in the scene, to prove that clicks on the panels do not also select
        // the sofa behind them.
        var selected = 0;
        EventSystem.EventHandler2 count = (_, _) => selected++;
        EventSystem.Instance.RegisterEventHandle(Event.DECORATION_SELECTED, count);
        Click("btn_search");
        Assert.Same(mUi, mPanels.GetUI(PanelID.DesignUI));
        var search = (SearchUI)mPanels.GetUI(PanelID.SearchUI)!;
        // The search panel hands its text back through this callback, so the browser's OnSearch is
        // what runs when the input is confirmed.
        Assert.Equal(nameof(DesignUI.OnSearch), search.mSearchResultCb?.Method.Name);
        Assert.Equal(0, selected);
        search.InputSearch!.Text = "ab-";
        Click("btn_search_input");
        Assert.Null(mPanels.GetUI(PanelID.SearchUI));
        // The release that closed the search panel does not fall through to the sofa behind it.
        EventSystem.Instance.UnRegisterEventHandle(Event.DECORATION_SELECTED, count);
        Assert.Equal(0, selected);
        Assert.Same(mUi, mPanels.GetUI(PanelID.DesignUI));
        Assert.Equal(["AB-1", "AB-2"], Tiles());
        // The search was started at the first tag level, so the browser has to switch from the tag
        // list to the tiles by itself.
        Assert.True(mUi.mClothScrollView!.ActiveSelf);
        Assert.False(mUi.mTagScrollView!.ActiveSelf);
    }

    // ---- what is listed ----

    [Fact]
    public void Tiles_AreInOrdinalOrder_EachFabricOnce_FirstLibraryWins_AndTheSystemOptionHidesSystemFabrics()
    {
        AddFabric(Sys, "S1", "b2", [1, 0]);
        AddFabric(Sys, "S2", "B10", [1, 0]);
        AddFabric(Def, "D1", "a", [1, 0], recordOwner: Def);
        AddFabric(Store, "P1", "B2", [1, 0]);
        // the same fabric of the store, held by a second library as well
        AddFabric("c0pyacct0", "P1", "B2-copy", [1, 0], recordOwner: Store);
        OpenBrowser();
        // The order in which the two libraries were loaded is not fixed, so the test asks the
        // reader which came first and expects that copy.
        var firstLibrary = Reader.GetLoadedUserList().First(a => a is Store or "c0pyacct0");
        WalkTo("Curtain", "Blackout");

        // Ordinal order goes by character code: capitals come before small letters, and B10 before
        // B2 because 1 is less than 2. Five records give four tiles, as P1 is held twice.
        Assert.Equal(["B10", firstLibrary == Store ? "B2" : "B2-copy", "a", "b2"], Tiles());
        Assert.Equal(4, mUi.mTotalPic);

        // Changing the option does not redraw the tiles; InitClothItem builds them again. Fabrics
        // of the default account disappear along with those of the system account.
        Option.SetSysClothVisible(false);
        mUi.InitClothItem();
        Assert.Equal([firstLibrary == Store ? "B2" : "B2-copy"], Tiles());
        // B10 and b2 contain the letter as well but belong to the system account, so a search
        // keeps to the option too.
        mUi.OnSearch("b");
        Assert.Equal([firstLibrary == Store ? "B2" : "B2-copy"], Tiles());
        Assert.Equal("1/1", Percent);
    }

    [Fact]
    public void TilesShowNumberAndTitle_HideDelete_AndLoadTheirIconsInOneBatch()
    {
        AddFabric(Sys, "V1", "VV-1", [1, 0], title: "Velvet Emerald");
        // The _tb picture is 8 pixels wide and the main one 4, so the width of 8 checked below
        // shows which file became the icon.
        WriteFile(W + $"User/{Sys}/Texture/V1_tb.png", Png(8, 8, 200));
        OpenBrowser();
        WalkTo("Curtain", "Blackout");
        var tile = mUi.mClothContent!.GetComponentsInChildren<DesignItem>().Single();
        Assert.Equal("VV-1", tile.GetTitle());
        Assert.Equal("Velvet Emerald", tile.mTxtDesc!.Value);
        Assert.False(tile.mBtnDelete!.ActiveSelf);
        Assert.True(tile.mBtnSketch!.ActiveSelf);
        Assert.Equal(Sys + "&V1", tile.GetName());
        StepUntil(() => tile.mTexFixed != null, "the tile's icon");
        Assert.Equal(8, tile.mTexFixed!.Width);
        // The sketch button shows the fabric without dressing the sofa: the selected part still
        // wears F2.
        Click("btn_sketch");
        Assert.True(mPanels.IsShown(PanelID.SketchUI));
        Assert.Equal("F2", Mats[1].texture);
    }

    // ---- dressing, history, strip ----

    [Fact]
    public void ATile_DressesTheSelectedParts_CtrlZUndoesIt_CtrlYAndCtrlShiftZRedoIt()
    {
        AddFabric(Sys, "B1", "B1", [1, 0]);
        OpenBrowser(multi: true, parts: [0, 2]);
        Assert.True(mUi.mToggleMul!.IsOn);
        WalkTo("Curtain", "Blackout");
        ClickItem("B1");
        // One tap dresses both selected parts and leaves part 1 alone. The strip then shows two
        // tiles for three parts, since B1 is listed once.
        Assert.Equal(["B1", "F2", "B1"], Mats.Select(m => m.texture));
        Assert.Equal([Sys + "&B1", Sys + "&F2"], Strip());

        // A single undo takes back both parts, so the tap is one step of history, and the strip
        // follows. Both redo shortcuts and the two buttons must lead to the same states.
        Key(Fabrilo.Engine.Key.Z, Fabrilo.Engine.Key.LeftControl);
        Assert.Equal(["F1", "F2", "F3"], Mats.Select(m => m.texture));
        Assert.Equal([Sys + "&F1", Sys + "&F2", Sys + "&F3"], Strip());
        Key(Fabrilo.Engine.Key.Y, Fabrilo.Engine.Key.LeftControl);
        Assert.Equal(["B1", "F2", "B1"], Mats.Select(m => m.texture));
        Key(Fabrilo.Engine.Key.Z, Fabrilo.Engine.Key.LeftControl);
        Key(Fabrilo.Engine.Key.Z, Fabrilo.Engine.Key.LeftControl, Fabrilo.Engine.Key.LeftShift);
        Assert.Equal(["B1", "F2", "B1"], Mats.Select(m => m.texture));
        Click("btn_undo");
        Assert.Equal(["F1", "F2", "F3"], Mats.Select(m => m.texture));
        Click("btn_redo");
        Assert.Equal(["B1", "F2", "B1"], Mats.Select(m => m.texture));
    }

    /// <summary>
    /// Names are owner&amp;name keys in the order of the strip.
    /// </summary>
    List<string> Strip() => mUi.mNaviContent!.GetComponentsInChildren<DesignItem2>().Select(i => i.GetName()).ToList();

    [Fact]
    public void TheStrip_ShowsEachWornFabricOnce_AndItsTilesDoNotReact()
    {
        // Three parts wearing the same fabric make one tile. Strip tiles show what is worn and are
        // no way to dress, so their click button is disabled and their sketch button hidden.
        AddFabric(Sys, "B1", "B1", [1, 0]);
        OpenBrowser(multi: true, parts: [0, 1, 2]);
        WalkTo("Curtain", "Blackout");
        ClickItem("B1");
        Assert.Equal([Sys + "&B1"], Strip());
        var tile = mUi.mNaviContent!.GetComponentsInChildren<DesignItem2>().Single();
        Assert.Equal("B1", tile.GetTitle());
        Assert.False(tile.Node.FindChild("btn_click")!.GetComponent<Button>()!.IsInteractable());
        Assert.False(tile.mBtnSketch!.ActiveSelf);
    }

    /// <summary>
    /// One click on inc divides the repeat by 1.2, 1 / 1.2 = 0.8333333, and dec multiplies by it.
    /// Shifts move by 0.1, with left and up as the positive directions.
    /// </summary>
    [Theory]
    [InlineData("btn_tile_inc", 0.8333333f, 0.8333333f, 0f, 0f)]
    [InlineData("btn_tile_dec", 1.2f, 1.2f, 0f, 0f)]
    [InlineData("btn_offset_left", 1f, 1f, 0.1f, 0f)]
    [InlineData("btn_offset_right", 1f, 1f, -0.1f, 0f)]
    [InlineData("btn_offset_up", 1f, 1f, 0f, 0.1f)]
    [InlineData("btn_offset_down", 1f, 1f, 0f, -0.1f)]
    public void RepeatAndShiftButtons_ChangeTheSelectedPartOnly(string button, float tx, float ty, float ox, float oy)
    {
        OpenBrowser();
        Click(button);
        Assert.Equal(new Vector2(tx, ty), Mats[1].tile);
        // Offsets are compared to five decimals, while the repeat must be equal exactly. Part 0 is
        // checked to show that an unselected part keeps its values.
        Assert.Equal(ox, Mats[1].offset.X, 5);
        Assert.Equal(oy, Mats[1].offset.Y, 5);
        Assert.Equal(Vector2.One, Mats[0].tile);
        Assert.Equal(Vector2.Zero, Mats[0].offset);
    }

    /// <summary>
    /// The button and the key must end in the same state: browser gone, multiple selection off, one
    /// unselect event, nothing selected in the scene.
    /// </summary>
    [Theory]
    [InlineData("button")]
    [InlineData("escape")]
    public void CloseAndEscape_CloseTheBrowser_EndMultipleSelection_AndLetThePartsGo(string how)
    {
        OpenBrowser(multi: true, parts: [0, 1]);
        if (how == "button") Click("btn_close");
        else Key(Fabrilo.Engine.Key.Escape);
        mHost.Step();

        Assert.Null(mPanels.GetUI(PanelID.DesignUI));
        Assert.False(Mgr.IsMultySelection());
        // The browser's node is the sender.
        Assert.Equal(["DesignUI"], mUnselected);
        Assert.Null(Mgr.mSelectedNode);
        Assert.Empty(Mgr.mSelectedSubUnitList);
        // Escape went to the browser, not to the question whether to quit.
        Assert.False(mPanels.IsShown(PanelID.MessageBox));
    }

    [Fact]
    public void EscapeOverTheSearchPanel_ClosesOnlyTheSearchPanel_TheNextOneTheBrowser()
    {
        // Escape goes to the panel on top. The first press takes away the search panel and leaves
        // browser and selection as they were; the second reaches the browser and releases the
        // part.
        OpenBrowser();
        Click("btn_search");
        Assert.True(mPanels.IsShown(PanelID.SearchUI));
        Key(Fabrilo.Engine.Key.Escape);
        Assert.Null(mPanels.GetUI(PanelID.SearchUI));
        Assert.True(mPanels.IsShown(PanelID.DesignUI));
        Assert.NotNull(Mgr.mSelectedNode);
        Key(Fabrilo.Engine.Key.Escape);
        Assert.Null(mPanels.GetUI(PanelID.DesignUI));
        Assert.Null(Mgr.mSelectedNode);
        Assert.False(mPanels.IsShown(PanelID.MessageBox));
    }

    [Fact]
    public void TheMultipleSelectionToggle_SetsTheSceneManagersFlag()
    {
        OpenBrowser();
        Assert.False(mUi.mToggleMul!.IsOn);
        // Clicked twice through the mouse, to show that the toggle passes on both states and does
        // not merely switch the flag on.
        ClickAt(mUi.mToggleMul.RectTransform);
        Assert.True(Mgr.IsMultySelection());
        ClickAt(mUi.mToggleMul.RectTransform);
        Assert.False(Mgr.IsMultySelection());
    }
}
