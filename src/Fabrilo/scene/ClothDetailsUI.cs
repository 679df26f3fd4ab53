using Exb.Capture;
using Exb.Cloud;
using Exb.Core;
using Exb.Library;
using Exb.UI;
using Fabrilo.Engine;
using Fabrilo.Engine.UI;

namespace Exb.Scene;

/// <summary>
/// One fabric with its picture and its preview on a cube: tags, article number, prices, size, maker and contacts,
/// saved as the fabric's record. A fabric of the signed-in user's library is updated in place; a new picture
/// becomes a new fabric of that library at its first save; a fabric of another library (the system's, a
/// factory's) is saved as a copy in the user's own library, because the next download would replace a change
/// made to it in place.
/// </summary>
public class ClothDetailsUI : ProductDetailsUIBase, IClothDetails
{
    public const string MSG_NO_NUMBER = "请填写产品编号";
    public const string MSG_SAVED = "保存成功";

    public string mSelectedClothName = "";
    public InputField? mEditSuggestPrice;
    public InputField? mProductNumber;
    public Text? mSysNumText;
    public InputField? mEditWeight;
    public Node? mBtnNext, mBtnDelete, mBtnSave, mBtnShare;
    public RawImage? mImgCloth;
    /// <summary>The rendered preview, beside the picture.</summary>
    public RawImage? mImgPreview;
    public Slider? mSldNormalIntensity;
    public Slider? mSldTilingSize;
    public Node? mTagsContent;
    public Node? mAdjustPP;
    public Texture2D? mClothFixed, mQrFixed;
    public ClothPreview? mClothPreview;
    public Texture2D? mCloth;
    public TextureInfo? mTexInfo;

    readonly List<ClothTagItem> mTagItems = new();
    // Shown for a record without tags; they become the record's only when the user picks one.
    int[]? mUntagged;
    // A picture read for an earlier Init, or arriving after the panel closed, is dropped.
    int mPictureRequest;

    // ---- opening ----

    public void Show(string name)
    {
        Show();
        mSelectedClothName = name ?? "";
        Init();
    }

    public void Show(Texture2D tex)
    {
        Show();
        if (mCloth != null && !ReferenceEquals(mCloth, tex)) EngineObject.DestroyImmediate(mCloth);
        mCloth = tex;
        // A new picture is a new fabric, also in a panel that showed another one.
        mSelectedClothName = "";
        // A fabric not yet saved has no record to share.
        mBtnShare?.SetActive(false);
        Init();
    }

    static string OwnKey() => ExhibitionApp.GetExhibitionApp()?.GetUserInfo()?.profile?.sno ?? "";

    /// <summary>Whether the fabric shown belongs to the signed-in user's library (a new one does once saved).</summary>
    public bool IsOwnFabric => mSelectedClothName != "" && utility.splitA(mSelectedClothName) == OwnKey() && OwnKey() != "";

    void Init()
    {
        mClothPreview?.CleanUp();
        mClothPreview = new ClothPreview();
        mPictureRequest++;
        mBtnShare?.SetActive(mSelectedClothName != "");
        TextureInfo? record;
        if (mSelectedClothName == "")
        {
            record = new TextureInfo { productInfo = new ProductInfo(), width = 80, height = 80, material = "photo_trans" };
            if (mImgCloth != null) mImgCloth.Texture = mCloth;
            StartPreview(record);
            SetTiling(record.tiling_size);
        }
        else
        {
            var owner = utility.splitA(mSelectedClothName);
            var name = utility.splitB(mSelectedClothName);
            var reader = AssetReader.GetAssetReader();
            record = reader.GetTextureInfo(name, owner);
            if (record == null)
            {
                Log.Warning("fabric details: no fabric " + mSelectedClothName);
                mBtnDelete?.SetActive(false);
                return;
            }
            var request = mPictureRequest;
            var tiling = record.tiling_size;
            reader.LoadImage(utility.TEXTURE_DIR + "/" + record.picture, owner, tex => OnPicture(request, tex, tiling));
        }
        mBtnDelete?.SetActive(IsOwnFabric);
        mTexInfo = new TextureInfo();
        mTexInfo.Clone(record);
        mUntagged = mTexInfo.tags is { Length: > 0 } ? null : [0, 0, 0];
        SetHeight(mTexInfo.height);
        SetWidth(mTexInfo.width);
        if (mSysNumText != null && !string.IsNullOrEmpty(mTexInfo.sn)) mSysNumText.Value = mTexInfo.sn;
        SetProductName(mTexInfo.title);
        SetDesc(mTexInfo.desc);
        if (mTexInfo.productInfo is { } trade)
        {
            SetPrice(trade.price);
            SetLinkman(trade.linkman);
            SetMaker(trade.maker);
            SetTelephone(trade.telephone);
            SetSuggestPrice(trade.suggestPrice);
        }
        SetProductNumber(mTexInfo.number);
        RemoveAllTagItems();
        GenerateTagItems();
    }

