/*
 * Builds the design browser's node tree and supplies its words. BuildDesignUI lays a bar along the
 * bottom edge, fills it with tools, pager, worn-fabric strip and two scroll views, and stores the
 * parts that change at run time in fields of the DesignUI component on the root. The small helpers
 * make buttons and captions that carry their own size, which the tool row leaves alone.
 * DesignTexts chooses each label's language at the moment it is read.
 */
using System.Numerics;
using Fabrilo.Engine;
using Fabrilo.Engine.UI;

using Exb.Library;
using Exb.UI;

namespace Exb.Scene;

/// <summary>
/// The design browser's template: a bar along the bottom of the window over the scene, with its tools on top, the
/// strip of worn fabrics on the left and the tag or fabric tiles beside it. The scene above stays free for taps.
/// </summary>
public static class DesignTemplates
{
    /// <summary>
    /// Looked up at each use, so a panel takes its colours and sizes from the theme that is current
    /// while it is built.
    /// </summary>
    static Theme T => Theme.Current;

    public const float BAR_HEIGHT = 330;
    /// <summary>
    /// Height kept for the tools at the top of the bar; everything below is offset from it. The
    /// tile views start at 64 + 12 = 76 and end 8 above the bottom, which leaves 330 - 76 - 8 =
    /// 246.
    /// </summary>
    const float TOOLBAR = 64;
    const float STRIP_WIDTH = 150;
    public static readonly Vector2 StripCell = new(128, 150);

    public static void Register() => UITemplates.Register(UIManager.PANEL_TEMPLATE_PATH + PanelID.DesignUI, BuildDesignUI);

    public static Node BuildDesignUI()
    {
        var root = UITemplates.CreateRoot(PanelID.DesignUI.ToString());
        root.AddComponent<RectTransform>().Stretch();
        var p = root.AddComponent<DesignUI>();

        var bar = UiFactory.CreatePanel(root, "Bar", raised: true);
        bar.CornerRadius = 0;
        // Y runs downwards, so y = 1 is the window's bottom edge. With the pivot there too,
        // BAR_HEIGHT grows upwards from it.
        bar.RectTransform.SetAnchors(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        bar.RectTransform.AnchoredPosition = Vector2.Zero;
        bar.RectTransform.SizeDelta = new Vector2(0, BAR_HEIGHT);
        var b = bar.Node;

        // Tools, left to right: close, several parts, the repeat, the shift, the history, the search.
        var tools = UiFactory.CreateRect(b, "Tools");
        tools.SetAnchors(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0));
        tools.AnchoredPosition = new Vector2(0, 10);
        tools.SizeDelta = new Vector2(-24, T.SmallControlHeight);
        var row = tools.Node.AddComponent<HorizontalLayout>();
        row.Spacing = T.Space.S;
        row.ChildAlignment = Alignment.MiddleLeft;
        // The row only positions its children. The helpers size buttons and captions themselves,
        // some from measured text, and a layout that controlled width or height would overwrite
        // that.
        row.ControlChildWidth = false;
        row.ControlChildHeight = false;
        IconButton(tools.Node, "btn_close", IconShape.Close);
        var mul = UiFactory.CreateToggle(tools.Node, "toggle_mul", DesignTexts.Several);
        mul.Label!.Wrap = false;
        // The new value is dropped here, so OnToggleMul learns only that the toggle changed.
        mul.OnValueChanged += _ => p.OnToggleMul();
        p.mToggleMul = mul;
        Caption(tools.Node, "txt_tile", DesignTexts.Repeat);
        IconButton(tools.Node, "btn_tile_dec", IconShape.Minus);
        IconButton(tools.Node, "btn_tile_inc", IconShape.Plus);
        Caption(tools.Node, "txt_offset", DesignTexts.Shift);
        IconButton(tools.Node, "btn_offset_left", IconShape.ChevronLeft);
        IconButton(tools.Node, "btn_offset_right", IconShape.ChevronRight);
        IconButton(tools.Node, "btn_offset_up", IconShape.ChevronUp);
        IconButton(tools.Node, "btn_offset_down", IconShape.ChevronDown);
        p.mBtnUndo = SmallButton(tools.Node, "btn_undo", DesignTexts.Undo).Node;
        p.mBtnRedo = SmallButton(tools.Node, "btn_redo", DesignTexts.Redo).Node;
        var search = SmallButton(tools.Node, "btn_search", DesignTexts.Search);
        search.RectTransform.SizeDelta = new Vector2(search.RectTransform.SizeDelta.X + 20, search.RectTransform.SizeDelta.Y);

        // The pager at the right end, shown with the fabric tiles.
        var pager = UiFactory.CreateRect(b, "Pager");
        // Parented to the bar and not to the tool row, so its place is fixed and mTabArrow can
        // hide it as a whole. Of the 240 width, two buttons of 44 leave 152 for the 140 of text.
        pager.Place(Alignment.TopRight, new Vector2(-12, 10), new Vector2(240, T.SmallControlHeight));
        IconButton(pager.Node, "btn_previous", IconShape.ChevronLeft).RectTransform.Place(Alignment.MiddleLeft, Vector2.Zero, new Vector2(44, 44));
        IconButton(pager.Node, "btn_next", IconShape.ChevronRight).RectTransform.Place(Alignment.MiddleRight, Vector2.Zero, new Vector2(44, 44));
        var percent = UiFactory.CreateText(pager.Node, "txt_percent", "1/1", T.Type.Body, T.Colors.Ink, FontWeight.Bold, Alignment.MiddleCenter);
        percent.RectTransform.Place(Alignment.MiddleCenter, Vector2.Zero, new Vector2(140, 40));
        p.mTabArrow = pager.Node;
        p.mTxtPercent = percent;

        var divider = UiFactory.CreateDivider(b, "ToolsDivider");
        divider.RectTransform.SetAnchors(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0));
        divider.RectTransform.AnchoredPosition = new Vector2(0, TOOLBAR + 2);
        divider.RectTransform.SizeDelta = new Vector2(0, 1.5f);

