using Fabrilo.Engine;
using Fabrilo.Engine.UI;
using Exb.Library;

namespace Exb.UI;

/// <summary>
/// The search panel: the user types an article number (or, once scanning is built, scans a code) and the panel
/// hands the number to the screen that opened it. Enter searches as the search button does; the back key closes it.
/// </summary>
public class SearchUI : UIBase
{
    public InputField? InputSearch;
    public OnParamStringCb? mSearchResultCb;
    public Text? mQRNum;
    public Node? mInputPanel;
    public Node? mScanPanel;

    public delegate void ScanPageCb(SearchUI panel, bool open);

    /// <summary>Opens (true) or closes (false) the scanning page; until scanning is built, a tip says it is not available.</summary>
    public static ScanPageCb? sScanPage;

    public override void Show()
    {
        base.Show();
        if (InputSearch != null)
        {
            InputSearch.OnSubmit -= OnSubmit;
            InputSearch.OnSubmit += OnSubmit;
            InputSearch.ActivateInputField();
        }
    }

    void OnSubmit(string _) => OnClick("btn_search_input");

    public void SetResultCB(OnParamStringCb? cb) => mSearchResultCb = cb;

    public string GetText() => InputSearch?.Text ?? "";

    /// <summary>
    /// Hands the typed number on. The panel is closed first, so the opener may show a tip or a page at once; both
    /// happen on the next frame, so that the click which asked for them cannot fall through to the scene behind
    /// the panel (the scene takes the release of a press as a tap on what lies under the pointer).
    /// </summary>
    public void GetEditText()
    {
        var text = GetText();
        var cb = mSearchResultCb;
        InvokeOnMainThread(() =>
        {
            UIManager.GetUIManager()?.CloseUI(this);
            cb?.Invoke(text);
        });
    }

    public override void OnClick(string name)
    {
        switch (name)
        {
            case "btn_scanPanel":
                if (sScanPage == null)
                {
                    UIManager.GetUIManager()?.ShowMessageTips(AssetReader.GetAssetReader().GetLocalString("Tips_scan_not_available"));
                    return;
                }
                mScanPanel?.SetActive(true);
                mInputPanel?.SetActive(false);
                if (mQRNum != null) mQRNum.Value = "";
                sScanPage(this, true);
                break;
            case "btn_inputPanel":
                mInputPanel?.SetActive(true);
                mScanPanel?.SetActive(false);
                if (InputSearch != null) InputSearch.Text = "";
                sScanPage?.Invoke(this, false);
                break;
            case "btn_reset":
                if (InputSearch != null) InputSearch.Text = "";
                break;
            case "btn_search_input":
                GetEditText();
                break;
            case "btn_close":
                UIManager.GetUIManager()?.CloseUI(this);
                break;
        }
    }
}
