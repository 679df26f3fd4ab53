/*
 * Builds in code the node trees of the store page, the members page and the rows of their lists.
 * Register only files the builders under template paths; a tree is made when a builder is called.
 * Each page or row builder gets a root node and its component from Root, adds the controls, stores
 * in the component's fields those that it must reach later, and returns the finished tree through
 * Wire. The store page also gets two dialogs, built hidden inside the same tree. StoreTexts
 * supplies the captions, read in the current language at the moment of building.
 */
using System.Numerics;
using Fabrilo.Engine;
using Fabrilo.Engine.UI;
using Exb.UI;
using static Exb.UI.TemplateKit;

namespace Exb.Cloud;

/// <summary>
/// Templates of the store page, the members page and their list items: on the left the store's card with its
/// code and QR code and its actions, on the right the organisations above or below the store.
/// </summary>
public static class StoreTemplates
{
    /// <summary>
    /// Shared by the header and both cards of the store page. The left card spans x 40 to 660 (40 +
    /// 620), and both cards start 120 below the top edge.
    /// </summary>
    const float Side = 40, CardW = 620, Top = 120;

    /// <summary>
    /// The panel builders are passed as they are. The item builders are wrapped in lambdas because
    /// BuildItem needs the item's name to decide what the row contains.
    /// </summary>
    public static void Register()
    {
        UITemplates.Register(UIManager.PANEL_TEMPLATE_PATH + PanelID.StoreInfoUI, BuildStoreInfo);
        UITemplates.Register(UIManager.PANEL_TEMPLATE_PATH + PanelID.MembersUI, BuildMembers);
        UITemplates.Register(UIManager.ITEM_TEMPLATE_PATH + UIItemID.item_store, () => BuildItem(UIItemID.item_store.ToString()));
        UITemplates.Register(UIManager.ITEM_TEMPLATE_PATH + UIItemID.member_item, () => BuildItem(UIItemID.member_item.ToString()));
    }

    /// <summary>
    /// One line of text in a fixed box; text that is too long ends in an ellipsis instead of
    /// wrapping. The anchor places the box only, so callers that want the text centred or
    /// right-aligned inside it set Alignment themselves. Positions grow to the right and downwards,
    /// which is why right and bottom anchors take negative offsets.
    /// </summary>
    static Text Label(Node parent, string name, string text, float size, Color color, Vector2 pos, Vector2 box,
        FontWeight weight = FontWeight.Regular, Alignment anchor = Alignment.TopLeft)
    {
        var t = UiFactory.CreateText(parent, name, text, size, color, weight);
        t.Wrap = false;
        t.Overflow = TextOverflow.Ellipsis;
        t.RectTransform.Place(anchor, pos, box);
        return t;
    }

    /// <summary>
    /// Fixes the height at T.ControlHeight, so callers choose only the width. Pages such as
    /// UserPrivacyPanel tell clicks apart by button name, so renaming a button means changing the
    /// code that compares the name.
    /// </summary>
    static Button Btn(Node parent, string name, string label, ButtonVariant v, Alignment a, Vector2 pos, float w)
    {
        var b = UiFactory.CreateButton(parent, name, label, v);
        b.RectTransform.Place(a, pos, new Vector2(w, T.ControlHeight));
        return b;
    }

    // A dialog's buttons: fixed widths, right-aligned.
    static RectTransform ButtonRow(Node parent)
    {
        // The row does not set its children's widths, so each button added to it needs its own
        // SizeDelta.
        var row = UiFactory.CreateRect(parent, "Buttons");
        row.SizeDelta = new Vector2(0, T.ControlHeight);
        var h = row.Node.AddComponent<HorizontalLayout>();
        (h.ChildAlignment, h.Spacing, h.ControlChildWidth) = (Alignment.MiddleRight, T.Space.M, false);
        return row;
    }

