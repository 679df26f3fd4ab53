/*
 * Builds the node tree of the fabric details screen in code and hands its controls to the
 * ClothDetailsUI component on the root. Register files Build under the panel's template path.
 * Build then lays out the top bar, the left column and the field rows, using small helpers that
 * create, place and label one control each. Slider and size changes are routed to the panel here,
 * while button clicks reach it by node name.
 */
using System.Numerics;
using Exb.UI;
using Fabrilo.Engine;
using Fabrilo.Engine.UI;

namespace Exb.Scene;

/// <summary>
/// The fabric details screen: picture and preview with the two sliders and the tag rows on the left, the
/// fields on the right, the actions in the top bar. Inputs and labels are named after the panel's fields, so
/// scripts reach them by those names.
/// </summary>
public static class ClothDetailsTemplates
{
    /// <summary>
    /// Read from Theme.Current at each use, so a build takes the theme that is current at that
    /// moment.
    /// </summary>
    static Theme T => Theme.Current;

    const float Left = 48;
    const float Top = 112;
    const float PictureSize = 430;
    const float FieldsLeft = 1010;
    const float LabelWidth = 250;
    const float InputWidth = 610;
    const float RowStep = 74;

    public static void Register() =>
        UITemplates.Register(UIManager.PANEL_TEMPLATE_PATH + PanelID.ClothDetailsUI, Build);

    public static Node Build()
    {
        // p is the panel component that works with these controls. A control has to be stored in
        // its field below, since the panel null-checks fields such as the sliders and pictures and
        // skips a missing one without an error.
        var (root, p) = TemplateKit.Root<ClothDetailsUI>(PanelID.ClothDetailsUI.ToString());
        var bg = UiFactory.CreateImage(root, "Background", T.Colors.Background);
        bg.RectTransform.Stretch();

        // Top bar: back, title, then the actions on the right (the primary one last).
        var bar = UiFactory.CreateImage(root, "TopBar", T.Colors.Surface);
        // The anchors span the full width at the top edge, so the zero width in SizeDelta means as
        // wide as the root. The bar's 88 units leave a gap of 24 above the content, which starts
        // at Top (112).
        bar.RectTransform.SetAnchors(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0));
        bar.RectTransform.SizeDelta = new Vector2(0, 88);
        bar.Shadow = T.RaisedShadow;
        // ClothDetailsUI.OnClick switches on the names btn_back, btn_save, btn_delete and
        // btn_share; renaming one here disconnects its action.
        var back = UiFactory.CreateIconButton(bar.Node, "btn_back", IconShape.ChevronLeft);
        back.RectTransform.Place(Alignment.MiddleLeft, new Vector2(24, 0), new Vector2(56, 56));
        var title = UiFactory.CreateText(bar.Node, "mTop", "", T.Type.Title, T.Colors.Ink, FontWeight.Bold);
        Localised(title, "ClothDetails_title");
        title.RectTransform.Place(Alignment.MiddleLeft, new Vector2(96, 0), new Vector2(700, 50));
        p.mTop = title;
        // The last argument counts places from the right edge, so save is outermost, then delete,
        // then share.
        var save = ActionButton(bar.Node, "btn_save", "ClothDetails_save", ButtonVariant.Primary, 0);
        var delete = ActionButton(bar.Node, "btn_delete", "ClothDetails_delete", ButtonVariant.Secondary, 1);
        var share = ActionButton(bar.Node, "btn_share", "ClothDetails_share", ButtonVariant.Secondary, 2);
        delete.Label!.Color = T.Colors.Danger;
        // Share starts hidden; the panel's Init shows it when a named fabric is opened and hides
        // it for a new picture.
        share.Node.SetActive(false);
        p.mBtnSave = save.Node;
        p.mBtnShare = share.Node;
        p.mBtnDelete = delete.Node;

        // Picture and preview.
        p.mImgCloth = Picture(root, "mImgCloth", "ClothDetails_picture", Left);
        // The second picture starts at 48 + 430 + 24 = 502 and ends at 932, short of the fields at
        // 1010.
        p.mImgPreview = Picture(root, "mImgPreview", "ClothDetails_preview", Left + PictureSize + 24);

        // This gives 598. The captions under the pictures run from 550 to 586, so the first slider
        // clears them by 12.
        var y = Top + PictureSize + 56;
        // The panel's Init sets the tiling slider from the record but not this one, so 0.5 holds
        // until the user moves it.
        p.mSldNormalIntensity = SliderRow(root, "mSldNormalIntensity", "ClothDetails_normal", "normal_intensity", y, 0, 1, 0.5f, p);
        p.mSldTilingSize = SliderRow(root, "mSldTilingSize", "ClothDetails_tiling", "tiling_size", y + 64, 0, 1, 0, p);

        var tagsLabel = Label(root, "txt_tags", "ClothDetails_tags");
        tagsLabel.RectTransform.Place(Alignment.TopLeft, new Vector2(Left, y + 130), new Vector2(400, 36));
        var tags = UiFactory.CreateRect(root, "mTagsContent");
        tags.Place(Alignment.TopLeft, new Vector2(Left, y + 172), new Vector2(PictureSize * 2 + 24, 250));
        // The tag rows are created at run time by GenerateTagItems; the layout stacks them and
        // leaves each row its own size.
        var col = tags.Node.AddComponent<VerticalLayout>();
        col.Spacing = 8;
        col.ControlChildWidth = false;
        col.ControlChildHeight = false;
        p.mTagsContent = tags.Node;

