namespace Exb.UI;

/// <summary>
/// The design browser as the panel manager sees it. The browser works on the scene, which the panel framework
/// does not know, so the framework refreshes its strip of worn fabrics through this.
/// </summary>
public interface IDesignBrowser
{
    /// <summary>Rebuilds the strip of the fabrics the selected decoration wears now.</summary>
    void UpdateNaviUI();
}