    public static Node BuildStoreInfo()
    {
        var (root, p) = Root<StoreInfoUI>(PanelID.StoreInfoUI.ToString());
        var c = T.Colors;
        // Created first and stretched over the root, so that the header and the cards come after
        // it among the children.
        var bg = UiFactory.CreateImage(root, "Background", c.Background);
        bg.RectTransform.Stretch();

        // Header: back on the left, the page's title, sign-off on the right.
        var back = UiFactory.CreateIconButton(root, "btn_close", IconShape.ChevronLeft);
        back.RectTransform.Place(Alignment.TopLeft, new Vector2(Side, 34), new Vector2(52, 52));
        Label(root, "txt_title", StoreTexts.Title, T.Type.Title, c.Ink, new Vector2(Side + 70, 36), new Vector2(600, 48), FontWeight.Bold);
        Btn(root, "btn_logoff", StoreTexts.SignOff, ButtonVariant.Secondary, Alignment.TopRight, new Vector2(-Side, 34), 200);

        // The store's card.
        var card = UiFactory.CreatePanel(root, "StoreCard", raised: true);
        // As tall as the list beside it, at a fixed width.
        card.RectTransform.SetAnchors(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f));
        // The offsets are measured from the left edge and from the top and bottom anchors: x runs
        // from 40 to 660, y from 120 below the top to 40 above the bottom. In a parent 1080 high
        // the card is 920 high.
        card.RectTransform.OffsetMin = new Vector2(Side, Top);
        card.RectTransform.OffsetMax = new Vector2(Side + CardW, -Side);
        var cn = card.Node;
        // Inner margin of both cards. It leaves 620 - 2 * 32 = 556 for content in the store card.
        const float P = 32;
        // This text and the three below start empty and are kept in the page component, which
        // needs the references to fill them in.
        p.mStoreName = Label(cn, "txt_store_name", "", T.Type.Title, c.Ink, new Vector2(P, 28), new Vector2(CardW - 2 * P, 44), FontWeight.Bold);
        p.mAddress = Label(cn, "txt_address", "", T.Type.Body, c.InkMuted, new Vector2(P, 84), new Vector2(CardW - 2 * P, 32));
        p.mLinkman = Label(cn, "txt_linkman", "", T.Type.Body, c.InkMuted, new Vector2(P, 120), new Vector2(CardW - 2 * P, 32));
        p.mTel = Label(cn, "txt_tel", "", T.Type.Body, c.InkMuted, new Vector2(P, 156), new Vector2(CardW - 2 * P, 32));
        Label(cn, "lbl_code", StoreTexts.StoreCode, T.Type.Caption, c.InkFaint, new Vector2(P, 206), new Vector2(200, 28), FontWeight.Bold);
        p.mStoreCode = Label(cn, "txt_store_code", "", T.Type.Body + 4, c.Accent, new Vector2(P, 236), new Vector2(300, 40), FontWeight.Bold);
        // The code's box ends at 32 + 300 = 332, so this button starts at 342, 10 to its right.
        Btn(cn, "btn_copy_code", StoreTexts.Copy, ButtonVariant.Secondary, Alignment.TopLeft, new Vector2(P + 310, 232), 150);
        Btn(cn, "btn_store_detail", StoreTexts.Edit, ButtonVariant.Secondary, Alignment.TopRight, new Vector2(-P, 28), 120);

        // The store code as a QR code, captioned with the store name.
        var qrBack = UiFactory.CreateImage(cn, "QrFrame", c.Surface, T.Radius.Medium);
        qrBack.OutlineWidth = 1;
        qrBack.OutlineColor = c.Border;
        // The frame is 288 wide for a 256 image, leaving 16 at each side and above. The image ends
        // at 272 and the caption runs from 280 to 312, inside the 330 height.
        qrBack.RectTransform.Place(Alignment.TopCenter, new Vector2(0, 300), new Vector2(288, 330));
        var qr = UiFactory.CreateImage(qrBack.Node, "img_qr", Color.White);
        qr.RectTransform.Place(Alignment.TopCenter, new Vector2(0, 16), new Vector2(256, 256));
        p.mQrImg = qr;
        p.mQrCaption = Label(qrBack.Node, "txt_qr_caption", "", T.Type.Caption, c.Ink, new Vector2(0, 280), new Vector2(270, 32),
            FontWeight.Bold, Alignment.TopCenter);
        // TopCenter above only centred the caption's box; this centres the words in it.
        p.mQrCaption.Alignment = Alignment.MiddleCenter;

