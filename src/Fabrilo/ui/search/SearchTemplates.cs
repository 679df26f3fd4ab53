/*
 * Builds the search panel's node tree in code and supplies its wording. BuildSearchUI lays out one
 * card holding the title, two tabs and two pages that occupy the same area, and stores the parts
 * that change at run time in the fields of the SearchUI component on the root. SearchUI then
 * switches pages, resizes the card and updates the camera button, so the state built here has to
 * agree with its typing page. SearchTexts picks each wording by the local language, and for some
 * tips asks the loaded language table first.
 */
using System.Numerics;
using Fabrilo.Engine;
using Fabrilo.Engine.UI;
using Exb.Library;

namespace Exb.UI;

/// <summary>The search panel's template: a card over the whole window with the page tabs, the typing page and the scanning page.</summary>
static class SearchTemplates
{
    /// <summary>
    /// Looked up at each use, so a panel takes the theme that is current while it is being built.
    /// </summary>
    static Theme T => Theme.Current;

    const float CardWidth = 720;
    const float Pad = 48;
    const float PageTop = 170;
    const float InputHeight = 380;
    // The camera's 4:3 picture, and the column of the scan result and buttons beside it.
    const float PreviewWidth = 400, PreviewHeight = 300;
    /// <summary>
    /// With the numbers above, the column starts at 424 and is 720 - 96 - 424 = 200 wide, which
    /// fills the card up to its right padding.
    /// </summary>
    const float ColumnX = PreviewWidth + 24, ColumnWidth = CardWidth - 2 * Pad - ColumnX;

    /// <summary>
    /// The button names given here are the strings SearchUI.OnClick switches on, so renaming one on
    /// this side alone cuts the button off from its action.
    /// </summary>
    public static Node BuildSearchUI()
    {
        var (root, p) = TemplateKit.Root<SearchUI>(PanelID.SearchUI.ToString());
        UiFactory.CreateScrim(root);
        var card = UiFactory.CreatePanel(root, "Card", raised: true);
        card.RectTransform.Place(Alignment.MiddleCenter, Vector2.Zero, new Vector2(CardWidth, InputHeight));
        var c = card.Node;
        p.mCard = card.RectTransform;
        p.mInputHeight = InputHeight;
        // This gives 170 + 300 + 48 = 518, against 380 for the typing page; SearchUI.ShowPage sets
        // the card to one or the other when the page changes.
        p.mScanHeight = PageTop + PreviewHeight + Pad;

        var title = UiFactory.CreateText(c, "txt_title", SearchTexts.Title, T.Type.Title, T.Colors.Ink, FontWeight.Bold);
        // The extra 60 taken off the width keeps the title away from the close button in the
        // corner.
        title.RectTransform.Place(Alignment.TopLeft, new Vector2(Pad, 36), new Vector2(CardWidth - 2 * Pad - 60, 48));
        var close = UiFactory.CreateIconButton(c, "btn_close", IconShape.Close);
        close.RectTransform.Place(Alignment.TopRight, new Vector2(-24, 24), new Vector2(T.SmallControlHeight, T.SmallControlHeight));

        // The two ways in: typing, and scanning a code.
        var tabs = UiFactory.CreateRect(c, "Tabs");
        tabs.Place(Alignment.TopLeft, new Vector2(Pad, 100), new Vector2(CardWidth - 2 * Pad, T.SmallControlHeight));
        var typeTab = UiFactory.CreateButton(tabs.Node, "btn_inputPanel", SearchTexts.TypeTab, ButtonVariant.Tab);
        // Each tab takes half of the 624 between the paddings, 312, so the two meet in the middle.
        typeTab.RectTransform.Place(Alignment.MiddleLeft, Vector2.Zero, new Vector2((CardWidth - 2 * Pad) / 2, T.SmallControlHeight));
        // The page shown is the tab that is underlined and cannot be pressed.
        typeTab.Interactable = false;
        var scanTab = UiFactory.CreateButton(tabs.Node, "btn_scanPanel", SearchTexts.ScanTab, ButtonVariant.Tab);
        scanTab.RectTransform.Place(Alignment.MiddleRight, Vector2.Zero, new Vector2((CardWidth - 2 * Pad) / 2, T.SmallControlHeight));
        p.mTabInput = typeTab;
        p.mTabScan = scanTab;

        var input = UiFactory.CreateRect(c, "InputPage");
        input.Stretch(Pad, 170, Pad, 0);
        p.mInputPanel = input.Node;
        var field = UiFactory.CreateInputField(input.Node, "InputSearch", SearchTexts.Hint);
        // Leaves 72 free to the right of the field for the reset button, which is placed from the
        // opposite edge.
        field.RectTransform.Place(Alignment.TopLeft, new Vector2(0, 10), new Vector2(CardWidth - 2 * Pad - 72, T.ControlHeight));
        p.InputSearch = field;
        var reset = UiFactory.CreateIconButton(input.Node, "btn_reset", IconShape.Close, ButtonVariant.Secondary, T.ControlHeight);
        reset.RectTransform.Place(Alignment.TopRight, new Vector2(0, 10), new Vector2(T.ControlHeight, T.ControlHeight));
        var go = UiFactory.CreateButton(input.Node, "btn_search_input", SearchTexts.Go, ButtonVariant.Primary);
        go.RectTransform.Place(Alignment.TopRight, new Vector2(0, 10 + T.ControlHeight + 36), new Vector2(220, T.ControlHeight));

        var scan = UiFactory.CreateRect(c, "ScanPage");
        scan.Stretch(Pad, PageTop, Pad, 0);
        p.mScanPanel = scan.Node;
        // The camera's picture; until it shows, the frame says what the camera is doing (or that there is none).
        var frame = UiFactory.CreateImage(scan.Node, "ScanFrame", T.Colors.SurfaceMuted, T.Radius.Medium);
        frame.RectTransform.Place(Alignment.TopLeft, Vector2.Zero, new Vector2(PreviewWidth, PreviewHeight));
        var state = UiFactory.CreateText(frame.Node, "txt_scan_state", "", T.Type.Body, T.Colors.InkMuted, alignment: Alignment.MiddleCenter);
        state.RectTransform.Stretch(24, 24, 24, 24);
        p.mScanState = state;
        var view = UiFactory.CreateRawImage(frame.Node, "ScanPreview");
        view.RectTransform.Stretch();
        view.CornerRadius = T.Radius.Medium;
        view.Node.SetActive(false);
        p.mScanView = view;

        var qr = UiFactory.CreateText(scan.Node, "txt_qr_num", "", T.Type.BodyLarge, T.Colors.Ink, FontWeight.Bold);
        qr.RectTransform.Place(Alignment.TopLeft, new Vector2(ColumnX, 0), new Vector2(ColumnWidth, 72));
        // A long code (a web address) would run over the tabs above and the button below: it stays in its box.
        qr.Alignment = Alignment.TopLeft;
        qr.Overflow = TextOverflow.Ellipsis;
        p.mQRNum = qr;
        // The label is only a starting value: SearchUI.Update rewrites it to the start or stop
        // wording according to whether the scanner runs.
        var toggle = UiFactory.CreateButton(scan.Node, "btn_Scan", SearchTexts.StopCamera, ButtonVariant.Secondary);
        // The offset 88 is the 72 of the code's box plus a gap of 16; the search button follows
        // below this one after a gap of 20.
        toggle.RectTransform.Place(Alignment.TopLeft, new Vector2(ColumnX, 88), new Vector2(ColumnWidth, T.ControlHeight));
        p.mBtnScan = toggle;
        var search = UiFactory.CreateButton(scan.Node, "btn_search_scan", SearchTexts.Go, ButtonVariant.Primary);
        search.RectTransform.Place(Alignment.TopLeft, new Vector2(ColumnX, 88 + T.ControlHeight + 20), new Vector2(ColumnWidth, T.ControlHeight));
        var hint = UiFactory.CreateText(scan.Node, "txt_scan_hint", SearchTexts.DropHint, T.Type.Caption, T.Colors.InkMuted);
        // Starts at 300 - 72 = 228 and is 72 high, so it ends level with the bottom of the
        // preview.
        hint.RectTransform.Place(Alignment.TopLeft, new Vector2(ColumnX, PreviewHeight - 72), new Vector2(ColumnWidth, 72));
        // The panel opens on the typing page, in step with the disabled typing tab and the card
        // height set above; SearchUI.ShowPage later changes all of these together.
        scan.Node.SetActive(false);
        return TemplateKit.Wire(root);
    }
}

