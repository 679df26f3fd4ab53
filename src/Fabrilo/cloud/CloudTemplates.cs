/*
 * Builds the node trees of three screens in code: sign-in, privacy terms and the storage
 * explanation. Register only hands the build methods to UITemplates under a panel path, so nothing
 * is created until a template is asked for. A build starts from TemplateKit.Root, which gives the
 * root node and the panel component, and the sign-in build then stores the controls it makes in
 * that component's fields. The sign-in card holds three pages at one place, of which sign-in alone
 * starts active, and a consent row they share. Small helpers lay out their form rows from the
 * constants at the top, with y growing downwards.
 */
using System.Numerics;
using Fabrilo.Engine;
using Fabrilo.Engine.UI;
using Exb.UI;

namespace Exb.Cloud;

/// <summary>
/// Templates of the sign-in screen, the privacy terms and the storage permission explanation, in the theme's look:
/// a centred card on the soft window background. Node names are the vocabulary the panels and the automation
/// scripts share ("btn_login_now", "input_name", ...).
/// </summary>
public static class CloudTemplates
{
    /// <summary>
    /// Read anew at each use, so a build takes the colours and sizes of the theme that is current
    /// at that moment.
    /// </summary>
    static Theme T => Theme.Current;

    const float CardWidth = 640;
    // The card is pinned at its top edge and takes the height of the page it shows.
    public const float CardHeightLogin = 624;
    /// <summary>
    /// Height for the pages with three rows. Their submit button starts at 480 + 78 = 558, which
    /// leaves 122 for the button and the bottom margin; the sign-in page has 624 - 496 = 128.
    /// Change it together with ConsentTopTall.
    /// </summary>
    public const float CardHeightTall = 680;
    /// <summary>
    /// Offset of the card's top edge from the middle of the screen; negative is upwards. The brand
    /// and tagline are placed relative to it, so they move along with the card.
    /// </summary>
    const float CardTop = -300;
    const float Pad = 56;
    /// <summary>
    /// Width between the side margins: 640 - 2 * 56 = 528.
    /// </summary>
    const float Inner = CardWidth - 2 * Pad;
    const float PagesTop = 136;
    /// <summary>
    /// Distance between the tops of two form rows, so rows start at 136, 256 and 376. A row uses 36
    /// for the label and its gap, the control height, 1, and 22 for the error line; a control
    /// higher than 61 would push the error into the next label.
    /// </summary>
    const float FieldStep = 120;
    const float VerifyWidth = 184;
    // The consent row stands just above the submit button of the page shown, its hint under it.
    public const float ConsentTopLogin = 418, ConsentTopTall = 480;
    /// <summary>
    /// From the top of the consent row to the top of the button. It has to hold the row and the 28
    /// high hint below it, so a small control height above 50 would bring the hint onto the button.
    /// </summary>
    const float ButtonGap = 78;

    /// <summary>
    /// Keys join the panel path with the PanelID name, the same name the builders give their root
    /// node. The store templates are registered from here too, so one call covers both sets.
    /// </summary>
    public static void Register()
    {
        UITemplates.Register(UIManager.PANEL_TEMPLATE_PATH + PanelID.LoginPanel, BuildLoginPanel);
        UITemplates.Register(UIManager.PANEL_TEMPLATE_PATH + PanelID.UserPrivacyUI, BuildUserPrivacyPanel);
        UITemplates.Register(UIManager.PANEL_TEMPLATE_PATH + PanelID.StorageRequestUI, BuildStorageRequest);
        StoreTemplates.Register();
    }

    // ---- sign-in screen ----

