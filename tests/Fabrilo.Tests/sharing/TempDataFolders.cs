using Fabrilo.Engine;
using Fabrilo.Engine.Settings;

namespace Fabrilo.Tests.sharing;

/// <summary>
/// A data and a settings folder of the test's own, put back as they were (and deleted) when it ends; so is the
/// language table, which outlives the test's world and would hand later tests the texts this one set.
/// </summary>
public sealed class TempDataFolders : IDisposable
{
    public readonly string Root = Directory.CreateTempSubdirectory("fabrilo-share-").FullName;
    readonly string mDataBefore = EnginePaths.DataDir, mConfigBefore = EnginePaths.ConfigDir;
    readonly Dictionary<string, string> mTextsBefore = new(Exb.Library.AssetReader.GetAssetReader().mLanguageTable);

    public TempDataFolders()
    {
        EnginePaths.DataDir = Path.Combine(Root, "data");
        EnginePaths.ConfigDir = Path.Combine(Root, "config");
        Directory.CreateDirectory(EnginePaths.DataDir);
        SettingsStore.Reload();
    }

    public void Dispose()
    {
        var table = Exb.Library.AssetReader.GetAssetReader().mLanguageTable;
        table.Clear();
        foreach (var (k, v) in mTextsBefore) table[k] = v;
        EnginePaths.DataDir = mDataBefore;
        EnginePaths.ConfigDir = mConfigBefore;
        SettingsStore.Reload();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
