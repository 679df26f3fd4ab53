/*
 * Builds the larger screens, the small panels of the main screen and the file chooser. The big
 * screens start with Root and Sheet, which lays a scrim and a titled card, and then fill the card
 * through the shared helpers Close, ButtonRow, Grid and Field. The small panels skip the sheet and
 * place a root of their own size at the page's edge. Controls reach their panel through its fields
 * or carry a node name, and screens with buttons end with Wire once the tree is complete. Offsets
 * grow to the right and downwards, so distances from a right or bottom edge are negative.
 */
using System.Numerics;
using Fabrilo.Engine;
using Fabrilo.Engine.UI;
using static Exb.UI.TemplateKit;

namespace Exb.UI;

/// <summary>The scene and product screens, the small panels of the main screen, and the file chooser.</summary>
static class ScreenTemplates
{
    /// <summary>
    /// The order matters: ProductUI names its style buttons by position in this array, so inserting
    /// or moving an entry changes which style a given "btn_" number stands for.
    /// </summary>
    public static readonly string[] StyleNames = ["现代", "北欧", "美式", "欧式", "中式", "日式", "田园", "地中海", "简约", "轻奢", "工业", "其他"];

    /// <summary>A large card in the middle of the screen with a title and a close button at the top right.</summary>
    static (Image card, Text title) Sheet(Node root, Vector2 size, string title)
    {
        // Created before the card so that it lies beneath it and dims the page rather than the
        // sheet.
        UiFactory.CreateScrim(root);
        var card = UiFactory.CreatePanel(root, "Sheet", raised: true);
        card.RectTransform.Place(Alignment.MiddleCenter, Vector2.Zero, size);
        var t = UiFactory.CreateText(card.Node, "txt_top", title, T.Type.Title, T.Colors.Ink, FontWeight.Bold);
        // The title gets 200 less than the card's width, which keeps a long one clear of the
        // button in the top right corner.
        t.RectTransform.Place(Alignment.TopLeft, new Vector2(T.Space.Xl, T.Space.L), new Vector2(size.X - 200, 48));
        return (card, t);
    }

    static Node Close(Node parent, string name = "btn_close")
    {
        var b = UiFactory.CreateIconButton(parent, name, IconShape.Close, ButtonVariant.Ghost, 52);
        // The 2 units taken off centre the button on the title line: the title is 48 high and
        // starts at T.Space.L, so both have their middle at T.Space.L + 24.
        b.RectTransform.Place(Alignment.TopRight, new Vector2(-T.Space.L, T.Space.L - 2), new Vector2(52, 52));
        return b.Node;
    }

    /// <summary>A row of buttons at the card's bottom right, the primary one last.</summary>
    static RectTransform ButtonRow(Node card, float bottom, float width)
    {
        var row = UiFactory.CreateRect(card, "Buttons");
        // The bottom argument is an offset from the lower edge and must be negative to bring the
        // row inside the card; the callers pass -T.Space.L or -T.Space.Xl.
        row.Place(Alignment.BottomRight, new Vector2(-T.Space.Xl, bottom), new Vector2(width, T.ControlHeight));
        var h = row.Node.AddComponent<HorizontalLayout>();
        h.ChildAlignment = Alignment.MiddleRight;
        h.Spacing = T.Space.M;
        // The layout leaves widths alone, so the callers give their buttons a size themselves.
        h.ControlChildWidth = false;
        return row;
    }

    static ScrollView Grid(Node parent, string name, Vector2 cell, float top)
    {
        var sv = UiFactory.CreateGridScrollView(parent, name, cell, new Vector2(T.Space.L, T.Space.L));
        // The top inset leaves room for the sheet's title; the other three sides use the common
        // margin.
        sv.GetComponent<RectTransform>()!.Stretch(T.Space.Xl, top, T.Space.Xl, T.Space.Xl);
        return sv;
    }

    public static Node SceneUI()
    {
        var (root, ui) = Root<SceneUI>("SceneUI");
        var (card, top) = Sheet(root, new Vector2(1400, 860), "场景");
        ui.mTop = top;
        Close(card.Node);
        // Items belong in the scroll view's content node, not in the view itself, so that is what
        // the panel receives. The cell has the same 400 by 300 as the scene_item template.
        ui.mScrollContent = Grid(card.Node, "scene_list", new Vector2(400, 300), 96).Content!.Node;
        return Wire(root);
    }

