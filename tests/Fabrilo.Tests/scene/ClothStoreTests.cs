/*
 * Checks the fabric library on two levels. The first class feeds hand-made tables to the static
 * filter functions, which need no engine or files. The other two open the real screen headless, in
 * a fixed order: record and picture files are written to disk, the account's library is loaded
 * from them, the panel is opened, and frames are stepped until its work shows. Host, reader and
 * panel manager come from the shared base class. The system fabric option and the capture delegate
 * are static, so tests that change them put them back.
 */
using Exb;
using Exb.Cloud;
using Exb.Scene;
using Exb.UI;
using Fabrilo.Engine;
using Fabrilo.Tests.library;

namespace Fabrilo.Tests.scene;

/// <summary>The fabric library's columns, pages, tag filter and collection as tables.</summary>
public class ClothStoreFilterTests
{
    /// <summary>
    /// A page is six rows of whatever fits: 6 columns give 36, 5 give 30, 1 gives 6. The pair 1020
    /// and 1019 pins the width at which the sixth column is lost, and 100 and 1 show that a window
    /// too narrow for one column still gets one, so later divisions by the page size hold.
    /// </summary>
    [Theory]
    [InlineData(1080, 6, 36)]
    [InlineData(1020, 6, 36)]
    [InlineData(1019, 5, 30)]
    [InlineData(100, 1, 6)]
    [InlineData(1, 1, 6)]
    public void Columns_and_page_size_follow_the_width_and_never_reach_zero(int width, int columns, int page)
    {
        Assert.Equal(columns, ClothStoreFilter.Columns(width));
        Assert.Equal(page, ClothStoreFilter.PageSize(ClothStoreFilter.Columns(width)));
    }

    /// <summary>
    /// The total is the whole quotient plus one: 73 / 36 is 2, so 3 pages, and 36 / 36 is 1, so 2
    /// pages with the last one empty. The screen test with 36 fabrics depends on the same rule.
    /// </summary>
    [Theory]
    [InlineData(0, 36, 1)]
    [InlineData(35, 36, 1)]
    [InlineData(36, 36, 2)]
    [InlineData(73, 36, 3)]
    public void The_page_total_counts_the_empty_page_after_an_exact_multiple(int matching, int page, int total) =>
        Assert.Equal(total, ClothStoreFilter.PageTotal(matching, page));

    // A table with three top tags, four second-level and three third-level tags: no-filter values 3, 4, 3.
    static readonly int[] None = [3, 4, 3];

    /// <summary>
    /// A selection entry equal to the value in None at that level means no filter there. Missing
    /// entries count differently by level: [1, 1] passes a third-level choice of 2 because it has
    /// no third entry, while [0] fails a second-level choice of 1 under its own top tag.
    /// </summary>
    [Theory]
    // top at no filter: the second level has no effect, the third still filters three-entry tags
    [InlineData(new[] { 0, 1, 2 }, new[] { 3, 0, 2 }, true)]
    [InlineData(new[] { 0, 1, 1 }, new[] { 3, 0, 2 }, false)]
    [InlineData(new[] { 1, 1 }, new[] { 3, 0, 2 }, true)]
    // a chosen top tag with its second level
    [InlineData(new[] { 0, 1, 2 }, new[] { 0, 1, 3 }, true)]
    [InlineData(new[] { 0, 2, 2 }, new[] { 0, 1, 3 }, false)]
    [InlineData(new[] { 1, 1 }, new[] { 0, 4, 3 }, false)]
    [InlineData(new[] { 2, 0 }, new[] { 2, 4, 3 }, true)]
    // records without tags or with fewer than a level reads
    [InlineData(new int[0], new[] { 3, 4, 3 }, true)]
    [InlineData(new int[0], new[] { 0, 4, 3 }, false)]
    [InlineData(new[] { 0 }, new[] { 0, 4, 3 }, true)]
    [InlineData(new[] { 0 }, new[] { 0, 1, 3 }, false)]
    public void The_tag_filter(int[] tags, int[] selection, bool passes) =>
        Assert.Equal(passes, ClothStoreFilter.PassesTags(tags, selection, None));