    void OnPicture(int request, Texture2D? tex, float tiling)
    {
        if (tex == null) return;
        if (IsDestroyed || !IsShown() || request != mPictureRequest)
        {
            EngineObject.DestroyImmediate(tex);
            return;
        }
        if (mCloth != null && !ReferenceEquals(mCloth, tex)) EngineObject.DestroyImmediate(mCloth);
        mCloth = tex;
        if (mImgCloth != null) mImgCloth.Texture = tex;
        SetTiling(tiling);
        if (mTexInfo != null) StartPreview(mTexInfo);
    }

    void StartPreview(TextureInfo record)
    {
        if (mClothPreview == null || mCloth == null) return;
        var info = new TextureInfo();
        info.Clone(record);
        if (!mClothPreview.Init(mCloth, info, 512, 512, 4)) return;
        mClothPreview.SetUINode(mImgPreview);
        mClothPreview.Show();
        OnFieldChanged();
    }

    void SetTiling(float v) => mSldTilingSize?.SetValueWithoutNotify(v);

    public void SetSystemNumber(string? item)
    {
        if (mSysNumText != null && !string.IsNullOrEmpty(item)) mSysNumText.Value = item;
    }

    public void SetSuggestPrice(string? sp) => Write(mEditSuggestPrice, sp);

    public void SetProductNumber(string? item) => Write(mProductNumber, item);

    public void SetWeight(float w) => Write(mEditWeight, OneDecimal(w));

    // ---- the preview follows the fields ----

    protected override void Update() => mClothPreview?.UpdatePreview();

    /// <summary>Hands the size and sliders as they stand now to the preview, which redraws once if any changed.</summary>
    public void OnFieldChanged()
    {
        var p = mClothPreview;
        if (p == null || mTexInfo == null) return;
        var w = TryParseNumber(Read(mInputWidth), out var pw) ? pw : mTexInfo.width;
        var h = TryParseNumber(Read(mInputHeight), out var ph) ? ph : mTexInfo.height;
        p.UpdateCloth(w, h);
        if (mSldTilingSize != null) p.ChangeTilingSize(mSldTilingSize.Value);
        if (mSldNormalIntensity != null) p.ChangeNormalIntensity(mSldNormalIntensity.Value);
    }

    /// <summary>The sliders report "normal_intensity" or "tiling_size"; the tiling value is taken when saving.</summary>
    public void OnSliderChange(string name) => OnFieldChanged();

    // ---- tags ----

    int[] ShownTags => mTexInfo?.tags is { Length: > 0 } t ? t : mUntagged ??= [0, 0, 0];

    // The record takes the tags shown the first time the user picks one.
    int[] EditableTags()
    {
        if (mTexInfo == null) return [0, 0, 0];
        if (mTexInfo.tags is not { Length: > 0 }) mTexInfo.tags = ShownTags;
        mUntagged = null;
        return mTexInfo.tags;
    }

    public virtual void RemoveAllTagItems()
    {
        foreach (var item in mTagItems)
        {
            item.SetDropdownChangeCB(null);
            if (!item.IsDestroyed) EngineObject.Destroy(item.Node);
        }
        mTagItems.Clear();
    }

    public virtual void GenerateTagItems()
    {
        if (mTexInfo == null) return;
        var t = ShownTags;
        if (t[0] != 0 && t[0] != 1) return;
        var reader = AssetReader.GetAssetReader();
        var top = reader.GetSystemTagsByLvl(ProductType.Cloth, 0, null) ?? new List<string>();
        AddRow(top, t[0], OnTopTagChange);
        var parent = top.Count > t[0] ? top[t[0]] : null;
        if (parent == null) return;
        AddRow(reader.GetSystemTagsByLvl(ProductType.Cloth, 1, parent) ?? new List<string>(), At(t, 1), v => EditableTags()[1] = v);
        if (t[0] == 0)
            AddRow(reader.GetSystemTagsByLvl(ProductType.Cloth, 2, parent) ?? new List<string>(), At(t, 2), v => EditableTags()[2] = v);
    }

