/*
 * Exercises the UIManager: opening, hiding and closing panels, lookup by id and by class, template
 * loading, the stack of previous panels, and work queued for the main thread. Where a real screen
 * would need more of the program, a test first registers a class for the panel id through the
 * UiHost; the small recording classes here count calls or keep arguments. Destroyed nodes and
 * queued actions are dealt with by a frame, so tests step the host before checking those.
 */
using Exb;
using Fabrilo.Engine;
using Fabrilo.Engine.UI;
using Exb.UI;
using Exb.Sharing;
using Exb.Scene;
using Exb.Cloud;
using Exb.Capture;

namespace Fabrilo.Tests.ui;

[Collection(StaticManagers.Name)]
public sealed class UIManagerTests : IDisposable
{
    readonly UiHost mUi = new();
    UIManager Mgr => mUi.Mgr;

    public void Dispose() => mUi.Dispose();

    /// <summary>
    /// Counts before calling the base method, so the panel still behaves normally while the calls
    /// are tallied.
    /// </summary>
    public sealed class CountingSearch : SearchUI
    {
        public int Shows, Hides;
        public override void Show() { Shows++; base.Show(); }
        public override void Hide() { Hides++; base.Hide(); }
    }

    /// <summary>
    /// Keeps the reference and does not call the base, so the test can check that the very same
    /// texture was handed over.
    /// </summary>
    public sealed class RecordingCloth : CustomCloth
    {
        public Texture2D? Photo;
        public override void SetPhoto(Texture2D tex) => Photo = tex;
    }

    public sealed class RecordingShare : UIBase, IShareLinkPanel
    {
        public string? Path;
        public void SetShareCallback(OnNoParamCb? cb) { }
        /// <summary>
        /// Records the path and then shows the panel through the overload without arguments.
        /// </summary>
        public void Show(string path) { Path = path; Show(); }
    }

    [Fact]
    public void Opening_a_shown_panel_returns_it_and_shows_it_again()
    {
        mUi.Panel<CountingSearch>(PanelID.SearchUI);

        var first = Mgr.ShowSearchUI();
        var second = Mgr.ShowSearchUI();

        Assert.NotNull(first);
        Assert.Same(first, second);
        // The manager's opening step and the operation's own step, twice.
        Assert.Equal(4, ((CountingSearch)first!).Shows);
    }

    [Fact]
    public void Opening_a_hidden_panel_returns_it_still_hidden_and_the_message_box_shows_itself()
    {
        // For the loading panel the opening operation leaves a hidden panel hidden, whereas the
        // message box calls Show itself and so reappears.
        Mgr.ShowLoadingPanel();
        var loading = Mgr.GetUI(PanelID.LoadingPanel)!;
        loading.Hide();
        Mgr.ShowLoadingPanel();
        Assert.Same(loading, Mgr.GetUI(PanelID.LoadingPanel));
        Assert.False(Mgr.IsShown(PanelID.LoadingPanel));

        Mgr.ShowMessageBox("m", "OK", "", null, null);
        var box = Mgr.GetUI(PanelID.MessageBox)!;
        box.Hide();
        Mgr.ShowMessageBox("again", "OK", "", null, null);
        Assert.Same(box, Mgr.GetUI(PanelID.MessageBox));
        Assert.True(Mgr.IsShown(PanelID.MessageBox));
    }

    [Fact]
    public void CloseAll_destroys_all_but_the_resident_panels_and_asks_for_a_release_every_time()
    {
        mUi.Panel<MainUI>(PanelID.MainUI);
        mUi.Panel<ChangeViewUI>(PanelID.ChangeViewUI);
        mUi.Panel<Joystick>(PanelID.Joystick);
        Mgr.ShowMainUI();
        Mgr.ShowChangeViewUI();
        Mgr.ShowJoystick();
        Mgr.ShowLoadingPanel();
        Mgr.ShowMessageBox("m", "OK", "", null, null);
        var box = Mgr.GetUI(PanelID.MessageBox)!;
        // The counter is static and may already be above zero, so the checks below compare with
        // this value.
        var before = UIResources.UnloadCount;

        Mgr.CloseAll();
        // The panels leave the manager at once, but their nodes are destroyed in the frame, so
        // IsDestroyed holds only after it.
        mUi.Host.Step();

        Assert.Equal(new[] { PanelID.MainUI, PanelID.ChangeViewUI, PanelID.Joystick }.OrderBy(x => x), Mgr.OpenPanels.OrderBy(x => x));
        Assert.True(box.IsDestroyed);
        Assert.Equal(before + 1, UIResources.UnloadCount);

        Mgr.CloseAll();
        Assert.Equal(3, Mgr.OpenPanels.Count);
        // The second CloseAll finds just the three resident panels and closes nothing, yet still
        // asks for a release.
        Assert.Equal(before + 2, UIResources.UnloadCount);
    }

