/*
 * Holds two-language text as fixed in-memory tables: interface texts keyed by id, and tag lists
 * addressed by position. Both languages of an entry sit in one tuple, so adding, moving or
 * removing an entry keeps them aligned. The two classes meet at the decoration tags, which have no
 * table of their own: they are picked out of the string list by id prefix, so an edit to the style
 * button texts also changes those tags. Callers with a product type go through a switch that
 * selects the matching tag list. The tables are built once by static initialisation, while the
 * lists derived from them are worked out on each access.
 */
namespace Fabrilo.Content.Data;

/// <summary>
/// Every string id the product looks up in its language tables, with the Chinese and English texts.
/// This is the one list of ids: screens that use a new id add it here, and a test compares the ids used
/// in the product's code with it.
/// </summary>
public static class Strings
{
    /// <summary>
    /// Order matters for the ProductUI_style_ entries: Styles filters this array by that prefix,
    /// ordinal and case-sensitive, and keeps array order without reading the number in the id.
    /// ProductUI_style_10 lands at index 10 only because ten style entries stand before it; sorting
    /// the ids as text would move it up behind ProductUI_style_1. Another id with the same prefix
    /// would become an extra style and decoration tag. Spaces at the ends of texts such as "Loading
    /// " and " resources…" count, since trimming them would run the words into whatever is joined
    /// there. Keep {0} in both languages of MB_Ask_SaveCopy, as it marks where a value goes.
    /// </summary>
    public static readonly IReadOnlyList<(string id, string zh, string en)> All = new (string, string, string)[]
    {
        // Library names and loading.
        ("Tips_account_sys", "系统库", "System library"),
        ("Tips_account_default", "默认库", "Default library"),
        ("Tips_loading", "正在加载", "Loading "),
        ("Tips_res", "资源…", " resources…"),
        ("Tips_download_room_failed", "房间加载失败，请稍后重试", "The room could not be loaded. Please try again."),
        ("Tips_replace_decoration_failed", "产品模型加载失败，已保留原产品", "The product could not be loaded; the current one stays."),
        ("Tips_send_request_error", "网络请求失败，请稍后重试", "The request failed. Please try again later."),
        ("Tips_oss_sync", "是否与云端同步资源库？", "Synchronise the library with the cloud?"),
        ("Tips_product_not_found", "未找到该编号的产品", "No product with this number was found."),
        ("Tips_no_camera", "未找到摄像头", "No camera found"),
        ("Tips_scan_not_available", "暂不支持扫码，请输入编号", "Scanning codes is not available yet. Please type the number."),
        ("Tips_no_code_in_picture", "图片中未找到二维码", "No QR code was found in this picture."),
        ("Tips_not_a_picture", "该文件不是图片（PNG或JPEG）", "This file is not a picture (PNG or JPEG)."),

        // Sharing.
        ("Tips_share_title", "请选择分享方式", "How would you like to share?"),
        ("Tips_share_720", "720°全景", "720° panorama"),
        ("Tips_share_pic", "图片", "Picture"),
        ("Share_Title", "Fabrilo", "Fabrilo"),
        ("Share_Text", "来自Fabrilo的面料搭配", "A fabric design from Fabrilo"),
        ("Share_Comment", "看看这款面料搭配", "Have a look at this fabric design"),
        ("Share_capture_title", "正在生成全景图", "Making the panorama"),
        ("Share_capture_failed", "全景图生成失败", "The panorama could not be made."),
        ("Share_capture_timeout", "全景图生成超时，请重试", "Making the panorama took too long. Please try again."),
        ("Share_uploading", "正在上传…", "Uploading…"),
        ("Share_upload_error", "上传报告了错误", "The upload reported an error."),
        ("Share_link_title", "分享链接", "Share link"),
        ("Share_copy_link", "复制链接", "Copy link"),
        ("Share_save_qr", "保存二维码", "Save QR code"),
        ("Share_open_browser", "在浏览器中打开", "Open in browser"),
        ("Share_link_copied", "链接已复制", "Link copied"),
        ("Share_save_failed", "二维码保存失败", "The QR code could not be saved."),
        ("Share_open_failed", "无法打开该链接", "The link could not be opened."),

        // Sign-in screen.
        ("Login_password_hint", "6至128位字符", "6 to 128 characters"),
        ("Login_consent_hint", "请先勾选同意隐私条款", "Tick the box to accept the privacy terms first."),
        ("Login_error_tel", "请输入有效的手机号码", "Enter a valid telephone number."),
        ("Login_error_code", "请输入收到的验证码", "Enter the code you received."),
        ("Login_error_password", "密码须为6至128位字符", "The password must have 6 to 128 characters."),
        ("Login_register_done", "注册成功，请登录", "Your account is created. You can sign in now."),
        ("Login_reset_done", "密码已修改，请用新密码登录", "Your password is changed. Sign in with the new one."),

        // Message boxes.
        ("MB_Ask_Ok", "确定", "OK"),
        ("MB_Ask_Cancel", "取消", "Cancel"),
        ("MB_Ask_Del", "确定要删除吗？", "Delete this item?"),
        ("MB_Confirm_Quit", "确定要退出Fabrilo吗？", "Quit Fabrilo?"),

        // Fabric library and details.
        ("ClothStore_filter_blank", "全部", "All"),
        ("ClothStore_FristPage", "已经是第一页", "This is the first page."),
        ("ClothStore_LastPage", "已经是最后一页", "This is the last page."),
        ("Cloth_other", "其他", "Other"),
        ("Cloth_figured", "提花", "Figured"),
        ("Cloth_embroidery", "刺绣", "Embroidered"),
        ("Cloth_calico", "印花", "Printed"),
        ("Cloth_singleColor", "素色", "Plain"),
        ("Cloth_lint", "绒布", "Velvet"),
        ("Cloth_yarn", "纱", "Sheer"),
        ("Cloth_embossed", "压花", "Embossed"),
        ("Cloth_fur", "毛绒", "Faux fur"),
        ("Cloth_realsilk", "真丝", "Silk"),
        ("Cloth_rayon", "人造丝", "Rayon"),
        ("Cloth_staplefiber", "人造棉", "Viscose"),
        ("Cloth_pureCotton", "纯棉", "Cotton"),
        ("Cloth_dacron", "涤纶", "Polyester"),
        ("Cloth_acrylicfibers", "腈纶", "Acrylic"),

        ("ClothDetails_title", "面料详情", "Fabric details"),
        ("ClothDetails_save", "保存", "Save"),
        ("ClothDetails_delete", "删除", "Delete"),
        ("ClothDetails_share", "分享", "Share"),
        ("ClothDetails_picture", "面料图片", "Picture"),
        ("ClothDetails_preview", "效果预览", "Preview"),
        ("ClothDetails_normal", "纹理强度", "Relief"),
        ("ClothDetails_tiling", "平铺尺寸", "Tiling size"),
        ("ClothDetails_tags", "面料分类", "Tags"),
        ("ClothDetails_sn", "系统编号", "System number"),
        ("ClothDetails_number", "产品编号", "Article number"),
        ("ClothDetails_name", "名称", "Name"),
        ("ClothDetails_price", "价格", "Price"),
        ("ClothDetails_suggest_price", "建议零售价", "Suggested price"),
        ("ClothDetails_width", "宽度 (cm)", "Width (cm)"),
        ("ClothDetails_height", "高度 (cm)", "Height (cm)"),
        ("ClothDetails_weight", "克重", "Weight"),
        ("ClothDetails_maker", "厂家", "Maker"),
        ("ClothDetails_linkman", "联系人", "Contact"),
        ("ClothDetails_telephone", "电话", "Telephone"),
        ("ClothDetails_desc", "描述", "Description"),
        ("MB_Ask_SaveCopy", "这款面料属于{0}，下次下载或更新会覆盖在原处的修改。要把修改保存为您自己库中的副本吗？", "This fabric belongs to {0}; the next download or update would overwrite a change made there. Save your change as a copy in your own library?"),
        ("MB_Ask_SaveCopy_Ok", "保存副本", "Save a copy"),

        // Product details.
        ("ProductDetailsUI_blank", "未选择", "None"),

        // Store and organisation.
        ("StoreInfo_SalesNotification_Empty", "通知内容不能为空", "The notification is empty."),
        ("StoreInfo_SalesNotification_Receive", "收到来自", "Message from "),
        ("StoreInfo_SalesNotification_Msg", "的销售通知", " (sales notification)"),
        ("StoreInfo_DownloadFromCloud", "从云端下载", "Download from the cloud"),
        ("StoreInfo_SearchTip", "未找到该门店", "No store of this name was found."),
        ("StoreInfo_Code", "编号：", "Code: "),
        ("BrandDealerShow", "品牌经销商", "Dealers"),
        ("DistributorShow", "供货厂家", "Suppliers"),
        ("BrandDealerInfo", "经销商信息", "Dealer details"),
        ("DealerDetail", "经销商详情", "Dealer"),
        ("DistributorInfo", "厂家信息", "Supplier details"),
        ("DistributorName", "厂家：", "Supplier: "),

        // The product list's style buttons, btn_0 to btn_11 (the Decoration tag table in the same order).
        ("ProductUI_style_0", "现代", "Modern"),
        ("ProductUI_style_1", "北欧", "Nordic"),
        ("ProductUI_style_2", "新中式", "New Chinese"),
        ("ProductUI_style_3", "欧式", "European"),
        ("ProductUI_style_4", "美式", "American"),
        ("ProductUI_style_5", "日式", "Japanese"),
        ("ProductUI_style_6", "工业风", "Industrial"),
        ("ProductUI_style_7", "地中海", "Mediterranean"),
        ("ProductUI_style_8", "田园", "Country"),
        ("ProductUI_style_9", "极简", "Minimalist"),
        ("ProductUI_style_10", "古典", "Classical"),
        ("ProductUI_style_11", "轻奢", "Light luxury"),
    };