    public static Node ProductUI()
    {
        var (root, ui) = Root<ProductUI>("ProductUI");
        var (card, _) = Sheet(root, new Vector2(1400, 860), "款式");
        ui.mBtnClose = Close(card.Node);
        var back = UiFactory.CreateIconButton(card.Node, "btn_back", IconShape.ChevronLeft, ButtonVariant.Ghost, 52);
        // Exactly the place and size of the close button. Showing both would stack them, so both
        // nodes are handed to the panel, which can switch them separately.
        back.RectTransform.Place(Alignment.TopRight, new Vector2(-T.Space.L, T.Space.L - 2), new Vector2(52, 52));
        ui.mBtnBack = back.Node;
        var styles = UiFactory.CreateRect(card.Node, "style_list");
        styles.Stretch(T.Space.Xl, 110, T.Space.Xl, T.Space.Xl);
        var grid = styles.Node.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(300, 150);
        grid.Spacing = new Vector2(T.Space.L, T.Space.L);
        for (var i = 0; i < StyleNames.Length; i++)
        {
            // The number in the name is what ties a button to its style: the twelve names give
            // "btn_0" to "btn_11".
            var b = UiFactory.CreateButton(styles.Node, "btn_" + i, StyleNames[i], ButtonVariant.Secondary);
            if (b.Label != null) b.Label.FontSize = T.Type.Title;
        }
        ui.mStyleList = styles.Node;
        var products = UiFactory.CreateRect(card.Node, "product_list");
        // Covers the whole card without insets, so that Grid's margins inside it come out as if
        // they were measured from the card. It is a sibling of the style list and lies over it.
        products.Stretch(0, 0, 0, 0);
        ui.mProductList = products.Node;
        // The cell matches the 320 by 300 size with which product_item is registered.
        ui.mScrollContent = Grid(products.Node, "product_scroll", new Vector2(320, 300), 96).Content!.Node;
        return Wire(root);
    }

    public static Node ProductSummaryUI()
    {
        var (root, ui) = Root<ProductSummaryUI>("ProductSummaryUI", stretch: false);
        // The root is not stretched, so the panel takes up only its own 520 by 160 in the corner
        // instead of the whole page.
        root.GetComponent<RectTransform>()!.Place(Alignment.BottomLeft, new Vector2(T.Space.L, -T.Space.L), new Vector2(520, 160));
        var card = UiFactory.CreatePanel(root, "Card", raised: true);
        card.RectTransform.Stretch();
        var title = UiFactory.CreateText(card.Node, "txt_top", "产品简介", T.Type.Caption, T.Colors.InkMuted, FontWeight.Bold);
        title.RectTransform.Place(Alignment.TopLeft, new Vector2(T.Space.L, T.Space.M), new Vector2(300, 28));
        ui.mTxtSummary = UiFactory.CreateText(card.Node, "txt_summary", "", T.Type.Body, T.Colors.Ink);
        // The caption is 28 high and starts at T.Space.M, so the extra 36 leave 8 between it and
        // the summary.
        ui.mTxtSummary.RectTransform.Stretch(T.Space.L, T.Space.M + 36, T.Space.L, T.Space.L);
        return root;
    }

    const float RowStep = 66;

    // A label and its input, placed at a point of the card.
    static InputField Field(Node card, string name, string label, Vector2 at, float width, ContentType type = ContentType.Standard)
    {
        // The row gets the prefixed name and the input the plain one, so a search for the field's
        // name finds the input and not its wrapper.
        var row = UiFactory.CreateRect(card, "row_" + name);
        row.Place(Alignment.TopLeft, at, new Vector2(width, T.ControlHeight - 4));
        var l = UiFactory.CreateText(row.Node, "lbl_" + name, label, T.Type.Body, T.Colors.InkMuted, alignment: Alignment.MiddleLeft);
        l.Wrap = false;
        l.RectTransform.Place(Alignment.MiddleLeft, Vector2.Zero, new Vector2(150, 40));
        var f = UiFactory.CreateInputField(row.Node, name, "", type);
        // The label takes the first 150 units and the input starts at 156. A field 430 wide
        // therefore has 274 left for typing, and one of 520 has 364.
        f.RectTransform.Stretch(156, 0, 0, 0);
        return f;
    }

