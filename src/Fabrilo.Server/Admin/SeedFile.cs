using System.Text.Json;
using System.Text.Json.Serialization;
using Fabrilo.Server.Accounts;
using Fabrilo.Server.Api;
using Fabrilo.Server.Data;
using Fabrilo.Server.Orgs;

namespace Fabrilo.Server.Admin;

internal sealed class SeedAccount
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("password")] public string Password { get; set; } = "";
    [JsonPropertyName("sno")] public string? Sno { get; set; }
    [JsonPropertyName("authority")] public int Authority { get; set; }
    [JsonPropertyName("storename")] public string StoreName { get; set; } = "";
    [JsonPropertyName("tel")] public string Tel { get; set; } = "";
    [JsonPropertyName("addr")] public string Addr { get; set; } = "";
    [JsonPropertyName("contacts")] public string Contacts { get; set; } = "";
}

internal sealed class SeedMember
{
    [JsonPropertyName("account")] public string Account { get; set; } = "";
    [JsonPropertyName("authority")] public int Authority { get; set; }
}

internal sealed class SeedOrg
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("admin")] public string? Admin { get; set; }
    [JsonPropertyName("authority")] public int Authority { get; set; }
    [JsonPropertyName("parents")] public List<string> Parents { get; set; } = [];
    [JsonPropertyName("members")] public List<SeedMember> Members { get; set; } = [];
    [JsonPropertyName("externals")] public List<SeedMember> Externals { get; set; } = [];
}

/// <summary>A library to put into the object store: the files below <see cref="Folder"/> (relative to the seed
/// file) under the keys "{owner}/{path below the folder}".</summary>
internal sealed class SeedLibrary
{
    [JsonPropertyName("owner")] public string Owner { get; set; } = "";
    [JsonPropertyName("folder")] public string Folder { get; set; } = "";
}

/// <summary>A seed file: accounts with their passwords and the organisation tree, applied in one
/// transaction (all of it or nothing).</summary>
internal sealed class SeedFile
{
    private const string SeededKey = "seeded";

    [JsonPropertyName("accounts")] public List<SeedAccount> Accounts { get; set; } = [];
    [JsonPropertyName("organisations")] public List<SeedOrg> Organisations { get; set; } = [];
    [JsonPropertyName("libraries")] public List<SeedLibrary> Libraries { get; set; } = [];

    /// <summary>Stores the libraries' files; a missing folder is logged and skipped (a server built without the
    /// product's data has none). Returns how many objects were stored.</summary>
    public async Task<int> StoreLibrariesAsync(Storage.ObjectStore store, string source, string? libraryRoot, long maxBytes,
        Microsoft.Extensions.Logging.ILogger log)
    {
        var stored = 0;
        foreach (var library in Libraries)
        {
            if (!Secrets.IsOwnerKey(library.Owner)) throw new InvalidDataException($"'{library.Owner}' is no owner key");
            var folder = Path.GetFullPath(Path.Combine(libraryRoot ?? Path.GetDirectoryName(Path.GetFullPath(source))!, library.Folder));
            if (!Directory.Exists(folder))
            {
                Microsoft.Extensions.Logging.LoggerExtensions.LogWarning(log, "Seed library {Folder} not found; {Owner} starts with an empty library",
                    folder, library.Owner);
                continue;
            }
            var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint | FileAttributes.Hidden };
            foreach (var file in Directory.EnumerateFiles(folder, "*", options).Order(StringComparer.Ordinal))
            {
                var key = library.Owner + "/" + Path.GetRelativePath(folder, file).Replace('\\', '/');
                if (!Storage.StoreProtocol.IsSafeKey(key) || key.Split('/').Any(p => p.StartsWith('.'))) continue;
                await using var content = File.OpenRead(file);
                await store.PutAsync(Storage.StoreProtocol.Bucket, key, content, null, "application/octet-stream", maxBytes, CancellationToken.None);
                stored++;
            }
        }
        return stored;
    }

    public static SeedFile Read(string path)
    {
        using var stream = File.OpenRead(path);
        return JsonSerializer.Deserialize<SeedFile>(stream, new JsonSerializerOptions { AllowTrailingCommas = true })
            ?? throw new InvalidDataException($"{path} holds no seed");
    }

    public static bool IsSeeded(Db db) => db.Scalar<string>("SELECT value FROM meta WHERE key = $k", ("$k", SeededKey)) != null;

    /// <summary>Adds everything in the file; fails as a whole on the first conflict (a name in use,
    /// an unknown account or organisation). With <paramref name="unlessSeeded"/> a database seeded
    /// before is left alone, even by a second program starting on the same folder at the same time.</summary>
    public bool Apply(Database database, AccountStore accounts, OrgStore orgs, string source, TimeProvider clock, bool unlessSeeded = false)
    {
        foreach (var a in Accounts) Validation.NewPassword(a.Password);
        // The slow hashes are the bulk of the work: one per core, before the write lock is taken.
        var hashes = Accounts.AsParallel().AsOrdered().Select(a => accounts.Hasher.Hash(a.Password)).ToList();

        using var db = database.Open();
        db.Begin();
        if (unlessSeeded && IsSeeded(db)) return false;
        for (var i = 0; i < Accounts.Count; i++)
        {
            var a = Accounts[i];
            accounts.Create(db, new NewAccount(a.Name, a.Sno, a.Authority, a.StoreName, a.Tel, a.Addr, a.Contacts), hashes[i]);
        }
        foreach (var o in Organisations)
            orgs.Create(db, o.Name, o.Admin == null ? null : AccountOf(db, accounts, o.Admin).Id, o.Authority);
        foreach (var o in Organisations)
        {
            var org = orgs.FindByName(db, o.Name)!;
            foreach (var parent in o.Parents)
                orgs.Link(db, orgs.FindByName(db, parent) ?? throw Unknown("organisation", parent), org);
            foreach (var m in o.Members) orgs.AddMember(db, org, AccountOf(db, accounts, m.Account), MemberKind.Member, m.Authority);
            foreach (var m in o.Externals) orgs.AddMember(db, org, AccountOf(db, accounts, m.Account), MemberKind.External, m.Authority);
        }
        db.Execute("INSERT INTO meta (key, value) VALUES ($k, $v) ON CONFLICT (key) DO UPDATE SET value = excluded.value",
            ("$k", SeededKey), ("$v", $"{clock.GetUtcNow():O} {Path.GetFileName(source)}"));
        db.Commit();
        return true;
    }

    private static Account AccountOf(Db db, AccountStore accounts, string name) =>
        accounts.FindByName(db, name) ?? throw Unknown("account", name);

    private static ApiException Unknown(string what, string name) => ApiException.NotFound($"The seed names an unknown {what} '{name}'");
}
