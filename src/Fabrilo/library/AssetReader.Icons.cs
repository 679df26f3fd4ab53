using System.Numerics;
using Fabrilo.Engine;
using Fabrilo.Engine.UI;

namespace Exb.Library;

// Pictures for the user interface: list icons through the batch tasks, sprites of loaded textures.
public partial class AssetReader : IIconLoader
{
    /// <summary>Queues a list icon in batch <paramref name="taskID"/>; the screen starts the batch with <see cref="StartAsyncTask"/>.</summary>
    void IIconLoader.AddAsyncTask(string path, int taskID, IIconLoader.IconReadyCb cb)
    {
        if (string.IsNullOrEmpty(path)) return;
        AddAsyncTask(path, taskID, tex =>
        {
            if (tex != null) cb(ToUiTexture(tex));
        });
    }

    /// <summary>A sprite of the whole texture with its pivot at the lower-left corner; null for null.</summary>
    public static Sprite? GetSpriteFromTexture2D(Texture2D? t2d)
    {
        if (t2d == null) return null;
        var ui = (object)t2d as IUiTexture ?? ToUiTexture(t2d, release: false);
        return Sprite.Create(ui, new UiRect(0, 0, t2d.Width, t2d.Height), new Vector2(0, 1));
    }

    /// <summary>
    /// The picture as the user interface draws it. Until the renderer's textures can be drawn by the interface
    /// directly, the pixels are copied (rows turned top to bottom) and, with <paramref name="release"/>, the source freed.
    /// </summary>
    static IUiTexture ToUiTexture(Texture2D tex, bool release = true)
    {
        if ((object)tex is IUiTexture ui) return ui; // once the renderer's textures draw in the interface
        var rgba = tex.GetPixels32();
        int row = tex.Width * 4;
        var topDown = new byte[rgba.Length];
        for (int y = 0; y < tex.Height; y++)
            rgba.AsSpan((tex.Height - 1 - y) * row, row).CopyTo(topDown.AsSpan(y * row));
        var result = UiTexture.FromRgba(tex.Width, tex.Height, topDown);
        if (release) tex.Dispose();
        return result;
    }
}
