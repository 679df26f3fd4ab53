using Fabrilo.Engine;
using Fabrilo.Engine.UI;

namespace Exb.UI;

/// <summary>
/// A question or notice with up to two buttons. A button is shown exactly when its label is not empty. The box
/// hides itself after a press and is reused by the next opening.
/// </summary>
public class MessageBox : UIBase
{
    public delegate void OnClickCb();

    public Text? mTxtMsg;
    public Text? mTxtBtnOk;
    public Text? mTxtBtnCancel;
    public Node? mBtnOk;
    public Node? mBtnCancel;
    public OnClickCb? mOkClickCb;
    public OnClickCb? mCancelClickCb;

    public void SetMessage(string msg)
    {
        if (mTxtMsg != null) mTxtMsg.Value = msg;
    }

    public void SetBtnOk(string msg)
    {
        if (mTxtBtnOk != null) mTxtBtnOk.Value = msg;
    }

    public void SetBtnCancel(string msg)
    {
        if (mTxtBtnCancel != null) mTxtBtnCancel.Value = msg;
    }

    public void SetOKCallback(OnClickCb? cb) => mOkClickCb = cb;

    public void SetCancelCallback(OnClickCb? cb) => mCancelClickCb = cb;

    public override void Show()
    {
        mBtnOk?.SetActive(!string.IsNullOrEmpty(mTxtBtnOk?.Value));
        mBtnCancel?.SetActive(!string.IsNullOrEmpty(mTxtBtnCancel?.Value));
        DialogKeys.BringToFront(this);
        base.Show();
    }

    public override void Hide() => base.Hide();

    // The box hides before the callback runs, so a callback that asks the next question in this same box
    // leaves that question on screen.
    public override void OnClick(string name)
    {
        var cb = name switch
        {
            "btn_ok" => mOkClickCb,
            "btn_cancel" => mCancelClickCb,
            _ => null,
        };
        Node.SetActive(false);
        cb?.Invoke();
    }

    protected override void Update() => DialogKeys.Handle(this, mBtnOk, mBtnCancel);
}
