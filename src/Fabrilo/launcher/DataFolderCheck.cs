namespace Exb.Launcher;

/// <summary>
/// Checks before anything is copied that the data folder can be used: it is a folder (or can be made), it can be
/// written, and the disk holds what the first copy brings. A refusal is a sentence for the user.
/// </summary>
public static class DataFolderCheck
{
    /// <summary>Null when the folder is usable; otherwise why not.</summary>
    /// <param name="needBytes">What the copy will write; 0 when the folder is already up to date.</param>
    public static string? Check(string dataDir, long needBytes)
    {
        dataDir = Path.GetFullPath(dataDir);
        if (File.Exists(dataDir)) return $"the data folder {dataDir} is a file, not a folder";
        try
        {
            Directory.CreateDirectory(dataDir);
            var probe = Path.Combine(dataDir, $".write-test-{Environment.ProcessId}-{Guid.NewGuid():N}");
            using (var f = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
                f.WriteByte(1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the data folder {dataDir} cannot be written ({e.Message})";
        }
        if (needBytes > 0)
        {
            long free;
            try { free = new DriveInfo(dataDir).AvailableFreeSpace; }
            catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException) { return null; }
            if (free < needBytes)
                return $"the disk of the data folder {dataDir} has {Mb(free)} free, and the program's data needs {Mb(needBytes)}";
        }
        return null;
    }

    /// <summary>What a first copy of the shipped data writes: its files, plus room for the thumbnails made beside pictures.</summary>
    public static long FirstCopyBytes(string shippedDir, string dataDir)
    {
        if (File.Exists(Path.Combine(dataDir, ResUpdate.CHECKSUM_FILE)) || !Directory.Exists(shippedDir)) return 0;
        long total = 0;
        try
        {
            foreach (var f in new DirectoryInfo(shippedDir).EnumerateFiles("*", SearchOption.AllDirectories)) total += f.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        return total + total / 10;
    }

    static string Mb(long bytes) => $"{bytes / (1024.0 * 1024.0):0.#} MB";
}
