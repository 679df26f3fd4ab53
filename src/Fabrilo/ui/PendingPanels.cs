using Fabrilo.Engine;
using Fabrilo.Engine.UI;

namespace Exb.UI;

// Stand-ins for the screens that are not in the program yet, holding only what the panel manager calls on them.
// Each screen replaces its class here when it lands (delete the class from this file). They have no templates,
// so opening one logs "Failed to load win" and does nothing, except the sign-in panel's placeholder.

public class CapturePanoramaUI : UIBase { }


public class ShareLinkPanel : UIBase
{
    public OnNoParamCb? mShareCB;
    public virtual void Show(string path) => Show();
}