    // Left: the picture, then the product's own fields. Right: the trade fields in two columns, then the six
    // parts, each a model dropdown with its length beside it.
    public static Node ProductDetailsUI()
    {
        var (root, ui) = Root<ProductDetailsUI>("ProductDetailsUI");
        var (card, top) = Sheet(root, new Vector2(1500, 900), "产品详情");
        ui.mTop = top;
        // The left column ends at 552, 34 before the right one begins. With Half at 430 and a gap
        // of 20, the right columns cover 586 to 1016 and 1036 to 1466, which leaves 34 at the edge
        // of the 1500 wide sheet.
        const float Left = 32, LeftWidth = 520, Right = 586, Top = 96;
        var picture = UiFactory.CreateImage(card.Node, "img_cloth", T.Colors.SurfaceMuted, T.Radius.Large);
        picture.RectTransform.Place(Alignment.TopLeft, new Vector2(Left, Top), new Vector2(LeftWidth, 300));
        ui.mImgCloth = picture;
        // Starts 20 below the picture, which ends at 396. The calls below advance y inside their
        // arguments, so their order sets the rows: 416, 482, 548, 614, 680 and 746. Removing one
        // moves up those after it.
        var y = Top + 320;
        ui.mProductName = Field(card.Node, "input_name", "名称", new Vector2(Left, y), LeftWidth);
        ui.mProductNumber = Field(card.Node, "input_number", "货号", new Vector2(Left, y += RowStep), LeftWidth);
        ui.mInputLength = Field(card.Node, "input_length", "长度", new Vector2(Left, y += RowStep), LeftWidth, ContentType.DecimalNumber);
        ui.mInputWidth = Field(card.Node, "input_width", "宽度", new Vector2(Left, y += RowStep), LeftWidth, ContentType.DecimalNumber);
        ui.mInputHeight = Field(card.Node, "input_height", "高度", new Vector2(Left, y += RowStep), LeftWidth, ContentType.DecimalNumber);
        ui.mInputDesc = Field(card.Node, "input_desc", "说明", new Vector2(Left, y += RowStep), LeftWidth);
        const float Half = 430;
        ui.mInputPrice = Field(card.Node, "input_price", "价格", new Vector2(Right, Top), Half);
        ui.mSuggestPrice = Field(card.Node, "input_suggest_price", "零售价", new Vector2(Right + Half + 20, Top), Half);
        ui.mInputMaker = Field(card.Node, "input_maker", "厂家", new Vector2(Right, Top + RowStep), Half);
        ui.mInputLinkman = Field(card.Node, "input_linkman", "联系人", new Vector2(Right + Half + 20, Top + RowStep), Half);
        ui.mInputTelephone = Field(card.Node, "input_telephone", "电话", new Vector2(Right, Top + 2 * RowStep), Half);
        // The first text goes into node names and the second is shown to the user. The order must
        // agree with the two tuple assignments after the loop, which hand out models and lengths
        // by index; swapping entries here alone would connect a part's controls to another part's
        // fields.
        var parts = new[] { ("jiazi", "夹子布"), ("zuodian", "坐垫"), ("dabao", "大包"), ("yaobao", "腰包"), ("baozhen", "抱枕"), ("gezi", "格子布") };
        var models = new ProductElemItem[6];
        var lengths = new InputField[6];
        for (var i = 0; i < parts.Length; i++)
        {
            // Three trade rows and a gap of 14 put the first part at 96 + 198 + 14 = 308. With a
            // step of 76 the sixth starts at 688 and, being 72 high, ends at 760.
            var at = new Vector2(Right, Top + 3 * RowStep + 14 + i * 76);
            var row = ItemTemplates.TagRow<ProductElemItem>("model_" + parts[i].Item1);
            row.SetParent(card.Node, false);
            // Replaces the 720 by 76 that TagRow gives its root, leaving room for the length input
            // beside it.
            row.GetComponent<RectTransform>()!.Place(Alignment.TopLeft, at, new Vector2(700, 72));
            var item = row.GetComponent<ProductElemItem>()!;
            item.SetTitle(parts[i].Item2);
            // At a width of 700 the sketch button would start at 592, over the end of the dropdown
            // at 600. Showing it here needs a wider row or a narrower dropdown.
            item.SetSketchVisible(false);
            item.SetDetailVisible(false);
            models[i] = item;
            var len = UiFactory.CreateInputField(card.Node, "input_" + parts[i].Item1 + "_length", "长度");
            // Starts 12 after the row and ends at 586 + 712 + 168 = 1466, in line with the right
            // edge of the trade fields above.
            len.RectTransform.Place(Alignment.TopLeft, at + new Vector2(712, 8), new Vector2(168, T.SmallControlHeight + 8));
            lengths[i] = len;
        }
        (ui.mJiazibuModel, ui.mZuodianModel, ui.mDabaoModel, ui.mYaobaoModel, ui.mBaozhenModel, ui.mGezibuModel) = (models[0], models[1], models[2], models[3], models[4], models[5]);
        (ui.mJiazibuLength, ui.mZuodianLength, ui.mDabaoLength, ui.mYaobaoLength, ui.mBaozhenLength, ui.mGezibuLength) = (lengths[0], lengths[1], lengths[2], lengths[3], lengths[4], lengths[5]);
        var buttons = ButtonRow(card.Node, -T.Space.L, 900);
        ui.mBtnDelete = UiFactory.CreateButton(buttons.Node, "btn_delete", "删除", ButtonVariant.Secondary).Node;
        UiFactory.CreateButton(buttons.Node, "btn_back", "返回", ButtonVariant.Secondary);
        ui.mBtnNext = UiFactory.CreateButton(buttons.Node, "btn_next", "下一步", ButtonVariant.Secondary).Node;
        ui.mBtnSave = UiFactory.CreateButton(buttons.Node, "btn_save", "保存", ButtonVariant.Primary).Node;
        // Runs after the last button is created, because it sizes whatever children the row has at
        // that moment. Four buttons take 720 of the row's 900 before spacing.
        foreach (var b in buttons.Node.Children) b.GetComponent<RectTransform>()!.SizeDelta = new Vector2(180, T.ControlHeight);
        return Wire(root);
    }