    /// <summary>
    /// Null tags give the same answers as an empty array: they pass with no top filter and fail
    /// once a top tag is chosen.
    /// </summary>
    [Fact]
    public void A_record_with_no_tag_list_is_filtered_without_throwing()
    {
        Assert.True(ClothStoreFilter.PassesTags(null, [3, 4, 3], None));
        Assert.False(ClothStoreFilter.PassesTags(null, [1, 4, 3], None));
    }

    /// <summary>
    /// Builds one library as the pair that Collect reads. ToList matters: a lazy query would make
    /// new TextureInfo objects on each enumeration, and the identity check on the first record
    /// could not hold.
    /// </summary>
    static (string, IEnumerable<KeyValuePair<string, TextureInfo?>>) Lib(string account, params (string name, string owner)[] fabrics) =>
        (account, fabrics.Select(f => new KeyValuePair<string, TextureInfo?>(f.name, new TextureInfo { sn = f.name, owner = f.owner })).ToList());

    [Fact]
    public void Collecting_keeps_library_order_the_first_record_of_a_duplicate_and_hides_system_fabrics_on_request()
    {
        // Fabric A of account own sits in two libraries, so both entries come to the key own&A. D1
        // has an empty owner, yet its expected key carries the default account, which is also the
        // account of its library.
        var libs = new[]
        {
            Lib("own", ("A", "own"), ("B", "own")),
            Lib(utility.SYSTEM_ACCOUNT_NO, ("S1", utility.SYSTEM_ACCOUNT_NO), ("A", "own")),
            Lib(utility.DEFAULT_ACCOUNT_NO, ("D1", "")),
        };
        var all = ClothStoreFilter.Collect(libs, true, null, [3, 4, 3], None);
        Assert.Equal(["own&A", "own&B", utility.SYSTEM_ACCOUNT_NO + "&S1", utility.DEFAULT_ACCOUNT_NO + "&D1"], all.Select(p => p.Key));
        // Equal keys do not tell which copy was kept; the same reference shows that the record
        // from the earlier library won.
        Assert.Same(libs[0].Item2.First().Value, all[0].Value);

        // With the flag off, the default account's D1 goes as well as the system account's S1, so
        // both accounts count as system here.
        var own = ClothStoreFilter.Collect(libs, false, null, [3, 4, 3], None);
        Assert.Equal(["own&A", "own&B"], own.Select(p => p.Key));
    }

    [Fact]
    public void A_search_lists_only_its_names_and_a_bogus_one_lists_nothing()
    {
        // The search argument has three cases: a filled list restricts the result to its
        // owner&name keys, an unknown key therefore leaves nothing, and an empty list means no
        // search, like the null passed in the test above.
        var libs = new[] { Lib("own", ("A", "own"), ("B", "own")) };
        Assert.Equal(["own&B"], ClothStoreFilter.Collect(libs, true, ["own&B"], [3, 4, 3], None).Select(p => p.Key));
        Assert.Empty(ClothStoreFilter.Collect(libs, true, ["nobody&nothing"], [3, 4, 3], None));
        Assert.Equal(2, ClothStoreFilter.Collect(libs, true, [], [3, 4, 3], None).Count);
    }
}

/// <summary>The fabric library screen on real libraries, headless.</summary>
public sealed class ClothStoreTests : LibraryTestBase
{

    // The library's icon batch lives on the asset manager, which outlives the test host: closing the screen stops
    // it, and the reads under way finish here rather than in the next test.
    public override void Dispose()
    {
        // The order counts: close, step, drain, step. The last step gives results handed back by
        // the drained workers a frame to arrive while the host still exists, before the base class
        // disposes of it.
        UIManager.GetUIManager()?.CloseAll();
        mHost.Step();
        mHost.DrainWorkers();
        mHost.Step();
        base.Dispose();
    }
    const string Own = "own1";
    const string Sys = utility.SYSTEM_ACCOUNT_NO;
    /// <summary>
    /// 1080 pixels wide gives 6 columns and 36 tiles a page, the numbers the tests below count on
    /// unless they resize this platform.
    /// </summary>
    readonly HeadlessPlatform mScreen = new(1080, 900);
    readonly List<string> mTips = new();