        // The store's cloud library and its dealers.
        var half = (CardW - 2 * P - T.Space.M) / 2;
        // The rows are stacked upwards from the card's bottom edge, each lifted by one button
        // height and one gap: sales at -P, the shared pack one step up, this pair two steps up.
        // Being anchored at the bottom, they stay there whatever the card's height.
        Btn(cn, "btn_uploadSelfRes", StoreTexts.Upload, ButtonVariant.Secondary, Alignment.BottomLeft, new Vector2(P, -P - 2 * (T.ControlHeight + T.Space.M)), half);
        Btn(cn, "btn_downloadSelfRes", StoreTexts.Download, ButtonVariant.Secondary, Alignment.BottomRight, new Vector2(-P, -P - 2 * (T.ControlHeight + T.Space.M)), half);
        Btn(cn, "btn_downloadNorvikRes", StoreTexts.SharedPack, ButtonVariant.Secondary, Alignment.BottomLeft, new Vector2(P, -P - (T.ControlHeight + T.Space.M)), CardW - 2 * P);
        Btn(cn, "btn_sales", StoreTexts.Sales, ButtonVariant.Primary, Alignment.BottomLeft, new Vector2(P, -P), CardW - 2 * P);

        // The organisations: tabs, title, search, list.
        var list = UiFactory.CreatePanel(root, "PartnerCard", raised: true);
        // The left inset is 40 + 620 + 32 = 692, a gap of 32 after the store card. Top and bottom
        // insets equal that card's, so a change to one must be made to the other.
        list.RectTransform.Stretch(Side + CardW + 32, Top, Side, Side);
        var ln = list.Node;
        p.mBtnFactory = UiFactory.CreateButton(ln, "btn_factory", StoreTexts.TabFactory, ButtonVariant.Tab);
        p.mBtnFactory.RectTransform.Place(Alignment.TopLeft, new Vector2(P, 20), new Vector2(240, 60));
        p.mBtnRetailer = UiFactory.CreateButton(ln, "btn_retailer", StoreTexts.TabRetailer, ButtonVariant.Tab);
        // The first tab covers 32 to 272 and this one 282 to 522; the add button further down
        // starts at 532, keeping the same gap of 10.
        p.mBtnRetailer.RectTransform.Place(Alignment.TopLeft, new Vector2(P + 250, 20), new Vector2(240, 60));
        p.mPartnerTitle = Label(ln, "txt_partner_title", "", T.Type.Body, c.InkMuted, new Vector2(P, 96), new Vector2(400, 36), FontWeight.Bold);
        p.mEditSearch = UiFactory.CreateInputField(ln, "input_search", StoreTexts.SearchHint);
        // The search row is laid out from the right edge: show all, then search, each 130 wide,
        // then this field, with T.Space.M between them. A new button width has to be carried into
        // the offsets of the controls to its left.
        p.mEditSearch.RectTransform.Place(Alignment.TopRight, new Vector2(-P - 2 * 130 - 2 * T.Space.M, 88), new Vector2(360, T.ControlHeight));
        Btn(ln, "btn_search", StoreTexts.Search, ButtonVariant.Primary, Alignment.TopRight, new Vector2(-P - 130 - T.Space.M, 88), 130);
        Btn(ln, "btn_reset_search", StoreTexts.ShowAll, ButtonVariant.Secondary, Alignment.TopRight, new Vector2(-P, 88), 130);
        p.mBtnAddRetailer = Btn(ln, "btn_add_retailer", "+", ButtonVariant.Secondary, Alignment.TopLeft, new Vector2(P + 500, 20), 60);
        // Starts hidden; the page component holds the reference through which it can be shown.
        p.mBtnAddRetailer.Node.SetActive(false);
        var sv = UiFactory.CreateScrollView(ln, "ScrollView", vertical: true, spacing: T.Space.S);
        sv.RectTransform.Stretch(P, 160, P, P);
        // Despite its name the field holds the content node inside the scroll view, which is the
        // parent for list rows, not the scroll view itself.
        p.mScrollView = sv.Content!.Node;