        // Fields: label on the left, value on the right.
        var row = 0;
        var sys = Label(root, "txt_sys_number", "ClothDetails_sn");
        sys.RectTransform.Place(Alignment.TopLeft, new Vector2(FieldsLeft, RowY(row) + 12), new Vector2(LabelWidth, 36));
        p.mSysNumText = UiFactory.CreateText(root, "mSysNumText", "", T.Type.Body, T.Colors.Ink);
        // The row counter moves on only here, after the label above has used the same row, so the
        // first input field lands on row 1.
        p.mSysNumText.RectTransform.Place(Alignment.TopLeft, new Vector2(FieldsLeft + LabelWidth, RowY(row++) + 12), new Vector2(InputWidth, 36));
        p.mProductNumber = Field(root, "mProductNumber", "ClothDetails_number", row++);
        p.mProductName = Field(root, "mProductName", "ClothDetails_name", row++);
        p.mInputPrice = Field(root, "mInputPrice", "ClothDetails_price", row++);
        p.mEditSuggestPrice = Field(root, "mEditSuggestPrice", "ClothDetails_suggest_price", row++);
        p.mInputWidth = Field(root, "mInputWidth", "ClothDetails_width", row++);
        p.mInputHeight = Field(root, "mInputHeight", "ClothDetails_height", row++);
        p.mEditWeight = Field(root, "mEditWeight", "ClothDetails_weight", row++);
        p.mInputMaker = Field(root, "mInputMaker", "ClothDetails_maker", row++);
        p.mInputLinkman = Field(root, "mInputLinkman", "ClothDetails_linkman", row++);
        p.mInputTelephone = Field(root, "mInputTelephone", "ClothDetails_telephone", row++, ContentType.Standard);
        p.mInputDesc = Field(root, "mInputDesc", "ClothDetails_desc", row++);
        // Of the input fields, only width and height affect the preview. The others are not
        // watched here.
        foreach (var input in new[] { p.mInputWidth, p.mInputHeight })
            input.OnValueChanged += _ => p.OnFieldChanged();
        return TemplateKit.Wire(root);
    }

    /// <summary>
    /// Row 0 starts at 112 and row 11, the description, at 112 + 11 * 74 = 926.
    /// </summary>
    static float RowY(int row) => Top + row * RowStep;

    static void Localised(Text text, string id) => text.Node.AddComponent<LocalTextUI>().mLocalStringID = id;

    static Text Label(Node parent, string name, string id)
    {
        var t = UiFactory.CreateText(parent, name, id, T.Type.Body, T.Colors.InkMuted);
        t.Wrap = false;
        t.Overflow = TextOverflow.Ellipsis;
        Localised(t, id);
        return t;
    }

    /// <summary>
    /// The label sits 12 lower than the input so that its 36 units are centred against the input's
    /// 60. It is 16 narrower than its column, which keeps long captions off the input.
    /// </summary>
    static InputField Field(Node parent, string name, string labelId, int row, ContentType type = ContentType.Standard)
    {
        var label = Label(parent, "txt_" + name, labelId);
        label.RectTransform.Place(Alignment.TopLeft, new Vector2(FieldsLeft, RowY(row) + 12), new Vector2(LabelWidth - 16, 36));
        var input = UiFactory.CreateInputField(parent, name, "", type);
        input.RectTransform.Place(Alignment.TopLeft, new Vector2(FieldsLeft + LabelWidth, RowY(row)), new Vector2(InputWidth, 60));
        return input;
    }

    /// <summary>
    /// The frame holds the fixed square and the image is inset by 8 on each side, leaving 414 by
    /// 414 for the picture. The returned image is still empty; the panel fills it later.
    /// </summary>
    static RawImage Picture(Node parent, string name, string captionId, float x)
    {
        var frame = UiFactory.CreateImage(parent, name + "Frame", T.Colors.Surface, T.Radius.Medium);
        frame.RectTransform.Place(Alignment.TopLeft, new Vector2(x, Top), new Vector2(PictureSize, PictureSize));
        frame.RaycastTarget = false;
        var img = UiFactory.CreateRawImage(frame.Node, name);
        img.RectTransform.Stretch(8, 8, 8, 8);
        img.RaycastTarget = false;
        var caption = Label(parent, "txt_" + name, captionId);
        caption.RectTransform.Place(Alignment.TopLeft, new Vector2(x, Top + PictureSize + 8), new Vector2(PictureSize, 36));
        return img;
    }

    /// <summary>
    /// The slider starts 310 right of its label and ends at 932, flush with the right edge of the
    /// preview picture.
    /// </summary>
    static Slider SliderRow(Node parent, string name, string labelId, string report, float y, float min, float max, float value, ClothDetailsUI p)
    {
        var label = Label(parent, "txt_" + name, labelId);
        label.RectTransform.Place(Alignment.TopLeft, new Vector2(Left, y), new Vector2(300, 36));
        var s = UiFactory.CreateSlider(parent, name, min, max, value);
        s.RectTransform.Place(Alignment.TopLeft, new Vector2(Left + 310, y), new Vector2(PictureSize * 2 + 24 - 310, 36));
        // Only the slider's report name is passed on; the panel then reads the current values of
        // both sliders itself.
        s.OnValueChanged += _ => p.OnSliderChange(report);
        return s;
    }

    static Button ActionButton(Node bar, string name, string id, ButtonVariant variant, int fromRight)
    {
        var b = UiFactory.CreateButton(bar, name, id, variant);
        // Each place is 196 wide, a button of 180 plus a gap of 16, so the second button's offset
        // is -24 - 196 = -220.
        b.RectTransform.Place(Alignment.MiddleRight, new Vector2(-24 - fromRight * 196, 0), new Vector2(180, T.ControlHeight));
        if (b.Label != null) Localised(b.Label, id);
        return b;
    }
}
