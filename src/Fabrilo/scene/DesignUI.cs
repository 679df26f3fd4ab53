using System.Numerics;
using Fabrilo.Engine;
using Fabrilo.Engine.UI;

using Exb.Library;
using Exb.UI;

namespace Exb.Scene;

/// <summary>
/// The design browser: the bar over the scene while a decoration is selected for dressing. It walks the fabric
/// tag tree or shows an article-number search, pages through the matching fabrics, dresses the selected parts
/// with a tapped fabric, shifts and scales the repeat, undoes and redoes, and shows what the decoration wears.
/// </summary>
public class DesignUI : UIBase, IDesignBrowser
{
    public const string SYSTEM_OWNER = utility.SYSTEM_ACCOUNT_NO;
    public const string DEFAULT_OWNER = utility.DEFAULT_ACCOUNT_NO;

    /// <summary>Fabric tiles in canvas units; the grid fits as many columns of them as its width takes.</summary>
    public static readonly Vector2 ClothCell = new(150, 186);

    public Node? mClothContent;
    public Node? mTagsContent;
    public Node? mClothScrollView;
    public Node? mTagScrollView;
    public Node? mTabArrow;
    public Text? mTxtPercent;
    public Toggle? mToggleMul;
    public Node? mNaviContent;
    public Node? mBtnUndo;
    public Node? mBtnRedo;
    public int[]? mTags;
    public int mTotalPic;
    public int mOnePageCount = 20;
    public int mPageNow;
    public Dictionary<string, TextureInfo>? mSearchResult;

    /// <summary>Columns of the fabric grid as laid out now.</summary>
    public int mColumns = 10;

    // What the current tag path or search shows, in page order: made once when either changes, so that paging
    // only slices it.
    List<(string name, TextureInfo info)>? mShown;
    Vector2 mLaidOutFor;
    bool mClosing;

    // ---- layout ----

    /// <summary>The phone's layout by screen shape: tiles per page, columns and spacing.</summary>
    public static (int perPage, int columns, Vector2 spacing) PhoneLayout(float width, float height) =>
        height > 0 && width / height > 1.34f ? (26, 13, new Vector2(25, 27)) : (20, 10, new Vector2(16, 27));

    /// <summary>
    /// The desktop layout: as many columns as <paramref name="gridWidth"/> (canvas units) takes, and whole rows
    /// holding at least the phone's count of tiles per page.
    /// </summary>
    public static (int perPage, int columns) PageLayout(float screenWidth, float screenHeight, float gridWidth)
    {
        var (least, _, spacing) = PhoneLayout(screenWidth, screenHeight);
        var columns = Math.Max(1, (int)MathF.Floor((gridWidth + spacing.X + 0.01f) / (ClothCell.X + spacing.X)));
        var rows = (least + columns - 1) / columns;
        return (rows * columns, columns);
    }

    /// <summary>Lays the grid out for the window as it is; the first tile shown stays on the page shown.</summary>
    public void Relayout()
    {
        mLaidOutFor = Screen.Size;
        var gridWidth = GridWidth();
        var (perPage, columns) = PageLayout(Screen.Width, Screen.Height, gridWidth);
        var (_, _, spacing) = PhoneLayout(Screen.Width, Screen.Height);
        if (mClothContent?.GetComponent<GridLayout>() is { } grid)
        {
            grid.CellSize = ClothCell;
            grid.Spacing = spacing;
            grid.Constraint = GridConstraint.FixedColumnCount;
            grid.ConstraintCount = columns;
        }
        mColumns = columns;
        if (perPage == mOnePageCount) return;
        var first = mPageNow * mOnePageCount;
        mOnePageCount = perPage;
        mPageNow = Math.Max(0, first / perPage);
        if (mClothScrollView is { ActiveSelf: true }) UpdateUI();
    }

    float GridWidth()
    {
        UiSystem.UpdateLayout();
        var rt = mClothScrollView?.GetComponent<RectTransform>() ?? mTagScrollView?.GetComponent<RectTransform>();
        var width = rt?.Size.X ?? 0;
        return width > 0 ? width - 2 * 12 : 1600;
    }

