/*
 * Builds the progress panels, the full-screen start picture and the logo page. The card panels
 * come from LoadingCard, which creates the shared controls, stores them in the panel and hands the
 * card back so that a variant can extend it; LoadingProgress makes a slimmer card of its own. The
 * start picture and the logo page are composed of the same Room, Sofa and Title pieces, added in
 * that order because later siblings lie over earlier ones. Only the sync panel has a button, and
 * only it ends with Wire.
 */
using System.Numerics;
using Fabrilo.Engine;
using Fabrilo.Engine.UI;
using static Exb.UI.TemplateKit;

namespace Exb.UI;

/// <summary>The three loading panels and the logo.</summary>
static class LoadingTemplates
{
    public const string PRODUCT_NAME = "Fabrilo";

    public static Node LoadingPanel() => LoadingPanelLike<LoadingPanel>("LoadingPanel");

    /// <summary>A dimmed page with a card: percentage, bar and a tip line. Shared with the sync progress panel.</summary>
    public static Node LoadingPanelLike<TPanel>(string name) where TPanel : LoadingPanel, new() => LoadingCard<TPanel>(name).root;

    /// <summary>
    /// Returns the card as well as the root, so that a caller can resize it or add controls. TPanel
    /// must derive from LoadingPanel because the shared fields are filled here through that type.
    /// </summary>
    static (Node root, TPanel panel, Image card) LoadingCard<TPanel>(string name) where TPanel : LoadingPanel, new()
    {
        var (root, panel) = Root<TPanel>(name);
        var bg = UiFactory.CreateImage(root, "img_bg", T.Colors.Scrim);
        bg.RectTransform.Stretch();
        var card = UiFactory.CreatePanel(root, "Card", raised: true);
        // The children are placed from the card's top: percentage 36 to 92, bar 118 to 128, tip
        // 148 to 188, which leaves 32 free below. Being tied to the top edge, they stay put when a
        // caller makes the card taller.
        card.RectTransform.Place(Alignment.MiddleCenter, Vector2.Zero, new Vector2(640, 220));
        var percent = UiFactory.CreateText(card.Node, "txt_percent", "0%", T.Type.Headline, T.Colors.Ink, FontWeight.Bold, Alignment.MiddleCenter);
        percent.RectTransform.Place(Alignment.TopCenter, new Vector2(0, 36), new Vector2(560, 56));
        var bar = UiFactory.CreateSlider(card.Node, "sld_progress", interactive: false);
        bar.RectTransform.Place(Alignment.TopCenter, new Vector2(0, 118), new Vector2(540, 10));
        var tips = UiFactory.CreateText(card.Node, "txt_tips", "", T.Type.Body, T.Colors.InkMuted, alignment: Alignment.MiddleCenter);
        tips.Overflow = TextOverflow.Ellipsis;
        tips.RectTransform.Place(Alignment.TopCenter, new Vector2(0, 148), new Vector2(560, 40));
        panel.mImgBg = bg;
        panel.mTxtPercent = percent;
        panel.mSldProgress = bar;
        panel.mTxtTips = tips;
        return (root, panel, card);
    }

    /// <summary>The sync progress panel: the loading card with one button below the tip, which stops or confirms.</summary>
    public static Node OssLoadingPanel()
    {
        var (root, panel, card) = LoadingCard<OssLoadingPanel>("OssLoadingPanel");
        // Placing the card again replaces the 640 by 220 set in LoadingCard. The 70 extra units
        // make room for the button, which runs from 206 to 262 and leaves 28 under it.
        card.RectTransform.Place(Alignment.MiddleCenter, Vector2.Zero, new Vector2(640, 290));
        var button = UiFactory.CreateButton(card.Node, "btn_ok", "", ButtonVariant.Secondary);
        button.RectTransform.Place(Alignment.TopCenter, new Vector2(0, 206), new Vector2(240, 56));
        panel.mTextOk = button.Label;
        return Wire(root);
    }

