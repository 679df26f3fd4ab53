using Fabrilo.Engine;
using Fabrilo.Engine.UI;
using Exb.Library;

namespace Exb.UI;

/// <summary>
/// The sofa summary of a scene: the six part models and their lengths, size, prices and contacts. Opened from the
/// main screen to save the dressed product as a new scene, or from the lists to edit a saved scene's details.
/// </summary>
public class ProductDetailsUI : ProductDetailsUIBase
{
    public const string BLANK_TEXT_ID = "ProductDetailsUI_blank";
    public const string SAVED = "保存成功";
    public const string SAVE_FAILED = "保存失败";

    public string mSelectedSceneName = "";
    public InputField? mSuggestPrice;
    public InputField? mProductNumber;
    public Node? mBtnNext;
    public Image? mImgCloth;
    public Node? mBtnSave;
    public Node? mBtnDelete;
    public InputField? mInputLength;
    public InputField? mJiazibuLength, mZuodianLength, mDabaoLength, mYaobaoLength, mBaozhenLength, mGezibuLength;
    public ProductElemItem? mJiazibuModel, mZuodianModel, mDabaoModel, mYaobaoModel, mBaozhenModel, mGezibuModel;
    public Texture2D? mClothFixed, mQrFixed;
    public Texture2D? mClothPreview;
    public Summary? mSummary;
    public bool mCreateNew;

    // The picture shown from the scene's summary file; the panel owns it.
    Texture2D? mSummaryPicture;
    string mBlankText = "";
    // Which parts showed a listed model when filled: only for those does choosing the blank entry clear the model.
    readonly bool[] mPartListed = new bool[6];

    public virtual void Show(string name, Texture2D? tex, bool create_new)
    {
        mBtnNext?.SetActive(false);
        mBtnSave?.SetActive(true);
        base.Show();
        mSelectedSceneName = name ?? "";
        if (mClothPreview != null && !ReferenceEquals(mClothPreview, tex)) EngineObject.DestroyImmediate(mClothPreview);
        mClothPreview = tex;
        mCreateNew = create_new;
        // Delete is offered only for a saved scene of the own library, never for the product being saved anew.
        var own = IExhibition.Current?.OwnKey ?? "";
        mBtnDelete?.SetActive(!create_new && own != "" && utility.splitA(mSelectedSceneName) == own
                              && AssetReader.GetAssetReader().GetSceneInfo(mSelectedSceneName) != null);
        Init(tex);
        // Only the new product of the main screen starts from an empty summary: the details of another scene
        // are that scene's, and must not wipe what the open scene has.
        if (create_new) IExhibition.Current?.ResetSceneSummary();
    }

    public override void Hide()
    {
        base.Hide();
        UIResources.UnloadUnusedAssets();
    }

    protected override void OnDestroy()
    {
        foreach (var t in new[] { mClothFixed, mQrFixed, mClothPreview, mSummaryPicture })
            if (t is { IsDestroyed: false }) EngineObject.DestroyImmediate(t);
        mClothFixed = mQrFixed = mClothPreview = mSummaryPicture = null;
    }

    (ProductElemItem? model, InputField? length)[] Parts() =>
    [
        (mJiazibuModel, mJiazibuLength), (mZuodianModel, mZuodianLength), (mDabaoModel, mDabaoLength),
        (mYaobaoModel, mYaobaoLength), (mBaozhenModel, mBaozhenLength), (mGezibuModel, mGezibuLength),
    ];

    static string?[] ModelsOf(Summary s) => [s.jiazi_model, s.zuodian_model, s.dabao_model, s.yaobao_model, s.baozhen_model, s.gezi_model];

    static string?[] LengthsOf(Summary s) => [s.jiazi_length, s.zuodian_length, s.dabao_length, s.yaobao_length, s.baozhen_length, s.gezi_length];

    static void SetPart(Summary s, int i, string? model, string? length)
    {
        switch (i)
        {
            case 0: if (model != null) s.jiazi_model = model; if (length != null) s.jiazi_length = length; break;
            case 1: if (model != null) s.zuodian_model = model; if (length != null) s.zuodian_length = length; break;
            case 2: if (model != null) s.dabao_model = model; if (length != null) s.dabao_length = length; break;
            case 3: if (model != null) s.yaobao_model = model; if (length != null) s.yaobao_length = length; break;
            case 4: if (model != null) s.baozhen_model = model; if (length != null) s.baozhen_length = length; break;
            case 5: if (model != null) s.gezi_model = model; if (length != null) s.gezi_length = length; break;
        }
    }

    public void SetLength(float l) => Write(mInputLength, OneDecimal(l));
    public void SetProductNumber(string? item) => Write(mProductNumber, item);
    public void SetSuggestPrice(string? sp) => Write(mSuggestPrice, sp);