    [Fact]
    public void Opening_the_fabric_library_closes_the_design_browser_but_not_the_main_screen()
    {
        mUi.Panel<MainUI>(PanelID.MainUI);
        mUi.Panel<ChangeViewUI>(PanelID.ChangeViewUI);
        mUi.Panel<DesignUI>(PanelID.DesignUI);
        mUi.Panel<ClothStore>(PanelID.ClothStore);
        Mgr.ShowMainUI();
        Mgr.ShowChangeViewUI();
        Mgr.ShowDesignUI();

        Mgr.ShowClothStore(new List<string>());

        Assert.Null(Mgr.GetUI(PanelID.DesignUI));
        Assert.NotNull(Mgr.GetUI(PanelID.MainUI));
        Assert.NotNull(Mgr.GetUI(PanelID.ChangeViewUI));
        Assert.True(Mgr.IsShown(PanelID.ClothStore));
    }

    [Fact]
    public void Typed_lookup_goes_by_the_class_name()
    {
        mUi.Panel<UserPrivacyPanel>(PanelID.UserPrivacyUI);
        Mgr.ShowUserPrivacy();
        Mgr.ShowMessageBox("m", "OK", "", null, null);

        Assert.Same(Mgr.GetUI(PanelID.MessageBox), Mgr.GetUI<MessageBox>());
        Assert.NotNull(Mgr.GetUI(PanelID.UserPrivacyUI));
        // "UserPrivacyPanel" names no panel id, so it is never found this way.
        Assert.Null(Mgr.GetUI<UserPrivacyPanel>());
        // This class name does match an id, but the panel is not open; the lookup finds panels and
        // never opens them.
        Assert.Null(Mgr.GetUI<LoadingPanel>());
    }

    [Fact]
    public void A_missing_template_is_logged_and_opens_nothing()
    {
        mUi.NoTemplate(UIManager.PANEL_TEMPLATE_PATH + PanelID.SearchUI);

        Assert.Null(Mgr.ShowSearchUI());

        Assert.True(mUi.Logged(LogLevel.Warning, "Failed to load win SearchUI"));
        Assert.Empty(Mgr.OpenPanels);
    }

    [Fact]
    public void Destroying_a_panel_runs_its_Hide_first_and_unknown_panels_are_ignored()
    {
        mUi.Panel<CountingSearch>(PanelID.SearchUI);
        var ui = (CountingSearch)Mgr.ShowSearchUI()!;

        // Closing twice and then unloading the same panel must add up to one Hide, so the later
        // two calls have no effect.
        Mgr.CloseUI(PanelID.SearchUI);
        Mgr.CloseUI(PanelID.SearchUI);
        Mgr.unloadUI(ui);

        Assert.Equal(1, ui.Hides);
        mUi.Host.Step();
        Assert.True(ui.IsDestroyed);
    }

    [Fact]
    public void Item_templates_are_cached_after_the_first_load_and_a_failed_load_is_tried_again()
    {
        var path = UIManager.ITEM_TEMPLATE_PATH + UIItemID.design_tag_item;
        // The builder is fetched before the template is taken away, so the same one can be
        // registered again below.
        var real = UITemplates.Load(path)!;
        mUi.NoTemplate(path);
        Assert.Null(Mgr.GetUIItem(UIItemID.design_tag_item, Mgr.mAnchorTop));

        // The null result must not have been cached, or this second attempt would fail too.
        UITemplates.Register(path, real.Builder);
        var a = Mgr.GetUIItem(UIItemID.design_tag_item, Mgr.mAnchorTop);
        // With the template gone the next item can only come from the cache. It must still be a
        // new node under the given parent, not the one handed out before.
        UITemplates.Unregister(path);
        var b = Mgr.GetUIItem(UIItemID.design_tag_item, Mgr.mAnchorTop);

        Assert.NotNull(a);
        Assert.NotNull(b);
        Assert.NotSame(a, b);
        Assert.Same(Mgr.mAnchorTop!.Node, b!.Parent);
        Assert.NotNull(b.GetComponent<DesignTagItem>());
    }

