using Fabrilo.Engine;
using Fabrilo.Engine.UI;

namespace Exb.UI;

/// <summary>Asks for one line of text. Hides itself after a press and is reused by the next opening.</summary>
public class PopupEditBox : UIBase
{
    public Text? mTxtTitle;
    public Text? mTxtMsg;
    public Text? mTxtPlaceholder;
    public InputField? mTxtEditor;
    public Text? mTxtBtnOk;
    public Text? mTxtBtnCancel;
    public Node? mBtnOk;
    public Node? mBtnCancel;
    public OnParamStringCb? mOkClickCb;
    public OnParamStringCb? mCancelClickCb;

    public void SetTitle(string msg)
    {
        if (mTxtTitle != null) mTxtTitle.Value = msg;
    }

    /// <summary>The text already standing in the input field.</summary>
    public void SetMessage(string msg) => mTxtEditor?.SetTextWithoutNotify(msg ?? "");

    /// <summary>The placeholder, shown while the field is empty.</summary>
    public void SetSuggest(string msg)
    {
        if (mTxtPlaceholder != null) mTxtPlaceholder.Value = msg;
    }

    public void SetBtnOk(string msg)
    {
        if (mTxtBtnOk != null) mTxtBtnOk.Value = msg;
        if (string.IsNullOrEmpty(msg)) mBtnOk?.SetActive(false);
    }

    public void SetBtnCancel(string msg)
    {
        if (mTxtBtnCancel != null) mTxtBtnCancel.Value = msg;
        if (string.IsNullOrEmpty(msg)) mBtnCancel?.SetActive(false);
    }

    public void SetOKCallback(OnParamStringCb? cb) => mOkClickCb = cb;

    public void SetCancelCallback(OnParamStringCb? cb) => mCancelClickCb = cb;

    public override void Show()
    {
        mBtnOk?.SetActive(!string.IsNullOrEmpty(mTxtBtnOk?.Value));
        mBtnCancel?.SetActive(!string.IsNullOrEmpty(mTxtBtnCancel?.Value));
        DialogKeys.BringToFront(this);
        base.Show();
        // The user came to type: the field takes the keyboard at once.
        if (mTxtEditor != null && mTxtEditor.CanFocus)
        {
            mTxtEditor.ActivateInputField();
            mTxtEditor.SelectAll();
        }
    }

    // Hidden before the callback runs, as the message box is, so that the callback may open it again.
    public override void OnClick(string name)
    {
        var text = mTxtEditor?.Text ?? "";
        var cb = name switch
        {
            "btn_ok" => mOkClickCb,
            "btn_cancel" => mCancelClickCb,
            _ => null,
        };
        mTxtEditor?.DeactivateInputField();
        Node.SetActive(false);
        cb?.Invoke(text);
    }

    protected override void Update() => DialogKeys.Handle(this, mBtnOk, mBtnCancel, mTxtEditor);
}
