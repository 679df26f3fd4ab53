using System.Security.Cryptography;
using Fabrilo.Server.Data;

namespace Fabrilo.Server.Storage;

internal sealed record StoredObject(string Key, string File, long Size, string ETag, string ContentType, long Modified);

/// <summary>A listing page: objects and, with a delimiter, the common prefixes that stand for many.</summary>
internal sealed record ObjectPage(List<StoredObject> Objects, List<string> CommonPrefixes, bool Truncated, string NextMarker);

/// <summary>Thrown for a body whose digest is not the one the client announced; nothing is stored.</summary>
internal sealed class DigestMismatchException() : Exception("The content does not match its Content-MD5");

/// <summary>Objects as an index in the database and one randomly named file each under the data
/// folder's "objects" folder: a key is never used as a path, so no key can reach outside it.</summary>
internal sealed class ObjectStore
{
    private const string TempSuffix = ".part";
    private readonly Database mDatabase;
    private readonly TimeProvider mClock;

    public ObjectStore(Database database, ServerOptions options)
    {
        mDatabase = database;
        mClock = options.Clock;
        Folder = Path.Combine(Path.GetFullPath(options.DataDir), "objects");
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }

    /// <summary>Uploads cut off by a stop or a crash leave temporary files; they are never indexed.</summary>
    public int SweepTemporaryFiles()
    {
        var removed = 0;
        foreach (var file in Directory.EnumerateFiles(Folder, "*" + TempSuffix))
        {
            try { File.Delete(file); removed++; } catch (IOException) { }
        }
        return removed;
    }

    private static string NewFileName() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    private string PathOf(string file) => Path.Combine(Folder, file);

    /// <summary>Writes the body to a temporary file, checks its digest, then swaps it in with the
    /// index row: a reader sees the old content or the new, never part of it.</summary>
    public async Task<StoredObject> PutAsync(string bucket, string key, Stream body, byte[]? expectedMd5, string contentType,
        long maxSize, CancellationToken ct)
    {
        var name = NewFileName();
        var temp = PathOf(name + TempSuffix);
        long size = 0;
        byte[] md5;
        try
        {
            using (var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5))
            await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16,
                             FileOptions.Asynchronous))
            {
                var buffer = new byte[1 << 16];
                int read;
                while ((read = await body.ReadAsync(buffer, ct)) > 0)
                {
                    size += read;
                    if (size > maxSize) throw new ObjectTooLargeException();
                    hash.AppendData(buffer, 0, read);
                    await file.WriteAsync(buffer.AsMemory(0, read), ct);
                }
                md5 = hash.GetHashAndReset();
                file.Flush(flushToDisk: true);
            }
            if (expectedMd5 != null && !CryptographicOperations.FixedTimeEquals(md5, expectedMd5))
                throw new DigestMismatchException();
            File.Move(temp, PathOf(name));
        }
        catch
        {
            File.Delete(temp);
            throw;
        }

        var stored = new StoredObject(key, name, size, Convert.ToHexString(md5), contentType,
            mClock.GetUtcNow().ToUnixTimeMilliseconds());
        string? replaced;
        try
        {
            using var db = mDatabase.Open();
            // Writers of the same key take turns, on every instance, so that each one's replaced file is removed.
            db.BeginLocking("object:" + bucket + "/" + key);
            replaced = db.Scalar<string>("SELECT file FROM objects WHERE bucket = $b AND key = $k", ("$b", bucket), ("$k", key));
            db.Execute(
                """
                INSERT INTO objects (bucket, key, file, size, etag, content_type, modified) VALUES ($b, $k, $f, $s, $e, $c, $m)
                ON CONFLICT (bucket, key) DO UPDATE SET file = excluded.file, size = excluded.size, etag = excluded.etag,
                    content_type = excluded.content_type, modified = excluded.modified
                """,
                ("$b", bucket), ("$k", key), ("$f", name), ("$s", size), ("$e", stored.ETag), ("$c", contentType), ("$m", stored.Modified));
            db.Commit();
        }
        catch
        {
            File.Delete(PathOf(name));
            throw;
        }
        // A reader that opened the old file keeps reading it: deleting an open file is safe here.
        if (replaced != null) TryDelete(replaced);
        return stored;
    }

    private void TryDelete(string file)
    {
        try { File.Delete(PathOf(file)); } catch (IOException) { }
    }

    private static StoredObject Map(System.Data.Common.DbDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.Long(2), r.GetString(3), r.GetString(4), r.Long(5));

    private const string Columns = "key, file, size, etag, content_type, modified";

    public StoredObject? Find(string bucket, string key)
    {
        using var db = mDatabase.Open();
        return db.QueryFirst($"SELECT {Columns} FROM objects WHERE bucket = $b AND key = $k", Map, ("$b", bucket), ("$k", key));
    }

    /// <summary>Opens the content for reading; null when the object went in between.</summary>
    public FileStream? Open(StoredObject stored)
    {
        try
        {
            return new FileStream(PathOf(stored.File), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete,
                1 << 16, FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Removes the keys that exist; returns them. A missing key is no error.</summary>
    public List<string> Delete(string bucket, IReadOnlyCollection<string> keys)
    {
        var deleted = new List<string>();
        var files = new List<string>();
        using (var db = mDatabase.Open())
        {
            db.Begin();
            foreach (var key in keys)
            {
                var file = db.Scalar<string>("DELETE FROM objects WHERE bucket = $b AND key = $k RETURNING file",
                    ("$b", bucket), ("$k", key));
                if (file != null) files.Add(file);
                deleted.Add(key);
            }
            db.Commit();
        }
        foreach (var file in files) TryDelete(file);
        return deleted;
    }

    /// <summary>Keys after <paramref name="marker"/> that start with <paramref name="prefix"/>, in byte
    /// order (SQLite compares UTF-8 text by its bytes, as the cloud service orders keys).</summary>
    public ObjectPage List(string bucket, string prefix, string marker, int maxKeys, string delimiter)
    {
        var objects = new List<StoredObject>();
        var prefixes = new List<string>();
        var last = "";
        var truncated = false;
        using var db = mDatabase.Open();
        using var reader = db.Reader($"SELECT {Columns} FROM objects WHERE bucket = $b AND key > $m AND key >= $p ORDER BY key",
            ("$b", bucket), ("$m", marker), ("$p", prefix));
        while (reader.Read())
        {
            var key = reader.GetString(0);
            if (!key.StartsWith(prefix, StringComparison.Ordinal)) break;
            string? common = null;
            if (delimiter.Length > 0)
            {
                var at = key.IndexOf(delimiter, prefix.Length, StringComparison.Ordinal);
                if (at >= 0) common = key[..(at + delimiter.Length)];
            }
            // A page that ended on a common prefix resumes after the whole group.
            if (common != null && (common == marker || (prefixes.Count > 0 && prefixes[^1] == common))) continue;
            if (objects.Count + prefixes.Count == maxKeys)
            {
                truncated = true;
                break;
            }
            if (common != null) prefixes.Add(common);
            else objects.Add(Map(reader));
            last = common ?? key;
        }
        return new ObjectPage(objects, prefixes, truncated, truncated ? last : "");
    }
}

internal sealed class ObjectTooLargeException() : Exception("The object is larger than the store accepts");
