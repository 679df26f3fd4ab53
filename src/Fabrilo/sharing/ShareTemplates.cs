/*
 * Builds the node trees of the share link panel and the panorama capture panel in code. Register
 * files the two builders under the panel path plus panel id. Each builder makes a stretched root
 * carrying its panel component, lays a scrim and then a centred card over it, and hands the panel
 * the controls it works with through its fields. Wire comes last, because it connects just the
 * buttons that exist when it runs.
 */
using System.Numerics;
using Fabrilo.Engine;
using Fabrilo.Engine.UI;
using Exb.UI;

namespace Exb.Sharing;

/// <summary>The templates of the link panel and the capture panel, both over the whole window.</summary>
public static class ShareTemplates
{
    /// <summary>
    /// Read afresh at each use, so a panel takes the sizes and colours of the theme current while
    /// it is being built.
    /// </summary>
    static Theme T => Theme.Current;

    /// <summary>
    /// Hands over the builder methods, not finished nodes, so no panel is built here.
    /// </summary>
    public static void Register()
    {
        UITemplates.Register(UIManager.PANEL_TEMPLATE_PATH + PanelID.ShareLinkPanel, BuildShareLinkPanel);
        UITemplates.Register(UIManager.PANEL_TEMPLATE_PATH + PanelID.CapturePanoramaUI, BuildCapturePanoramaUI);
    }

    /// <summary>
    /// LocalTextUI translates once, at its first OnEnable, and marks itself done even with an empty
    /// id, so the id has to be set before then.
    /// </summary>
    static void Localised(Text text, string id) => text.Node.AddComponent<LocalTextUI>().mLocalStringID = id;

    static Node Root<TPanel>(string name, out TPanel panel) where TPanel : Component, new()
    {
        var root = UITemplates.CreateRoot(name);
        root.AddComponent<RectTransform>().Stretch();
        panel = root.AddComponent<TPanel>();
        return root;
    }

    /// <summary>
    /// The id doubles as the first label, so a text missing from the language table leaves the id
    /// showing. The name is what the panel's OnClick receives, so renaming a button here means
    /// changing its handler too.
    /// </summary>
    static Button Action(Node parent, string name, string id, ButtonVariant variant, Vector2 at, float width)
    {
        var b = UiFactory.CreateButton(parent, name, id, variant);
        b.RectTransform.Place(Alignment.TopCenter, at, new Vector2(width, T.ControlHeight));
        if (b.Label != null) Localised(b.Label, id);
        return b;
    }

    const float CardW = 860, CardH = 860;

    public static Node BuildShareLinkPanel()
    {
        var root = Root<ShareLinkPanel>(PanelID.ShareLinkPanel.ToString(), out var p);
        UiFactory.CreateScrim(root);
        var card = UiFactory.CreatePanel(root, "Card", raised: true);
        card.RectTransform.Place(Alignment.MiddleCenter, Vector2.Zero, new Vector2(CardW, CardH));
        var c = card.Node;
        var title = UiFactory.CreateText(c, "txt_title", "Share_link_title", T.Type.Title, T.Colors.Ink, FontWeight.Bold);
        title.RectTransform.Place(Alignment.TopLeft, new Vector2(48, 36), new Vector2(CardW - 160, 48));
        Localised(title, "Share_link_title");
        var close = UiFactory.CreateIconButton(c, "btn_close", IconShape.Close);
        close.RectTransform.Place(Alignment.TopRight, new Vector2(-24, 24), new Vector2(T.SmallControlHeight, T.SmallControlHeight));

        // White all round the code: a phone's camera needs the quiet zone to find it.
        var frame = UiFactory.CreateImage(c, "QrFrame", Color.White, T.Radius.Medium);
        frame.RectTransform.Place(Alignment.TopCenter, new Vector2(0, 110), new Vector2(448, 448));
        var qr = UiFactory.CreateImage(frame.Node, "img_qr", Color.White);
        // Centred in the 448 frame, the 384 picture keeps 32 of white on each side; resizing
        // either one changes that margin.
        qr.RectTransform.Place(Alignment.MiddleCenter, Vector2.Zero, new Vector2(384, 384));
        p.mQRCodeImg = qr;

        var link = UiFactory.CreateText(c, "txt_link", "", T.Type.Body, T.Colors.InkMuted);
        link.RectTransform.Place(Alignment.TopCenter, new Vector2(0, 578), new Vector2(CardW - 96, 64));
        link.Alignment = Alignment.MiddleCenter;
        p.mTxtLink = link;

        // Three buttons and two gaps fill the card less 48 at each side. With a gap of 16, w is
        // (860 - 96 - 32) / 3 = 244 and the outer buttons sit 260 either side of the centre.
        var w = (CardW - 96 - 2 * T.Space.M) / 3;
        Action(c, "btn_copyLink", "Share_copy_link", ButtonVariant.Secondary, new Vector2(-(w + T.Space.M), 680), w);
        Action(c, "btn_saveQR", "Share_save_qr", ButtonVariant.Secondary, new Vector2(0, 680), w);
        var share = Action(c, "btn_share", "Share_open_browser", ButtonVariant.Primary, new Vector2(w + T.Space.M, 680), w);
        p.mBtnShare = share.Node;
        return Wire(root);
    }

