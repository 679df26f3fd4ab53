using Exb.UI;
namespace Exb.Cloud;

/// <summary>The privacy terms, opened on top of the sign-in screen; the terms are text of its template.</summary>
public class UserPrivacyPanel : UIBase
{
    public override void OnClick(string name)
    {
        if (name == "btn_ok") UIManager.GetUIManager()?.unloadUI(this);
    }
}