    // ---- showing ----

    public override void Show()
    {
        mPageNow = 0;
        mTotalPic = 0;
        mClosing = false;
        var mgr = ExhibitionMgr.GetExhibitionMgr();
        mToggleMul?.SetIsOnWithoutNotify(mgr?.IsMultySelection() == true);
        base.Show();
        // Escape ends the browser before the part is let go, so that one press does what the close button does.
        BackKey.Modes.Remove(BackStep);
        BackKey.Modes.Insert(0, BackStep);
        Relayout();
        InitClothTagList();
        UpdateNaviUI();
    }

    /// <summary>The browser is destroyed rather than hidden; what it loaded goes in <see cref="OnDestroy"/>.</summary>
    public override void Hide() { }

    protected override void OnDestroy()
    {
        BackKey.Modes.Remove(BackStep);
        var reader = AssetReader.GetAssetReader();
        if (mClothContent != null) reader.RemoveAsyncTask(BatchId(mClothContent));
        if (mNaviContent != null) reader.RemoveAsyncTask(BatchId(mNaviContent));
    }

    static int BatchId(Node list) => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(list);

    // ---- tag tiles ----

    public void InitClothTagList()
    {
        mClothScrollView?.SetActive(false);
        mTagScrollView?.SetActive(true);
        mTabArrow?.SetActive(false);
        RemoveAllTagItems();
        GenerateTagItems();
    }

    public virtual void RemoveAllTagItems()
    {
        if (mTagsContent == null) return;
        // Destroyed at the end of the frame; until then they must not take the layout's place.
        foreach (var child in mTagsContent.Children.ToArray())
        {
            child.SetActive(false);
            EngineObject.Destroy(child);
        }
    }

    public virtual void GenerateTagItems()
    {
        if (mTagsContent == null) return;
        var reader = AssetReader.GetAssetReader();
        if (mTags == null)
        {
            var first = reader.GetSystemTagsByLvl(ProductType.Cloth, 0, null) ?? new List<string>();
            for (var i = 0; i < Math.Min(2, first.Count); i++)
            {
                var path = i == 0 ? new[] { 0, -1, -1 } : new[] { 1, -1 };
                AddTag(LastLevel(first[i]), i, _ =>
                {
                    mTags = path;
                    InitClothTagList();
                });
            }
            return;
        }
        var level = mTags.Length == 3 && mTags[1] == -1 ? 1
            : mTags.Length == 3 && mTags[2] == -1 ? 2
            : mTags.Length == 2 && mTags[1] == -1 ? 1
            : -1;
        if (level < 0) return;
        var tags = SubTags(reader, mTags[0], level);
        for (var i = 0; i < tags.Count; i++)
        {
            AddTag(LastLevel(tags[i]), i, item =>
            {
                if (mTags == null) return;
                mTags[level] = item.GetIndex();
                if (mTags.Length == 3 && level == 1) InitClothTagList();
                else InitClothItem();
            });
        }
    }

    // The tags of one level under a first-level tag; the third level does not depend on the second-level choice.
    static List<string> SubTags(AssetReader reader, int firstLevel, int level)
    {
        var first = reader.GetSystemTagsByLvl(ProductType.Cloth, 0, null);
        if (first == null || firstLevel >= first.Count) return new List<string>();
        return reader.GetSystemTagsByLvl(ProductType.Cloth, level, first[firstLevel]) ?? new List<string>();
    }

    static string LastLevel(string tag)
    {
        var colon = tag.LastIndexOf(':');
        return colon < 0 ? tag : tag[(colon + 1)..];
    }

    void AddTag(string title, int index, ListItemBase.OnClickCb cb)
    {
        var node = UIManager.GetUIManager()?.GetUIItem(UIItemID.design_tag_item, mTagsContent!.Transform);
        var item = node?.GetComponent<ListItemBase>();
        if (item == null) return;
        item.SetTitle(title);
        item.SetIndex(index);
        item.SetName(title);
        item.SetClickCb(cb);
    }

    // ---- fabric tiles ----

