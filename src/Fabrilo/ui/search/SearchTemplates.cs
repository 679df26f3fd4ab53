using System.Numerics;
using Fabrilo.Engine;
using Fabrilo.Engine.UI;

namespace Exb.UI;

/// <summary>The search panel's template: a card over the whole window with the typing page and the page tabs.</summary>
static class SearchTemplates
{
    static Theme T => Theme.Current;

    const float CardWidth = 720;
    const float Pad = 48;

    public static Node BuildSearchUI()
    {
        var (root, p) = TemplateKit.Root<SearchUI>(PanelID.SearchUI.ToString());
        UiFactory.CreateScrim(root);
        var card = UiFactory.CreatePanel(root, "Card", raised: true);
        card.RectTransform.Place(Alignment.MiddleCenter, Vector2.Zero, new Vector2(CardWidth, 380));
        var c = card.Node;

        var title = UiFactory.CreateText(c, "txt_title", SearchTexts.Title, T.Type.Title, T.Colors.Ink, FontWeight.Bold);
        title.RectTransform.Place(Alignment.TopLeft, new Vector2(Pad, 36), new Vector2(CardWidth - 2 * Pad - 60, 48));
        var close = UiFactory.CreateIconButton(c, "btn_close", IconShape.Close);
        close.RectTransform.Place(Alignment.TopRight, new Vector2(-24, 24), new Vector2(T.SmallControlHeight, T.SmallControlHeight));

        // The two ways in: typing, and scanning a code.
        var tabs = UiFactory.CreateRect(c, "Tabs");
        tabs.Place(Alignment.TopLeft, new Vector2(Pad, 100), new Vector2(CardWidth - 2 * Pad, T.SmallControlHeight));
        var typeTab = UiFactory.CreateButton(tabs.Node, "btn_inputPanel", SearchTexts.TypeTab, ButtonVariant.Tab);
        typeTab.RectTransform.Place(Alignment.MiddleLeft, Vector2.Zero, new Vector2((CardWidth - 2 * Pad) / 2, T.SmallControlHeight));
        // The page shown is the tab that is underlined and cannot be pressed.
        typeTab.Interactable = false;
        var scanTab = UiFactory.CreateButton(tabs.Node, "btn_scanPanel", SearchTexts.ScanTab, ButtonVariant.Tab);
        scanTab.RectTransform.Place(Alignment.MiddleRight, Vector2.Zero, new Vector2((CardWidth - 2 * Pad) / 2, T.SmallControlHeight));

        var input = UiFactory.CreateRect(c, "InputPage");
        input.Stretch(Pad, 170, Pad, 0);
        p.mInputPanel = input.Node;
        var field = UiFactory.CreateInputField(input.Node, "InputSearch", SearchTexts.Hint);
        field.RectTransform.Place(Alignment.TopLeft, new Vector2(0, 10), new Vector2(CardWidth - 2 * Pad - 72, T.ControlHeight));
        p.InputSearch = field;
        var reset = UiFactory.CreateIconButton(input.Node, "btn_reset", IconShape.Close, ButtonVariant.Secondary, T.ControlHeight);
        reset.RectTransform.Place(Alignment.TopRight, new Vector2(0, 10), new Vector2(T.ControlHeight, T.ControlHeight));
        var go = UiFactory.CreateButton(input.Node, "btn_search_input", SearchTexts.Go, ButtonVariant.Primary);
        go.RectTransform.Place(Alignment.TopRight, new Vector2(0, 10 + T.ControlHeight + 36), new Vector2(220, T.ControlHeight));

        var scan = UiFactory.CreateRect(c, "ScanPage");
        scan.Stretch(Pad, 170, Pad, 0);
        p.mScanPanel = scan.Node;
        var qr = UiFactory.CreateText(scan.Node, "txt_qr_num", "", T.Type.Body, T.Colors.InkMuted);
        qr.RectTransform.Place(Alignment.TopLeft, new Vector2(0, 10), new Vector2(CardWidth - 2 * Pad, 40));
        p.mQRNum = qr;
        scan.Node.SetActive(false);
        return TemplateKit.Wire(root);
    }
}

/// <summary>The words of the search panel in the product's two languages.</summary>
static class SearchTexts
{
    static string T(string english, string chinese) => utility.GetLocalLanguage() == "Chinese" ? chinese : english;

    public static string Title => T("Find a fabric", "查找面料");
    public static string TypeTab => T("Article number", "输入编号");
    public static string ScanTab => T("Scan a code", "扫码");
    public static string Hint => T("Article number, or part of it", "面料编号（可输入部分）");
    public static string Go => T("Search", "搜索");
}
