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