    /// <summary>A slim card at the bottom of the page that does not block it.</summary>
    public static Node LoadingProgress()
    {
        var (root, panel) = Root<LoadingProgress>("LoadingProgress");
        var card = UiFactory.CreatePanel(root, "Card", raised: true);
        card.RaycastTarget = false;
        card.RectTransform.Place(Alignment.BottomCenter, new Vector2(0, -48), new Vector2(720, 112));
        var tips = UiFactory.CreateText(card.Node, "txt_tips", "", T.Type.Body, T.Colors.Ink, alignment: Alignment.MiddleLeft);
        tips.Overflow = TextOverflow.Ellipsis;
        tips.Wrap = false;
        // The 656 width is the card's 720 less 32 on both sides. The tip ends at 58 and the bar
        // starts at 74, so a taller tip line needs the bar moved too.
        tips.RectTransform.Place(Alignment.TopLeft, new Vector2(32, 22), new Vector2(656, 36));
        var bar = UiFactory.CreateSlider(card.Node, "sld_progress", interactive: false);
        bar.RectTransform.Place(Alignment.TopLeft, new Vector2(32, 74), new Vector2(656, 10));
        panel.mTips = tips;
        panel.mProgress = bar;
        return root;
    }

    /// <summary>
    /// The full-screen start picture: a soft room-coloured gradient, a sofa drawn in the theme's tones, the product
    /// name, and the progress bar with its percentage and the current tip.
    /// </summary>
    public static Node LoadingCinematics()
    {
        var (root, panel) = Root<LoadingCinematics>("LoadingCinematics");
        // Has to come first: the room's backdrop fills the whole page and would cover whatever was
        // added before it.
        Room(root);
        Sofa(root, new Vector2(0, -96));
        Title(root, new Vector2(0, 150));
        var percent = UiFactory.CreateText(root, "txt_percent", "0%", T.Type.Body, T.Colors.Accent, FontWeight.Bold, Alignment.MiddleRight);
        // Percentage and tip share one line above the bar. This box spans -360 to 360 from the
        // centre, like the bar, with its text at the right end.
        percent.RectTransform.Place(Alignment.MiddleCenter, new Vector2(0, 292), new Vector2(720, 36));
        var tips = UiFactory.CreateText(root, "txt_tips", "", T.Type.Body, T.Colors.InkMuted, alignment: Alignment.MiddleLeft);
        tips.Wrap = false;
        tips.Overflow = TextOverflow.Ellipsis;
        // Shifted by -70 so that the 580 wide box runs from -360 to 220. That lines it up with the
        // bar's left end and keeps the last 140 units free for the percentage, while a longer tip
        // is cut with an ellipsis.
        tips.RectTransform.Place(Alignment.MiddleCenter, new Vector2(-70, 292), new Vector2(580, 36));
        var bar = UiFactory.CreateSlider(root, "sld_progress", interactive: false);
        bar.RectTransform.Place(Alignment.MiddleCenter, new Vector2(0, 330), new Vector2(720, 10));
        // The bar lies on the warm floor: its track needs more body than on a white card.
        if (bar.Node.FindChild("Background")?.GetComponent<Image>() is { } track) track.Color = Color.FromHex("#DACDB9");
        panel.mProgress = bar;
        panel.mTips = tips;
        panel.mTxtPercent = percent;
        return root;
    }

    public static Node LogoUI()
    {
        // The component is attached but not needed here, since the logo page has no control to
        // hand over.
        var (root, _) = Root<LogoUI>("LogoUI");
        Room(root);
        Sofa(root, new Vector2(0, -96));
        Title(root, new Vector2(0, 150));
        return root;
    }

    // ---- pieces ----

    /// <summary>The soft gradient behind full-screen pages (logo, sign-in).</summary>
    internal static void Backdrop(Node root)
    {
        // RaycastTarget keeps its default here, unlike on the floor and the skirting laid over it,
        // which are switched off for pointer hits.
        var bg = UiFactory.CreateImage(root, "img_bg", Color.White);
        bg.RectTransform.Stretch();
        bg.Texture = Gradient(192, 108, Color.FromHex("#F8F4EE"), Color.FromHex("#D9E7E3"), new Vector2(0.5f, 0.42f), Color.FromHex("#FFFDF9").WithAlpha(0.85f));
    }