    /// <summary>Fills the screen from the scene record; without a record or a product it stays unfilled.</summary>
    public void Init(Texture2D? thumb)
    {
        mSummary = null;
        var reader = AssetReader.GetAssetReader();
        // The product being saved anew is the open scene's working copy, also when no picture of it could be
        // taken; the details of a saved scene come from the library.
        var record = thumb != null || mCreateNew ? IExhibition.Current?.GetCurrentSceneInfo() : reader.GetSceneInfo(mSelectedSceneName);
        if (record == null) return;
        var summary = new Summary();
        if (record.summary != null) summary.Clone(record.summary);
        var decoration = record.decorations?.FirstOrDefault(d => !string.IsNullOrEmpty(d.udid));
        if (decoration == null) return;
        mSummary = summary;
        if (reader.GetDecorationInfo(decoration.name ?? "", decoration.owner ?? "") is { } model) mSummary.number = model.title;

        mBlankText = reader.GetLocalString(BLANK_TEXT_ID);
        var models = new List<string> { mBlankText };
        foreach (var m in decoration.mat ?? [])
            if (!string.IsNullOrEmpty(m.texture) && !models.Skip(1).Contains(m.texture)) models.Add(m.texture);

        if (thumb != null) ShowPicture(thumb);
        else if (!mCreateNew)
        {
            var owner = utility.splitA(mSelectedSceneName);
            var path = utility.guessProperFileExt(utility.GetWritablePath() + utility.GetResourcesPath(utility.SCENE_DIR, owner)
                + utility.splitB(mSelectedSceneName) + utility.SUMMARY_SUFFIX);
            if (path != "")
                reader.LoadImageFullPath(utility.FILE_PREFIX + path.TrimStart('/'), tex =>
                {
                    if (tex == null) return;
                    if (IsDestroyed)
                    {
                        EngineObject.DestroyImmediate(tex);
                        return;
                    }
                    if (mSummaryPicture != null) EngineObject.DestroyImmediate(mSummaryPicture);
                    mSummaryPicture = tex;
                    ShowPicture(tex);
                });
        }

        SetLength(mSummary.length);
        SetWidth(mSummary.width);
        SetHeight(mSummary.height);
        SetProductNumber(mSummary.number);
        SetProductName(mSummary.title);
        SetDesc(mSummary.desc);
        if (mSummary.productInfo is { } trade)
        {
            SetPrice(trade.price);
            SetLinkman(trade.linkman);
            SetMaker(trade.maker);
            SetTelephone(trade.telephone);
            SetSuggestPrice(trade.suggestPrice);
        }
        var partModels = ModelsOf(mSummary);
        var partLengths = LengthsOf(mSummary);
        var parts = Parts();
        for (var i = 0; i < parts.Length; i++)
        {
            var (dd, len) = parts[i];
            if (dd != null)
            {
                dd.mDropdown?.ClearOptions();
                var sel = partModels[i] == null ? -1 : models.IndexOf(partModels[i]!, 1);
                mPartListed[i] = sel > 0;
                dd.SetDroplist(models, sel < 0 ? 0 : sel);
            }
            Write(len, partLengths[i]);
        }
    }

    void ShowPicture(Texture2D tex)
    {
        if (mImgCloth != null) mImgCloth.Sprite = AssetReader.GetSpriteFromTexture2D(tex);
    }

    /// <summary>Copies the fields into the working summary.</summary>
    public void AssignToLib()
    {
        if (mSummary == null) return;
        var number = Read(mProductNumber);
        if (number != "") mSummary.number = number;
        var sp = Read(mSuggestPrice);
        if (sp != "") (mSummary.productInfo ??= new ProductInfo()).suggestPrice = sp;
        if (TryParseNumber(Read(mInputLength), out var l)) mSummary.length = l;
        var parts = Parts();
        for (var i = 0; i < parts.Length; i++)
        {
            var (dd, len) = parts[i];
            var model = dd?.GetText() ?? "";
            // The blank entry means "no model": its text is never stored as a model's name. It clears a model the
            // user turned away from, and keeps one the list did not show (which would otherwise be lost unseen).
            string? newModel = model;
            if (model == mBlankText || model == "") newModel = mPartListed[i] ? "" : null;
            var lenText = Read(len);
            SetPart(mSummary, i, newModel, lenText == "" ? null : lenText);
        }
        AssignLibForSave(mSummary);
    }

    public override void OnClick(string name)
    {
        var ui = UIManager.GetUIManager();
        var reader = AssetReader.GetAssetReader();
        switch (name)
        {
            case "btn_back":
                Close();
                break;
            case "btn_delete":
                ui?.ShowMessageBox(reader.GetLocalString("MB_Ask_Del"), reader.GetLocalString("MB_Ask_Ok"), reader.GetLocalString("MB_Ask_Cancel"),
                    DeleteConfirmed, null);
                break;
            case "btn_save":
                Save();
                break;
        }
    }

    void DeleteConfirmed()
    {
        // Only a saved scene of the own library goes; the product being created has nothing to delete yet.
        if (!mCreateNew && SceneUI.DeleteScene(utility.splitB(mSelectedSceneName), utility.splitA(mSelectedSceneName)))
            (UIManager.GetUIManager()?.GetUI(PanelID.SceneUI) as SceneUI)?.MakeTiles();
        if (!IsDestroyed) Close();
    }

    /// <summary>Saves the summary as a new scene or into the saved one; the screen closes only when that worked.</summary>
    public bool Save()
    {
        if (mSummary == null) return false;
        AssignToLib();
        var mgr = IExhibition.Current;
        var ok = mgr != null && (mCreateNew
            ? mgr.SaveSceneToFile(mSummary, mClothPreview, "")
            : mgr.SaveSceneToFile(mSummary, null, mSelectedSceneName));
        var ui = UIManager.GetUIManager();
        if (!ok)
        {
            ui?.ShowMessageTips(SAVE_FAILED);
            return false;
        }
        ui?.ShowMessageTips(SAVED);
        (ui?.GetUI(PanelID.SceneUI) as SceneUI)?.MakeTiles();
        Close();
        return true;
    }
}
