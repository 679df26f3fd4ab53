/*
 * Checks that SettingsStore keeps values across a reload, hides protected ones, restricts its
 * files and copes with damaged ones. Each test case gets a new SettingsStoreTests, whose
 * TempConfigDir points the static store at an empty folder and reloads it, so nothing from the
 * previous case stays in memory. Set and Delete calls change memory, Save writes the file, and
 * Reload discards memory and reads the disk again. Tests therefore call Save and then Reload to
 * prove that a value went through the file, and damage files between the two.
 */
using System.Runtime.Versioning;
using System.Text;
using System.Text.Json;
using Fabrilo.Engine.Settings;

namespace Fabrilo.Engine.Tests.Settings;

/// <summary>Tests that point the settings store at their own folder; the store is process-wide, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SettingsCollection
{
    /// <summary>
    /// A constant because attribute arguments must be known at compile time; the definition and the
    /// test class both refer to it, so the names cannot drift apart.
    /// </summary>
    public const string Name = "settings store";
}

/// <summary>A fresh config folder for the store, removed afterwards.</summary>
public sealed class TempConfigDir : IDisposable
{
    public string Dir { get; } = Directory.CreateTempSubdirectory("fabrilo-settings-").FullName;

    public TempConfigDir()
    {
        EnginePaths.ConfigDir = Dir;
        // Has to follow the change of folder, since Reload reads from whichever folder is set at
        // that moment.
        SettingsStore.Reload();
    }

    public string SettingsPath => Path.Combine(Dir, SettingsStore.FileName);
    public string KeyPath => Path.Combine(Dir, SettingsStore.KeyFileName);

    public void Dispose()
    {
        // Leave nothing unsaved for the exit-time save to write into a removed folder.
        SettingsStore.Reload();
        Directory.Delete(Dir, recursive: true);
    }
}

/// <summary>
/// The tests use Unix file modes, which .NET does not support on Windows. The platform attribute
/// only informs the analyser; it does not skip the tests there.
/// </summary>
[Collection(SettingsCollection.Name)]
[UnsupportedOSPlatform("windows")]
public sealed class SettingsStoreTests : IDisposable
{
    readonly TempConfigDir _cfg = new();

    public void Dispose() => _cfg.Dispose();

    [Theory]
    [InlineData("")]
    [InlineData("plain")]
    [InlineData("引号 \"x\" \\ 😀\nline")]
    public void Saved_values_of_every_kind_survive_a_reload(string text)
    {
        SettingsStore.SetString("s", text);
        SettingsStore.SetInt("i", -42);
        SettingsStore.SetProtectedString("p", text);
        SettingsStore.Save();

        SettingsStore.Reload();

        Assert.Equal(text, SettingsStore.GetString("s"));
        Assert.Equal(-42, SettingsStore.GetInt("i"));
        Assert.Equal(text, SettingsStore.GetProtectedString("p"));
        Assert.True(SettingsStore.HasKey("p"));
    }

    [Fact]
    public void Reload_drops_what_was_not_saved()
    {
        SettingsStore.SetString("kept", "1");
        SettingsStore.Save();
        SettingsStore.SetString("lost", "2");
        // This deletion is in memory only, so the reload must bring the key back just as it must
        // drop the unsaved one.
        SettingsStore.DeleteKey("kept");

        SettingsStore.Reload();

        Assert.Equal("1", SettingsStore.GetString("kept"));
        Assert.False(SettingsStore.HasKey("lost"));
    }

    [Fact]
    public void A_key_holds_one_value_and_other_kinds_read_as_the_default()
    {
        SettingsStore.SetInt("k", 5);
        Assert.Equal("dflt", SettingsStore.GetString("k", "dflt"));
        SettingsStore.SetString("k", "text");
        // The string has replaced the 5 stored under the same name, so the integer reads as the
        // given default and not as the old value.
        Assert.Equal(-1, SettingsStore.GetInt("k", -1));
        Assert.Equal("text", SettingsStore.GetString("k"));
        SettingsStore.SetProtectedString("k", "secret");
        // A protected entry read as a plain string gives the default, so neither the secret nor
        // its encrypted text leaks out this way.
        Assert.Equal("", SettingsStore.GetString("k"));
        Assert.Equal(0, SettingsStore.GetInt("k"));
        Assert.Equal("none", SettingsStore.GetProtectedString("absent", "none"));
    }

    [Fact]
    public void Deleted_keys_stay_deleted_after_save_and_reload()
    {
        SettingsStore.SetString("a", "1");
        SettingsStore.SetInt("b", 2);
        SettingsStore.SetString("c", "3");
        // Puts all three keys on disk first, so the later saves have to remove them from an
        // existing file and not merely leave them out of a new one.
        SettingsStore.Save();

        SettingsStore.DeleteKey("a");
        SettingsStore.Save();
        SettingsStore.Reload();
        Assert.False(SettingsStore.HasKey("a"));
        Assert.True(SettingsStore.HasKey("b"));

        SettingsStore.DeleteAll();
        SettingsStore.Save();
        SettingsStore.Reload();
        Assert.False(SettingsStore.HasKey("b"));
        Assert.False(SettingsStore.HasKey("c"));
    }