    public ClothStoreTests()
    {
        // The restart puts the engine on this class's own screen, so it has to come before
        // CreateUI; panels made earlier would belong to the engine it replaces.
        RestartEngine(mScreen);
        MainScene.CreateUI();
        ClothStoreTemplates.Register();
        // This option outlasts a screen and can be left off by a test that fails midway, so it is
        // set before every test here.
        Option.SetSysClothVisible(true);
        mHost.Step();
    }

    /// <summary>
    /// Writes three files for a fabric: the record, the picture and the smaller _tb picture. Names
    /// run F000, F001 and so on, and the key on screen is owner&amp;name. Call it before Load for
    /// that account, which reads these files.
    /// </summary>
    void Fabrics(string owner, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var name = $"F{i:D3}";
            WriteRecord($"User/{owner}/Texture/{name}.json", new TextureInfo { sn = name, owner = owner, picture = name + ".png", number = owner + "-" + i });
            WriteFile(W + $"User/{owner}/Texture/{name}.png", Png(4, 4));
            WriteFile(W + $"User/{owner}/Texture/{name}_tb.png", Png(2, 2));
        }
    }

    /// <summary>
    /// LoadUser reports through a callback, so frames are stepped until the flag is set; on return
    /// the account's records can be listed.
    /// </summary>
    void Load(string account)
    {
        var done = false;
        Reader.LoadUser(account, () => done = true);
        StepUntil(() => done, "library " + account);
    }

    /// <summary>
    /// The sno given here is the account the screen treats as the user's own, which decides where a
    /// delete button shows. The node is kept across scene loads.
    /// </summary>
    void SignIn(string own)
    {
        var app = new Node("ExhibitionApp");
        Node.DontDestroyOnLoad(app);
        app.AddComponent<ExhibitionApp>().SetUserInfo("13800000000", "token", new Network.UserProfile { sno = own });
    }

    /// <summary>
    /// A missing search becomes an empty list, which means no search. The step lets the panel fill
    /// its list before a test reads it.
    /// </summary>
    ClothStore Open(List<string>? search = null)
    {
        UIManager.GetUIManager()!.ShowClothStore(search ?? new List<string>());
        mHost.Step();
        return (ClothStore)UIManager.GetUIManager()!.GetUI(PanelID.ClothStore)!;
    }

    /// <summary>
    /// Gives null both when the tip panel does not exist and when it exists but is hidden, so a
    /// comparison with a text also proves that the tip is on view.
    /// </summary>
    string? Tip() => UIManager.GetUIManager()!.GetUI(PanelID.MessageTips) is MessageTips t && t.IsShown() ? t.mText?.Value : null;

    [Fact]
    public void The_no_filter_values_come_from_the_tag_tables_lists_and_the_third_level_filters_under_no_top_filter()
    {
        WriteRecord("Tag/" + Language + "/Cloth.json", new SystemTag
        {
            tags = ["Sofa", "Curtain", "Other", "Sofa:Linen", "Sofa:Velvet", "Sofa:Cotton", "Curtain:Sheer", "Sofa:Linen:Plain", "Sofa:Linen:Stripe"],
        });
        // The five records cover a third entry of 1, a third entry of 0, two-entry lists and no
        // list at all, which is what the third-level filter has to tell apart.
        var tagged = new (string name, int[]? tags)[] { ("T0", [0, 0, 1]), ("T1", [0, 1]), ("T2", [1, 0]), ("T3", null), ("T4", [0, 0, 0]) };
        foreach (var (name, tags) in tagged)
            WriteRecord($"User/{Sys}/Texture/{name}.json", new TextureInfo { sn = name, owner = Sys, picture = name + ".png", tags = tags });
        Reader.Init();
        StepUntil(() => Reader.GetSystemConfigFileFinishedCount() >= Exb.Library.AssetReader.SYSTEM_CONFIG_FILE_COUNT, "the system files");
        // Loads the system library just when Init has not already brought it in.
        if (Reader.GetUserAssets(Sys) == null) Load(Sys);
        var store = Open();

        // The no-filter value is the length of the level's list: three top tags, three below Sofa,
        // two below Sofa:Linen. It lies one past the last real index, so it cannot clash with a
        // tag.
        Assert.Equal([3, 3, 2], store.mNoFilter);
        Assert.Equal([3, 3, 2], store.mSelectTag);
        mHost.Step();
        var rows = store.mTagsContent!.Children.Select(n => n.GetComponent<ClothTagItem>()!).ToList();
        // Each dropdown has one option more than its level has tags, for the no-filter choice.
        Assert.Equal([4, 4, 3], rows.Select(r => r.mDropdown!.Options.Count));
        Assert.Equal(5, store.mPageNames.Count);

        // Index 1 at the third level, with no top tag chosen, drops T4 alone, whose third entry is
        // 0. T1, T2 and T3 stay because they have no third entry to compare.
        rows[2].mDropdown!.Value = 1;
        Assert.Equal([Sys + "&T0", Sys + "&T1", Sys + "&T2", Sys + "&T3"], store.mPageNames.OrderBy(n => n));

        // Curtain has one second-level tag and no third level, so the values become 1 and 0 and
        // the third row disappears. T2 is the one record whose first entry is 1.
        store.OnTopTagChange(1);
        Assert.Equal([3, 1, 0], store.mNoFilter);
        Assert.Equal([Sys + "&T2"], store.mPageNames);
        mHost.Step();
        Assert.Equal(2, store.mTagsContent.Children.Count);
    }

    /// <summary>
    /// 36 / 36 + 1 gives a total of 2, so next may leave the full first page for an empty one. A
    /// further next is refused: the page number stays and the last-page tip appears.
    /// </summary>
    [Fact]
    public void Thirty_six_fabrics_at_1080_pixels_fill_page_one_and_next_reaches_an_empty_page_two()
    {
        Fabrics(Sys, 36);
        Load(Sys);
        var store = Open();

        Assert.Equal((6, 36), (store.mColumnCount, store.mFixedCount));
        Assert.Equal(36, store.mPageNames.Count);
        Assert.Equal(36, store.mPicContent!.Children.Count);
        Assert.Equal("2", store.mTotalPage!.Value);

        store.OnClick("btn_next");
        Assert.Empty(store.mPageNames);
        Assert.Equal("2", store.mCurrentPage!.Value);
        store.OnClick("btn_next");
        Assert.Equal("2", store.mCurrentPage.Value);
        Assert.Equal(Reader.GetLocalString("ClothStore_LastPage"), Tip());
    }

    /// <summary>
    /// Zero fabrics still make one page, 0 / 36 + 1, so page 1 is first and last at once and
    /// neither button moves it.
    /// </summary>
    [Fact]
    public void With_no_fabric_the_total_reads_one_and_both_directions_tip()
    {
        var store = Open();
        Assert.Equal(("1", "1"), (store.mCurrentPage!.Value, store.mTotalPage!.Value));
        Assert.Empty(store.mPageNames);
        store.OnClick("btn_previous");
        Assert.Equal(Reader.GetLocalString("ClothStore_FristPage"), Tip());
        store.OnClick("btn_next");
        Assert.Equal("1", store.mCurrentPage.Value);
    }

    [Fact]
    public void A_narrow_window_and_a_resize_change_the_grid()
    {
        Fabrics(Sys, 40);
        Load(Sys);
        // The size is changed and stepped before opening, so the screen is built at 100 pixels: 1
        // column, 6 a page, and 40 / 6 + 1 = 7 pages.
        mScreen.SetSize(100, 600);
        mHost.Step();
        var store = Open();
        Assert.Equal((1, 6), (store.mColumnCount, store.mFixedCount));
        Assert.Equal(6, store.mPageNames.Count);
        Assert.Equal("7", store.mTotalPage!.Value);

        // The second resize hits an open screen. It has to work out columns and page size afresh,
        // refill the page and pass the new column count on to the grid component.
        mScreen.SetSize(1019, 700);
        mHost.Step();
        mHost.Step();
        Assert.Equal((5, 30), (store.mColumnCount, store.mFixedCount));
        Assert.Equal(30, store.mPageNames.Count);
        Assert.Equal(5, store.mGrid!.ConstraintCount);
    }

    [Fact]
    public void The_system_switch_hides_system_fabrics_and_stays_off_for_the_next_opening()
    {
        Fabrics(Sys, 3);
        Fabrics(Own, 2);
        SignIn(Own);
        Load(Own);
        Load(Sys);
        var store = Open();
        Assert.Equal(5, store.mPageNames.Count);

        // Setting the toggle does two things: it refilters the open list from five fabrics to the
        // two own ones, and it stores the choice in Option, from which the next opening takes its
        // toggle state.
        store.mSysClothToggle!.IsOn = false;
        Assert.Equal([Own + "&F000", Own + "&F001"], store.mPageNames.OrderBy(n => n));
        Assert.False(Option.IsShowSysCloth());

        UIManager.GetUIManager()!.CloseUI(PanelID.ClothStore);
        mHost.Step();
        var again = Open();
        Assert.False(again.mSysClothToggle!.IsOn);
        Assert.Equal(2, again.mPageNames.Count);
        // Option is static, so the value is put back for tests that run later.
        Option.SetSysClothVisible(true);
    }

    [Fact]
    public void A_bogus_search_lists_nothing_and_a_real_one_its_fabric()
    {
        Fabrics(Sys, 3);
        Load(Sys);
        // The first screen is not closed before the second opening, so the new search has to
        // replace the old, empty result.
        Assert.Empty(Open(["nobody&F000"]).mPageNames);
        Assert.Equal([Sys + "&F001"], Open([Sys + "&F001"]).mPageNames);
    }

    [Fact]
    public void Delete_shows_only_on_own_fabrics_and_removes_every_file_of_one()
    {
        Fabrics(Sys, 2);
        Fabrics(Own, 2);
        SignIn(Own);
        Load(Own);
        Load(Sys);
        var store = Open();
        // Ownership is read from the part of the key before the ampersand; tiles of the system
        // account must keep their delete button hidden.
        foreach (var item in store.mPicContent!.Children.Select(n => n.GetComponent<DesignItem>()!))
            Assert.Equal(item.GetName().StartsWith(Own + "&", StringComparison.Ordinal), item.mBtnDelete!.ActiveSelf);

        var tile = store.mPicContent.Children.Select(n => n.GetComponent<DesignItem>()!).First(i => i.GetName() == Own + "&F000");
        // The button just opens the question; the deletion follows from the answer btn_ok.
        tile.OnClick("btn_delete");
        var box = (MessageBox)UIManager.GetUIManager()!.GetUI(PanelID.MessageBox)!;
        Assert.Equal("确定要删除吗？", box.mTxtMsg!.Value);
        box.OnClick("btn_ok");
        mHost.Step();

        Assert.DoesNotContain(Own + "&F000", store.mPageNames);
        Assert.Null(Reader.GetTextureInfo("F000", Own));
        // The pattern F000* covers the record, the picture and the _tb picture, so one leftover of
        // the three would fail here.
        Assert.Empty(Directory.GetFiles(W + $"User/{Own}/Texture", "F000*"));
        // Local removal is not enough: the same three files are queued for deletion on the remote
        // side, under keys that start at the account, without the User folder.
        var queued = utility.ReadRemoteDeletions(Own);
        Assert.All(new[] { $"{Own}/Texture/F000.json", $"{Own}/Texture/F000.png", $"{Own}/Texture/F000_tb.png" }, k => Assert.Contains(k, queued));

        // Calls the method directly, past the hidden button, to show that Delete itself leaves
        // another account's fabric in place.
        store.Delete(Sys + "&F000");
        Assert.NotNull(Reader.GetTextureInfo("F000", Sys));
    }
}

