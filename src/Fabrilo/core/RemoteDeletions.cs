#pragma warning disable CS8981
using System.Text;
using Fabrilo.Engine.IO;
using Fabrilo.Engine;

namespace Exb;

public static partial class utility
{
    /// <summary>Hidden list, in an owner's library folder, of the cloud objects still to delete: one object key a line.</summary>
    public const string REMOTE_DELETIONS_FILE = ".remote-deletions";

    public static string RemoteDeletionsPath(string owner) => GetWritablePath() + USER_DIR + owner + "/" + REMOTE_DELETIONS_FILE;

    /// <summary>
    /// Adds the object keys (owner + "/" + path inside the library) to the owner's list of cloud deletions, once
    /// each; the file is replaced atomically. The cloud side sends them and trims the list, so a deletion made
    /// offline is not lost.
    /// </summary>
    public static void QueueRemoteDeletions(string owner, IEnumerable<string> keys)
    {
        if (string.IsNullOrEmpty(owner) || !IsSafeName(owner)) return;
        var list = ReadRemoteDeletions(owner);
        var added = false;
        foreach (var k in keys)
        {
            // A key is one line: a line break inside would split it into two keys.
            if (string.IsNullOrEmpty(k) || k.IndexOfAny(['\n', '\r']) >= 0 || list.Contains(k)) continue;
            list.Add(k);
            added = true;
        }
        if (!added) return;
        var path = RemoteDeletionsPath(owner);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        AtomicFile.Write(path, Encoding.UTF8.GetBytes(string.Concat(list.Select(k => k + "\n"))));
        Log.Info("cloud deletions queued for " + owner + ": " + list.Count);
    }

    /// <summary>The queued object keys of the owner, in the order they were queued; empty without a list.</summary>
    public static List<string> ReadRemoteDeletions(string owner)
    {
        var path = RemoteDeletionsPath(owner);
        if (!File.Exists(path)) return new List<string>();
        return File.ReadAllLines(path).Select(l => l.Trim()).Where(l => l.Length > 0).Distinct().ToList();
    }
}