    public void InitClothItem()
    {
        mClothScrollView?.SetActive(true);
        mTagScrollView?.SetActive(false);
        mTabArrow?.SetActive(true);
        // A new tag path or search starts over: its own count, from its first page.
        mShown = null;
        mTotalPic = 0;
        mPageNow = 0;
        CalTotalItems();
        UpdateUI();
        mClothScrollView?.GetComponent<ScrollView>()?.ScrollToTop();
    }

    /// <summary>
    /// The fabrics the tag path or the search shows, each once (a record found in two libraries keeps the first
    /// library's), without the system fabrics when they are switched off, in ordinal order of their numbers.
    /// </summary>
    public static List<(string name, TextureInfo info)> ShownFabrics(int[]? tags, Dictionary<string, TextureInfo>? search, bool showSystem)
    {
        var source = new List<(string name, TextureInfo info)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        if (search != null)
        {
            // Tiles name a fabric by its record's owner, so a copy held by a second library is the same tile.
            foreach (var (found, info) in search)
            {
                var name = (string.IsNullOrEmpty(info.owner) ? utility.splitA(found) : info.owner) + "&" + utility.splitB(found);
                if (seen.Add(name)) source.Add((name, info));
            }
        }
        else
        {
            var reader = AssetReader.GetAssetReader();
            foreach (var account in reader.GetLoadedUserList())
                foreach (var (key, info) in reader.GetTextureLib(account))
                {
                    if (info == null || info.tags == null || tags == null || !info.tags.AsSpan().SequenceEqual(tags)) continue;
                    var name = (info.owner ?? "") + "&" + key;
                    if (seen.Add(name)) source.Add((name, info));
                }
        }
        var shown = new List<(string name, TextureInfo info)>(source.Count);
        foreach (var f in source)
            if (showSystem || !IsSystemOwned(f.info)) shown.Add(f);
        // Stable, so fabrics of equal numbers keep the libraries' order.
        return shown.OrderBy(f => f.info.number ?? "", StringComparer.Ordinal).ToList();
    }

    static bool IsSystemOwned(TextureInfo info) => info.owner is SYSTEM_OWNER or DEFAULT_OWNER;

    public void CalTotalItems()
    {
        mShown ??= ShownFabrics(mTags, mSearchResult, Option.IsShowSysCloth());
        mTotalPic = mShown.Count;
    }

    /// <summary>Number of pages, at least one.</summary>
    public int PageCount => Math.Max(1, (mTotalPic + mOnePageCount - 1) / mOnePageCount);

    /// <summary>The fabrics of the page shown now (mixed name and record).</summary>
    public IEnumerable<(string name, TextureInfo info)> PageFabrics()
    {
        if (mShown == null) yield break;
        var start = mOnePageCount * mPageNow;
        var end = Math.Min(mOnePageCount * (mPageNow + 1), mShown.Count);
        for (var i = Math.Max(0, start); i < end; i++) yield return mShown[i];
    }

    public void UpdateUI()
    {
        if (mClothContent == null) return;
        var reader = AssetReader.GetAssetReader();
        foreach (var child in mClothContent.Children.ToArray())
        {
            child.SetActive(false);
            EngineObject.Destroy(child);
        }
        var batch = BatchId(mClothContent);
        reader.RemoveAsyncTask(batch);
        var ui = UIManager.GetUIManager();
        foreach (var (name, info) in PageFabrics())
        {
            var item = ui?.GetUIItem(UIItemID.design_item, mClothContent.Transform)?.GetComponent<DesignItem>();
            if (item == null) continue;
            var owner = utility.splitA(name);
            var key = utility.splitB(name);
            item.SetIconAsync(utility.GetResourcesPath(utility.TEXTURE_DIR, owner) + key + (info.UsesProceduralPicture ? "_proc_tb" : "_tb"), batch);
            item.SetName(name);
            item.SetTitle(info.number ?? "");
            item.SetDescription(info.title ?? "");
            item.SetDeleteVisible(false);
            // The details button has nothing to open here.
            item.SetDetailVisible(false);
            item.SetClickCb(_ => OnClothTile(name));
            item.SetSketchCB(() => UIManager.GetUIManager()?.ShowSketchUI(name));
        }
        reader.StartAsyncTask(batch, null);
        if (mTxtPercent != null) mTxtPercent.Value = (mPageNow + 1) + "/" + PageCount;
    }

