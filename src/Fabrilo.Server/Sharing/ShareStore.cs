using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Fabrilo.Server.Sharing;

/// <summary>The picture formats a share page shows, told by their first bytes.</summary>
internal enum PictureFormat { None, Jpeg, Png }

/// <summary>What one share holds, as written beside its pictures.</summary>
internal sealed class ShareRecord
{
    public const string Picture = "picture";
    public const string Panorama = "panorama";

    [JsonPropertyName("kind")] public string Kind { get; set; } = "";
    [JsonPropertyName("created")] public DateTimeOffset Created { get; set; }
    [JsonPropertyName("owner")] public string Owner { get; set; } = "";

    /// <summary>Part name ("image", or a face: "front", "up", ...) to the file name in the share's folder.</summary>
    [JsonPropertyName("files")] public Dictionary<string, string> Files { get; set; } = [];
}

/// <summary>A picture part that passed the checks, ready to be written.</summary>
internal sealed record SharePart(string Name, PictureFormat Format, Func<Stream> Open);

/// <summary>
/// Shares as files: one folder per share under the data folder's "share" folder, named by a random id, with
/// the pictures and a small "share.json". A share is assembled in a hidden folder and renamed into place, so
/// a page never sees half a share. Names sent by a client never become paths: file names are ours.
/// </summary>
internal sealed class ShareStore
{
    public const string RecordFile = "share.json";
    private const string IncomingPrefix = ".incoming-";

    // 16 random bytes in lower-case base32: short enough for a QR code, far too many to guess.
    private const string IdAlphabet = "abcdefghijklmnopqrstuvwxyz234567";
    public const int IdLength = 26;

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };
    private readonly TimeProvider mClock;

    public ShareStore(ServerOptions options)
    {
        mClock = options.Clock;
        Folder = Path.Combine(Path.GetFullPath(options.DataDir), "share");
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }

    /// <summary>Shares cut off by a stop or a crash while being written; they were never answered.</summary>
    public int SweepUnfinished()
    {
        var removed = 0;
        foreach (var dir in Directory.EnumerateDirectories(Folder, IncomingPrefix + "*"))
        {
            try { Directory.Delete(dir, recursive: true); removed++; } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return removed;
    }

    public static string NewId()
    {
        var bytes = RandomNumberGenerator.GetBytes(16);
        var chars = new char[IdLength];
        int bits = 0, value = 0, n = 0;
        foreach (var b in bytes)
        {
            value = (value << 8) | b;
            bits += 8;
            while (bits >= 5)
            {
                chars[n++] = IdAlphabet[(value >> (bits - 5)) & 31];
                bits -= 5;
            }
        }
        if (bits > 0) chars[n++] = IdAlphabet[(value << (5 - bits)) & 31];
        return new string(chars, 0, n);
    }

    /// <summary>Only ids of our own alphabet and length ever reach the disk.</summary>
    public static bool IsId(string? id) =>
        id is { Length: IdLength } && id.All(c => IdAlphabet.Contains(c));

    public static PictureFormat FormatOf(ReadOnlySpan<byte> head)
    {
        if (head.Length >= 3 && head[0] == 0xFF && head[1] == 0xD8 && head[2] == 0xFF) return PictureFormat.Jpeg;
        if (head.Length >= 8 && head[..8].SequenceEqual(stackalloc byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }))
            return PictureFormat.Png;
        return PictureFormat.None;
    }

    public static string Extension(PictureFormat format) => format == PictureFormat.Png ? ".png" : ".jpg";

    public static string ContentType(string fileName) =>
        fileName.EndsWith(".png", StringComparison.Ordinal) ? "image/png" : "image/jpeg";

    /// <summary>Writes the parts as one new share and returns its id.</summary>
    public async Task<string> SaveAsync(string kind, string owner, IReadOnlyList<SharePart> parts, CancellationToken ct)
    {
        var id = NewId();
        var incoming = Path.Combine(Folder, IncomingPrefix + id);
        Directory.CreateDirectory(incoming);
        try
        {
            var record = new ShareRecord { Kind = kind, Created = mClock.GetUtcNow(), Owner = owner };
            foreach (var part in parts)
            {
                var file = part.Name + Extension(part.Format);
                await using (var source = part.Open())
                await using (var target = new FileStream(Path.Combine(incoming, file), FileMode.CreateNew, FileAccess.Write,
                                 FileShare.None, 1 << 16, FileOptions.Asynchronous))
                {
                    await source.CopyToAsync(target, ct);
                    target.Flush(flushToDisk: true);
                }
                record.Files[part.Name] = file;
            }
            await using (var target = new FileStream(Path.Combine(incoming, RecordFile), FileMode.CreateNew, FileAccess.Write))
            {
                await JsonSerializer.SerializeAsync(target, record, Json, ct);
                target.Flush(flushToDisk: true);
            }
            Directory.Move(incoming, Path.Combine(Folder, id));
            return id;
        }
        catch
        {
            try { Directory.Delete(incoming, recursive: true); } catch (IOException) { }
            throw;
        }
    }

    /// <summary>The share of that id, or none for an unknown or malformed id or an unreadable record.</summary>
    public ShareRecord? Find(string? id)
    {
        if (!IsId(id)) return null;
        var path = Path.Combine(Folder, id!, RecordFile);
        try
        {
            using var stream = File.OpenRead(path);
            var record = JsonSerializer.Deserialize<ShareRecord>(stream, Json);
            // A record naming files outside its folder would be a fault of ours or a hand edit: never follow it.
            if (record == null || record.Files.Values.Any(f => f != Path.GetFileName(f) || f.StartsWith('.') || f == RecordFile))
                return null;
            return record;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }

    /// <summary>The full path of a file the share holds, or none when it holds no file of that name.</summary>
    public string? FileOf(string id, ShareRecord record, string fileName) =>
        IsId(id) && record.Files.ContainsValue(fileName) ? Path.Combine(Folder, id, fileName) : null;
}