    public static Node BuildLoginPanel()
    {
        var (root, p) = TemplateKit.Root<LoginPanel>(PanelID.LoginPanel.ToString());
        var c = T.Colors;
        // The same soft backdrop as the logo screen before it.
        LoadingTemplates.Backdrop(root);

        // The card is centred; the brand sits above it on the band.
        var card = UiFactory.CreatePanel(root, "Card", raised: true);
        // The pivot is the middle of the top edge, so a change of height moves only the bottom
        // edge. The top stays 300 above the screen's middle while the bottom goes from 324 below
        // it at height 624 to 380 below it at 680.
        card.RectTransform.SetAnchors(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f, 0));
        card.RectTransform.AnchoredPosition = new Vector2(0, CardTop);
        card.RectTransform.SizeDelta = new Vector2(CardWidth, CardHeightLogin);
        p.mCard = card.RectTransform;
        var brand = UiFactory.CreateText(root, "txt_product", LoadingTemplates.PRODUCT_NAME, 64, c.Accent, FontWeight.Bold, Alignment.MiddleCenter);
        // Centred 412 above the screen's middle and 80 high, so it spans 452 to 372; the tagline
        // below it spans 370 to 334 and ends 34 above the card.
        brand.RectTransform.Place(Alignment.MiddleCenter, new Vector2(0, CardTop - 112), new Vector2(CardWidth, 80));
        var tagline = UiFactory.CreateText(root, "txt_tagline", CloudTexts.Tagline, T.Type.Body, c.InkMuted, alignment: Alignment.MiddleCenter);
        tagline.RectTransform.Place(Alignment.MiddleCenter, new Vector2(0, CardTop - 52), new Vector2(CardWidth + 400, 36));
        var footer = UiFactory.CreateText(root, "txt_footer", CloudTexts.Footer, T.Type.Caption, c.InkFaint, alignment: Alignment.MiddleCenter);
        footer.RectTransform.Place(Alignment.BottomCenter, new Vector2(0, -28), new Vector2(1200, 30));

