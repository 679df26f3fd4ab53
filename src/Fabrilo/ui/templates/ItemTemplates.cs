using System.Numerics;
using Fabrilo.Engine;
using Fabrilo.Engine.UI;
using static Exb.UI.TemplateKit;

namespace Exb.UI;

/// <summary>List-item templates. Item roots keep their own size: the list's layout places them.</summary>
static class ItemTemplates
{
    /// <summary>A picture tile with a title; the corner buttons sit above the tile's own click area.</summary>
    public static Node DesignTile<TItem>(string name, Vector2 size, float pictureHeight) where TItem : DesignItem, new()
    {
        var (root, item) = Root<TItem>(name, stretch: false);
        root.GetComponent<RectTransform>()!.SizeDelta = size;
        var (_, desc) = Tile(root, item, size.Y - pictureHeight);
        item.mTxtDesc = desc;
        var tools = ToolRow(root, 3);
        item.mBtnSketch = CornerButton(tools.Node, "btn_sketch", IconShape.Eye);
        item.mBtnDetail = CornerButton(tools.Node, "btn_detail", IconShape.Menu);
        item.mBtnDelete = CornerButton(tools.Node, "btn_delete", IconShape.Close, danger: true);
        return Wire(root);
    }

    /// <summary>A saved scene: a wide snapshot with its name, details and delete.</summary>
    public static Node SceneItem()
    {
        var (root, item) = Root<SceneItem>("scene_item", stretch: false);
        root.GetComponent<RectTransform>()!.SizeDelta = new Vector2(400, 300);
        Tile(root, item, 300 - 228);
        var tools = ToolRow(root, 2);
        item.mBtnDetail = CornerButton(tools.Node, "btn_detail", IconShape.Menu);
        item.mBtnDelete = CornerButton(tools.Node, "btn_delete", IconShape.Close, danger: true);
        return Wire(root);
    }

    /// <summary>A pill-shaped tag of the design browser.</summary>
    public static Node DesignTagItem()
    {
        var (root, item) = Root<DesignTagItem>("design_tag_item", stretch: false);
        root.GetComponent<RectTransform>()!.SizeDelta = new Vector2(200, 52);
        var b = UiFactory.CreateButton(root, "btn_click", "", ButtonVariant.Secondary);
        b.RectTransform.Stretch();
        // Just under half the height: a radius of exactly half trips the hit test's rounding.
        if (b.TargetGraphic != null) b.TargetGraphic.CornerRadius = 25.5f;
        b.Label!.FontSize = T.Type.Body;
        // The button's own caption serves as the item's title, so writing the title relabels the
        // pill.
        item.mTxtTitle = b.Label;
        return Wire(root);
    }

    /// <summary>A tag row: the level's name on the left, the dropdown of its tags, and two quiet buttons.</summary>
    public static Node TagRow<TItem>(string name) where TItem : ClothTagItem, new()
    {
        var (root, item) = Root<TItem>(name, stretch: false);
        root.GetComponent<RectTransform>()!.SizeDelta = new Vector2(720, 76);
        var bg = UiFactory.CreateImage(root, "Background", T.Colors.Surface, T.Radius.Medium);
        bg.RectTransform.Stretch();
        bg.RaycastTarget = false;
        var title = UiFactory.CreateText(root, "txt_title", "", T.Type.Body, T.Colors.InkMuted, FontWeight.Bold);
        title.Wrap = false;
        title.Overflow = TextOverflow.Ellipsis;
        title.RectTransform.Place(Alignment.MiddleLeft, new Vector2(24, 0), new Vector2(170, 40));
        var dd = UiFactory.CreateDropdown(root, "dp_tags");
        // The row is laid out by fixed numbers across its 720 width: title 24 to 194, dropdown 200
        // to 600, then the buttons at 612 to 656 and 662 to 706. Widening one part means moving
        // its neighbours.
        dd.RectTransform.Place(Alignment.MiddleLeft, new Vector2(200, 0), new Vector2(400, T.SmallControlHeight + 8));
        item.mBtnSketch = UiFactory.CreateIconButton(root, "btn_sketch", IconShape.Eye).Node;
        item.mBtnSketch.GetComponent<RectTransform>()!.Place(Alignment.MiddleRight, new Vector2(-64, 0), new Vector2(44, 44));
        item.mBtnDetail = UiFactory.CreateIconButton(root, "btn_detail", IconShape.ChevronRight).Node;
        item.mBtnDetail.GetComponent<RectTransform>()!.Place(Alignment.MiddleRight, new Vector2(-14, 0), new Vector2(44, 44));
        item.mTxtTitle = title;
        item.mDropdown = dd;
        return Wire(root);
    }