    [Fact]
    public void The_file_is_plain_indented_json_and_no_temporary_file_is_left_behind()
    {
        SettingsStore.SetString("account", "alice");
        SettingsStore.SetInt("audio", 1);
        SettingsStore.Save();

        using var doc = JsonDocument.Parse(File.ReadAllBytes(_cfg.SettingsPath));
        // Pins the file layout: each kind has its own object under the root, with the setting's
        // name as the property.
        Assert.Equal("alice", doc.RootElement.GetProperty("strings").GetProperty("account").GetString());
        Assert.Equal(1, doc.RootElement.GetProperty("ints").GetProperty("audio").GetInt32());
        // The exact list also shows that no key file appears as long as no protected value has
        // been set.
        Assert.Equal([SettingsStore.FileName], Directory.GetFiles(_cfg.Dir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_protected_value_never_appears_in_clear_in_the_settings_file()
    {
        const string secret = "S3cret-密码-pw";
        SettingsStore.SetProtectedString("password", secret);
        SettingsStore.SetProtectedString("password2", secret);
        SettingsStore.Save();

        var bytes = File.ReadAllBytes(_cfg.SettingsPath);
        Assert.Equal(-1, bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(secret)));
        // JSON may escape the non-ASCII characters, in which case the search for the whole secret
        // would miss it. The plain ASCII part is therefore looked for on its own, then as UTF-16,
        // and finally the whole secret as Base64.
        Assert.Equal(-1, bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes("S3cret")));
        Assert.Equal(-1, bytes.AsSpan().IndexOf(Encoding.Unicode.GetBytes("S3cret")));
        Assert.Equal(-1, bytes.AsSpan().IndexOf(Encoding.ASCII.GetBytes(Convert.ToBase64String(Encoding.UTF8.GetBytes(secret)))));

        using var doc = JsonDocument.Parse(bytes);
        var stored = doc.RootElement.GetProperty("protected");
        // A fresh nonce per value: equal secrets do not give equal text.
        Assert.NotEqual(stored.GetProperty("password").GetString(), stored.GetProperty("password2").GetString());
    }

    [Fact]
    public void The_key_file_holds_32_bytes_readable_by_the_owner_only()
    {
        SettingsStore.SetProtectedString("password", "x");
        // The key file is written by SetProtectedString itself, before any Save. The mode is
        // compared for equality, so a single extra group or other bit fails the test.
        Assert.Equal(32, new FileInfo(_cfg.KeyPath).Length);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(_cfg.KeyPath));

        SettingsStore.Save();
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(_cfg.SettingsPath));
    }

    [Fact]
    public void A_config_folder_the_store_creates_is_private_to_the_owner()
    {
        // Neither level exists yet, so Save has to create the folder. It lies inside the temporary
        // one and is deleted with it.
        var nested = Path.Combine(_cfg.Dir, "new", "Fabrilo");
        EnginePaths.ConfigDir = nested;
        SettingsStore.Reload();
        SettingsStore.SetString("a", "b");
        SettingsStore.Save();
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(nested));
    }

    [Fact]
    public void A_key_file_readable_by_others_is_restricted_when_used()
    {
        SettingsStore.SetProtectedString("p", "v");
        SettingsStore.Save();
        // Opens the key file up to group and others. After the reload the key has to be read from
        // disk again, and that read alone, with no write, must restore the strict mode.
        File.SetUnixFileMode(_cfg.KeyPath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        SettingsStore.Reload();
        Assert.Equal("v", SettingsStore.GetProtectedString("p"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(_cfg.KeyPath));
    }

    /// <summary>
    /// Pairs a label with a way to damage the saved files. The moved value is intact and its key
    /// file is right, so it can only be refused if the encryption ties a value to the name it is
    /// stored under.
    /// </summary>
    public static TheoryData<string, Action<TempConfigDir>> UnreadableProtectedValues => new()
    {
        { "the key file was removed", c => File.Delete(c.KeyPath) },
        { "the key file was replaced", c => File.WriteAllBytes(c.KeyPath, new byte[32]) },
        { "the key file is too short", c => File.WriteAllBytes(c.KeyPath, new byte[5]) },
        { "the value was moved to another key", c => EditProtected(c, (o, v) => { o["other"] = v; o.Remove("p"); }) },
        { "the value was tampered with", c => EditProtected(c, (o, v) => o["p"] = Flip(v)) },
        { "the value is not base64", c => EditProtected(c, (o, v) => o["p"] = "***") },
    };

    [Theory]
    [MemberData(nameof(UnreadableProtectedValues))]
    public void A_protected_value_that_cannot_be_decrypted_reads_as_the_default(string behaviour, Action<TempConfigDir> damage)
    {
        // The label only describes the case in the test's name.
        Assert.NotNull(behaviour);
        SettingsStore.SetProtectedString("p", "secret");
        SettingsStore.SetProtectedString("other", "another");
        SettingsStore.Save();
        damage(_cfg);

        SettingsStore.Reload();

        Assert.Equal("dflt", SettingsStore.GetProtectedString("p", "dflt"));
        // Matters for the moved value: "other" then holds the encrypted text of "p" and must not
        // decrypt to its secret.
        Assert.NotEqual("secret", SettingsStore.GetProtectedString("other"));
    }

    [Fact]
    public void Reading_a_protected_value_without_a_key_file_does_not_create_one()
    {
        SettingsStore.SetProtectedString("p", "secret");
        SettingsStore.Save();
        File.Delete(_cfg.KeyPath);
        SettingsStore.Reload();

        Assert.Equal("", SettingsStore.GetProtectedString("p"));
        // Only writing a protected value may create a key. One made while reading could not
        // decrypt the stored value anyway.
        Assert.False(File.Exists(_cfg.KeyPath));
    }

    /// <summary>
    /// Covers text that is not JSON, valid JSON whose root is not an object, and a value of the
    /// wrong type within the expected layout.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("[]")]
    [InlineData("{\"ints\": {\"a\": \"x\"}}")]
    [InlineData("\u0001\u0002garbage")]
    public void A_corrupt_file_is_logged_kept_aside_and_read_as_empty(string content)
    {
        File.WriteAllText(_cfg.SettingsPath, content);
        var errors = new List<string>();
        void OnLog(LogLevel level, string message)
        {
            // Other parts of the process may log at the same time, hence the lock and the filter
            // for errors that name the settings file.
            if (level == LogLevel.Error && message.Contains(SettingsStore.FileName)) lock (errors) errors.Add(message);
        }
        Log.Written += OnLog;
        // The handler is removed even if Reload throws, because the static event would otherwise
        // keep calling it during later tests.
        try { SettingsStore.Reload(); }
        finally { Log.Written -= OnLog; }

        Assert.False(SettingsStore.HasKey("a"));
        Assert.NotEmpty(errors);
        Assert.Equal(content, File.ReadAllText(_cfg.SettingsPath + ".bad"));

        SettingsStore.SetString("a", "fresh");
        SettingsStore.Save();
        SettingsStore.Reload();
        Assert.Equal("fresh", SettingsStore.GetString("a"));
        // Saving new settings must leave the copy of the damaged file as it was, so its contents
        // can still be recovered.
        Assert.Equal(content, File.ReadAllText(_cfg.SettingsPath + ".bad"));
    }

    [Fact]
    public async Task A_worker_may_read_while_the_main_thread_writes()
    {
        var stop = false;
        // The writes must overlap the reads: on a loaded machine the worker may start only after they are done.
        using var reading = new ManualResetEventSlim();
        var worker = Task.Run(() =>
        {
            var reads = 0;
            // Signals only after a completed read, so the writer knows that the loop is really
            // running. Setting the event again has no effect.
            while (!Volatile.Read(ref stop)) { _ = SettingsStore.GetInt("n"); reads++; reading.Set(); }
            return reads;
        });
        // The time limit turns a worker that never starts into a failed test instead of a hang.
        Assert.True(reading.Wait(TimeSpan.FromSeconds(30)), "the reading worker never started");
        for (var i = 0; i < 2000; i++)
        {
            SettingsStore.SetInt("n", i);
            // Cycles through s0 to s49, so the first rounds add new keys while the worker reads,
            // which is harder on a shared dictionary than replacing values. Saves fall at 0, 500,
            // 1000 and 1500.
            SettingsStore.SetString("s" + (i % 50), "v");
            if (i % 500 == 0) SettingsStore.Save();
        }
        Volatile.Write(ref stop, true);
        // Awaiting the worker also rethrows any exception that one of its reads raised.
        Assert.True(await worker > 0);
        Assert.Equal(1999, SettingsStore.GetInt("n"));
    }

    /// <summary>
    /// Changes the encrypted texts in the saved file without going through the store. The edit gets
    /// a name-to-text map and the text stored under "p", which must exist.
    /// </summary>
    static void EditProtected(TempConfigDir c, Action<Dictionary<string, string>, string> edit)
    {
        var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(c.SettingsPath))!.AsObject();
        var prot = root["protected"]!.AsObject();
        var map = prot.ToDictionary(p => p.Key, p => (string)p.Value!);
        edit(map, map["p"]);
        // Emptied before the map is written back, or an entry that the edit removed would survive.
        prot.Clear();
        foreach (var (k, v) in map) prot[k] = v;
        File.WriteAllText(c.SettingsPath, root.ToJsonString());
    }

    /// <summary>
    /// Flips the lowest bit of the last byte. The result is still valid Base64 of the same length,
    /// so only an integrity check during decryption can notice the change.
    /// </summary>
    static string Flip(string base64)
    {
        var b = Convert.FromBase64String(base64);
        b[^1] ^= 1;
        return Convert.ToBase64String(b);
    }
}
