/*
 * Builds the fabric library panel's node tree and hands its live parts to the ClothStore component
 * on the root. Register files Build under the panel's template path; Build stores the toggle, the
 * two containers, the grid and the page labels in ClothStore's fields. The tag band and the grid
 * start empty, and ClothStore fills them as it shows and lists. The button names are a contract:
 * ClothStore.OnClick switches on these exact strings.
 */
using System.Numerics;
using Exb.UI;
using Fabrilo.Engine;
using Fabrilo.Engine.UI;

namespace Exb.Scene;

/// <summary>
/// The fabric library screen: a top bar (back, title, system-fabric switch, camera and import), a band of tag
/// rows, the grid of tiles, and the page bar at the bottom.
/// </summary>
public static class ClothStoreTemplates
{
    static Theme T => Theme.Current;

    const float BarHeight = 88;
    /// <summary>
    /// Y runs downwards from the top edge: the band covers 88 + 16 = 104 to 180, and the grid
    /// starts at 196.
    /// </summary>
    const float TagsTop = BarHeight + 16;
    const float TagRowHeight = 76;
    const float FooterHeight = 84;
    const float Side = 32;

    public static void Register() =>
        UITemplates.Register(UIManager.PANEL_TEMPLATE_PATH + PanelID.ClothStore, Build);

    public static Node Build()
    {
        var (root, p) = TemplateKit.Root<ClothStore>(PanelID.ClothStore.ToString());
        var c = T.Colors;
        var bar = TemplateKit.PageWithTopBar(root, "btn_close", "面料库 · Fabric library", BarHeight);
        var import = UiFactory.CreateButton(bar.Node, "btn_import", "导入图片 · Import picture");
        import.RectTransform.Place(Alignment.MiddleRight, new Vector2(-24, 0), new Vector2(340, T.ControlHeight));
        var camera = UiFactory.CreateButton(bar.Node, "btn_camera", "拍照 · Camera", ButtonVariant.Secondary);
        camera.RectTransform.Place(Alignment.MiddleRight, new Vector2(-380, 0), new Vector2(220, T.ControlHeight));
        // The initial true does not last: ClothStore.Show sets the state from the option before it
        // first attaches its handler.
        var toggle = UiFactory.CreateToggle(bar.Node, "toggle_sys_cloth", "系统面料 · System fabrics", true);
        toggle.RectTransform.Place(Alignment.MiddleRight, new Vector2(-630, 0), new Vector2(340, T.SmallControlHeight));
        p.mSysClothToggle = toggle;

        var tags = UiFactory.CreateRect(root, "mTagsContent");
        tags.SetAnchors(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0));
        tags.AnchoredPosition = new Vector2(0, TagsTop);
        tags.SizeDelta = new Vector2(-2 * Side, TagRowHeight);
        var row = tags.Node.AddComponent<HorizontalLayout>();
        row.Spacing = 16;
        // Lets each tag row keep the 600 width that ClothStore.Row gives it.
        row.ControlChildWidth = false;
        p.mTagsContent = tags.Node;

        var top = TagsTop + TagRowHeight + 16;
        // A starting cell of 240 plus 56 for the title; ClothStore.FitCells recomputes it once the
        // grid has a width.
        var grid = UiFactory.CreateGridScrollView(root, "mPicContentView", new Vector2(240, 296), new Vector2(16, 16));
        grid.Node.GetComponent<RectTransform>()!.Stretch(Side, top, Side, FooterHeight);
        p.mPicContent = grid.Content!.Node;
        p.mPicContent.Name = "mPicContent";
        p.mGrid = p.mPicContent.GetComponent<GridLayout>();

        var footer = UiFactory.CreateRect(root, "PageBar");
        footer.SetAnchors(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        footer.SizeDelta = new Vector2(0, FooterHeight);
        var prev = UiFactory.CreateButton(footer.Node, "btn_previous", "上一页 · Previous", ButtonVariant.Secondary);
        prev.RectTransform.Place(Alignment.MiddleCenter, new Vector2(-260, 0), new Vector2(260, T.ControlHeight));
        // Right-aligned, with the total left-aligned, so both numbers stay against the slash
        // however many digits they have.
        var current = UiFactory.CreateText(footer.Node, "mCurrentPage", "1", T.Type.Body, c.Ink, FontWeight.Bold, Alignment.MiddleRight);
        current.RectTransform.Place(Alignment.MiddleCenter, new Vector2(-65, 0), new Vector2(100, 40));
        var slash = UiFactory.CreateText(footer.Node, "txt_slash", "/", T.Type.Body, c.InkMuted, alignment: Alignment.MiddleCenter);
        slash.RectTransform.Place(Alignment.MiddleCenter, Vector2.Zero, new Vector2(30, 40));
        var total = UiFactory.CreateText(footer.Node, "mTotalPage", "1", T.Type.Body, c.InkMuted, alignment: Alignment.MiddleLeft);
        total.RectTransform.Place(Alignment.MiddleCenter, new Vector2(65, 0), new Vector2(100, 40));
        var next = UiFactory.CreateButton(footer.Node, "btn_next", "下一页 · Next", ButtonVariant.Secondary);
        next.RectTransform.Place(Alignment.MiddleCenter, new Vector2(260, 0), new Vector2(260, T.ControlHeight));
        p.mCurrentPage = current;
        p.mTotalPage = total;
        return TemplateKit.Wire(root);
    }
}