    /// <summary>The backdrop as a quiet room: a lit wall and, from just below the middle, a warm floor.</summary>
    static void Room(Node root)
    {
        Backdrop(root);
        var floor = UiFactory.CreateImage(root, "Floor", Color.White);
        floor.RaycastTarget = false;
        floor.RectTransform.SetAnchors(new Vector2(0, 0.5f), new Vector2(1, 1), new Vector2(0.5f, 0));
        // The anchors cover the lower half of the page, and this moves the top edge 44 below the
        // middle. On a page 1080 high the floor runs from 584 to 1080.
        floor.RectTransform.OffsetMin = new Vector2(0, 44);
        floor.RectTransform.OffsetMax = Vector2.Zero;
        floor.Texture = Gradient(96, 48, Color.FromHex("#E8DCCB"), Color.FromHex("#F2EBE1"), new Vector2(0.5f, 0), Color.FromHex("#F6F0E7").WithAlpha(0.6f));
        var skirting = UiFactory.CreateImage(root, "Skirting", Color.FromHex("#E2D5C2"));
        skirting.RaycastTarget = false;
        skirting.RectTransform.SetAnchors(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0));
        // The strip hangs from the middle line with its pivot at its own top, so it covers 38 to
        // 44 and ends exactly where the floor begins. Moving the floor's OffsetMin means moving
        // this as well.
        skirting.RectTransform.AnchoredPosition = new Vector2(0, 38);
        // A width of zero adds nothing to the anchors' span, so the strip is as wide as the page.
        skirting.RectTransform.SizeDelta = new Vector2(0, 6);
    }

    static Text Title(Node parent, Vector2 offset)
    {
        var name = UiFactory.CreateText(parent, "txt_product", PRODUCT_NAME, 96, T.Colors.Ink, FontWeight.Bold, Alignment.MiddleCenter);
        name.Wrap = false;
        name.RectTransform.Place(Alignment.MiddleCenter, offset, new Vector2(800, 120));
        var rule = UiFactory.CreateImage(parent, "Rule", T.Colors.Accent, 2);
        rule.RaycastTarget = false;
        // Sits just under the name's box: the text reaches 60 below the offset, and the rule
        // covers 64 to 68. A different text height needs a different 66.
        rule.RectTransform.Place(Alignment.MiddleCenter, offset + new Vector2(0, 66), new Vector2(72, 4));
        return name;
    }

    /// <summary>A two-seat sofa in soft teal standing on its shadow, built of rounded boxes (centre at <paramref name="c"/>).</summary>
    static void Sofa(Node parent, Vector2 c)
    {
        var fabric = Color.FromHex("#3E7F78");
        var fabricLight = Color.FromHex("#4F8F88");
        var fabricDark = Color.FromHex("#2F6660");
        var wood = Color.FromHex("#7A5C44");
        // Takes centres relative to c, so the whole sofa moves with one argument. It also switches
        // off pointer hits for the parts, which keeps the drawing purely decorative.
        void Box(string n, Vector2 centre, Vector2 size, Color col, float r)
        {
            var img = UiFactory.CreateImage(parent, n, col, r);
            img.RaycastTarget = false;
            img.RectTransform.Place(Alignment.MiddleCenter, c + centre, size);
        }
        // The calls run from back to front, and their order is the drawing order. The legs, 101 to
        // 135, are tucked under the base, which ends at 106, and their feet stand in the shadow,
        // 127 to 149. The arms start 190 from the centre, so they cover the outer ends of the back
        // cushions at 192 and of the seats at 194.
        Box("Shadow", new Vector2(0, 138), new Vector2(600, 22), new Color(0.30f, 0.24f, 0.16f, 0.16f), 10.5f);
        Box("LegL", new Vector2(-206, 118), new Vector2(14, 34), wood, 4);
        Box("LegR", new Vector2(206, 118), new Vector2(14, 34), wood, 4);
        Box("Back", new Vector2(0, -34), new Vector2(420, 172), fabricDark, 36);
        // Offsets of 98 either side with a width of 188 leave a gap of 8 between the two back
        // cushions, where the darker back shows through; the seats, 192 wide, leave 4.
        Box("CushionBackL", new Vector2(-98, -40), new Vector2(188, 124), fabric, 26);
        Box("CushionBackR", new Vector2(98, -40), new Vector2(188, 124), fabric, 26);
        Box("Base", new Vector2(0, 76), new Vector2(470, 60), fabricDark, 20);
        Box("SeatL", new Vector2(-98, 46), new Vector2(192, 46), fabricLight, 16);
        Box("SeatR", new Vector2(98, 46), new Vector2(192, 46), fabricLight, 16);
        Box("ArmL", new Vector2(-226, 30), new Vector2(72, 150), fabric, 30);
        Box("ArmR", new Vector2(226, 30), new Vector2(72, 150), fabric, 30);
        Box("Pillow", new Vector2(-128, -6), new Vector2(78, 70), Color.FromHex("#E4C59B"), 18);
    }
}
