using Fabrilo.Engine;
using Fabrilo.Engine.Settings;

namespace Fabrilo.Tests.sharing;

/// <summary>A data and a settings folder of the test's own, put back as they were (and deleted) when it ends.</summary>
public sealed class TempDataFolders : IDisposable
{
    public readonly string Root = Directory.CreateTempSubdirectory("fabrilo-share-").FullName;
    readonly string mDataBefore = EnginePaths.DataDir, mConfigBefore = EnginePaths.ConfigDir;

    public TempDataFolders()
    {
        EnginePaths.DataDir = Path.Combine(Root, "data");
        EnginePaths.ConfigDir = Path.Combine(Root, "config");
        Directory.CreateDirectory(EnginePaths.DataDir);
        SettingsStore.Reload();
    }

    public void Dispose()
    {
        EnginePaths.DataDir = mDataBefore;
        EnginePaths.ConfigDir = mConfigBefore;
        SettingsStore.Reload();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
