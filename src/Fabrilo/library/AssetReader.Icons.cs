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
            if (tex != null) cb(tex);
        });
    }

    /// <summary>A sprite of the whole texture with its pivot at the lower-left corner; null for null.</summary>
    public static Sprite? GetSpriteFromTexture2D(Texture2D? t2d)
    {
        if (t2d == null) return null;
        return Sprite.Create(t2d, new UiRect(0, 0, t2d.Width, t2d.Height), new Vector2(0, 1));
    }
}