    static int At(int[] t, int i) => i < t.Length ? t[i] : 0;

    void AddRow(List<string> tags, int selected, UIBase.OnParamIntegerCb cb)
    {
        var node = UIManager.GetUIManager()?.GetUIItem(UIItemID.cloth_tag_item, mTagsContent?.Transform);
        var item = node?.GetComponent<ClothTagItem>();
        if (item == null) return;
        item.SetSketchVisible(false);
        item.SetDetailVisible(false);
        item.SetDroplist(tags, Math.Clamp(selected, 0, Math.Max(0, tags.Count - 1)));
        item.SetDropdownChangeCB(cb);
        mTagItems.Add(item);
    }

    public void OnTopTagChange(int tag)
    {
        if (mTexInfo == null) return;
        if (tag == 1) mTexInfo.tags = [0, 0];
        else if (tag == 0) mTexInfo.tags = [0, 0, 0];
        else EditableTags();
        mUntagged = null;
        mTexInfo.tags![0] = tag;
        RemoveAllTagItems();
        GenerateTagItems();
    }

    // ---- buttons ----

    public override void OnClick(string name)
    {
        switch (name)
        {
            case "btn_back":
                Close();
                break;
            case "btn_delete":
                AskDelete();
                break;
            case "btn_save":
                if (SaveClothJson()) ExbLogger.Log(MSG_SAVED);
                break;
            case "btn_share":
                Share();
                break;
        }
    }

    /// <summary>The fabric's picture goes up as a PNG; its page is offered on the link panel.</summary>
    void Share()
    {
        if (mSelectedClothName == "") return;
        if (mCloth is not { IsDestroyed: false } cloth)
        {
            Log.Info("fabric details: the picture is not loaded yet; nothing to share");
            return;
        }
        ShareHook.Get()?.ShareFabricPicture(cloth.EncodeToPNG());
    }

    void AskDelete()
    {
        if (!IsOwnFabric) return;
        var reader = AssetReader.GetAssetReader();
        UIManager.GetUIManager()?.ShowMessageBox(reader.GetLocalString("MB_Ask_Del"), reader.GetLocalString("MB_Ask_Ok"),
            reader.GetLocalString("MB_Ask_Cancel"), () =>
            {
                if (IsDestroyed || !IsOwnFabric) return;
                if (AssetReader.GetAssetReader().DeleteOwnTexture(utility.splitB(mSelectedClothName), utility.splitA(mSelectedClothName)))
                    Close();
            }, null);
    }

    /// <summary>
    /// Saves the fabric; false when nothing was written yet (no article number, a failed write, or a fabric of
    /// another library, for which the question about an own copy is open).
    /// </summary>
    public bool SaveClothJson()
    {
        if (mTexInfo == null) return false;
        if (Read(mProductNumber) == "")
        {
            ExbLogger.Log(MSG_NO_NUMBER);
            return false;
        }
        AssignToLib(mTexInfo);
        if (mSelectedClothName == "") return SaveAsNew();
        if (IsOwnFabric) return SaveOwn();
        AskSaveCopy();
        return false;
    }

    bool SaveAsNew()
    {
        var mgr = ExhibitionMgr.GetExhibitionMgr();
        if (mgr == null || mTexInfo == null) return false;
        var info = new TextureInfo();
        info.Clone(mTexInfo);
        var name = mgr.saveCustomClothToFile(mCloth, info, null);
        if (name == "") return false;
        mSelectedClothName = utility.mixAB(info.owner, name) ?? "";
        mTexInfo.Clone(info);
        mBtnDelete?.SetActive(IsOwnFabric);
        if (mSysNumText != null) mSysNumText.Value = name;
        return SaveOwn();
    }

    bool SaveOwn()
    {
        if (mTexInfo == null) return false;
        var owner = utility.splitA(mSelectedClothName);
        var name = utility.splitB(mSelectedClothName);
        var folder = utility.GetResourcesPath(utility.TEXTURE_DIR, owner);
        try
        {
            SaveProcedural(folder, owner, name);
            utility.validatePath(utility.GetWritablePath() + folder);
            utility.SaveJsonToFile(folder + name + ".json", mTexInfo);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Exception(e, "Failed to save fabric " + mSelectedClothName);
            ExbLogger.Log("Failed to save fabric " + name);
            return false;
        }
        AssetReader.GetAssetReader().UpdateTextureInfo(mSelectedClothName, mTexInfo);
        return true;
    }

