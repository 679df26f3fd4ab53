using Fabrilo.Engine.UI;

namespace Exb;

/// <summary>
/// A short notice that destroys itself 1.5 seconds after it was shown. Showing it again while it is up replaces
/// the text and schedules one more closing; the earliest closing wins, so it never stays longer than the first
/// showing allows.
/// </summary>
public class MessageTips : UIBase
{
    public const float SHOW_SECONDS = 1.5f;

    public Text? mText;

    public void SetText(string str)
    {
        if (mText != null) mText.Value = str;
    }

    public override void Show()
    {
        base.Show();
        StartPlay();
    }

    public void StartPlay() => Invoke(SelfDestroy, SHOW_SECONDS);

    public void SelfDestroy() => Close();
}

/// <summary>A user-visible log line (every <see cref="ExbLogger.Log"/>), shown for 3 seconds, then destroyed.</summary>
public class SystemTips : UIBase
{
    public const float SHOW_SECONDS = 3f;

    public Text? mText;

    public void SetText(string str)
    {
        if (mText != null) mText.Value = str;
    }

    public override void Show()
    {
        base.Show();
        Invoke(SelfDestroy, SHOW_SECONDS);
    }

    public void SelfDestroy() => Close();
}
