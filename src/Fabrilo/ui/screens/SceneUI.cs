using Fabrilo.Engine;
using Exb.Library;

namespace Exb.UI;

/// <summary>
/// The scene list: the saved scenes of the other libraries, or the signed-in user's own favourites with their
/// details and delete buttons. A tapped scene opens after the question whether to keep the current product.
/// </summary>
public class SceneUI : UIBase
{
    public Node? mScrollContent;
    public bool mIsShowFavourite;
    public Fabrilo.Engine.UI.Text? mTop;

    public const string ASK_KEEP = "是否保留当前搭配？";
    public const string KEEP = "保留";
    public const string DONT_KEEP = "不保留";
    public const string ASK_DELETE = "确定要删除吗？";
    public const string DELETE_OK = "确定";
    public const string DELETE_CANCEL = "取消";

    /// <summary>The files of a saved scene, in the order they are deleted locally and remotely.</summary>
    public static readonly string[] SceneFileSuffixes = [".json", ".png", utility.THUMBNAIL_SUFFIX + ".png", utility.SUMMARY_SUFFIX + ".png"];

    public void SetShowFavourite(bool favourite) => mIsShowFavourite = favourite;

    public override void Show()
    {
        base.Show();
        if (mTop != null) mTop.Value = mIsShowFavourite ? "我的收藏" : "场景";
        MakeTiles();
        utility.CheckDownloadResPack();
    }

    // The list stays as it is while hidden; the manager destroys it on close.
    public override void Hide() { }

    public override void OnClick(string name)
    {
        if (name == "btn_close") Close();
    }

    protected override void OnDestroy()
    {
        if (mScrollContent != null) AssetReader.GetAssetReader()?.RemoveAsyncTask(BatchId(mScrollContent));
    }

    static int BatchId(Node list) => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(list);

    /// <summary>Destroys the tiles at once and makes them anew from the loaded libraries.</summary>
    public void MakeTiles()
    {
        if (mScrollContent == null) return;
        foreach (var child in mScrollContent.Children.ToList()) EngineObject.DestroyImmediate(child);
        var reader = AssetReader.GetAssetReader();
        var ui = UIManager.GetUIManager();
        if (reader == null || ui == null) return;
        var batch = BatchId(mScrollContent);
        reader.RemoveAsyncTask(batch);
        var own = IExhibition.Current?.OwnKey ?? "";
        foreach (var account in reader.GetLoadedUserList())
        {
            // Before sign-in there is no own library: the favourites are then empty, the list shows everything.
            var isOwn = account == own && own != "";
            if (isOwn != mIsShowFavourite) continue;
            foreach (var (sceneName, record) in reader.GetSceneLib(account))
            {
                if (record == null) continue;
                var owner = string.IsNullOrEmpty(record.owner) ? account : record.owner;
                var item = ui.GetUIItem(UIItemID.scene_item, mScrollContent.Transform)?.GetComponent<SceneItem>();
                if (item == null) return;
                item.SetIconAsync(utility.GetResourcesPath(utility.SCENE_DIR, owner) + sceneName + utility.THUMBNAIL_SUFFIX, batch);
                var mixed = account + "&" + sceneName;
                item.SetName(mixed);
                item.SetTitle(string.IsNullOrEmpty(record.title) ? sceneName : record.title);
                item.SetDetailVisible(mIsShowFavourite);
                item.SetDeleteVisible(mIsShowFavourite);
                item.SetClickCb(_ => AskToOpen(sceneName, account));
                item.SetDetailCB(() => UIManager.GetUIManager()?.ShowProductDetailsUI(mixed, null, false));
                item.SetDeleteCB(_ => AskToDelete(sceneName, account));
            }
        }
        reader.StartAsyncTask(batch, null);
    }

    void AskToOpen(string sceneName, string account) =>
        UIManager.GetUIManager()?.ShowMessageBox(ASK_KEEP, KEEP, DONT_KEEP,
            () => IExhibition.Current?.LoadScene(sceneName, account, true),
            () => IExhibition.Current?.LoadScene(sceneName, account, false));

    void AskToDelete(string sceneName, string account) =>
        UIManager.GetUIManager()?.ShowMessageBox(ASK_DELETE, DELETE_OK, DELETE_CANCEL, () =>
        {
            DeleteScene(sceneName, account);
            if (!IsDestroyed) MakeTiles();
        }, null);

    /// <summary>
    /// Deletes a scene of the own library: its files that exist, its record, and (queued) its cloud copies.
    /// Another library's scene is refused: those are the other account's to delete.
    /// </summary>
    public static bool DeleteScene(string sceneName, string account)
    {
        var own = IExhibition.Current?.OwnKey ?? "";
        if (own == "" || account != own || !utility.IsSafeName(sceneName))
        {
            Log.Error("Failed to delete scene " + account + "&" + sceneName + ": only own scenes can be deleted");
            return false;
        }
        var folder = utility.GetWritablePath() + utility.GetResourcesPath(utility.SCENE_DIR, account);
        foreach (var suffix in SceneFileSuffixes)
        {
            var path = folder + sceneName + suffix;
            if (File.Exists(path)) File.Delete(path);
        }
        AssetReader.GetAssetReader()?.RemoveSceneInfo(sceneName, account);
        utility.QueueRemoteDeletions(account, SceneFileSuffixes.Select(s => account + "/Scene/" + sceneName + s));
        // Sends the queue now; what fails stays queued for the next deletion.
        utility.DeleteRemoteFiles(account, []);
        return true;
    }
}