        // Both dialogs join the root after the cards, as its last children, and before Wire, which
        // therefore receives the complete tree.
        BuildDetailWindow(root, p);
        BuildStoreDetailWindow(root, p);
        return Wire(root);
    }

    /// <summary>
    /// Builds the dialog about one list entry. Title, name, telephone and the confirm button's
    /// caption stay empty here, so they must be set through the fields of p before the window is
    /// shown.
    /// </summary>
    static void BuildDetailWindow(Node root, StoreInfoUI p)
    {
        var win = new Node("DetailWindow", root);
        // The window node covers the whole page; only the card inside it is dialog-sized.
        win.AddComponent<RectTransform>().Stretch();
        var card = DialogCard(win, 560);
        var n = card.Node;
        p.mDetailWindowTitle = UiFactory.CreateText(n, "txt_detail_title", "", T.Type.Title, T.Colors.Ink, FontWeight.Bold);
        p.mDetailName = UiFactory.CreateText(n, "txt_detail_name", "", T.Type.Body, T.Colors.Ink);
        p.mDetailTel = UiFactory.CreateText(n, "txt_detail_tel", "", T.Type.Body, T.Colors.InkMuted);
        var row = UiFactory.CreateRect(n, "RightsRow");
        row.SizeDelta = new Vector2(0, T.ControlHeight);
        // Its children are placed by hand: the column takes the row's own height, not theirs.
        row.Node.AddComponent<LayoutElement>().PreferredHeight = T.ControlHeight;
        p.mActivateToggle = UiFactory.CreateToggle(row.Node, "toggle_activate", StoreTexts.Rights);
        // Passes the toggle's own SizeDelta back in, so Place moves it without changing the size
        // CreateToggle gave it.
        p.mActivateToggle.RectTransform.Place(Alignment.MiddleLeft, Vector2.Zero, p.mActivateToggle.RectTransform.SizeDelta);
        // This text and the next occupy the same box at the row's right end, and neither is hidden
        // here. Code that shows one has to hide the other, or they overlap.
        p.mTxtActive = Label(row.Node, "txt_active", StoreTexts.Active, T.Type.Caption, T.Colors.Success, new Vector2(0, 0), new Vector2(200, 30), FontWeight.Bold, Alignment.MiddleRight);
        p.mTxtBlocked = Label(row.Node, "txt_blocked", StoreTexts.Blocked, T.Type.Caption, T.Colors.Danger, new Vector2(0, 0), new Vector2(200, 30), FontWeight.Bold, Alignment.MiddleRight);
        p.mTxtActive.Alignment = p.mTxtBlocked.Alignment = Alignment.MiddleRight;
        var buttons = ButtonRow(n);
        var close = UiFactory.CreateButton(buttons.Node, "btn_close_detail", StoreTexts.Close, ButtonVariant.Secondary);
        close.RectTransform.SizeDelta = new Vector2(160, T.ControlHeight);
        p.mBtnDetailConfirm = UiFactory.CreateButton(buttons.Node, "btn_detail_confirm", "", ButtonVariant.Primary);
        p.mBtnDetailConfirm.RectTransform.SizeDelta = new Vector2(320, T.ControlHeight);
        // Keeps the label of the confirm button, so its caption can be changed without looking it
        // up again.
        p.mDetailBtnLable = p.mBtnDetailConfirm.Label;
        p.mDetailWindow = win;
        // The window is only deactivated, not removed: it stays part of the page and is opened by
        // activating it through mDetailWindow.
        win.SetActive(false);
    }

    /// <summary>
    /// Built like the detail window, but with four input fields for the store's own data. They
    /// start with hints only, so the current values have to be put in through the fields of p.
    /// </summary>
    static void BuildStoreDetailWindow(Node root, StoreInfoUI p)
    {
        var win = new Node("StoreDetailWindow", root);
        win.AddComponent<RectTransform>().Stretch();
        var card = DialogCard(win, 620);
        var n = card.Node;
        UiFactory.CreateText(n, "txt_store_detail_title", StoreTexts.EditTitle, T.Type.Title, T.Colors.Ink, FontWeight.Bold);
        // Sets only the height; the width of 0 leaves it to the card's layout.
        InputField Field(string name, string hint)
        {
            var f = UiFactory.CreateInputField(n, name, hint);
            f.RectTransform.SizeDelta = new Vector2(0, T.ControlHeight);
            return f;
        }
        p.mEditStoreName = Field("input_store_name", StoreTexts.NameHint);
        p.mEditAddress = Field("input_address", StoreTexts.AddressHint);
        p.mEditLinkman = Field("input_linkman", StoreTexts.ContactHint);
        p.mEditTel = Field("input_tel", StoreTexts.TelHint);
        var buttons = ButtonRow(n);
        // The names are used exactly as spelled here, so code that compares them must use the same
        // spelling. Each button gets a width of 150 because the row does not size them.
        foreach (var (name, label, v) in new[] {
            ("btn_store_detial_close", StoreTexts.Close, ButtonVariant.Secondary),
            ("btn_store_reset", StoreTexts.Clear, ButtonVariant.Secondary),
            ("btn_store_save", StoreTexts.Save, ButtonVariant.Primary) })
            UiFactory.CreateButton(buttons.Node, name, label, v).RectTransform.SizeDelta = new Vector2(150, T.ControlHeight);
        p.mStoreDetailWindow = win;
        win.SetActive(false);
    }

    /// <summary>
    /// The whole panel is one dialog: the card sits directly on the root, with no inner window to
    /// show or hide.
    /// </summary>
    public static Node BuildMembers()
    {
        var (root, p) = Root<MembersUI>(PanelID.MembersUI.ToString());
        var card = DialogCard(root, 900);
        var n = card.Node;
        UiFactory.CreateText(n, "txt_members_title", StoreTexts.Members, T.Type.Title, T.Colors.Ink, FontWeight.Bold);
        var sv = UiFactory.CreateScrollView(n, "ScrollView", vertical: true, spacing: T.Space.S);
        sv.RectTransform.SizeDelta = new Vector2(0, 620);
        // The column goes by the preferred height, so the list keeps 620 however many members it
        // holds, and longer lists scroll instead of stretching the card.
        sv.Node.AddComponent<LayoutElement>().PreferredHeight = 620;
        // As on the store page, the field holds the content node that takes the rows.
        p.mScrollContent = sv.Content!.Node;
        var row = UiFactory.CreateRect(n, "Pager");
        row.SizeDelta = new Vector2(0, T.ControlHeight);
        row.Node.AddComponent<LayoutElement>().PreferredHeight = T.ControlHeight;
        Btn(row.Node, "btn_previous", "‹", ButtonVariant.Secondary, Alignment.MiddleLeft, Vector2.Zero, 90);
        // The pager reads from the left: previous 0 to 90, this text 110 to 230, next 250 to 340,
        // with gaps of 20. "1/1" stands until the page sets the real position.
        p.mTxtPercent = Label(row.Node, "txt_percent", "1/1", T.Type.Body, T.Colors.InkMuted, new Vector2(110, 0), new Vector2(120, 40), FontWeight.Bold, Alignment.MiddleLeft);
        p.mTxtPercent.Alignment = Alignment.MiddleCenter;
        Btn(row.Node, "btn_next", "›", ButtonVariant.Secondary, Alignment.MiddleLeft, new Vector2(250, 0), 90);
        Btn(row.Node, "btn_close", StoreTexts.Close, ButtonVariant.Primary, Alignment.MiddleRight, Vector2.Zero, 160);
        return Wire(root);
    }

    /// <summary>
    /// One builder for both kinds of row, both with an ItemStore component. The name passed in
    /// becomes the root's name and also decides whether the row gets a rights toggle.
    /// </summary>
    public static Node BuildItem(string name)
    {
        var (root, item) = Root<ItemStore>(name, stretch: false);
        // A fixed row height of 84. The root is not stretched, so it needs a size of its own; the
        // width of 0 is left to the list.
        root.GetComponent<RectTransform>()!.SizeDelta = new Vector2(0, 84);
        // Covers the whole row and is created first, so that icons, texts and toggle lie after it
        // among the children.
        var click = UiFactory.CreateButton(root, "btn_click", "", ButtonVariant.Secondary);
        click.RectTransform.Stretch();
        click.Colors = new StateColors(T.Colors.SurfaceMuted, T.Colors.SurfaceHover, T.Colors.SurfacePressed, T.Colors.SurfaceMuted);
        var org = UiFactory.CreateImage(root, "img_org", T.Colors.Accent, 10);
        org.RectTransform.Place(Alignment.MiddleLeft, new Vector2(20, 0), new Vector2(44, 44));
        // The icons and texts ignore the pointer, so a click on them reaches the button underneath
        // and the whole row responds.
        org.RaycastTarget = false;
        var person = UiFactory.CreateImage(root, "img_person", T.Colors.AccentSoft, 22);
        // Shares the place of the organisation icon, so only one of the two should be active; the
        // row starts with the organisation. A radius of 22 on a 44 square makes this one a circle.
        person.RectTransform.Place(Alignment.MiddleLeft, new Vector2(20, 0), new Vector2(44, 44));
        person.RaycastTarget = false;
        person.Node.SetActive(false);
        item.mImgOrg = org;
        item.mImgPerson = person;
        // The texts start at 84, which is 20 + 44 for the icon and a gap of 20. The two lines run
        // from 10 to 44 and from 44 to 74, leaving 10 free above and below in the 84 row.
        item.mStoreName = Label(root, "txt_store", "", T.Type.Body, T.Colors.Ink, new Vector2(84, 10), new Vector2(600, 34), FontWeight.Bold);
        item.mUserName = Label(root, "txt_user", "", T.Type.Caption, T.Colors.InkMuted, new Vector2(84, 44), new Vector2(600, 30));
        item.mStoreName.RaycastTarget = item.mUserName.RaycastTarget = false;
        // Rows of item_store get no toggle and mToggle is not set for them here, so code shared by
        // both kinds must allow for its absence.
        if (name == UIItemID.member_item.ToString())
        {
            item.mToggle = UiFactory.CreateToggle(root, "toggle_rights", StoreTexts.Rights);
            item.mToggle.RectTransform.Place(Alignment.MiddleRight, new Vector2(-20, 0), item.mToggle.RectTransform.SizeDelta);
        }
        return Wire(root);
    }
}