    /// <summary>
    /// Lazy projection of the table: each enumeration walks All again, in table order, and
    /// allocates no list. Nothing is filtered or deduplicated, so an id entered twice would come
    /// out twice. Being a computed property, it does not depend on where it stands relative to the
    /// All field, whereas a static field placed above All would be initialised while All was still
    /// null.
    /// </summary>
    public static IEnumerable<string> Ids => All.Select(s => s.id);

    /// <summary>The style names behind the style buttons, in button order.</summary>
    public static IReadOnlyList<(string zh, string en)> Styles =>
        All.Where(s => s.id.StartsWith("ProductUI_style_", StringComparison.Ordinal)).Select(s => (s.zh, s.en)).ToList();
}

/// <summary>The system tag tables, per product type, in both languages (same positions in both).</summary>
public static class Tags
{
    /// <summary>
    /// A tag's index is its position here, the same for both languages: index 2 gives 餐厅 and Dining
    /// room. Inserting a room anywhere but at the end shifts the index of those after it. These
    /// tags are a single level, without the colon-separated paths that Cloth uses.
    /// </summary>
    public static readonly IReadOnlyList<(string zh, string en)> Room = new[]
    {
        ("卧室", "Bedroom"), ("客厅", "Living room"), ("餐厅", "Dining room"), ("书房", "Study"),
    };

