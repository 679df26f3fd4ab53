using System.Text;
using Fabrilo.Engine;

namespace Exb;

/// <summary>The launcher's progress display: a bar with the percentage, and a message box the updater may use.</summary>
public class ShellMainUI : Component
{
    public delegate void MessageBoxCb();

    readonly StringBuilder mSB = new(10);
    string mPercentText = "";
    float mProgress;
    bool mProgressShown;
    string? mMessage;
    MessageBoxCb? mMessageCb1, mMessageCb2;

    protected override void Start() => HideMessageBox();

    public void ShowProgress() => mProgressShown = true;

    public void HideProgress() => mProgressShown = false;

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
        if (!mSB.Equals(mPercentText.AsSpan())) mPercentText = mSB.ToString();
    }

    public string GetPercentText() => mPercentText;
    public float GetProgress() => mProgress;
    public bool IsProgressShown() => mProgressShown;

    public void ShowMessageBox(string msg, string btn1, string btn2, MessageBoxCb? cb1, MessageBoxCb? cb2)
    {
        mMessage = msg;
        mMessageCb1 = cb1;
        mMessageCb2 = cb2;
        Log.Info("launcher message: " + msg + " [" + btn1 + "] [" + btn2 + "]");
    }

    public void HideMessageBox()
    {
        mMessage = null;
        mMessageCb1 = mMessageCb2 = null;
    }

    public string? GetMessage() => mMessage;
}
