using Fabrilo.Engine;

namespace Exb.Scene;

// Snapshots are not built yet: the call is there, it takes no picture.
public partial class ExhibitionMgr
{
    public Texture2D? snapshot(string name, Node? root, Texture2D? img, ProductType type, int w, int h, bool ortho,
        List<string>? msg, List<Texture2D>? thumbs, bool fullsize)
    {
        Log.Warning("snapshot " + name + " (" + type + ", " + w + "x" + h + ") is not available yet; no picture taken");
        mSnapShotTexture = null;
        return null;
    }

    public Texture2D? GetSnapShotTexture() => mSnapShotTexture;
}