    /// <summary>
    /// Single-level tags again, with positions 0 to 3. 金属 here is also the beginning of 金属框 in
    /// Frame, so a search by containment has to stay within the table of one product type to keep
    /// the two apart.
    /// </summary>
    public static readonly IReadOnlyList<(string zh, string en)> Paint = new[]
    {
        ("纯色", "Solid"), ("肌理", "Textured"), ("金属", "Metallic"), ("墙纸", "Wallpaper"),
    };

    /// <summary>
    /// The readonly modifier fixes the reference, not the array behind it, and For returns this
    /// same instance on each call. Treat the list as shared: an element changed through a cast to
    /// the array type would be seen by all its users.
    /// </summary>
    public static readonly IReadOnlyList<(string zh, string en)> Frame = new[]
    {
        ("实木框", "Solid wood"), ("金属框", "Metal"), ("画廊框", "Gallery"), ("镜框", "Mirror"),
    };

    /// <summary>
    /// Fabric tags. Two first-level tags (upholstery and curtain cloth); four second-level tags under each
    /// (pattern; curtain kind); four third-level tags under the first (fibre). No tag contains the other
    /// first-level tag's text, because the screens select lower levels by containment.
    /// </summary>
    public static readonly IReadOnlyList<(string zh, string en)> Cloth = new[]
    {
        ("沙发布", "Upholstery"),
        ("窗帘布", "Curtain"),
        ("沙发布:素色", "Upholstery:Plain"),
        ("沙发布:条纹", "Upholstery:Stripe"),
        ("沙发布:格纹", "Upholstery:Check"),
        ("沙发布:花纹", "Upholstery:Figured"),
        ("窗帘布:遮光", "Curtain:Blackout"),
        ("窗帘布:纱帘", "Curtain:Sheer"),
        ("窗帘布:垂帘", "Curtain:Drapery"),
        ("窗帘布:提花", "Curtain:Jacquard"),
        ("沙发布:成分:棉", "Upholstery:Fibre:Cotton"),
        ("沙发布:成分:麻", "Upholstery:Fibre:Linen"),
        ("沙发布:成分:涤纶", "Upholstery:Fibre:Polyester"),
        ("沙发布:成分:羊毛", "Upholstery:Fibre:Wool"),
    };

    /// <summary>
    /// Each access runs the filter in Strings.Styles again and returns a new list, so two reads are
    /// equal in content but not the same object. Fetch it once before a loop rather than indexing
    /// the property inside it. With the present table it has twelve pairs, from index 0, 现代 /
    /// Modern, to index 11, 轻奢 / Light luxury.
    /// </summary>
    public static IReadOnlyList<(string zh, string en)> Decoration => Strings.Styles;

    /// <summary>
    /// Falls back to the decoration styles for any value without its own arm, including a number
    /// that is no defined ProductType, so it neither throws nor returns null. A product type added
    /// later would therefore show the twelve style tags until it gets an arm here. For example,
    /// Frame yields its four frame tags. The four named arms return the stored arrays, while the
    /// fallback builds a fresh list on each call.
    /// </summary>
    public static IReadOnlyList<(string zh, string en)> For(Exb.ProductType t) => t switch
    {
        Exb.ProductType.Room => Room,
        Exb.ProductType.Paint => Paint,
        Exb.ProductType.Frame => Frame,
        Exb.ProductType.Cloth => Cloth,
        _ => Decoration,
    };
}
