#pragma warning disable CS8981

namespace Exb;

// The cloud library runs are built above this folder; their entry points live here so that every screen can
// start one, and the cloud folder installs the work behind them.
public static partial class utility
{
    /// <summary>Installed by the cloud folder: (owner key, action name).</summary>
    public static Action<string, string>? SyncRemoteResHook;

    /// <summary>Installed by the cloud folder: (owner key, object keys).</summary>
    public static Action<string, List<string>>? DeleteRemoteFilesHook;

    /// <summary>Installed by the cloud folder: offers the shared resource pack when the lists open.</summary>
    public static Action? CheckDownloadResPackHook;

    /// <summary>Starts a run for the library <paramref name="ownerKey"/> in the direction <paramref name="action"/>.</summary>
    public static void SyncRemoteRes<TAction>(string ownerKey, TAction action) where TAction : struct, Enum
    {
        if (SyncRemoteResHook == null) Fabrilo.Engine.Log.Warning("SyncRemoteRes: cloud sync is not installed");
        SyncRemoteResHook?.Invoke(ownerKey ?? "", action.ToString());
    }

    /// <summary>Deletes the listed objects from the library <paramref name="sno"/>, and what is still pending for it.</summary>
    public static void DeleteRemoteFiles(string sno, List<string> allfiles)
    {
        if (DeleteRemoteFilesHook == null) Fabrilo.Engine.Log.Warning("DeleteRemoteFiles: cloud sync is not installed");
        DeleteRemoteFilesHook?.Invoke(sno ?? "", allfiles ?? []);
    }

    /// <summary>Offers the shared resource pack when the system library has no decorations.</summary>
    public static void CheckDownloadResPack() => CheckDownloadResPackHook?.Invoke();
}
