using System.Globalization;
using System.Text;
using Fabrilo.Engine;
using Fabrilo.Engine.UI;

namespace Exb.UI;

/// <summary>A progress panel with a percentage, a bar and a tip line; also the base of the sync progress panel.</summary>
public class LoadingPanel : UIBase
{
    public Image? mImgBg;
    public Text? mTxtPercent;
    public Slider? mSldProgress;
    public Text? mTxtTips;
    protected readonly StringBuilder mSB = new(10);

    public override void Show()
    {
        base.Show();
        SetProgress(0);
    }

    /// <summary>Below 1 the bar shows the value and the label its whole percent (halves to even); else 100%.</summary>
    public void SetProgress(float v)
    {
        mSB.Clear();
        if (v < 1.0f)
        {
            mSldProgress?.SetValueWithoutNotify(v);
            mSB.Append(PercentText(v));
        }
        else
        {
            // Also NaN: a broken progress value reads as finished rather than as nonsense.
            mSldProgress?.SetValueWithoutNotify(1);
            mSB.Append(PercentText(1));
        }
        if (mTxtPercent != null) mTxtPercent.Value = mSB.ToString();
    }

    /// <summary>"38%" for 0.375, "12%" for 0.125 (halves go to the even neighbour); 1 and above, and NaN, read "100%".</summary>
    public static string PercentText(float v) =>
        v < 1f ? ((int)MathF.Round(v * 100f, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture) + "%" : "100%";

    public void SetTips(string str)
    {
        if (mTxtTips != null) mTxtTips.Value = str;
    }

    public void SetImgColor(Color col)
    {
        if (mImgBg != null) mImgBg.Color = col;
    }

    public void SetImgBlank()
    {
        if (mImgBg == null) return;
        mImgBg.Sprite = null;
        mImgBg.Texture = null;
    }
}

/// <summary>A loading panel with a bar and a tip line, which its owner also writes directly.</summary>
public abstract class LoadingBarPanel : UIBase
{
    public Text? mTips;
    public Slider? mProgress;

    public override void Show() => base.Show();

    public override void Hide() => base.Hide();

    public void SetProgress(float progress) => mProgress?.SetValueWithoutNotify(progress);

    public void SetTips(string tips)
    {
        if (mTips != null) mTips.Value = tips;
    }
}

/// <summary>The small progress panel of the account loading.</summary>
public class LoadingProgress : LoadingBarPanel { }

/// <summary>
/// The full-screen loading picture shown while libraries and rooms load. Its percentage label follows the bar
/// (the label is the template's own addition; the owner only moves the bar).
/// </summary>
public class LoadingCinematics : LoadingBarPanel
{
    public Text? mTxtPercent;

    protected override void LateUpdate()
    {
        if (mProgress == null || mTxtPercent == null) return;
        mTxtPercent.Value = LoadingPanel.PercentText(mProgress.Value);
    }
}

/// <summary>Shows what its template holds (the product's mark).</summary>
public class LogoUI : UIBase { }
