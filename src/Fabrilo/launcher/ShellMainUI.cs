using System.Text;
using Fabrilo.Engine;
using Fabrilo.Engine.UI;
using Exb.UI;

namespace Exb.Launcher;

/// <summary>The launcher's progress display: a bar with the percentage, and a message box the updater may use.</summary>
public class ShellMainUI : Component
{
    public MessageBox? mMessageBox;
    public Text? mTxtPercent;
    public Slider? mSldProgress;
    /// <summary>The node shown and hidden with the bar (the bar's own when not set).</summary>
    public Node? mProgressNode;

    readonly StringBuilder mSB = new(10);
    string mPercentText = "";
    float mProgress;

    protected override void Start() => HideMessageBox();

    Node? ProgressNode => mProgressNode ?? mSldProgress?.Node;

    public void ShowProgress() => ProgressNode?.SetActive(true);

    public void HideProgress() => ProgressNode?.SetActive(false);

    public bool IsProgressShown() => ProgressNode?.ActiveSelf == true;

    /// <summary>Below 1: the bar at <paramref name="v"/> and "加载数据" with the whole percentage (halves to even); from 1: "100%".</summary>
    public void SetProgress(float v)
    {
        mSB.Clear();
        if (v < 1)
        {
            mProgress = v;
            mSB.Append("加载数据").Append((int)Math.Round(v * 100.0, MidpointRounding.ToEven)).Append('%');
        }
        else
        {
            mProgress = 1;
            mSB.Append("100%");
        }
        // Called every frame: a new text only when it changed.
        if (!mSB.Equals(mPercentText.AsSpan()))
        {
            mPercentText = mSB.ToString();
            if (mTxtPercent != null) mTxtPercent.Value = mPercentText;
        }
        mSldProgress?.SetValueWithoutNotify(mProgress);
    }

    public string GetPercentText() => mPercentText;

    public float GetProgress() => mProgress;

    public void ShowMessageBox(string msg, string btn1, string btn2, MessageBox.OnClickCb? cb1, MessageBox.OnClickCb? cb2)
    {
        if (mMessageBox == null) return;
        mMessageBox.SetMessage(msg);
        mMessageBox.SetBtnOk(btn1);
        mMessageBox.SetBtnCancel(btn2);
        mMessageBox.SetOKCallback(cb1);
        mMessageBox.SetCancelCallback(cb2);
        mMessageBox.Show();
    }

    public void HideMessageBox() => mMessageBox?.Hide();
}
