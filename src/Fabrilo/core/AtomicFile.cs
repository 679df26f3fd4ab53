using System.Text.RegularExpressions;
using Fabrilo.Engine;

namespace Exb.Core;

/// <summary>
/// Replaces files by writing a temporary file in the same folder, flushing it to disk and renaming it over the
/// target, so a crash leaves either the old file or the new one, never half of either.
/// </summary>
internal static class AtomicFile
{
    /// <summary>Called with the temporary file's path after it is flushed and before it replaces the target.</summary>
    internal static Action<string>? BeforeReplace;

    public static void Write(string path, ReadOnlySpan<byte> data)
    {
        var temp = TempPathFor(path);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
            {
                stream.Write(data);
                stream.Flush(flushToDisk: true);
            }
            Replace(temp, path);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static void Copy(string source, string path)
    {
        var temp = TempPathFor(path);
        try
        {
            using (var from = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan))
            using (var to = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
            {
                from.CopyTo(to, 1 << 20);
                to.Flush(flushToDisk: true);
            }
            Replace(temp, path);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    static void Replace(string temp, string path)
    {
        BeforeReplace?.Invoke(temp);
        File.Move(temp, path, overwrite: true);
    }

    // Same folder as the target, so the rename never crosses file systems; hidden and unique per write.
    static string TempPathFor(string path)
    {
        var dir = Path.GetDirectoryName(path);
        var name = "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..12] + ".tmp";
        return string.IsNullOrEmpty(dir) ? name : Path.Combine(dir, name);
    }

    static readonly Regex TempName = new(@"^\..+\.[0-9a-f]{12}\.tmp$", RegexOptions.CultureInvariant);

    /// <summary>True for exactly the names <see cref="Write"/> and <see cref="Copy"/> give their temporary files.</summary>
    internal static bool IsTempName(string fileName) => TempName.IsMatch(fileName);

    /// <summary>
    /// Deletes what interrupted writes left below <paramref name="root"/>: plain files of the temporary-name pattern
    /// only, never a folder reached through a link, never a file that is still open for writing. Returns how many.
    /// </summary>
    public static int RemoveLeftovers(string root)
    {
        if (!Directory.Exists(root)) return 0;
        var removed = 0;
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.ReparsePoint };
        foreach (var file in new DirectoryInfo(root).EnumerateFiles(".*.tmp", options))
        {
            if (!IsTempName(file.Name) || file.LinkTarget != null) continue;
            try
            {
                // A write under way holds its file exclusively: such a file is not a leftover.
                using (new FileStream(file.FullName, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
                file.Delete();
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("leftover of an interrupted write not removed: " + file.FullName + " (" + e.Message + ")");
            }
        }
        return removed;
    }

    static void TryDelete(string temp)
    {
        try { File.Delete(temp); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
