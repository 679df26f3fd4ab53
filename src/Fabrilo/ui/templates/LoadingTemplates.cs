using System.Numerics;
using Fabrilo.Engine;
using Fabrilo.Engine.UI;
using static Exb.TemplateKit;

namespace Exb;

/// <summary>The three loading panels and the logo.</summary>
static class LoadingTemplates
{
    public const string PRODUCT_NAME = "Fabrilo";

    public static Node LoadingPanel() => LoadingPanelLike<LoadingPanel>("LoadingPanel");

    /// <summary>A dimmed page with a card: percentage, bar and a tip line. Shared with the sync progress panel.</summary>
    public static Node LoadingPanelLike<TPanel>(string name) where TPanel : LoadingPanel, new()
    {
        var (root, panel) = Root<TPanel>(name);
        var bg = UiFactory.CreateImage(root, "img_bg", T.Colors.Scrim);
        bg.RectTransform.Stretch();
        var card = UiFactory.CreatePanel(root, "Card", raised: true);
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
        return root;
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
        Backdrop(root);
        var stage = UiFactory.CreateRect(root, "Stage");
        stage.Stretch();
        Sofa(stage.Node, new Vector2(0, -150));
        Title(root, new Vector2(0, 150));
        var bar = UiFactory.CreateSlider(root, "sld_progress", interactive: false);
        bar.RectTransform.Place(Alignment.MiddleCenter, new Vector2(0, 250), new Vector2(720, 10));
        var percent = UiFactory.CreateText(root, "txt_percent", "0%", T.Type.Body, T.Colors.Accent, FontWeight.Bold, Alignment.MiddleRight);
        percent.RectTransform.Place(Alignment.MiddleCenter, new Vector2(0, 214), new Vector2(720, 36));
        var tips = UiFactory.CreateText(root, "txt_tips", "", T.Type.Body, T.Colors.InkMuted, alignment: Alignment.MiddleLeft);
        tips.Wrap = false;
        tips.Overflow = TextOverflow.Ellipsis;
        tips.RectTransform.Place(Alignment.MiddleCenter, new Vector2(-90, 214), new Vector2(540, 36));
        panel.mProgress = bar;
        panel.mTips = tips;
        panel.mTxtPercent = percent;
        return root;
    }

    public static Node LogoUI()
    {
        var (root, _) = Root<LogoUI>("LogoUI");
        Backdrop(root);
        Sofa(root, new Vector2(0, -110));
        Title(root, new Vector2(0, 190));
        return root;
    }

    // ---- pieces ----

    /// <summary>The soft gradient behind full-screen pages (logo, sign-in).</summary>
    internal static void Backdrop(Node root)
    {
        var bg = UiFactory.CreateImage(root, "img_bg", Color.White);
        bg.RectTransform.Stretch();
        bg.Texture = Gradient(192, 108, Color.FromHex("#F8F4EE"), Color.FromHex("#D9E7E3"), new Vector2(0.5f, 0.42f), Color.FromHex("#FFFDF9").WithAlpha(0.85f));
    }

    static Text Title(Node parent, Vector2 offset)
    {
        var name = UiFactory.CreateText(parent, "txt_product", PRODUCT_NAME, 96, T.Colors.Ink, FontWeight.Bold, Alignment.MiddleCenter);
        name.Wrap = false;
        name.RectTransform.Place(Alignment.MiddleCenter, offset, new Vector2(800, 120));
        var rule = UiFactory.CreateImage(parent, "Rule", T.Colors.Accent, 2);
        rule.RaycastTarget = false;
        rule.RectTransform.Place(Alignment.MiddleCenter, offset + new Vector2(0, 66), new Vector2(72, 4));
        return name;
    }

    /// <summary>A two-seat sofa in soft teal on a floor shadow, built of rounded boxes (centre at <paramref name="c"/>).</summary>
    static void Sofa(Node parent, Vector2 c)
    {
        var fabric = Color.FromHex("#3E7F78");
        var fabricLight = Color.FromHex("#5A9891");
        var fabricDark = Color.FromHex("#2F6660");
        var wood = Color.FromHex("#8A6A4F");
        void Box(string n, Vector2 centre, Vector2 size, Color col, float r)
        {
            var img = UiFactory.CreateImage(parent, n, col, r);
            img.RaycastTarget = false;
            img.RectTransform.Place(Alignment.MiddleCenter, c + centre, size);
        }
        Box("Shadow", new Vector2(0, 128), new Vector2(560, 26), new Color(0.16f, 0.2f, 0.2f, 0.10f), 13);
        Box("LegL", new Vector2(-220, 108), new Vector2(14, 34), wood, 4);
        Box("LegR", new Vector2(220, 108), new Vector2(14, 34), wood, 4);
        Box("Back", new Vector2(0, -28), new Vector2(440, 150), fabricDark, 34);
        Box("CushionBackL", new Vector2(-104, -30), new Vector2(200, 128), fabric, 28);
        Box("CushionBackR", new Vector2(104, -30), new Vector2(200, 128), fabric, 28);
        Box("Base", new Vector2(0, 70), new Vector2(500, 64), fabricDark, 22);
        Box("SeatL", new Vector2(-104, 42), new Vector2(204, 52), fabricLight, 18);
        Box("SeatR", new Vector2(104, 42), new Vector2(204, 52), fabricLight, 18);
        Box("ArmL", new Vector2(-236, 22), new Vector2(76, 136), fabric, 30);
        Box("ArmR", new Vector2(236, 22), new Vector2(76, 136), fabric, 30);
        Box("Pillow", new Vector2(-150, -8), new Vector2(86, 78), Color.FromHex("#E7C9A0"), 20);
    }
}
