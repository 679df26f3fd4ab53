using Fabrilo.Engine;

namespace Fabrilo.Tests.core;

/// <summary>
/// Classes that change the engine's static folders (data, settings) or the atomic writer's hook run in this
/// collection, one at a time, each inside its own temporary data and settings folders.
/// </summary>
[CollectionDefinition(Name)]
public sealed class DataFolderCollection : ICollectionFixture<DataFolderFixture>
{
    public const string Name = "engine folders";
}

public sealed class DataFolderFixture : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("fabrilo-core-").FullName;

    // The engine's folders as they were, put back before ours go, so that later tests do not recreate ours.
    readonly string mDataBefore = EnginePaths.DataDir, mConfigBefore = EnginePaths.ConfigDir;

    public DataFolderFixture()
    {
        Log.ToStderr = false;
        Log.Close();
        EnginePaths.DataDir = Path.Combine(Root, "data");
        EnginePaths.ConfigDir = Path.Combine(Root, "config");
        Directory.CreateDirectory(EnginePaths.DataDir);
        Directory.CreateDirectory(EnginePaths.ConfigDir);
    }

    /// <summary>W, the writable data folder followed by "/".</summary>
    public string W => EnginePaths.DataDir + "/";

    /// <summary>A fresh folder below W for one test, given relative to W.</summary>
    public string NewFolder()
    {
        var name = "t" + Guid.NewGuid().ToString("N")[..8] + "/";
        Directory.CreateDirectory(W + name);
        return name;
    }

    public void Dispose()
    {
        Log.Close();
        EnginePaths.DataDir = mDataBefore;
        EnginePaths.ConfigDir = mConfigBefore;
        // Nothing unsaved is left for the exit-time save to write into our removed folder.
        Fabrilo.Engine.Settings.SettingsStore.Reload();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