        var cn = card.Node;
        p.mTabLogin = Tab(cn, "btn_login", CloudTexts.TabLogin, -1);
        p.mTabRegister = Tab(cn, "btn_register", CloudTexts.TabRegister, 1);
        // Non-interactable means selected, so this has to agree with the page left active at the
        // end of this method.
        p.mTabLogin.Interactable = false;
        var divider = UiFactory.CreateDivider(cn, "TabDivider");
        divider.RectTransform.SetAnchors(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0));
        divider.RectTransform.AnchoredPosition = new Vector2(0, 108);
        // The anchors span the card's width, so the negative size takes Pad off each side and
        // leaves 528.
        divider.RectTransform.SizeDelta = new Vector2(-2 * Pad, 1.5f);

        // Sign-in page.
        var login = Page(cn, "LoginPage");
        p.mLoginPanel = login;
        p.mEditorName = Field(login, 0, CloudTexts.Account, "input_name", CloudTexts.AccountHint, ContentType.Standard, Inner);
        p.mEditorPassword = Field(login, 1, CloudTexts.Password, "input_password", CloudTexts.PasswordHint, ContentType.Password, Inner);
        var forget = Link(login, "btn_forget", CloudTexts.Forget);
        // The link's label is inset by 8, so moving the button 8 into the margin lines the end of
        // its text up with the right end of the inputs. Its top is at 136 + 240 - 8 = 368, where a
        // third row would begin.
        forget.RectTransform.Place(Alignment.TopRight, new Vector2(-Pad + 8, PagesTop + 2 * FieldStep - 8), forget.RectTransform.SizeDelta);
        p.mBtnLogin = Primary(login, "btn_login_now", CloudTexts.LoginNow, ConsentTopLogin + ButtonGap);

        // Registration page.
        var reg = Page(cn, "RegisterPage");
        p.mRegisterPanel = reg;
        p.mEditorUserReg = Field(reg, 0, CloudTexts.Telephone, "input_tel_reg", CloudTexts.TelephoneHint, ContentType.Digits, Inner, 11);
        (p.mEditorCodeReg, p.mBtnVerify, p.mTxtVerifyCode) = CodeField(reg, 1, "input_code_reg", "btn_verify", "txt_verify_code");
        (p.mEditorPasswordReg, p.mImgEyeOpen, p.mImgEyeClose) = PasswordField(reg, 2, CloudTexts.NewPassword, "input_password_reg", CloudTexts.NewPasswordHint, "btn_eye");
        // Starts at 558, against 496 on the sign-in page, because a third row stands above it.
        p.mBtnRegister = Primary(reg, "btn_register_now", CloudTexts.RegisterNow, ConsentTopTall + ButtonGap);

        // Password-reset page: a title with a way back instead of the tabs.
        var reset = Page(cn, "ResetPage");
        // The title and intro take y 20 to 92 of the card, the strip the tabs use from 40 to 104.
        // The tabs belong to the card and not to a page, so hiding a page does not hide them.
        p.mResetPswPanel = reset;
        var back = UiFactory.CreateIconButton(reset, "btn_back", IconShape.ChevronLeft);
        back.RectTransform.Place(Alignment.TopLeft, new Vector2(Pad - 12, 24), new Vector2(T.SmallControlHeight, T.SmallControlHeight));
        var title = UiFactory.CreateText(reset, "txt_reset_title", CloudTexts.ResetTitle, T.Type.Title, c.Ink, FontWeight.Bold);
        title.RectTransform.Place(Alignment.TopLeft, new Vector2(Pad + 44, 20), new Vector2(Inner - 44, 48));
        var intro = UiFactory.CreateText(reset, "txt_reset_intro", CloudTexts.ResetIntro, T.Type.Caption, c.InkMuted);
        intro.RectTransform.Place(Alignment.TopLeft, new Vector2(Pad + 44, 64), new Vector2(Inner - 44, 28));
        p.mEditorUserReg2 = Field(reset, 0, CloudTexts.Telephone, "input_tel_reset", CloudTexts.TelephoneHint, ContentType.Standard, Inner);
        (p.mEditorCodeReg2, p.mBtnVerify2, p.mTxtVerifyCode2) = CodeField(reset, 1, "input_code_reset", "btn_verify2", "txt_verify_code2");
        (p.mEditorPasswordReg2, p.mImgEyeOpen2, p.mImgEyeClose2) = PasswordField(reset, 2, CloudTexts.ResetPassword, "input_password_reset", CloudTexts.NewPasswordHint, "btn_eye2");
        // No panel field keeps this button; its node name is the handle this method leaves for
        // finding it.
        Primary(reset, "btn_reset_psw", CloudTexts.ResetNow, ConsentTopTall + ButtonGap);

        // Consent, above the submit button of every page.
        var consent = new Node("PrivacyRow", cn).AddComponent<RectTransform>();
        // The row is a child of the card, so the pages share one toggle and one consent state
        // instead of having a copy each.
        var toggle = UiFactory.CreateToggle(consent.Node, "toggle_privacy", CloudTexts.Consent);
        toggle.Label!.FontSize = T.Type.Caption;
        toggle.Label.Color = c.InkMuted;
        toggle.Label.Wrap = false;
        // Measured only after the font size and wrapping are set, since the preferred width
        // depends on them; measured earlier, the link and the centring of the row would be off.
        var toggleWidth = 30 + T.Space.M + toggle.Label.PreferredWidth;
        toggle.RectTransform.Place(Alignment.MiddleLeft, Vector2.Zero, new Vector2(toggleWidth, T.SmallControlHeight));
        var privacy = Link(consent.Node, "btn_privacy", CloudTexts.PrivacyLink, T.Type.Caption);
        // Overlaps the toggle by 2; with the label inset of 8 inside the link, the visible text
        // starts 6 after the toggle's end.
        privacy.RectTransform.Place(Alignment.MiddleLeft, new Vector2(toggleWidth - 2, 0), privacy.RectTransform.SizeDelta);
        // As wide as toggle and link together, so the pair is centred as one. The position is the
        // one for the sign-in page only; with a three-row page it has to be moved to
        // ConsentTopTall, or it would lie across the third row.
        consent.Place(Alignment.TopCenter, new Vector2(0, ConsentTopLogin), new Vector2(toggleWidth + privacy.RectTransform.SizeDelta.X, T.SmallControlHeight));
        p.mToggleUserPrivacy = toggle;
        p.mPrivacyRow = consent;
        var hint = UiFactory.CreateText(consent.Node, "txt_consent_hint", CloudTexts.ConsentHint, T.Type.Caption, c.Danger, alignment: Alignment.MiddleCenter);
        hint.Wrap = false;
        // Aligned with the row's bottom edge and then moved down by its own height, so it hangs
        // directly below the row without being part of the row's height.
        hint.RectTransform.Place(Alignment.BottomCenter, new Vector2(0, 28), new Vector2(Inner, 28));
        p.mTxtConsentHint = hint;

        // Sign-in stays the active page, in line with the selected tab, the card height and the
        // consent position set above.
        reg.SetActive(false);
        reset.SetActive(false);
        return TemplateKit.Wire(root);
    }

    /// <summary>
    /// Rows are placed with the card's own margins, so they fit only while the page's edges
    /// coincide with the card's.
    /// </summary>
    static Node Page(Node card, string name) => UiFactory.CreateRect(card, name).Node;

    /// <summary>A tab button half the card wide; the toolkit's tab underlines the selected (non-interactable) one.</summary>
    static Button Tab(Node card, string name, string label, int side)
    {
        var b = UiFactory.CreateButton(card, name, label, ButtonVariant.Tab);
        var width = Inner / 2;
        // Each tab is 264 wide and centred 132 to one side of the card's middle, so side -1 covers
        // x 56 to 320 and side 1 covers 320 to 584, with no gap between them.
        b.RectTransform.Place(Alignment.TopCenter, new Vector2(side * width / 2, 40), new Vector2(width, 64));
        return b;
    }

    static Text Label(Node page, int row, string text)
    {
        // Named by row number only, so "lbl_0" occurs on several pages; a search by this name has
        // to start at the page.
        var t = UiFactory.CreateText(page, "lbl_" + row, text, T.Type.Caption, T.Colors.InkMuted, FontWeight.Bold);
        t.RectTransform.Place(Alignment.TopLeft, new Vector2(Pad, PagesTop + row * FieldStep), new Vector2(Inner, 28));
        return t;
    }

    /// <summary>
    /// Rows count from 0 at PagesTop. The width applies to the input alone; label and error line
    /// keep the full inner width, so a code field's error may run on below the button beside it.
    /// </summary>
    static InputField Field(Node page, int row, string label, string name, string hint, ContentType type, float width, int limit = 0)
    {
        Label(page, row, label);
        var input = UiFactory.CreateInputField(page, name, hint, type);
        input.CharacterLimit = limit;
        input.RectTransform.Place(Alignment.TopLeft, new Vector2(Pad, PagesTop + row * FieldStep + 36), new Vector2(width, T.ControlHeight));
        // A refusal that belongs to this field is written right under it, in the gap before the next row.
        var error = UiFactory.CreateText(page, "err_" + name, "", T.Type.Caption - 2, T.Colors.Danger);
        error.Wrap = false;
        error.RectTransform.Place(Alignment.TopLeft, new Vector2(Pad, PagesTop + row * FieldStep + 36 + T.ControlHeight + 1), new Vector2(Inner, 22));
        error.Node.SetActive(false);
        return input;
    }

    static (InputField, Button, Text) CodeField(Node page, int row, string inputName, string buttonName, string labelName)
    {
        // Narrowed by the button's width and one medium space, leaving 344 minus that space; the
        // button is then aligned to the right margin on the same line.
        var input = Field(page, row, CloudTexts.Code, inputName, CloudTexts.CodeHint, ContentType.Digits, Inner - VerifyWidth - T.Space.M, 6);
        var verify = UiFactory.CreateButton(page, buttonName, LoginPanel.VERIFY_LABEL, ButtonVariant.Secondary);
        verify.RectTransform.Place(Alignment.TopRight, new Vector2(-Pad, PagesTop + row * FieldStep + 36), new Vector2(VerifyWidth, T.ControlHeight));
        verify.Label!.FontSize = T.Type.Caption + 2;
        // Renamed per page so that the two code buttons' labels can be told apart; the text
        // returned is this same label.
        verify.Label.Node.Name = labelName;
        return (input, verify, verify.Label);
    }

    /// <summary>A password input with an eye button inside its right end; both icons sit in the button, one shown at a time.</summary>
    static (InputField, Graphic, Graphic) PasswordField(Node page, int row, string label, string name, string hint, string eyeName)
    {
        var input = Field(page, row, label, name, hint, ContentType.Password, Inner);
        var y = PagesTop + row * FieldStep + 36;
        var size = T.SmallControlHeight;
        var eye = UiFactory.CreateIconButton(page, eyeName, IconShape.EyeOff);
        // Centred on the input's height, with its right edge 8 inside the input's right end.
        eye.RectTransform.Place(Alignment.TopRight, new Vector2(-Pad - 8, y + (T.ControlHeight - size) / 2), new Vector2(size, size));
        // The icon button's own picture serves as the closed eye. It is looked up by the name the
        // toolkit gave it, so the lookup must come before the renaming, and First throws if no
        // child has that name.
        var close = eye.Node.Children.First(n => n.Name == "Icon").GetComponent<Icon>()!;
        close.Node.Name = "img_eye_close";
        close.Color = T.Colors.InkMuted;
        var open = UiFactory.CreateIcon(eye.Node, "img_eye_open", IconShape.Eye, T.Colors.Accent, size * 0.6f);
        open.RectTransform.Place(Alignment.MiddleCenter, Vector2.Zero, new Vector2(size * 0.6f));
        // Starts hidden because the field starts as a masked password; the closed eye is the one
        // shown.
        open.Node.SetActive(false);
        // Keeps the typed text clear of the eye.
        var padding = input.Style.Padding;
        // Only the right inset grows, by the eye's width. As the eye itself stands 8 from the end,
        // the text stays clear of it while the style's right padding is at least 8.
        input.TextComponent!.RectTransform.Stretch(padding.Left, padding.Top, padding.Right + size, padding.Bottom);
        // Open comes before closed, and the callers unpack in that order. Both have the same type,
        // so a swap would compile and show the wrong eye.
        return (input, open, close);
    }

    static Button Primary(Node page, string name, string label, float y)
    {
        var b = UiFactory.CreateButton(page, name, label);
        b.RectTransform.Place(Alignment.TopLeft, new Vector2(Pad, y), new Vector2(Inner, T.ControlHeight));
        return b;
    }

    /// <summary>A text link: a quiet button whose label is in the accent colour, as wide as its text.</summary>
    static Button Link(Node parent, string name, string label, float? size = null)
    {
        var c = T.Colors;
        var b = UiFactory.CreateButton(parent, name, label, ButtonVariant.Ghost);
        var text = b.Label!;
        text.FontSize = size ?? T.Type.Body;
        text.Weight = FontWeight.Bold;
        b.LabelColors = new StateColors(c.Accent, c.AccentHover, c.AccentPressed, c.DisabledInk);
        text.RectTransform.Stretch(8, 0, 8, 0);
        // The 16 is the label's inset of 8 on both sides. Size and weight are set first because
        // they change the measured width, and callers read this size to place the link.
        b.RectTransform.SizeDelta = new Vector2(text.PreferredWidth + 16, T.SmallControlHeight);
        // The label colours were replaced after the button was created, so the current state is
        // applied again to show them.
        b.ApplyState();
        return b;
    }

    // ---- privacy terms ----

    public static Node BuildUserPrivacyPanel()
    {
        var (root, _) = TemplateKit.Root<UserPrivacyPanel>(PanelID.UserPrivacyUI.ToString());
        UiFactory.CreateScrim(root);
        var card = UiFactory.CreatePanel(root, "Card", raised: true);
        card.RectTransform.Place(Alignment.MiddleCenter, Vector2.Zero, new Vector2(960, 820));
        var cn = card.Node;
        var title = UiFactory.CreateText(cn, "txt_title", CloudTexts.PrivacyTitle, T.Type.Headline - 6, T.Colors.Ink, FontWeight.Bold);
        title.RectTransform.Place(Alignment.TopLeft, new Vector2(Pad, 44), new Vector2(960 - 2 * Pad, 56));
        var top = UiFactory.CreateDivider(cn, "DividerTop");
        top.RectTransform.AnchoredPosition = new Vector2(0, 124);

        var scroll = UiFactory.CreateScrollView(cn, "Terms", vertical: true, spacing: 10);
        // The card is 820 high, so the view runs from y 140 to 690. That keeps it 16 away from
        // both dividers, at 124 and 706; move them together.
        scroll.RectTransform.Stretch(Pad, 140, Pad - 16, 130);
        var content = scroll.Content!;
        content.GetComponent<VerticalLayout>()!.Padding = new Padding(0, 8, 16, 16);
        foreach (var paragraph in CloudTexts.PrivacyTerms)
        {
            // The terms carry no markup: a paragraph without a closing full stop, Western or
            // Chinese, counts as a heading. Body text ending in a colon or a question mark would
            // therefore be set as a heading too.
            var heading = !paragraph.EndsWith('.') && !paragraph.EndsWith('。');
            var t = UiFactory.CreateText(content.Node, heading ? "heading" : "paragraph", paragraph,
                heading ? T.Type.BodyLarge : T.Type.Body, heading ? T.Colors.Ink : T.Colors.InkMuted,
                heading ? FontWeight.Bold : FontWeight.Regular, heading ? Alignment.BottomLeft : Alignment.TopLeft);
            t.Wrap = true;
            t.LineSpacing = heading ? 1f : 1.25f;
            // Headings sit at the bottom of a taller row: the space goes above them, away from their paragraph.
            if (heading) t.Node.AddComponent<LayoutElement>().MinHeight = 56;
        }

        var bottom = UiFactory.CreateDivider(cn, "DividerBottom");
        // Anchored to the bottom edge, so the offset counts upwards from there and the line keeps
        // its distance to the button if the card's height changes.
        bottom.RectTransform.SetAnchors(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        bottom.RectTransform.AnchoredPosition = new Vector2(0, -114);
        var ok = UiFactory.CreateButton(cn, "btn_ok", CloudTexts.PrivacyOk);
        ok.RectTransform.Place(Alignment.BottomRight, new Vector2(-Pad, -32), new Vector2(260, T.ControlHeight));
        return TemplateKit.Wire(root);
    }

    // ---- storage permission ----

    public static Node BuildStorageRequest()
    {
        var (root, _) = TemplateKit.Root<StorageRequest>(PanelID.StorageRequestUI.ToString());
        UiFactory.CreateScrim(root);
        var card = UiFactory.CreatePanel(root, "Card", raised: true);
        card.RectTransform.Place(Alignment.MiddleCenter, Vector2.Zero, new Vector2(820, 400));
        var cn = card.Node;
        var badge = UiFactory.CreateImage(cn, "Badge", T.Colors.AccentSoft, 36);
        badge.RectTransform.Place(Alignment.TopLeft, new Vector2(Pad, 52), new Vector2(72, 72));
        // A small picture: a framed landscape with a sun.
        var frame = UiFactory.CreateImage(badge.Node, "Picture", Color.Clear, 6);
        frame.OutlineColor = T.Colors.Accent;
        frame.OutlineWidth = 3;
        frame.RectTransform.Place(Alignment.MiddleCenter, Vector2.Zero, new Vector2(40, 32));
        var sun = UiFactory.CreateImage(frame.Node, "Sun", T.Colors.Accent, 4);
        sun.RectTransform.Place(Alignment.TopRight, new Vector2(-8, 7), new Vector2(8, 8));
        var hill = UiFactory.CreateIcon(frame.Node, "Hill", IconShape.ChevronUp, T.Colors.Accent, 30);
        hill.Thickness = 3;
        hill.RectTransform.Place(Alignment.BottomLeft, new Vector2(2, 6), new Vector2(26, 22));
        var title = UiFactory.CreateText(cn, "txt_title", CloudTexts.StorageTitle, T.Type.Title, T.Colors.Ink, FontWeight.Bold);
        // Starts 24 to the right of the badge, which ends at Pad + 72. Both are centred on y 88:
        // the badge spans 52 to 124, the title 64 to 112.
        title.RectTransform.Place(Alignment.TopLeft, new Vector2(Pad + 96, 64), new Vector2(820 - 2 * Pad - 96, 48));
        var text = UiFactory.CreateText(cn, "txt_explain", CloudTexts.StorageText, T.Type.Body, T.Colors.InkMuted);
        text.Wrap = true;
        text.LineSpacing = 1.25f;
        // Ends at y 356 of the 400 high card; a longer explanation needs a taller card as well.
        text.RectTransform.Place(Alignment.TopLeft, new Vector2(Pad, 156), new Vector2(820 - 2 * Pad, 200));
        return root;
    }
}
