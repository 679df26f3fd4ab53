/*
 * Fills the UITemplates registry, linking panel and item ids to the functions that build their
 * node trees. RegisterAll passes the builders themselves rather than finished nodes, and Panel and
 * Item turn an id into a registry key by putting the matching UIManager path in front of it. A key
 * has to be registered before anything looks up its template.
 */
using System.Numerics;

namespace Exb.UI;

/// <summary>The templates of the panel manager's own panels and items; other folders' screens are registered by the program beside these.</summary>
static class BuiltInTemplates
{
    public static void RegisterAll()
    {
        Panel(PanelID.MessageBox, DialogTemplates.MessageBox);
        Panel(PanelID.PopupEditBox, DialogTemplates.PopupEditBox);
        Panel(PanelID.MessageTips, DialogTemplates.MessageTips);
        Panel(PanelID.SystemTips, DialogTemplates.SystemTips);
        Panel(PanelID.LoadingPanel, LoadingTemplates.LoadingPanel);
        Panel(PanelID.OssLoadingPanel, LoadingTemplates.OssLoadingPanel);
        Panel(PanelID.LoadingProgress, LoadingTemplates.LoadingProgress);
        Panel(PanelID.LoadingCinematics, LoadingTemplates.LoadingCinematics);
        Panel(PanelID.LogoUI, LoadingTemplates.LogoUI);
        Panel(PanelID.SearchUI, SearchTemplates.BuildSearchUI);
        Panel(PanelID.SceneUI, ScreenTemplates.SceneUI);
        Panel(PanelID.ProductUI, ScreenTemplates.ProductUI);
        Panel(PanelID.ProductDetailsUI, ScreenTemplates.ProductDetailsUI);
        Panel(PanelID.ProductSummaryUI, ScreenTemplates.ProductSummaryUI);
        Panel(PanelID.EditPanel, ScreenTemplates.EditPanel);
        Panel(PanelID.SketchUI, ScreenTemplates.SketchUI);
        Panel(PanelID.PhotoGalleryImportUI, ScreenTemplates.PhotoGalleryImportUI);
        Panel(PanelID.FileChooserUI, ScreenTemplates.FileChooserUI);

        // The last argument only fixes the title band, which is the tile height minus it: 296 -
        // 232 leaves 64 here, 250 - 190 leaves 60 for the next tile, and 300 - 236 leaves 64 for
        // the product tile.
        Item(UIItemID.design_item, () => ItemTemplates.DesignTile<DesignItem>("design_item", new Vector2(240, 296), 232));
        Item(UIItemID.design_item2, () => ItemTemplates.DesignTile<DesignItem2>("design_item2", new Vector2(200, 250), 190));
        Item(UIItemID.product_item, () => ItemTemplates.DesignTile<DesignItem>("product_item", new Vector2(320, 300), 236));
        Item(UIItemID.scene_item, ItemTemplates.SceneItem);
        Item(UIItemID.cloth_tag_item, () => ItemTemplates.TagRow<ClothTagItem>("cloth_tag_item"));
        Item(UIItemID.design_tag_item, ItemTemplates.DesignTagItem);
    }

    /// <summary>
    /// The id's text form becomes part of the key, so renaming a PanelID member changes the path
    /// under which its template is registered.
    /// </summary>
    static void Panel(PanelID id, Func<Fabrilo.Engine.Node> build) => UITemplates.Register(UIManager.PANEL_TEMPLATE_PATH + id, build);

    static void Item(UIItemID id, Func<Fabrilo.Engine.Node> build) => UITemplates.Register(UIManager.ITEM_TEMPLATE_PATH + id, build);
}