    void AskSaveCopy()
    {
        var reader = AssetReader.GetAssetReader();
        var library = utility.GetOwnerName(utility.splitA(mSelectedClothName));
        UIManager.GetUIManager()?.ShowMessageBox(string.Format(reader.GetLocalString("MB_Ask_SaveCopy"), library),
            reader.GetLocalString("MB_Ask_SaveCopy_Ok"), reader.GetLocalString("MB_Ask_Cancel"), () =>
            {
                Log.Info("fabric details: " + mSelectedClothName + " saved as an own copy");
                if (IsDestroyed) return;
                if (SaveCopy()) ExbLogger.Log(MSG_SAVED);
            }, null);
    }

    /// <summary>Saves what the screen shows as a new fabric of the user's own library, which the screen then shows.</summary>
    public bool SaveCopy()
    {
        if (mTexInfo == null || mCloth is not { IsDestroyed: false })
        {
            ExbLogger.Log("The fabric's picture is not loaded; nothing was saved");
            return false;
        }
        mSelectedClothName = "";
        mTexInfo.picture_proc = "";
        return SaveAsNew();
    }

    /// <summary>
    /// The tiled picture: above a tiling size of 0.01 a seamless tile of the picture is written as name + "_proc.png"
    /// with its thumbnail and named in the record; at 0.01 or below both files go (also from the cloud) and the
    /// record names none. Either way the cache forgets the old tile, so the room reads the new state.
    /// </summary>
    void SaveProcedural(string folder, string owner, string name)
    {
        if (mTexInfo == null) return;
        var proc = name + utility.PROC_SUFFIX + ".png";
        var thumb = utility.GetThumbnailName(proc);
        var reader = AssetReader.GetAssetReader();
        reader.ForgetCachedTexture(folder + proc);
        if ((double)mTexInfo.tiling_size > 0.01)
        {
            var tile = mClothPreview?.GetProceduralResult() ?? ProceduralTile.Make(mCloth);
            if (tile == null)
            {
                Log.Warning("fabric " + name + ": no picture for a tiled picture");
                return;
            }
            try
            {
                utility.validatePath(utility.GetWritablePath() + folder);
                utility.saveToFile(folder + proc, tile.EncodeToPNG());
                utility.saveToFile(folder + thumb, utility.ThumbnailOf(tile));
            }
            finally { EngineObject.DestroyImmediate(tile); }
            mTexInfo.picture_proc = proc;
            return;
        }
        mTexInfo.picture_proc = "";
        var gone = new List<string>();
        foreach (var f in new[] { proc, thumb })
        {
            if (!File.Exists(utility.GetWritablePath() + folder + f)) continue;
            utility.DeleteFile(folder + f);
            gone.Add(owner + "/" + utility.TEXTURE_DIR + "/" + f);
        }
        utility.QueueRemoteDeletions(owner, gone);
    }

    /// <summary>Copies the fields into the record; an emptied field never clears a value, the tiling value is always taken.</summary>
    public void AssignToLib(TextureInfo info)
    {
        var number = Read(mProductNumber);
        if (number != "") info.number = number;
        var suggest = Read(mEditSuggestPrice);
        if (suggest != "") (info.productInfo ??= new ProductInfo()).suggestPrice = suggest;
        if (mSldTilingSize != null) info.tiling_size = mSldTilingSize.Value;
        AssignLibForSave(info);
    }

    // ---- closing ----

    public override void Hide()
    {
        mPictureRequest++;
        mClothPreview?.CleanUp();
        base.Hide();
        UIResources.UnloadUnusedAssets();
    }

    protected override void OnDestroy()
    {
        mClothPreview?.CleanUp();
        mClothPreview = null;
        RemoveAllTagItems();
        if (mImgCloth != null) mImgCloth.Texture = null;
        EngineObject.DestroyImmediate(mClothFixed);
        EngineObject.DestroyImmediate(mQrFixed);
        EngineObject.DestroyImmediate(mCloth);
        mCloth = null;
        base.OnDestroy();
    }
}
