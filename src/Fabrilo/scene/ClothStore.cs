using Exb.Cloud;
using Exb.Core;
using Exb.Library;
using Exb.UI;
using Fabrilo.Engine;
using Fabrilo.Engine.UI;

namespace Exb.Scene;

/// <summary>
/// The fabric library: pages of tiles of every loaded library's fabrics, filtered by the fabric tag tree and
/// optionally by a search result. A tile opens the fabric details; the user's own fabrics can be deleted; a new
/// picture (chosen, dropped on the window, or taken with the webcam) goes to the rectifier first.
/// </summary>
public class ClothStore : UIBase, IClothStore
{
    public Node? mPicContent;
    public Text? mTotalPage;
    public Text? mCurrentPage;
    public Toggle? mSysClothToggle;
    public Node? mTagsContent;
    public GridLayout? mGrid;
    public List<string> mClothSearchList = new();
    public int mStartIndex;
    public int mEndIndex = 60;
    public int mFixedCount = 60;
    public int mDicCount;
    public int[] mSelectTag = [0, 0, 0];
    public int mColumnCount = 1;
    /// <summary>Each level's no-filter value: the length of the list the level's row shows (its "all" entry).</summary>
    public int[] mNoFilter = [2, 4, 4];

    /// <summary>Mixed names of the tiles on the page, in order (tests and the automation read them).</summary>
    public readonly List<string> mPageNames = new();

    static int sBatchSeed = 850000;
    readonly int mBatchId = ++sBatchSeed;
    int mShownWidth = -1;

    // ---- hooks for the screens that come with other work ----

    /// <summary>Switches the main screen's own picture listening on (true) or off.</summary>
    static void MainScreenPicker(bool on)
    {
        if (UIManager.GetUIManager()?.GetUI(PanelID.MainUI) is not MainUI main) return;
        if (on) main.ActiveGalleryPicker();
        else main.DeactiveGalleryPicker();
    }

    // This screen's own answers to a picture request: the main screen keeps its own.
    PictureHandlers? mHandlers;

    PictureHandlers Handlers => mHandlers ??= new PictureHandlers
    {
        Selected = path => Log.Debug("fabric import: " + path),
        Loaded = (_, tex, _) => OnPicture(tex),
        Error = message =>
        {
            Log.Debug("fabric import failed: " + message);
            if (!IsDestroyed) Close();
        },
        Cancel = OnImportCancel,
    };

    static string OwnKey() => ExhibitionApp.GetExhibitionApp()?.GetUserInfo()?.profile?.sno ?? "";

    static AssetReader Reader => AssetReader.GetAssetReader();

    static string Local(string id) => Reader.GetLocalString(id);

    // ---- showing ----

    public override void Show()
    {
        ResetTags(0);
        mSelectTag[0] = mNoFilter[0];
        RemoveAllTagItems();
        GenerateTagItems();
        if (mSysClothToggle != null)
        {
            mSysClothToggle.IsOn = Option.IsShowSysCloth();
            if (!mToggleWired) mSysClothToggle.OnValueChanged += _ => OnToggleSysCloth();
            mToggleWired = true;
        }
        Layout(Screen.Width);
        // Pictures dropped while the library is shown are its own, not the main screen's background.
        MainScreenPicker(false);
        base.Show();
    }

    // The toggle is wired once; a second Show only sets its state.
    bool mToggleWired;

    public override void Hide()
    {
        Reader.RemoveAsyncTask(mBatchId);
        MainScreenPicker(true);
        base.Hide();
    }

    protected override void OnDestroy()
    {
        Reader.RemoveAsyncTask(mBatchId);
        UIResources.UnloadUnusedAssets();
    }

    /// <summary>Columns and page size for a window this wide; the grid takes the column count.</summary>
    void Layout(int width)
    {
        mShownWidth = width;
        mColumnCount = ClothStoreFilter.Columns(width);
        mFixedCount = ClothStoreFilter.PageSize(mColumnCount);
        if (mGrid != null)
        {
            mGrid.Constraint = GridConstraint.FixedColumnCount;
            mGrid.ConstraintCount = mColumnCount;
            FitCells();
        }
    }

    // Tiles share the grid's width; the picture stays square with its title under it.
    void FitCells()
    {
        if (mGrid == null) return;
        var rt = mGrid.Node.GetComponent<RectTransform>();
        var width = rt?.Size.X ?? 0;
        if (width <= 0) return;
        var gap = mGrid.Spacing.X;
        var cell = MathF.Max(40, (width - mGrid.Padding.Horizontal - gap * (mColumnCount - 1)) / mColumnCount);
        var size = new System.Numerics.Vector2(cell, cell + TITLE_HEIGHT);
        if (System.Numerics.Vector2.Distance(size, mGrid.CellSize) <= 0.5f) return;
        mGrid.CellSize = size;
        if (mPicContent != null)
            foreach (var tile in mPicContent.Children) FitTile(tile);
    }

    const float TITLE_HEIGHT = 56;

