#pragma warning disable CS8981
using System.Text.Json;
using Fabrilo.Engine.IO;
using Fabrilo.Engine;

namespace Exb;

public static partial class utility
{
    /// <summary>The owner's list of cloud objects still to delete, below the owner's library folder.</summary>
    public const string PENDING_DELETIONS_FILE = ".pending-deletions.json";

    public static string PendingDeletionsPath(string owner) => GetWritablePath() + USER_DIR + owner + "/" + PENDING_DELETIONS_FILE;

    /// <summary>
    /// Queues the cloud copies of deleted files for deletion: the object keys join the owner's pending list
    /// (JSON, replaced atomically), which the cloud side sends and trims. Nothing is lost when offline.
    /// </summary>
    public static void DeleteRemoteFiles(string owner, IEnumerable<string> keys)
    {
        if (string.IsNullOrEmpty(owner) || !IsSafeName(owner)) return;
        var path = PendingDeletionsPath(owner);
        var list = ReadPendingDeletions(owner);
        foreach (var k in keys)
            if (!string.IsNullOrEmpty(k) && !list.Contains(k)) list.Add(k);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        AtomicFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(list, new JsonSerializerOptions { WriteIndented = true }));
        Log.Info("remote deletions pending for " + owner + ": " + list.Count);
    }

    /// <summary>The object keys waiting to be deleted from the cloud; empty when there is no list or it cannot be read.</summary>
    public static List<string> ReadPendingDeletions(string owner)
    {
        var path = PendingDeletionsPath(owner);
        if (!File.Exists(path)) return new List<string>();
        try
        {
            return JsonSerializer.Deserialize<List<string>>(File.ReadAllBytes(path)) ?? new List<string>();
        }
        catch (JsonException e)
        {
            // A damaged list is kept aside rather than overwritten, so its keys can still be recovered.
            Log.Warning("pending deletions of " + owner + " unreadable (" + e.Message + "); kept as .bad");
            File.Copy(path, path + ".bad", overwrite: true);
            return new List<string>();
        }
    }

    /// <summary>
    /// Offers the shared resource pack when the lists open. Stand-in until the cloud synchronisation lands: the
    /// cloud side installs the real check here.
    /// </summary>
    public static Action? CheckDownloadResPackHook;

    public static void CheckDownloadResPack() => CheckDownloadResPackHook?.Invoke();
}
