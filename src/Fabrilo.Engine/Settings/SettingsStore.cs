/*
 * Keeps one in-memory dictionary of settings, loaded from disk on first use and written back as a
 * whole. Setters go through Put, which marks the state dirty only on a real change, and getters go
 * through Find, which returns a value only if its kind matches. The state and its cached
 * encryption key are shared under a single lock, and the private helpers that touch them expect
 * the caller to hold it. Protected values take an extra step: KeyOf obtains the key, then Encrypt
 * or TryDecrypt converts between clear text and the stored Base64 text.
 */
using System.Security.Cryptography;
using System.Text;
using Fabrilo.Engine.Json;
using Fabrilo.Engine.IO;

namespace Fabrilo.Engine.Settings;

/// <summary>
/// The persistent key-value store for the user's choices: strings, integers and protected strings, kept in
/// "settings.json" of <see cref="EnginePaths.ConfigDir"/>. Changes are held in memory until <see cref="Save"/>
/// (also run at process exit when something is unsaved). A key holds one value; setting it with another
/// kind replaces it. Protected strings are encrypted with AES-GCM under a key in "settings.key" (mode 0600),
/// so settings.json never holds them in clear.
/// </summary>
public static class SettingsStore
{
    public const string FileName = "settings.json";
    public const string KeyFileName = "settings.key";
    /// <summary>
    /// Sizes in bytes. They fix both the key file's length and the layout of every stored protected
    /// value, so changing one makes existing data unreadable.
    /// </summary>
    const int KeySize = 32, NonceSize = 12, TagSize = 16;
    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// Guards _state and everything inside it. The lock is re-entrant, which lets
    /// SetProtectedString call Put, and GetProtectedString call Find, while already holding it.
    /// </summary>
    static readonly object Gate = new();
    /// <summary>
    /// Null until the first access; Reload replaces the whole object.
    /// </summary>
    static State? _state;