    void OnClothTile(string name)
    {
        var mgr = ExhibitionMgr.GetExhibitionMgr();
        if (mgr == null) return;
        mgr.ChangeCloth(name);
        RefreshHistoryButtons();
    }

    public void OnClothItemClick(ListItemBase owner) { }

    // ---- navigation strip ----

    /// <summary>The selected decoration's instance record, or none.</summary>
    public static DecorationInstance? CurrentDecoration(ExhibitionMgr mgr)
    {
        var udid = mgr.mSelectedNode?.Parent?.Name;
        if (udid == null || string.IsNullOrEmpty(mgr.mSelectedDecoration)) return null;
        return mgr.GetCurrentSceneInfo()?.decorations?.FirstOrDefault(d => d.udid == udid);
    }

    /// <summary>Mixed names of the fabrics the decoration wears, each once, in the order of its parts.</summary>
    public static List<string> WornFabrics(DecorationInstance d)
    {
        var names = new List<string>();
        foreach (var mat in d.mat ?? [])
        {
            if (string.IsNullOrEmpty(mat.texture)) continue;
            var name = (mat.owner ?? "") + "&" + mat.texture;
            if (!names.Contains(name)) names.Add(name);
        }
        return names;
    }

    public void UpdateNaviUI()
    {
        RefreshHistoryButtons();
        if (mNaviContent == null) return;
        foreach (var child in mNaviContent.Children.ToArray()) EngineObject.DestroyImmediate(child);
        var mgr = ExhibitionMgr.GetExhibitionMgr();
        var decoration = mgr == null ? null : CurrentDecoration(mgr);
        if (decoration == null) return;
        var reader = AssetReader.GetAssetReader();
        var batch = BatchId(mNaviContent);
        reader.RemoveAsyncTask(batch);
        var ui = UIManager.GetUIManager();
        foreach (var name in WornFabrics(decoration))
        {
            var item = ui?.GetUIItem(UIItemID.design_item2, mNaviContent.Transform)?.GetComponent<DesignItem2>();
            if (item == null) continue;
            var owner = utility.splitA(name);
            var key = utility.splitB(name);
            item.SetIconAsync(utility.GetResourcesPath(utility.TEXTURE_DIR, owner) + key + "_tb", batch);
            item.SetName(name);
            var info = reader.GetTextureInfo(key, owner);
            if (info != null)
            {
                item.SetTitle(info.number ?? "");
                item.SetDescription(info.title ?? "");
            }
            // The strip only shows: its tiles do nothing, so they do not look pressable either.
            item.SetPassive();
        }
        reader.StartAsyncTask(batch, null);
    }

    void RefreshHistoryButtons()
    {
        var history = HistoryMgr.GetHistoryMgr();
        SetInteractable(mBtnUndo, history.CanUndo);
        SetInteractable(mBtnRedo, history.CanRedo);
    }

    static void SetInteractable(Node? button, bool on)
    {
        if (button?.GetComponent<Button>() is { } b) b.Interactable = on;
    }

    // ---- buttons and keys ----

    public void OnToggleMul()
    {
        var mgr = ExhibitionMgr.GetExhibitionMgr();
        if (mgr != null && mToggleMul != null) mgr.SetMultySelection(mToggleMul.IsOn);
    }

