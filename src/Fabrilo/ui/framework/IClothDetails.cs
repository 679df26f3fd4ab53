using Fabrilo.Engine;

namespace Exb.UI;

/// <summary>
/// The fabric details screen as the panel manager opens it. The screen saves through the scene manager, so it
/// lives with the scene; the panel manager knows it only by this.
/// </summary>
public interface IClothDetails
{
    /// <summary>Shows the library fabric of this mixed name (owner&amp;fabric).</summary>
    void Show(string name);

    /// <summary>Shows a new fabric made from this picture, which the screen owns from now on.</summary>
    void Show(Texture2D tex);
}
