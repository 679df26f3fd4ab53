using Fabrilo.Engine;

namespace Exb;

// What the sign-in screen and the controller need of the asset manager until the real one lands; it replaces
// this file.
public partial class AssetReader
{
    public string GetPlatform() => utility.PLATFORM;

    public void Init() => Log.Warning("AssetReader.Init: the asset manager is not in this build yet; no library is loaded");
}