    public override void OnClick(string name)
    {
        var mgr = ExhibitionMgr.GetExhibitionMgr();
        switch (name)
        {
            case "btn_close":
                CloseBrowser();
                break;
            case "btn_previous":
                mPageNow = Math.Max(mPageNow - 1, 0);
                UpdateUI();
                break;
            case "btn_next":
                // With nothing to show the one page stays (the formula alone would go to page -1).
                mPageNow = Math.Max(0, Math.Min(PageCount - 1, mPageNow + 1));
                UpdateUI();
                break;
            case "btn_tile_inc": mgr?.ChangeUVScale(0.8333333f); break;
            case "btn_tile_dec": mgr?.ChangeUVScale(1.2f); break;
            case "btn_offset_left": mgr?.ChangeUVOffset(new Vector2(0.1f, 0)); break;
            case "btn_offset_right": mgr?.ChangeUVOffset(new Vector2(-0.1f, 0)); break;
            case "btn_offset_up": mgr?.ChangeUVOffset(new Vector2(0, 0.1f)); break;
            case "btn_offset_down": mgr?.ChangeUVOffset(new Vector2(0, -0.1f)); break;
            case "btn_redo":
                HistoryMgr.GetHistoryMgr().Redo(HistoryMgr.Action.ChangeCloth);
                AfterHistoryStep(mgr);
                break;
            case "btn_undo":
                HistoryMgr.GetHistoryMgr().Undo(HistoryMgr.Action.ChangeCloth);
                AfterHistoryStep(mgr);
                break;
            case "btn_search":
                var search = UIManager.GetUIManager()?.ShowSearchUI();
                search?.SetResultCB(OnSearch);
                break;
        }
    }

    // The history only dresses the parts; the strip and the cache follow here.
    void AfterHistoryStep(ExhibitionMgr? mgr)
    {
        UpdateNaviUI();
        mgr?.RecycleUnusedTex();
    }

    /// <summary>Closes the browser and lets the parts go, as its close button does.</summary>
    public void CloseBrowser()
    {
        if (mClosing) return;
        mClosing = true;
        var mgr = ExhibitionMgr.GetExhibitionMgr();
        Close();
        mgr?.SetMultySelection(false);
        EventSystem.Instance.PushEvent(Event.DECORATION_UNSELECTED, Node, new List<string>());
    }

    /// <summary>The search panel's answer: the fabrics whose article number contains <paramref name="sn"/>.</summary>
    public void OnSearch(string sn)
    {
        var found = AssetReader.GetAssetReader().FindTexturesDictByProductNumber(sn);
        if (found.Count == 0)
        {
            UIManager.GetUIManager()?.ShowMessageTips(AssetReader.GetAssetReader().GetLocalString("Tips_product_not_found"));
            return;
        }
        mSearchResult = found;
        InitClothItem();
    }

    protected override void Update()
    {
        if (mClosing) return;
        if (Screen.Size != mLaidOutFor) Relayout();
        if (!IsTopmost()) return;
        if (Input.Control && Input.GetKeyDown(Key.Z))
            OnClick(Input.Shift ? "btn_redo" : "btn_undo");
        else if (Input.Control && Input.GetKeyDown(Key.Y)) OnClick("btn_redo");
    }

    /// <summary>
    /// The back key's step for the browser: the search panel opened from it closes first; with nothing over the
    /// browser it closes and lets the parts go. A page of another screen over it is the back key's to close.
    /// </summary>
    bool BackStep()
    {
        if (mClosing || IsDestroyed || !IsShown()) return false;
        var ui = UIManager.GetUIManager();
        if (ui?.GetUI(PanelID.SearchUI) is { } search && search.IsShown())
        {
            ui.CloseUI(search);
            return true;
        }
        if (!IsTopmost()) return false;
        CloseBrowser();
        return true;
    }

    public override bool OnBack()
    {
        CloseBrowser();
        return true;
    }

    // Keys belong to the browser only while no page or dialog lies over it (the search panel takes its own).
    static bool IsTopmost()
    {
        // Typing keys belong to the field that has the focus, if it is still there.
        if (UiSystem.Focused is Component { IsDestroyed: false } f && f.Node.ActiveInHierarchy) return false;
        var ui = UIManager.GetUIManager();
        if (ui == null) return true;
        foreach (var id in ui.OpenPanels)
        {
            if (id is PanelID.DesignUI or PanelID.MainUI or PanelID.ChangeViewUI or PanelID.Joystick
                or PanelID.MessageTips or PanelID.SystemTips or PanelID.LoadingProgress) continue;
            if (ui.IsShown(id)) return false;
        }
        return true;
    }
}