    // The tile template is made for one size: its square picture and its title follow the cell instead.
    void FitTile(Node tile)
    {
        if (mGrid == null) return;
        var cell = mGrid.CellSize.X;
        var item = tile.GetComponent<DesignItem>();
        if (item?.mIcon?.RectTransform is { } icon) icon.SizeDelta = new System.Numerics.Vector2(-16, cell - 16);
        if (item?.mTxtTitle?.RectTransform is { } title) title.Stretch(16, cell - 2, 16, 6);
    }

    protected override void Update()
    {
        if (mShownWidth != Screen.Width)
        {
            // Keep the first fabric of the page in view at the new page size.
            var first = mStartIndex;
            Layout(Screen.Width);
            mStartIndex = first / mFixedCount * mFixedCount;
            mEndIndex = mStartIndex + mFixedCount;
            Rebuild();
        }
        FitCells();
        var dropped = Input.DroppedFiles;
        if (dropped.Count > 0 && IsShown()) ImportFile(dropped[0]);
    }

    public void SetSearchResult(List<string>? result)
    {
        mClothSearchList = result ?? new List<string>();
    }

    public void Init()
    {
        mStartIndex = 0;
        mEndIndex = mFixedCount;
        Rebuild();
    }

    void Rebuild()
    {
        DestroyTiles();
        GenerateListItems(mClothSearchList);
        SetPageLabel();
    }

    void SetPageLabel()
    {
        if (mCurrentPage != null) mCurrentPage.Value = ClothStoreFilter.PageNumber(mStartIndex, mFixedCount).ToString();
    }

    // ---- tag rows ----

    List<string> TopTags() => Reader.GetSystemTagsByLvl(ProductType.Cloth, 0, null) ?? new();

    // The lower rows list the tags under the chosen top tag; with no top filter, under the first.
    string? ParentOfRows()
    {
        var top = TopTags();
        if (top.Count == 0) return null;
        var k = mSelectTag[0] >= 0 && mSelectTag[0] < top.Count ? mSelectTag[0] : 0;
        return top[k];
    }

    List<string> Lower(int lvl)
    {
        var parent = ParentOfRows();
        if (parent == null) return new();
        return (Reader.GetSystemTagsByLvl(ProductType.Cloth, lvl, parent) ?? new())
            .Where(t => t.StartsWith(parent + ":", StringComparison.Ordinal)).ToList();
    }

    /// <summary>The no-filter values for top selection <paramref name="top"/>; the lower ones start at no filter.</summary>
    void ResetTags(int top)
    {
        mNoFilter[0] = TopTags().Count;
        mSelectTag[0] = top;
        mNoFilter[1] = Lower(1).Count;
        mNoFilter[2] = Lower(2).Count;
        mSelectTag[1] = mNoFilter[1];
        mSelectTag[2] = mNoFilter[2];
    }

    static readonly string[] LevelTitles = ["一级 · Level 1", "二级 · Level 2", "三级 · Level 3"];

    public virtual void RemoveAllTagItems()
    {
        if (mTagsContent == null) return;
        foreach (var row in mTagsContent.Children.ToList())
        {
            row.GetComponent<ClothTagItem>()?.SetDropdownChangeCB(null);
            EngineObject.Destroy(row);
        }
    }

    public virtual void GenerateTagItems()
    {
        var mgr = UIManager.GetUIManager();
        if (mgr == null || mTagsContent == null) return;
        var blank = Local("ClothStore_filter_blank");
        var top = TopTags();
        Row(mgr, 0, top, blank, mSelectTag[0], OnTopTagChange);
        var second = Lower(1);
        if (top.Count == 0) return;
        Row(mgr, 1, second, blank, mSelectTag[1], i => { mSelectTag[1] = i; Init(); });
        var third = Lower(2);
        if (third.Count > 0) Row(mgr, 2, third, blank, mSelectTag[2], i => { mSelectTag[2] = i; Init(); });
    }

    void Row(UIManager mgr, int level, List<string> tags, string blank, int sel, OnParamIntegerCb cb)
    {
        var node = mgr.GetUIItem(UIItemID.cloth_tag_item, mTagsContent!.Transform);
        var item = node?.GetComponent<ClothTagItem>();
        if (item == null) return;
        // Three rows share the band under the top bar.
        if (node!.GetComponent<RectTransform>() is { } rt) rt.SizeDelta = new System.Numerics.Vector2(600, rt.SizeDelta.Y);
        item.SetSketchVisible(false);
        item.SetDetailVisible(false);
        item.SetTitle(LevelTitles[level]);
        item.SetDroplist(tags.Append(blank).ToArray(), sel);
        // Set after the entries, so filling the row reports no change.
        item.SetDropdownChangeCB(cb);
    }

    public void OnTopTagChange(int tag)
    {
        ResetTags(tag);
        RemoveAllTagItems();
        GenerateTagItems();
        Init();
    }

    public void OnToggleSysCloth()
    {
        if (mSysClothToggle == null) return;
        Option.SetSysClothVisible(mSysClothToggle.IsOn);
        Rebuild();
    }

