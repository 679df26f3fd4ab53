namespace Exb;

// A panel's template is "Prefabs/UIPanel/" + the id's name, so names are part of the resources. 3 and 4 are free.
public enum PanelID
{
    None = 0,
    MainUI = 1,
    MainUI2 = 2,
    LoginPanel = 5,
    UserPrivacyUI = 6,
    LoadingPanel = 7,
    DesignUI = 8,
    SceneUI = 9,
    ChangeViewUI = 10,
    ProductSummaryUI = 11,
    LogoUI = 12,
    ProductUI = 13,
    EditPanel = 14,
    PopupEditBox = 15,
    CapturePanoramaUI = 16,
    PhotoGalleryImportUI = 17,
    ClothDetailsUI = 18,
    ProductDetailsUI = 19,
    SearchUI = 20,
    StoreInfoUI = 21,
    StorageRequestUI = 22,
    ShareLinkPanel = 23,
    OssLoadingPanel = 24,
    ClothStore = 25,
    CustomCloth = 26,
    SketchUI = 27,
    MembersUI = 28,
    MessageBox = 29,
    MessageTips = 30,
    SystemTips = 31,
    LoadingCinematics = 32,
    LoadingProgress = 33,
    Joystick = 34,
    FileChooserUI = 35,
}

// An item's template is "Prefabs/UIItem/" + the id's name.
public enum UIItemID
{
    None = 0,
    design_item = 1,
    design_item2 = 2,
    product_item = 3,
    scene_item = 4,
    item_store = 5,
    cloth_tag_item = 6,
    design_tag_item = 7,
    member_item = 8,
}