    public static Node BuildCapturePanoramaUI()
    {
        var root = Root<CapturePanoramaUI>(PanelID.CapturePanoramaUI.ToString(), out var p);
        // Sits on the panel's own root, so building the panel is what brings the capture component
        // into the scene.
        root.AddComponent<PanoramaCapture>();
        UiFactory.CreateScrim(root);
        var card = UiFactory.CreatePanel(root, "Card", raised: true);
        card.RectTransform.Place(Alignment.MiddleCenter, Vector2.Zero, new Vector2(640, 330));
        var c = card.Node;
        var title = UiFactory.CreateText(c, "txt_title", "Share_capture_title", T.Type.Title, T.Colors.Ink, FontWeight.Bold);
        title.RectTransform.Place(Alignment.TopLeft, new Vector2(48, 36), new Vector2(480, 48));
        Localised(title, "Share_capture_title");
        var close = UiFactory.CreateIconButton(c, "btn_close", IconShape.Close);
        close.RectTransform.Place(Alignment.TopRight, new Vector2(-24, 24), new Vector2(T.SmallControlHeight, T.SmallControlHeight));
        var bar = UiFactory.CreateSlider(c, "slider_progress", 0, 1, 0, interactive: false);
        bar.RectTransform.Place(Alignment.TopCenter, new Vector2(0, 140), new Vector2(544, 10));
        p.mProgress = bar;
        // Six as in the cube faces ShareMgr waits for before it uploads.
        var progress = UiFactory.CreateText(c, "txt_progress", "0 / 6", T.Type.BodyLarge, T.Colors.Ink);
        progress.RectTransform.Place(Alignment.TopCenter, new Vector2(0, 170), new Vector2(544, 44));
        progress.Alignment = Alignment.MiddleCenter;
        p.mTxtProgress = progress;
        var status = UiFactory.CreateText(c, "txt_status", "", T.Type.Body, T.Colors.InkMuted);
        status.RectTransform.Place(Alignment.TopCenter, new Vector2(0, 230), new Vector2(544, 64));
        status.Alignment = Alignment.MiddleCenter;
        p.mTxtStatus = status;
        return Wire(root);
    }

    // Every button tells its panel its name.
    static Node Wire(Node root)
    {
        // Root put the panel on this same node. Its type parameter asks only for a Component, so a
        // panel not derived from UIBase would compile and then fail here.
        var panel = root.GetComponent<UIBase>()!;
        // Inactive buttons are included, so one that is shown later already has its handler.
        foreach (var b in root.GetComponentsInChildren<Button>(includeInactive: true)) b.OnClick += panel.OnClick;
        return root;
    }
}