        // What the decoration wears, one tile per fabric.
        var wears = UiFactory.CreateText(b, "txt_wears", DesignTexts.Wears, T.Type.Caption, T.Colors.InkMuted, FontWeight.Bold);
        wears.RectTransform.Place(Alignment.TopLeft, new Vector2(16, TOOLBAR + 10), new Vector2(STRIP_WIDTH - 16, 26));
        var strip = UiFactory.CreateGridScrollView(b, "NaviScroll", StripCell, new Vector2(0, 10));
        strip.RectTransform.SetAnchors(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0));
        strip.RectTransform.OffsetMin = new Vector2(12, TOOLBAR + 40);
        // The right edge is 12 + 128 + 8 = 148, inside STRIP_WIDTH's 150 and left of the divider
        // at 154. A wider StripCell needs a wider STRIP_WIDTH as well.
        strip.RectTransform.OffsetMax = new Vector2(12 + StripCell.X + 8, -8);
        p.mNaviContent = strip.Content!.Node;
        p.mNaviContent.Name = "NaviList";
        var stripDivider = UiFactory.CreateImage(b, "StripDivider", T.Colors.Border);
        stripDivider.RectTransform.SetAnchors(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0));
        stripDivider.RectTransform.OffsetMin = new Vector2(STRIP_WIDTH + 4, TOOLBAR + 12);
        stripDivider.RectTransform.OffsetMax = new Vector2(STRIP_WIDTH + 5.5f, -12);

        // The fabric tiles and the tag tiles share the rest; one of them shows.
        var cloth = UiFactory.CreateGridScrollView(b, "ClothScroll", DesignUI.ClothCell, new Vector2(25, 27));
        cloth.RectTransform.Stretch(STRIP_WIDTH + 16, TOOLBAR + 12, 12, 8);
        cloth.Content!.Node.GetComponent<GridLayout>()!.Padding = new Padding(12, 4, 12, 12);
        p.mClothScrollView = cloth.Node;
        p.mClothContent = cloth.Content.Node;
        p.mClothContent.Name = "ClothList";
        var tags = UiFactory.CreateGridScrollView(b, "TagScroll", new Vector2(200, 52), new Vector2(16, 16));
        tags.RectTransform.Stretch(STRIP_WIDTH + 16, TOOLBAR + 12, 12, 8);
        tags.Content!.Node.GetComponent<GridLayout>()!.Padding = new Padding(12, 8, 12, 12);
        p.mTagScrollView = tags.Node;
        p.mTagsContent = tags.Content.Node;
        p.mTagsContent.Name = "TagList";
        // The panel starts on the tags. Changing to the fabrics means flipping both scroll views
        // and the pager together, because the two views cover the same rectangle.
        cloth.Node.SetActive(false);
        pager.Node.SetActive(false);
        return TemplateKit.Wire(root);
    }

    static Button IconButton(Node parent, string name, IconShape icon)
    {
        var b = UiFactory.CreateIconButton(parent, name, icon, ButtonVariant.Secondary, 44);
        if (b.TargetGraphic != null) b.TargetGraphic.CornerRadius = 10;
        return b;
    }

    static Button SmallButton(Node parent, string name, string label)
    {
        var b = UiFactory.CreateButton(parent, name, label, ButtonVariant.Secondary);
        // Set before the width is measured, because PreferredWidth depends on the font size.
        b.Label!.FontSize = T.Type.Caption;
        // A label 50 wide would give 82 and so gets the minimum of 96; one 100 wide gives 132.
        b.RectTransform.SizeDelta = new Vector2(MathF.Max(96, b.Label.PreferredWidth + 32), 44);
        return b;
    }

    static void Caption(Node parent, string name, string text)
    {
        var t = UiFactory.CreateText(parent, name, text, T.Type.Caption, T.Colors.InkMuted, alignment: Alignment.MiddleRight);
        // Wrapping goes off before measuring, so the caption is sized as one line. The text is
        // right-aligned, so the spare 20 falls on its left and the words sit close to the buttons
        // that follow.
        t.Wrap = false;
        t.RectTransform.SizeDelta = new Vector2(t.PreferredWidth + 20, 44);
    }
}

/// <summary>The words of the design browser and the search panel in the product's two languages.</summary>
public static class DesignTexts
{
    /// <summary>
    /// Only the exact value "Chinese" selects the second string; any other language gets English.
    /// The choice is made at each read and not stored, while BuildDesignUI passes the words into
    /// its labels once, as it builds.
    /// </summary>
    static string T(string english, string chinese) => utility.GetLocalLanguage() == "Chinese" ? chinese : english;

    public static string Several => T("Several parts", "多选部件");
    public static string Repeat => T("Pattern", "花型");
    public static string Shift => T("Shift", "平移");
    public static string Undo => T("Undo", "撤销");
    public static string Redo => T("Redo", "重做");
    public static string Search => T("Search", "搜索");
    public static string Wears => T("Wears now", "当前面料");
}
