using System.Text.RegularExpressions;

namespace Fabrilo.Engine.IO;

/// <summary>
/// Replaces files by writing a temporary file in the same folder, flushing it to disk and renaming it over the
/// target, so a crash leaves either the old file or the new one, never half of either. A failed write removes its
/// temporary file.
/// </summary>
public static class AtomicFile
{
    /// <summary>
    /// Called with the temporary file's path after it is flushed and before it replaces the target. Tests throw
    /// from it to stand for a crash at the worst moment.
    /// </summary>
    public static Action<string>? BeforeReplace;

    /// <summary>
    /// Writes <paramref name="data"/> to <paramref name="path"/>. With <paramref name="replace"/> false an existing
    /// target is kept and the write fails with an <see cref="IOException"/>. <paramref name="unixMode"/> is the mode
    /// the file has from its creation on (so a private file is never readable by others, not even for a moment).
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> data, bool replace = true, UnixFileMode? unixMode = null)
    {
        var temp = TempPathFor(path);
        try
        {
            using (var stream = new FileStream(temp, CreateOptions(unixMode)))
            {
                stream.Write(data);
                stream.Flush(flushToDisk: true);
            }
            Replace(temp, path, replace);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Copies <paramref name="source"/> over <paramref name="path"/> the same way.</summary>
    public static void Copy(string source, string path)
    {
        var temp = TempPathFor(path);
        try
        {
            using (var from = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan))
            using (var to = new FileStream(temp, CreateOptions(null)))
            {
                from.CopyTo(to, 1 << 20);
                to.Flush(flushToDisk: true);
            }
            Replace(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Streams <paramref name="content"/> over <paramref name="path"/> the same way, feeding <paramref name="hash"/>
    /// on the way; <paramref name="check"/> runs on the complete, flushed copy and throws to keep the old file.
    /// </summary>
    public static void WriteFrom(string path, Stream content, System.Security.Cryptography.IncrementalHash? hash = null, Action? check = null)
    {
        var temp = TempPathFor(path);
        try
        {
            using (var to = new FileStream(temp, CreateOptions(null)))
            {
                var buffer = new byte[1 << 16];
                int read;
                while ((read = content.Read(buffer, 0, buffer.Length)) > 0)
                {
                    hash?.AppendData(buffer, 0, read);
                    to.Write(buffer, 0, read);
                }
                to.Flush(flushToDisk: true);
            }
            check?.Invoke();
            Replace(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    static readonly Regex TempName = new(@"^\..+\.[0-9a-f]{12}\.tmp$", RegexOptions.CultureInvariant);

    /// <summary>True for exactly the names <see cref="Write"/> and <see cref="Copy"/> give their temporary files (listings leave them out).</summary>
    public static bool IsTempName(string fileName) => TempName.IsMatch(fileName);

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

    static FileStreamOptions CreateOptions(UnixFileMode? unixMode)
    {
        // No buffer of its own: the caller hands over the whole content at once.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0 };
        if (unixMode is { } mode && !OperatingSystem.IsWindows()) options.UnixCreateMode = mode;
        return options;
    }

    static void Replace(string temp, string path, bool overwrite)
    {
        BeforeReplace?.Invoke(temp);
        File.Move(temp, path, overwrite);
    }

    // Same folder as the target, so the rename never crosses file systems; hidden and unique per write.
    static string TempPathFor(string path)
    {
        var dir = Path.GetDirectoryName(path);
        var name = "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..12] + ".tmp";
        return string.IsNullOrEmpty(dir) ? name : Path.Combine(dir, name);
    }

    static void TryDelete(string temp)
    {
        try { File.Delete(temp); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