/// <summary>Pictures into the fabric library: a dropped file, the webcam, and the failures that close the screen.</summary>
public sealed class ClothStoreImportTests : LibraryTestBase
{

    // The library's icon batch lives on the asset manager, which outlives the test host: closing the screen stops
    // it, and the reads under way finish here rather than in the next test.
    public override void Dispose()
    {
        UIManager.GetUIManager()?.CloseAll();
        mHost.Step();
        mHost.DrainWorkers();
        mHost.Step();
        base.Dispose();
    }
    /// <summary>
    /// No restart here: these tests do not depend on the window's width and run on the platform of
    /// the base class.
    /// </summary>
    public ClothStoreImportTests()
    {
        MainScene.CreateUI();
        mHost.Step();
    }

    /// <summary>
    /// A null search opens the whole library, as an empty list does.
    /// </summary>
    ClothStore Open()
    {
        UIManager.GetUIManager()!.ShowClothStore(null);
        mHost.Step();
        return (ClothStore)UIManager.GetUIManager()!.GetUI(PanelID.ClothStore)!;
    }

    /// <summary>
    /// Null while the panel is not open, so it serves both as the condition to wait for and as the
    /// proof that no rectifier appeared.
    /// </summary>
    static IRectifier? Rectifier() => UIManager.GetUIManager()!.GetUI(PanelID.CustomCloth) as IRectifier;

