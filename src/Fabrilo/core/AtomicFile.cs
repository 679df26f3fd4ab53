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

    internal static bool IsTempName(string fileName) =>
        fileName.StartsWith('.') && fileName.EndsWith(".tmp", StringComparison.Ordinal);

    static void TryDelete(string temp)
    {
        try { File.Delete(temp); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
