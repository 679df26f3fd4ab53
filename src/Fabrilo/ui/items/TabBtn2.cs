using Fabrilo.Engine;
using Fabrilo.Engine.UI;

namespace Exb.UI;

/// <summary>A tab button: up to three labels with the same caption, and a click callback.</summary>
public class TabBtn2 : Component
{
    public delegate void OnClickCb();

    public Image? mImgHightlight;
    public Image? mImgHightlightBg;
    public Text? mText;
    public Text? mText2;
    public Text? mText3;
    public bool mIsSelected;
    public OnClickCb? mClickCb;

    public void SetClickCb(OnClickCb? cb) => mClickCb = cb;

    public void SetName(string name)
    {
        if (mText != null) mText.Value = name;
        if (mText2 != null) mText2.Value = name;
        if (mText3 != null) mText3.Value = name;
    }

    /// <summary>Kept for the screens that call it; the highlight is left to the button's own look.</summary>
    public void SetHightlight(bool is_highlight) { }

    public void OnClick(string name) => mClickCb?.Invoke();
}