    public static Node EditPanel()
    {
        var (root, _) = Root<EditPanel>("EditPanel", stretch: false);
        root.GetComponent<RectTransform>()!.Place(Alignment.BottomCenter, new Vector2(0, -T.Space.Xl), new Vector2(560, 84));
        var card = UiFactory.CreatePanel(root, "Card", raised: true);
        card.RectTransform.Stretch();
        var t = UiFactory.CreateText(card.Node, "txt_hint", "拖动或用方向键移动，Q/E 旋转", T.Type.Body, T.Colors.Ink, alignment: Alignment.MiddleLeft);
        // The right inset of 170 keeps the hint clear of the button, which is 140 wide and set in
        // by T.Space.M.
        t.RectTransform.Stretch(T.Space.L, 0, 170, 0);
        var b = UiFactory.CreateButton(card.Node, "btn_close", "完成", ButtonVariant.Primary);
        b.RectTransform.Place(Alignment.MiddleRight, new Vector2(-T.Space.M, 0), new Vector2(140, T.SmallControlHeight + 8));
        return Wire(root);
    }

    public static Node SketchUI()
    {
        var (root, ui) = Root<SketchUI>("SketchUI");
        var (card, _) = Sheet(root, new Vector2(820, 820), "布料");
        Close(card.Node);
        var img = UiFactory.CreateImage(card.Node, "img_icon", T.Colors.SurfaceMuted, T.Radius.Large);
        // The 120 left free at the bottom is for the detail button, which is placed on the card
        // separately.
        img.RectTransform.Stretch(T.Space.Xl, 96, T.Space.Xl, 120);
        ui.mImgIcon = img;
        var b = UiFactory.CreateButton(card.Node, "btn_detail", "详情", ButtonVariant.Primary);
        b.RectTransform.Place(Alignment.BottomRight, new Vector2(-T.Space.Xl, -T.Space.Xl), new Vector2(200, T.ControlHeight));
        return Wire(root);
    }

    public static Node PhotoGalleryImportUI()
    {
        var (root, _) = Root<PhotoGalleryImportUI>("PhotoGalleryImportUI");
        var card = DialogCard(root, 640);
        UiFactory.CreateText(card.Node, "txt_msg", "选择图片来源", T.Type.BodyLarge, T.Colors.Ink);
        var (ok, cancel) = DialogButtons(card.Node);
        // The standard dialog pair is reused for two choices, so neither button means cancel here.
        // The renaming has to happen before Wire, which should see the final names.
        ok.Node.Name = "btn_gallery";
        if (ok.Label != null) ok.Label.Value = "从文件选择";
        cancel.Node.Name = "btn_photo";
        if (cancel.Label != null) cancel.Label.Value = "拍照";
        return Wire(root);
    }

    public static Node FileChooserUI()
    {
        var (root, ui) = Root<FileChooserUI>("FileChooserUI");
        var (card, _) = Sheet(root, new Vector2(1000, 820), "选择图片");
        var path = UiFactory.CreateText(card.Node, "txt_path", "", T.Type.Caption, T.Colors.InkMuted);
        path.Wrap = false;
        path.Overflow = TextOverflow.Ellipsis;
        // The path line ends at 112, and the list below starts at 124.
        path.RectTransform.Place(Alignment.TopLeft, new Vector2(T.Space.Xl, 80), new Vector2(936, 32));
        ui.mTxtPath = path;
        var sv = UiFactory.CreateScrollView(card.Node, "file_list", vertical: true, spacing: 2);
        sv.GetComponent<RectTransform>()!.Stretch(T.Space.Xl, 124, T.Space.Xl, 120);
        ui.mListContent = sv.Content!.Node;
        var row = ButtonRow(card.Node, -T.Space.Xl, 936);
        // The array order is the order in the row, with the primary button last. The sheet has no
        // close button, so "btn_cancel" is the way out that it offers.
        foreach (var (name, label, v) in new[] { ("btn_up", "上一级", ButtonVariant.Secondary), ("btn_cancel", "取消", ButtonVariant.Secondary), ("btn_open", "打开", ButtonVariant.Primary) })
            UiFactory.CreateButton(row.Node, name, label, v).RectTransform.SizeDelta = new Vector2(180, T.ControlHeight);
        return Wire(root);
    }
}