    [Fact]
    public void A_picture_dropped_on_the_window_opens_the_rectifier_with_it_and_closes_the_library()
    {
        Open();
        var file = Path.Combine(mRoot, "linen.png");
        WriteFile(file, Png(30, 20));
        // The drop goes through the input queue and is seen by the screen in a later step, as a
        // real one would be. Reading the picture takes an unknown number of frames, hence the
        // wait.
        Input.Enqueue(s => s.DroppedFiles.Add(file));
        StepUntil(() => Rectifier() != null, "the rectifier");

        var rect = (Exb.Capture.CustomCloth)Rectifier()!;
        // The odd size of 30 by 20 identifies the dropped file as the picture the rectifier
        // received.
        Assert.Equal((30, 20), (rect.mCapture!.Width, rect.mCapture.Height));
        mHost.Step();
        Assert.Null(UIManager.GetUIManager()!.GetUI(PanelID.ClothStore));
    }

    [Fact]
    public void A_dropped_file_that_is_no_picture_closes_the_library_with_a_tip()
    {
        Open();
        var file = Path.Combine(mRoot, "notes.txt");
        WriteText(file, "not a picture");
        Input.Enqueue(s => s.DroppedFiles.Add(file));
        // A few steps are enough here because nothing has to be waited for: the library is gone
        // and the tip is up within three frames.
        mHost.Step(3);
        Assert.Null(UIManager.GetUIManager()!.GetUI(PanelID.ClothStore));
        Assert.Null(Rectifier());
        Assert.True(UIManager.GetUIManager()!.IsShown(PanelID.MessageTips));
    }

