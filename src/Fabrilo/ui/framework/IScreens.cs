using Fabrilo.Engine;

namespace Exb.UI;

/// <summary>The fabric library screen as the panel manager opens it; the screen itself lives with the scene.</summary>
public interface IClothStore
{
    void Show();

    /// <summary>Mixed names to list; none or empty lists every fabric.</summary>
    void SetSearchResult(List<string>? search_result);

    /// <summary>First page, tiles rebuilt.</summary>
    void Init();
}

/// <summary>The photo rectifier as the panel manager opens it; the rectifier lives with the capture code.</summary>
public interface IRectifier
{
    /// <summary>The photo to straighten; the rectifier owns it from now on.</summary>
    void SetPhoto(Texture2D tex);

    void Show();
}

/// <summary>The link panel as the panel manager opens it; the panel lives with the sharing code.</summary>
public interface IShareLinkPanel
{
    /// <summary>What the panel's share button does; none leaves the button without action.</summary>
    void SetShareCallback(UIBase.OnNoParamCb? cb);

    /// <summary>Shows the panel for the link.</summary>
    void Show(string name);
}

/// <summary>What the screens ask of the share controller; the controller lives with the sharing code.</summary>
public interface IShareController
{
    /// <summary>Starts a share; "panorama" shares the room as a panorama.</summary>
    void SharePlatform(string name);

    /// <summary>Shares the picture file at the full path.</summary>
    void SharePic(string path);

    /// <summary>Uploads a fabric's picture (PNG or JPEG bytes) and shows its page's link.</summary>
    void ShareFabricPicture(byte[] bytes);
}

/// <summary>The share controller for screens that may not know it; set when the program is put together.</summary>
public static class ShareHook
{
    public static Func<IShareController?>? Controller;

    /// <summary>The controller, or null (logged) when sharing is not part of this program.</summary>
    public static IShareController? Get()
    {
        var c = Controller?.Invoke();
        if (c == null) Log.Info("share: there is no share controller");
        return c;
    }
}