    // ---- previous panels ----

    [Fact]
    public void Previous_on_an_empty_stack_logs_and_changes_nothing()
    {
        Mgr.Previous(true);
        Assert.True(mUi.Logged(LogLevel.Error, "no previous window!"));
        Assert.Empty(Mgr.OpenPanels);
    }

    [Fact]
    public void Previous_false_only_discards_the_top_record()
    {
        // Records form a stack. Previous(false) drops "second" without opening anything, so
        // Previous(true) then finds "first" and leaves the stack empty.
        Mgr.SavePrevious(PanelID.MessageTips, "first");
        Mgr.SavePrevious(PanelID.MessageTips, "second");

        Mgr.Previous(false);
        Assert.Empty(Mgr.OpenPanels);

        Mgr.Previous(true);
        Assert.Equal("first", ((MessageTips)Mgr.GetUI(PanelID.MessageTips)!).mText!.Value);
        Assert.Equal(0, Mgr.PreviousCount);
    }

    [Fact]
    public void Previous_reopens_with_the_saved_texture_or_string()
    {
        mUi.Panel<RecordingCloth>(PanelID.CustomCloth);
        mUi.Panel<RecordingShare>(PanelID.ShareLinkPanel);
        using var tex = new Texture2D(4, 4);
        Mgr.SavePrevious(PanelID.CustomCloth, tex);
        Mgr.SavePrevious(PanelID.ShareLinkPanel, "pano/1");

        // Last saved is first reopened: this call opens the share panel with its string, the next
        // one the cloth panel with its texture.
        Mgr.Previous(true);
        Mgr.Previous(true);

        Assert.Equal("pano/1", ((RecordingShare)Mgr.GetUI(PanelID.ShareLinkPanel)!).Path);
        Assert.Same(tex, ((RecordingCloth)Mgr.GetUI(PanelID.CustomCloth)!).Photo);
    }

    [Fact]
    public void A_panel_going_back_opens_the_previous_one_and_destroys_itself()
    {
        mUi.Panel<CountingSearch>(PanelID.SearchUI);
        mUi.Panel<MainUI>(PanelID.MainUI);
        var search = Mgr.ShowSearchUI()!;
        search.SetPrevious(PanelID.MainUI, "");

        // The order of the two effects matters to the user: the panel removes itself but must
        // leave the one it returns to open.
        search.Previous(true);

        Assert.True(Mgr.IsShown(PanelID.MainUI));
        Assert.Null(Mgr.GetUI(PanelID.SearchUI));
    }

    /// <summary>
    /// Screens registered by the theory below as a bare root with just the panel class, enough for
    /// the manager to open them. Ids missing here, such as LoadingPanel, use the template already
    /// registered.
    /// </summary>
    static readonly Dictionary<PanelID, Type> PanelClasses = new()
    {
        [PanelID.MainUI] = typeof(MainUI),
        [PanelID.LoginPanel] = typeof(LoginPanel),
        [PanelID.UserPrivacyUI] = typeof(UserPrivacyPanel),
        [PanelID.DesignUI] = typeof(DesignUI),
        [PanelID.SceneUI] = typeof(SceneUI),
        [PanelID.EditPanel] = typeof(EditPanel),
        [PanelID.ProductSummaryUI] = typeof(ProductSummaryUI),
        [PanelID.CapturePanoramaUI] = typeof(CapturePanoramaUI),
        [PanelID.ClothDetailsUI] = typeof(ClothDetailsStub),
        [PanelID.StoreInfoUI] = typeof(StoreInfoUI),
    };

