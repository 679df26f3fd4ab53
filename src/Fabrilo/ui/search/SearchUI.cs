using Fabrilo.Engine;
using Fabrilo.Engine.UI;
using Exb.Library;

namespace Exb.UI;

/// <summary>
/// What the search panel needs of the code scanner placed on its node. The scanner belongs to another folder; the
/// program puts it on the panel's template, and the panel finds it here.
/// </summary>
public interface IQrScanner
{
    void startScan();
    void stopScan();

    /// <summary>True while the camera runs or is being opened.</summary>
    bool IsStarted();

    /// <summary>Reads a code from a picture file (a dropped one) as if the camera had seen it.</summary>
    void ScanPictureFile(string path);
}

/// <summary>
/// The search panel: the user types an article number, or scans a code with the webcam (or drops a picture of one),
/// and the panel hands the number to the screen that opened it. Enter searches as the search button does; the back
/// key closes it.
/// </summary>
public class SearchUI : UIBase
{
    public InputField? InputSearch;
    public OnParamStringCb? mSearchResultCb;
    public Text? mQRNum;
    public Node? mInputPanel;
    public Node? mScanPanel;

    // The card takes the height of the page it shows; the tab of the page shown is the one that cannot be pressed.
    public RectTransform? mCard;
    public float mInputHeight, mScanHeight;
    public Button? mTabInput, mTabScan, mBtnScan;
    // The scanner's preview and the line that says what the camera does, linked to the scanner by the program.
    public RawImage? mScanView;
    public Text? mScanState;

    IQrScanner? Scanner => Node.GetComponent<IQrScanner>();

    public override void Show()
    {
        base.Show();
        if (InputSearch != null)
        {
            InputSearch.OnSubmit -= OnSubmit;
            InputSearch.OnSubmit += OnSubmit;
            if (mInputPanel?.ActiveSelf != false) InputSearch.ActivateInputField();
        }
    }

    void OnSubmit(string _) => OnClick("btn_search_input");

    public void SetResultCB(OnParamStringCb? cb) => mSearchResultCb = cb;

    public string GetText() => InputSearch?.Text ?? "";

    public bool IsScanPageShown => mScanPanel?.ActiveSelf == true;

    public void OpenCamera() => Scanner?.startScan();

    public void ClosedCamera() => Scanner?.stopScan();

    /// <summary>Stops the camera and hands the number on, as <see cref="GetEditText"/> does.</summary>
    public void GetQrContent()
    {
        ClosedCamera();
        GetEditText();
    }

    /// <summary>
    /// Hands the number on. The panel is closed first, so the opener may show a tip or a page at once; both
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

    protected override void Update()
    {
        if (mBtnScan?.Label is { } label)
        {
            var text = Scanner?.IsStarted() == true ? SearchTexts.StopCamera : SearchTexts.StartCamera;
            if (label.Value != text) label.Value = text;
        }
        var dropped = Input.DroppedFiles;
        // One picture is read at a time: of several files dropped at once the first is taken.
        if (dropped.Count > 0 && IsShown() && IsScanPageShown) Scanner?.ScanPictureFile(dropped[0]);
    }

    void ShowPage(bool scan)
    {
        mScanPanel?.SetActive(scan);
        mInputPanel?.SetActive(!scan);
        if (mTabInput != null) mTabInput.Interactable = scan;
        if (mTabScan != null) mTabScan.Interactable = !scan;
        if (mCard != null) mCard.SizeDelta = mCard.SizeDelta with { Y = scan ? mScanHeight : mInputHeight };
    }

    public override void OnClick(string name)
    {
        switch (name)
        {
            case "btn_scanPanel":
                if (Scanner == null)
                {
                    UIManager.GetUIManager()?.ShowMessageTips(AssetReader.GetAssetReader().GetLocalString("Tips_scan_not_available"));
                    return;
                }
                ShowPage(scan: true);
                if (mQRNum != null) mQRNum.Value = "";
                OpenCamera();
                break;
            case "btn_inputPanel":
                ShowPage(scan: false);
                if (InputSearch != null)
                {
                    InputSearch.Text = "";
                    InputSearch.ActivateInputField();
                }
                ClosedCamera();
                break;
            case "btn_Scan":
                if (Scanner?.IsStarted() == true) ClosedCamera();
                else OpenCamera();
                break;
            case "btn_reset":
                if (InputSearch != null) InputSearch.Text = "";
                break;
            case "btn_search_input":
                GetEditText();
                break;
            case "btn_search_scan":
            case "Scearch_btn":
                GetQrContent();
                break;
            case "btn_close":
                UIManager.GetUIManager()?.CloseUI(this);
                break;
        }
    }
}