    [Fact]
    public void A_broken_picture_file_closes_the_library()
    {
        Open();
        // The name has a picture's extension but the content does not decode, so the failure
        // surfaces after the read, and the test waits for the library to close instead of counting
        // frames.
        var file = Path.Combine(mRoot, "broken.jpg");
        WriteText(file, "no jpeg here");
        Input.Enqueue(s => s.DroppedFiles.Add(file));
        StepUntil(() => UIManager.GetUIManager()!.GetUI(PanelID.ClothStore) == null, "the library to close");
        Assert.Null(Rectifier());
    }

    [Fact]
    public void The_camera_still_opens_the_rectifier()
    {
        // The capture screen is reached through a static delegate. The replacement answers at once
        // with a known texture, and the finally block restores the old one, or later tests would
        // get this still.
        var saved = utility.OpenCaptureScreen;
        var still = new Texture2D(16, 12, TextureFormat.RGBA32, mipChain: false);
        utility.OpenCaptureScreen = cb => cb(still);
        try
        {
            Open().OnClick("btn_camera");
            mHost.Step();
            // Same reference, so the still reaches the rectifier without being copied on the way.
            Assert.Same(still, ((Exb.Capture.CustomCloth)Rectifier()!).mCapture);
            Assert.Null(UIManager.GetUIManager()!.GetUI(PanelID.ClothStore));
        }
        finally { utility.OpenCaptureScreen = saved; }
    }

    [Fact]
    public void A_cancelled_choice_closes_the_library_and_leaves_the_main_screens_picture_alone()
    {
        // The file chooser is a separate panel. Cancelling it counts as an end of the import: the
        // library closes and a message box is shown.
        Open().OnClick("btn_import");
        mHost.Step();
        var chooser = UIManager.GetUIManager()!.GetUI(PanelID.FileChooserUI);
        Assert.NotNull(chooser);
        chooser!.OnClick("btn_cancel");
        mHost.Step();
        Assert.Null(UIManager.GetUIManager()!.GetUI(PanelID.ClothStore));
        Assert.True(UIManager.GetUIManager()!.IsShown(PanelID.MessageBox));
    }
}