/// <summary>The words of the store pages in the two languages of the product.</summary>
public static class StoreTexts
{
    /// <summary>
    /// The language is checked at each read, so Title gives "Store" or "门店信息" according to
    /// CloudTexts.Chinese at that moment. A tree already built keeps the strings it was given; a
    /// language switch shows only after building again or setting the texts anew.
    /// </summary>
    static string L(string english, string chinese) => CloudTexts.Chinese ? chinese : english;

    public static string Title => L("Store", "门店信息");
    public static string SignOff => L("Sign off", "退出登录");
    public static string StoreCode => L("STORE CODE", "门店编号");
    public static string Copy => L("Copy", "复制");
    public static string Edit => L("Edit", "编辑");
    public static string Upload => L("Upload my library", "上传我的资源");
    public static string Download => L("Download my library", "下载我的资源");
    public static string SharedPack => L("Download the shared pack", "下载公共资源包");
    public static string Sales => L("Send a sales notification", "促销活动推送");
    public static string TabFactory => L("Suppliers", "供货厂家");
    public static string TabRetailer => L("Dealers", "经销商");
    /// <summary>
    /// The Chinese wording is the same as that of NameHint, while the English differs, so the two
    /// entries are kept apart.
    /// </summary>
    public static string SearchHint => L("Organisation name", "门店名称");
    public static string Search => L("Search", "搜索");
    public static string ShowAll => L("Show all", "全部");
    /// <summary>
    /// Labels the toggle in the detail window as well as the one in each member row, so a new
    /// wording changes both.
    /// </summary>
    public static string Rights => L("Rights", "权限");
    /// <summary>
    /// Active and Blocked caption the two texts that share one box 200 wide; a longer wording is
    /// cut off with an ellipsis.
    /// </summary>
    public static string Active => L("Granted", "已开通");
    public static string Blocked => L("Withdrawn", "已禁用");
    /// <summary>
    /// Used by the two dialogs of the store page and by the members page.
    /// </summary>
    public static string Close => L("Close", "关闭");
    public static string EditTitle => L("Store details", "门店资料");
    public static string NameHint => L("Store name", "门店名称");
    public static string AddressHint => L("Address", "地址");
    public static string ContactHint => L("Contact person", "联系人");
    public static string TelHint => L("Telephone", "电话");
    public static string Clear => L("Clear", "清空");
    public static string Save => L("Save", "保存");
    public static string Members => L("Members", "成员");
}