    static SettingsStore()
    {
        // Looks at _state directly instead of calling Loaded, so a process that never used the
        // settings does not read them at exit.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            lock (Gate)
            {
                if (_state is { Dirty: true }) SaveLocked(_state);
            }
        };
    }

    enum Kind { String, Int, Protected }

    /// <summary>
    /// Only the field that suits the kind carries data; the other stays "" or 0. That keeps the
    /// record's value equality meaningful, which Put relies on to detect an unchanged value.
    /// </summary>
    readonly record struct Entry(Kind Kind, string Text, int Number);

    sealed class State(string dir)
    {
        /// <summary>
        /// Fixed at load time, so a save returns to the folder the entries came from even if
        /// ConfigDir has changed since.
        /// </summary>
        public readonly string Dir = dir;
        public readonly Dictionary<string, Entry> Entries = new(StringComparer.Ordinal);
        public bool Dirty;
        /// <summary>
        /// Filled by KeyOf on first need. Reload starts a new State, so the key file is then read
        /// again too.
        /// </summary>
        public byte[]? Key;
    }

    /// <summary>The file form: one map per kind, each sorted by key so that diffs stay readable.</summary>
    sealed class SettingsFile
    {
        public Dictionary<string, string> strings = [];
        public Dictionary<string, int> ints = [];
        public Dictionary<string, string> @protected = [];
    }

    /// <summary>
    /// There is no conversion between kinds: after SetInt("a", 5), GetString("a") gives the
    /// default, not "5".
    /// </summary>
    public static string GetString(string key, string defaultValue = "") =>
        Find(key) is { Kind: Kind.String } e ? e.Text : defaultValue;

    public static void SetString(string key, string value) => Put(key, new Entry(Kind.String, value ?? "", 0));

    public static int GetInt(string key, int defaultValue = 0) =>
        Find(key) is { Kind: Kind.Int } e ? e.Number : defaultValue;

    public static void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, "", value));

    public static bool HasKey(string key) => Find(key) != null;

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            var st = Loaded();
            // Removing a key that is absent leaves the store clean, so no write follows.
            if (st.Entries.Remove(key)) st.Dirty = true;
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            var st = Loaded();
            if (st.Entries.Count == 0) return;
            st.Entries.Clear();
            st.Dirty = true;
        }
    }

    /// <summary>Writes the store if it changed: a temporary file in the same folder, flushed to disk, then renamed over.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            var st = Loaded();
            if (st.Dirty) SaveLocked(st);
        }
    }

    /// <summary>Drops unsaved changes and reads the store again from the current <see cref="EnginePaths.ConfigDir"/>.</summary>
    public static void Reload()
    {
        lock (Gate) _state = Load(EnginePaths.ConfigDir);
    }

    public static void SetProtectedString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            var st = Loaded();
            // Creates the key file if needed. The lock is held from here through Put, so the key
            // and the entry belong to the same State.
            var secret = KeyOf(st, create: true);
            if (secret == null)
            {
                Log.Error($"settings: protected value '{key}' not stored: no key file");
                return;
            }
            // Encrypt draws a new nonce each time, so setting the same protected value again still
            // yields different text and marks the store dirty.
            Put(key, new Entry(Kind.Protected, Encrypt(secret, key, value ?? ""), 0));
        }
    }

    public static string GetProtectedString(string key, string defaultValue = "")
    {
        lock (Gate)
        {
            if (Find(key) is not { Kind: Kind.Protected } e) return defaultValue;
            // Reading never creates a key file: a new key could not decrypt the existing value
            // anyway.
            var secret = KeyOf(Loaded(), create: false);
            if (secret != null && TryDecrypt(secret, key, e.Text, out var value)) return value;
            Log.Warning($"settings: protected value '{key}' cannot be decrypted with {KeyFileName}; using the default");
            return defaultValue;
        }
    }

    static Entry? Find(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) return Loaded().Entries.TryGetValue(key, out var e) ? e : null;
    }

    static void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            var st = Loaded();
            if (st.Entries.TryGetValue(key, out var old) && old == entry) return;
            st.Entries[key] = entry;
            st.Dirty = true;
        }
    }

    /// <summary>
    /// Call only while holding Gate, otherwise two threads could each load their own State.
    /// </summary>
    static State Loaded() => _state ??= Load(EnginePaths.ConfigDir);

    static State Load(string dir)
    {
        var st = new State(dir);
        var path = Path.Combine(dir, FileName);
        try
        {
            if (!File.Exists(path)) return st;
            var file = PlainJson.Deserialize<SettingsFile>(File.ReadAllBytes(path));
            // The maps are applied in turn, so a key present in several ends up with the last
            // kind: protected over integer over string.
            foreach (var (k, v) in file.strings) st.Entries[k] = new Entry(Kind.String, v, 0);
            foreach (var (k, v) in file.ints) st.Entries[k] = new Entry(Kind.Int, "", v);
            foreach (var (k, v) in file.@protected) st.Entries[k] = new Entry(Kind.Protected, v, 0);
        }
        catch (Exception e) when (e is PlainJsonException or IOException or UnauthorizedAccessException)
        {
            // Keep the unreadable file for inspection rather than overwriting it with the next save.
            Log.Error($"settings: {path} is unreadable ({e.Message}); starting with empty settings");
            st.Entries.Clear();
            KeepAside(path);
        }
        return st;
    }

    static void KeepAside(string path)
    {
        try
        {
            // Overwriting means only the latest bad copy of each file is kept.
            File.Move(path, path + ".bad", overwrite: true);
            Log.Warning($"settings: the unreadable file is kept as {path}.bad");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"settings: cannot keep {path} aside: {e.Message}");
        }
    }

    static void SaveLocked(State st)
    {
        var file = new SettingsFile();
        foreach (var (k, e) in st.Entries.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            switch (e.Kind)
            {
                case Kind.String: file.strings[k] = e.Text; break;
                case Kind.Int: file.ints[k] = e.Number; break;
                default: file.@protected[k] = e.Text; break;
            }
        }
        try
        {
            WriteAtomically(Path.Combine(st.Dir, FileName), PlainJson.SerializeToUtf8(file));
            // Cleared only after the write succeeds. After a logged failure the state stays dirty,
            // so the next Save or process exit tries again.
            st.Dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"settings: cannot save to {st.Dir}: {e.Message}");
        }
    }

    /// <summary>Readers see the old file or the new one, never a half-written one; both are readable by the owner only.</summary>
    internal static void WriteAtomically(string path, ReadOnlySpan<byte> bytes, bool replace = true)
    {
        CreatePrivateDirectory(Path.GetDirectoryName(path)!);
        AtomicFile.Write(path, bytes, replace, OwnerOnly);
    }

    static void CreatePrivateDirectory(string dir)
    {
        if (Directory.Exists(dir)) return;
        // Unix modes are not supported on Windows. Elsewhere the owner also needs the execute bit,
        // without which files inside a directory cannot be opened.
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
        else Directory.CreateDirectory(dir, OwnerOnly | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// Returns the cached, stored or newly created key, or null when none is usable. Failures are
    /// logged or passed on as null, never thrown for I/O or access errors.
    /// </summary>
    static byte[]? KeyOf(State st, bool create)
    {
        if (st.Key != null) return st.Key;
        var path = Path.Combine(st.Dir, KeyFileName);
        try
        {
            if (File.Exists(path))
            {
                RestrictToOwner(path);
                var bytes = File.ReadAllBytes(path);
                if (bytes.Length == KeySize) return st.Key = bytes;
                Log.Error($"settings: {path} is damaged; protected settings made with it cannot be read");
                if (!create) return null;
                // Frees the path so the write below, which does not replace, can succeed. Values
                // encrypted under the old key then fail to decrypt and read as their defaults.
                KeepAside(path);
            }
            if (!create) return null;
            var key = RandomNumberGenerator.GetBytes(KeySize);
            try
            {
                // Replacing here could destroy a key that another process has already used to
                // encrypt values.
                WriteAtomically(path, key, replace: false);
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another process made the key first: use that one.
                key = File.ReadAllBytes(path);
                if (key.Length != KeySize) return null;
            }
            return st.Key = key;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"settings: key file {path} unavailable: {e.Message}");
            return null;
        }
    }

    static void RestrictToOwner(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        var mode = File.GetUnixFileMode(path);
        // Tests for any bit beyond owner read and write: 0644 leaves 0044 and is reset to 0600,
        // while 0400 leaves 0 and is not touched.
        if ((mode & ~OwnerOnly) == 0) return;
        Log.Warning($"settings: {path} was readable by others; restricting it to the owner");
        File.SetUnixFileMode(path, OwnerOnly);
    }

    // The setting's key is authenticated with the value, so a value cannot be moved to another key unnoticed.
    static string Encrypt(byte[] secret, string key, string value)
    {
        var plain = Encoding.UTF8.GetBytes(value);
        // Layout is nonce, ciphertext, tag. "abc" gives 12 + 3 + 16 = 31 bytes, stored as 44
        // Base64 characters.
        var blob = new byte[NonceSize + plain.Length + TagSize];
        var nonce = blob.AsSpan(0, NonceSize);
        // GCM loses its protection if a nonce repeats under the same key, so each call needs a
        // fresh one.
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(secret, TagSize);
        aes.Encrypt(nonce, plain, blob.AsSpan(NonceSize, plain.Length), blob.AsSpan(NonceSize + plain.Length), Encoding.UTF8.GetBytes(key));
        CryptographicOperations.ZeroMemory(plain);
        return Convert.ToBase64String(blob);
    }

    static bool TryDecrypt(byte[] secret, string key, string stored, out string value)
    {
        value = "";
        byte[] blob;
        try { blob = Convert.FromBase64String(stored); }
        catch (FormatException) { return false; }
        // Exactly 28 bytes is valid and holds an empty string; anything shorter would make
        // cipherLength negative.
        if (blob.Length < NonceSize + TagSize) return false;
        var cipherLength = blob.Length - NonceSize - TagSize;
        var plain = new byte[cipherLength];
        try
        {
            using var aes = new AesGcm(secret, TagSize);
            // Throws when the tag does not match: wrong key, altered data, or a value stored under
            // another setting's name. The caller then sees false and an empty value.
            aes.Decrypt(blob.AsSpan(0, NonceSize), blob.AsSpan(NonceSize, cipherLength), blob.AsSpan(NonceSize + cipherLength), plain, Encoding.UTF8.GetBytes(key));
        }
        catch (CryptographicException) { return false; }
        value = Encoding.UTF8.GetString(plain);
        CryptographicOperations.ZeroMemory(plain);
        return true;
    }
}