/// <summary>The words of the search panel in the product's two languages.</summary>
static class SearchTexts
{
    /// <summary>
    /// Any language other than "Chinese" gets the English wording. The language is asked at each
    /// read, but a text already copied into the template stays as it was until something writes it
    /// again.
    /// </summary>
    static string T(string english, string chinese) => utility.GetLocalLanguage() == "Chinese" ? chinese : english;

    public static string Title => T("Find a fabric", "查找面料");
    public static string TypeTab => T("Article number", "输入编号");
    public static string ScanTab => T("Scan a code", "扫码");
    public static string Hint => T("Article number, or part of it", "面料编号（可输入部分）");
    public static string Go => T("Search", "搜索");
    public static string StartCamera => T("Start camera", "打开摄像头");
    public static string StopCamera => T("Stop camera", "关闭摄像头");
    public static string DropHint => T("Or drop a picture of a code here.", "也可将二维码图片拖到此处。");
    public static string CameraStarting => T("Starting the camera…", "正在打开摄像头…");
    public static string CameraOff => T("The camera is off.", "摄像头已关闭。");
    public static string CameraFailed => T("The camera could not be opened.", "无法打开摄像头。");
    public static string ReadingPicture => T("Reading the picture…", "正在识别图片…");

    /// <summary>The language table's text for this id, or the built-in one while the table lacks it (no data yet).</summary>
    static string Local(string id, string english, string chinese)
    {
        // An entry that exists but is empty counts as missing, so the built-in wording is used and
        // the tip is not blank.
        var table = AssetReader.GetAssetReader().mLanguageTable;
        return table.TryGetValue(id, out var text) && text.Length > 0 ? text : T(english, chinese);
    }

    public static string NoCamera => Local("Tips_no_camera", "No camera found", "未找到摄像头");
    public static string NoCodeInPicture =>
        Local("Tips_no_code_in_picture", "No QR code was found in this picture.", "图片中未找到二维码");
    public static string NotAPicture => Local("Tips_not_a_picture", "This file is not a picture (PNG or JPEG).", "该文件不是图片（PNG或JPEG）");
}