    // The tile's body is the "btn_click" button; the picture and title lie on it and let the click through.
    // The picture takes what the title band at the bottom leaves, so a list may give its tiles any cell size.
    static (Text title, Text desc) Tile(Node root, ListItemBase item, float band)
    {
        var click = UiFactory.CreateButton(root, "btn_click", "", ButtonVariant.Secondary);
        click.RectTransform.Stretch();
        click.Colors = new StateColors(T.Colors.Surface, T.Colors.SurfaceHover, T.Colors.SurfacePressed, T.Colors.Surface);
        if (click.TargetGraphic != null)
        {
            click.TargetGraphic.CornerRadius = T.Radius.Large;
            click.TargetGraphic.OutlineColor = T.Colors.Border;
            click.TargetGraphic.OutlineWidth = 1;
            click.TargetGraphic.Shadow = T.CardShadow;
        }
        click.Label!.Node.SetActive(false);
        var icon = UiFactory.CreateImage(click.Node, "img_icon", T.Colors.SurfaceMuted, T.Radius.Medium);
        icon.RaycastTarget = false;
        icon.RectTransform.Stretch(8, 8, 8, band);
        var title = UiFactory.CreateText(click.Node, "txt_title", "", T.Type.Body, T.Colors.Ink, alignment: Alignment.MiddleLeft);
        title.Wrap = false;
        title.Overflow = TextOverflow.Ellipsis;
        title.RaycastTarget = false;
        title.RectTransform.SetAnchors(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        title.RectTransform.AnchoredPosition = new Vector2(0, -6);
        title.RectTransform.SizeDelta = new Vector2(-32, band - 10);
        // The second line shows only where the band is tall enough for it.
        var desc = UiFactory.CreateText(click.Node, "txt_desc", "", T.Type.Caption, T.Colors.InkMuted, alignment: Alignment.MiddleLeft);
        desc.Wrap = false;
        desc.Overflow = TextOverflow.Ellipsis;
        desc.RaycastTarget = false;
        desc.RectTransform.SetAnchors(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        desc.RectTransform.AnchoredPosition = new Vector2(0, -6);
        desc.RectTransform.SizeDelta = new Vector2(-32, 24);
        desc.Node.SetActive(false);
        item.mIcon = icon;
        item.mTxtTitle = title;
        var press = root.AddComponent<LongTouchDispatcher>();
        item.mLongTouch = press;
        return (title, desc);
    }

    /// <summary>The corner buttons' row at the tile's top right; buttons that are switched off leave no gap.</summary>
    static RectTransform ToolRow(Node root, int buttons)
    {
        const float Size = 44, Gap = 6;
        var tools = UiFactory.CreateRect(root, "Tools");
        tools.SetAnchors(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0));
        tools.AnchoredPosition = new Vector2(-10, 10);
        // Room for the buttons and the gaps between them: three need 3 * 44 + 2 * 6 = 144, two
        // need 94.
        tools.SizeDelta = new Vector2(buttons * Size + (buttons - 1) * Gap, Size);
        var row = tools.Node.AddComponent<HorizontalLayout>();
        row.Spacing = Gap;
        row.ChildAlignment = Alignment.TopRight;
        // The layout only positions the buttons and leaves their size alone, so Size above has to
        // agree with the 44 passed in CornerButton.
        row.ControlChildWidth = false;
        row.ControlChildHeight = false;
        return tools;
    }

    static Node CornerButton(Node parent, string name, IconShape icon, bool danger = false)
    {
        var b = UiFactory.CreateIconButton(parent, name, icon, ButtonVariant.Secondary, 44);
        b.Colors = new StateColors(T.Colors.Surface.WithAlpha(0.92f), T.Colors.SurfaceHover, T.Colors.SurfacePressed, T.Colors.Surface);
        if (b.TargetGraphic != null)
        {
            // Just under half of 44, for the same hit test rounding as the tag pill's radius.
            b.TargetGraphic.CornerRadius = 21.5f;
            b.TargetGraphic.OutlineWidth = 0;
            b.TargetGraphic.Shadow = T.ButtonShadow;
        }
        // Danger changes just the icon's colour. If the button has no child named Icon, it keeps
        // its normal look.
        if (danger && b.Node.FindChild("Icon")?.GetComponent<Icon>() is { } i) i.Color = T.Colors.Danger;
        return b.Node;
    }
}
