using Fabrilo.Engine.UI;

namespace Exb.UI;

/// <summary>
/// A notice that destroys itself a while after each showing. The closings are never cancelled: showing it again
/// while it is up replaces the text and schedules one more closing, and the earliest one wins.
/// </summary>
public abstract class TipsBase : UIBase
{
    public Text? mText;

    public void SetText(string str)
    {
        if (mText != null) mText.Value = str;
    }

    protected void ScheduleClose(float seconds) => Invoke(SelfDestroy, seconds);

    public void SelfDestroy() => Close();
}

/// <summary>A short notice, up for 1.5 seconds from its first showing.</summary>
public class MessageTips : TipsBase
{
    public const float SHOW_SECONDS = 1.5f;

    public override void Show()
    {
        base.Show();
        StartPlay();
    }

    public void StartPlay() => ScheduleClose(SHOW_SECONDS);
}

/// <summary>A user-visible log line (every <see cref="ExbLogger.Log"/>), shown for 3 seconds.</summary>
public class SystemTips : TipsBase
{
    public const float SHOW_SECONDS = 3f;

    public override void Show()
    {
        base.Show();
        ScheduleClose(SHOW_SECONDS);
    }
}
