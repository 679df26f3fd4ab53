using System.Numerics;
using Fabrilo.Engine;
using Fabrilo.Engine.UI;
using Exb.UI;

namespace Exb.Scene;

/// <summary>The main screen's bar and the view switcher.</summary>
public static class MainTemplates
{
    public static readonly (string name, string label)[] MainButtons =
    [
        ("btn_scene", "场景"), ("btn_sofa", "款式"), ("btn_import", "布料库"), ("btn_import_bg", "背景照片"),
        ("btn_search", "搜索"), ("btn_favourite", "我的收藏"), ("btn_save", "保存"), ("btn_share", "分享"),
        ("btn_light", "灯光"), ("btn_about", "门店"),
    ];

    public static void Register()
    {
        UITemplates.Register(UIManager.PANEL_TEMPLATE_PATH + PanelID.MainUI, MainUI);
        UITemplates.Register(UIManager.PANEL_TEMPLATE_PATH + PanelID.ChangeViewUI, ChangeViewUI);
    }

    static Theme T => Theme.Current;

    // The bar takes clicks only on itself: the scene below stays tappable everywhere else.
    public static Node MainUI()
    {
        var (root, ui) = TemplateKit.Root<MainUI>("MainUI");
        var bar = UiFactory.CreatePanel(root, "Bar", raised: true);
        bar.RectTransform.SetAnchors(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0));
        bar.RectTransform.AnchoredPosition = Vector2.Zero;
        bar.RectTransform.SizeDelta = new Vector2(0, 88);
        var row = bar.Node.AddComponent<HorizontalLayout>();
        row.Padding = new Padding(T.Space.L, 12, T.Space.L, 12);
        row.Spacing = T.Space.S;
        row.ChildAlignment = Alignment.MiddleLeft;
        row.ControlChildWidth = false;
        foreach (var (name, label) in MainButtons)
        {
            var b = UiFactory.CreateButton(bar.Node, name, label, name == "btn_save" ? ButtonVariant.Primary : ButtonVariant.Secondary);
            b.RectTransform.SizeDelta = new Vector2(name == "btn_import_bg" || name == "btn_favourite" ? 150 : 120, 64);
        }
        // The sound state, shown at the right end of the bar; exactly one is visible.
        ui.mAudioOpenImg = Dot(bar.Node, "img_audio_open", T.Colors.Accent);
        ui.mAudioCloseImg = Dot(bar.Node, "img_audio_close", T.Colors.InkFaint);
        return TemplateKit.Wire(root);
    }

    static Image Dot(Node bar, string name, Color color)
    {
        var img = UiFactory.CreateImage(bar, name, color, 10);
        img.RaycastTarget = false;
        img.Node.AddComponent<LayoutElement>().IgnoreLayout = true;
        img.RectTransform.Place(Alignment.MiddleRight, new Vector2(-T.Space.L, 0), new Vector2(20, 20));
        return img;
    }

    public static Node ChangeViewUI()
    {
        var (root, _) = TemplateKit.Root<ChangeViewUI>("ChangeViewUI");
        var card = UiFactory.CreatePanel(root, "Card", raised: true);
        card.RectTransform.Place(Alignment.TopRight, new Vector2(-T.Space.L, T.Space.L), new Vector2(380, 76));
        var row = card.Node.AddComponent<HorizontalLayout>();
        row.Padding = new Padding(10, 10, 10, 10);
        row.Spacing = T.Space.S;
        row.ControlChildWidth = false;
        foreach (var (name, label) in new[] { ("btn_pano", "房间"), ("btn_model", "模型") })
            UiFactory.CreateButton(card.Node, name, label, ButtonVariant.Secondary).RectTransform.SizeDelta = new Vector2(150, 56);
        UiFactory.CreateIconButton(card.Node, "btn_close", IconShape.Close, ButtonVariant.Ghost, 56).RectTransform.SizeDelta = new Vector2(56, 56);
        return TemplateKit.Wire(root);
    }

}
