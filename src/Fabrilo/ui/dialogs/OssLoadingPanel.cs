using Fabrilo.Engine.UI;

namespace Exb.UI;

/// <summary>The progress of a cloud library run, with one button that stops it (or confirms it once finished) and closes.</summary>
public class OssLoadingPanel : LoadingPanel
{
    public Text? mTextOk;

    /// <summary>Installed by the cloud folder: stops the run the panel shows.</summary>
    public static System.Action? StopRun;

    public override void Show()
    {
        base.Show();
        SetFinished(false);
    }

    public override void OnClick(string name)
    {
        StopRun?.Invoke();
        UIManager.GetUIManager()?.CloseUI(this);
    }

    public void SetFinished(bool finished)
    {
        if (mTextOk != null) mTextOk.Value = utility.LocalStringLookup(finished ? "MB_Ask_Ok" : "MB_Ask_Cancel");
    }

    public string ButtonLabel => mTextOk?.Value ?? "";
}
