/*
 * Shows a menu of styles first and, once a style is pressed, the decoration models tagged with it,
 * one tile per model. OnClick turns a button name into the style number, StylePanelEnabled swaps
 * the two lists together with their close and back buttons, and MakeTiles rebuilds the tiles from
 * the loaded libraries. Thumbnails load asynchronously under a batch id taken from the scroll
 * content node, so a rebuild or the destruction of the screen can cancel what is still queued.
 * ProductSummaryUI is a separate panel that only holds a text.
 */
using Fabrilo.Engine;
using Fabrilo.Engine.UI;
using Exb.Library;

namespace Exb.UI;

/// <summary>The product list: the twelve styles, then the decoration models of the chosen style.</summary>
public class ProductUI : UIBase
{
    public const int STYLE_COUNT = 12;

    public Node? mScrollContent;
    public Node? mStyleList;
    public Node? mProductList;
    public Node? mBtnClose;
    public Node? mBtnBack;
    public int mSelectedTag;

    public override void Show()
    {
        base.Show();
        StylePanelEnabled(true);
        utility.CheckDownloadResPack();
    }

    /// <summary>
    /// Left empty so that hiding does nothing here and the tiles stay as they were built.
    /// </summary>
    public override void Hide() { }

    public void StylePanelEnabled(bool enabled)
    {
        mStyleList?.SetActive(enabled);
        mBtnClose?.SetActive(enabled);
        mProductList?.SetActive(!enabled);
        mBtnBack?.SetActive(!enabled);
    }

    public override void OnClick(string name)
    {
        // The last comparison accepts only the plain spelling of a number: "btn_5" gives 5, while
        // "btn_05" also parses to 5 but is ignored, and "btn_12" is out of range.
        if (name == "btn_close") Close();
        else if (name == "btn_back") StylePanelEnabled(true);
        else if (name.StartsWith("btn_", StringComparison.Ordinal) && int.TryParse(name.AsSpan(4), out var tag)
                 && tag >= 0 && tag < STYLE_COUNT && name == "btn_" + tag)
        {
            mSelectedTag = tag;
            StylePanelEnabled(false);
            MakeTiles();
        }
    }

    protected override void OnDestroy()
    {
        if (mScrollContent != null) AssetReader.GetAssetReader().RemoveAsyncTask(BatchId(mScrollContent));
    }

    static int BatchId(Node list) => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(list);

    /// <summary>The thumbnail of a model (absolute path), or "" when it has none of the picture extensions.</summary>
    public static string ThumbnailOf(string name, string owner) =>
        utility.guessProperFileExt(utility.GetWritablePath() + utility.GetResourcesPath(utility.DECORATION_DIR, owner) + name + utility.THUMBNAIL_SUFFIX);

    public void MakeTiles()
    {
        if (mScrollContent == null) return;
        // Walks a copy of the children, because destroying one may change the list being
        // enumerated.
        foreach (var child in mScrollContent.Children.ToList()) EngineObject.DestroyImmediate(child);
        var reader = AssetReader.GetAssetReader();
        var ui = UIManager.GetUIManager();
        if (ui == null) return;
        var batch = BatchId(mScrollContent);
        // Icons queued by the previous build would report to tiles just destroyed, so they are
        // dropped before new ones use the same id.
        reader.RemoveAsyncTask(batch);
        foreach (var account in reader.GetLoadedUserList())
        {
            foreach (var (modelName, record) in reader.GetDecorationLib(account))
            {
                if (record?.tags == null || !record.tags.Contains(mSelectedTag)) continue;
                // The owner only decides where the picture is looked up; the tile's key below
                // keeps the account whose library holds the record.
                var owner = string.IsNullOrEmpty(record.owner) ? account : record.owner;
                var thumb = ThumbnailOf(modelName, owner);
                if (thumb == "") continue;
                var item = ui.GetUIItem(UIItemID.product_item, mScrollContent.Transform)?.GetComponent<DesignItem>();
                if (item == null) return;
                IIconLoader.Instance.AddAsyncTask(thumb, batch, item.OnIconReady);
                var mixed = account + "&" + modelName;
                item.SetName(mixed);
                item.SetTitle(string.IsNullOrEmpty(record.title) ? modelName : record.title);
                item.SetSketchVisible(false);
                item.SetDeleteVisible(false);
                item.SetClickCb(_ =>
                {
                    IExhibition.Current?.ReplaceDecoration(mixed);
                    Close();
                });
                item.SetDetailCB(() => UIManager.GetUIManager()?.ShowProductDetailsUI(mixed, null, false));
            }
        }
        reader.StartAsyncTask(batch, null);
    }
}

/// <summary>A text about the product shown; the scene manager writes the new model's description into it.</summary>
public class ProductSummaryUI : UIBase
{
    public Text? mTxtSummary;

    public virtual void SetSummary(string text)
    {
        if (mTxtSummary != null) mTxtSummary.Value = text ?? "";
    }
}
