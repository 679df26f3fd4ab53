using System.Globalization;
using System.Text;
using Fabrilo.Engine;
using Fabrilo.Engine.IO;

namespace Exb.Cloud;

/// <summary>
/// The MD5 of each library file as last computed, by object key, size and modification time, so that a run over an
/// unchanged library reads no file twice. Kept in "SyncHashes/{owner}" of the data folder, outside every library, so
/// it is never uploaded; a missing or damaged cache only costs the hashing.
/// </summary>
sealed class HashCache
{
    readonly Dictionary<string, (long size, long ticks, byte[] md5)> mEntries = new(StringComparer.Ordinal);

    public static string PathOf(string owner) => utility.GetWritablePath() + "SyncHashes/" + owner;

    /// <summary>Whether this cache holds exactly what <paramref name="other"/> holds (then it need not be written again).</summary>
    public bool SameAs(HashCache other) =>
        mEntries.Count == other.mEntries.Count && mEntries.All(e => other.mEntries.TryGetValue(e.Key, out var o)
            && o.size == e.Value.size && o.ticks == e.Value.ticks && o.md5.AsSpan().SequenceEqual(e.Value.md5));

    public byte[]? Find(string key, long size, long ticks) =>
        mEntries.TryGetValue(key, out var e) && e.size == size && e.ticks == ticks ? e.md5 : null;

    public void Add(string key, long size, long ticks, byte[] md5)
    {
        // One entry a line: a name with a line break is simply hashed every time.
        if (key.IndexOfAny(['\n', '\r']) < 0) mEntries[key] = (size, ticks, md5);
    }

    public static HashCache Load(string owner)
    {
        var cache = new HashCache();
        var path = PathOf(owner);
        if (!utility.IsSafeName(owner) || !File.Exists(path)) return cache;
        try
        {
            foreach (var line in File.ReadLines(path))
            {
                var f = line.Split('\t', 4);
                if (f.Length == 4 && long.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out var size)
                    && long.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out var ticks)
                    && Convert.TryFromBase64String(f[2], new byte[16], out var n) && n == 16)
                    cache.Add(f[3], size, ticks, Convert.FromBase64String(f[2]));
            }
        }
        catch (IOException e)
        {
            Log.Warning("hash cache of " + owner + " not read: " + e.Message);
        }
        return cache;
    }

    public void Save(string owner)
    {
        if (!utility.IsSafeName(owner)) return;
        var text = new StringBuilder();
        foreach (var (key, (size, ticks, md5)) in mEntries)
            text.Append(size.ToString(CultureInfo.InvariantCulture)).Append('\t').Append(ticks.ToString(CultureInfo.InvariantCulture))
                .Append('\t').Append(Convert.ToBase64String(md5)).Append('\t').Append(key).Append('\n');
        try
        {
            var path = PathOf(owner);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            AtomicFile.Write(path, Encoding.UTF8.GetBytes(text.ToString()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("hash cache of " + owner + " not written: " + e.Message);
        }
    }
}
