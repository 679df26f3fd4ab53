using Fabrilo.Engine;
using Fabrilo.Engine.UI;

namespace Exb.UI;

// Stand-ins for the screens that are not in the program yet, holding only what the panel manager calls on them.
// Each screen replaces its class here when it lands (delete the class from this file). They have no templates,
// so opening one logs "Failed to load win" and does nothing, except the sign-in panel's placeholder.

public class CustomCloth : UIBase
{
    public virtual void SetPhoto(Texture2D tex) { }

    /// <summary>Texture coordinates of the four handles for the quad (bottom left, top right, bottom right, top left); the frame's corners until the handles exist.</summary>
    public virtual System.Numerics.Vector2[] calNewUV() => [new(0, 0), new(1, 1), new(1, 0), new(0, 1)];
}

public class CapturePanoramaUI : UIBase { }



public class ClothStore : UIBase
{
    public virtual void SetSearchResult(List<string>? search_result) { }
    public virtual void Init() { }
}

public class ShareLinkPanel : UIBase
{
    public OnNoParamCb? mShareCB;
    public virtual void Show(string path) => Show();
}