    // ---- tiles ----

    void DestroyTiles()
    {
        mPageNames.Clear();
        if (mPicContent == null) return;
        foreach (var child in mPicContent.Children.ToList()) EngineObject.DestroyImmediate(child);
    }

    IEnumerable<(string, IEnumerable<KeyValuePair<string, TextureInfo?>>)> Libraries()
    {
        foreach (var account in Reader.GetLoadedUserList())
            yield return (account, Reader.GetTextureLib(account));
    }

    public List<KeyValuePair<string, TextureInfo>> Matching(IReadOnlyCollection<string>? selected) =>
        ClothStoreFilter.Collect(Libraries(), mSysClothToggle?.IsOn ?? Option.IsShowSysCloth(), selected, mSelectTag, mNoFilter);

    public void GenerateListItems(List<string>? selected_items)
    {
        Reader.RemoveAsyncTask(mBatchId);
        var found = Matching(selected_items);
        mDicCount = found.Count;
        if (mTotalPage != null) mTotalPage.Value = ClothStoreFilter.PageTotal(mDicCount, mFixedCount).ToString();
        var mgr = UIManager.GetUIManager();
        var own = OwnKey();
        for (var p = mStartIndex; p < Math.Min(mEndIndex, found.Count); p++)
        {
            var (mixed, info) = found[p];
            mPageNames.Add(mixed);
            if (mgr == null || mPicContent == null) continue;
            var item = mgr.GetUIItem(UIItemID.design_item, mPicContent.Transform)?.GetComponent<DesignItem>();
            if (item == null) continue;
            var owner = utility.splitA(mixed);
            var name = utility.splitB(mixed);
            item.Node.Name = "tile_" + mixed;
            FitTile(item.Node);
            item.SetIconAsync(utility.GetResourcesPath(utility.TEXTURE_DIR, owner) + name + (info.tiling_size > 0.01f ? "_proc_tb" : "_tb"), mBatchId);
            item.SetSketchVisible(false);
            item.SetName(mixed);
            item.SetTitle(string.IsNullOrEmpty(info.number) ? name : info.number);
            item.SetDeleteVisible(own != "" && owner == own);
            item.SetClickCb(_ => OpenDetails(mixed));
            item.SetDetailCB(() => OpenDetails(mixed));
            item.SetDeleteCB(_ => AskDelete(mixed));
        }
        Reader.StartAsyncTask(mBatchId, null);
    }

    static void OpenDetails(string mixed) => UIManager.GetUIManager()?.ShowClothDetailsUI(mixed);

    void AskDelete(string mixed) =>
        UIManager.GetUIManager()?.ShowMessageBox("确定要删除吗？", "确定", "取消", () => Delete(mixed), null);

    /// <summary>Deletes an own fabric with the fabric screens' one delete operation, then lists the first page again.</summary>
    public void Delete(string mixed)
    {
        var owner = utility.splitA(mixed);
        var name = utility.splitB(mixed);
        if (owner == "" || owner != OwnKey())
        {
            Log.Warning("fabric " + mixed + " is not the user's own: not deleted");
            return;
        }
        if (!Reader.DeleteOwnTexture(name, owner)) ExbLogger.Log("删除失败: " + name);
        Init();
    }

    // ---- buttons ----

    public override void OnClick(string name)
    {
        switch (name)
        {
            case "btn_close":
                MainScreenPicker(true);
                Close();
                break;
            case "btn_import":
                MainScreenPicker(false);
                PicturePicker.Pick(Handlers);
                break;
            case "btn_camera":
                MainScreenPicker(false);
                utility.DoFetchPhoto(OnPicture);
                break;
            case "btn_previous":
                if (mStartIndex <= 0)
                {
                    UIManager.GetUIManager()?.ShowMessageTips(Local("ClothStore_FristPage"));
                    break;
                }
                mStartIndex -= mFixedCount;
                mEndIndex -= mFixedCount;
                Rebuild();
                break;
            case "btn_next":
                if (mDicCount < mEndIndex)
                {
                    UIManager.GetUIManager()?.ShowMessageTips(Local("ClothStore_LastPage"));
                    break;
                }
                mStartIndex += mFixedCount;
                mEndIndex += mFixedCount;
                Rebuild();
                break;
        }
    }

    // ---- import ----

    /// <summary>A picture file dropped: read it, then straighten it in the rectifier.</summary>
    public void ImportFile(string path) => PicturePicker.LoadFile(path, Handlers);

    /// <summary>A new picture (the screen's to hand on): the rectifier opens with it and this screen closes.</summary>
    public void OnPicture(Texture2D tex)
    {
        var ui = UIManager.GetUIManager();
        if (ui == null || IsDestroyed)
        {
            EngineObject.DestroyImmediate(tex);
            return;
        }
        Close();
        ui.ShowCustomClothUI(tex);
    }

    void OnImportCancel()
    {
        UIManager.GetUIManager()?.ShowMessageBox("Cancel by user", "ok", "cancel", null, null);
        Close();
    }
}