    /// <summary>
    /// Columns are the saved id, the saved string and the panels expected to be open, separated by
    /// spaces. LoadingPanel brings a second panel with it, ClothDetailsUI opens only with a
    /// non-empty string, and an empty last column means that nothing opens.
    /// </summary>
    [Theory]
    [InlineData(PanelID.MainUI, "", "MainUI")]
    [InlineData(PanelID.LoadingPanel, "", "LoadingPanel OssLoadingPanel")]
    [InlineData(PanelID.CapturePanoramaUI, "", "CapturePanoramaUI")]
    [InlineData(PanelID.StoreInfoUI, "store", "StoreInfoUI")]
    [InlineData(PanelID.ClothDetailsUI, "linen", "ClothDetailsUI")]
    [InlineData(PanelID.ClothDetailsUI, "", "")]
    [InlineData(PanelID.SceneUI, "", "")]
    [InlineData(PanelID.DesignUI, "", "")]
    [InlineData(PanelID.EditPanel, "", "")]
    [InlineData(PanelID.ProductSummaryUI, "", "")]
    [InlineData(PanelID.SystemTips, "text", "")]
    [InlineData(PanelID.UserPrivacyUI, "", "")]
    [InlineData(PanelID.MainUI2, "", "")]
    public void Previous_reaches_the_operations_named_after_the_id(PanelID wid, string param, string expectedOpen)
    {
        // Each pass of foreach has its own id and type, so a builder that runs later still creates
        // the right class.
        foreach (var (id, type) in PanelClasses)
            mUi.Template(UIManager.PANEL_TEMPLATE_PATH + id, () =>
            {
                var root = UITemplates.CreateRoot(id.ToString());
                root.AddComponent<RectTransform>().Stretch();
                root.AddComponent(type);
                return root;
            });
        Mgr.SavePrevious(wid, param);

        Mgr.Previous(true);

        // A tip may stand over them (this fixture has no language table, so a panel's text ids are shown as tips);
        // it is no panel that Previous reopens.
        var open = Mgr.OpenPanels.Where(p => wid == PanelID.SystemTips || p != PanelID.SystemTips).Select(p => p.ToString()).OrderBy(s => s, StringComparer.Ordinal);
        // Empty entries are removed so that "" becomes an empty list and not one blank name. Both
        // sides are sorted, as the order of opening is not part of the check.
        var expected = expectedOpen.Split(' ', StringSplitOptions.RemoveEmptyEntries).OrderBy(s => s, StringComparer.Ordinal);
        Assert.Equal(expected, open);
    }

    // ---- running later ----

    [Fact]
    public void InvokeOnMainThread_runs_on_the_next_frame_also_when_asked_from_a_worker()
    {
        Mgr.ShowLoadingPanel();
        var panel = Mgr.GetUI(PanelID.LoadingPanel)!;
        var ran = new List<string>();
        var mainThread = Environment.CurrentManagedThreadId;

        panel.InvokeOnMainThread(() => ran.Add("main"));
        var worker = new Thread(() => panel.InvokeOnMainThread(() => ran.Add(Environment.CurrentManagedThreadId == mainThread ? "worker-on-main" : "worker-elsewhere")));
        worker.Start();
        // Waiting for the worker guarantees that its action is queued before the step below, and
        // that the empty list really shows a delay.
        worker.Join();
        Assert.Empty(ran);

        mUi.Host.Step();

        // Sorted first, so the test does not fix an order between the two actions, only that both
        // ran and on the main thread.
        Assert.Equal(new[] { "main", "worker-on-main" }, ran.OrderBy(s => s, StringComparer.Ordinal));
    }

    [Fact]
    public void InvokeOnMainThread_is_dropped_when_the_panel_is_destroyed_first()
    {
        Mgr.ShowLoadingPanel();
        var panel = Mgr.GetUI(PanelID.LoadingPanel)!;
        var ran = false;
        panel.InvokeOnMainThread(() => ran = true);

        EngineObject.DestroyImmediate(panel.Node);
        // Two frames give a leftover action ample chance to run, so the flag staying false shows
        // it was dropped and not just late.
        mUi.Host.Step(2);

        Assert.False(ran);
    }
}

/// <summary>The fabric details screen as the panel manager sees it (the real one lives with the scene).</summary>
public class ClothDetailsStub : UIBase, IClothDetails
{
    /// <summary>
    /// Both overloads ignore their argument and only show the panel, which is enough to see whether
    /// the manager opened it.
    /// </summary>
    public void Show(string name) => Show();
    public void Show(Texture2D tex) => Show();
}
