using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Fabrilo.Server.Data;

namespace Fabrilo.Server.Storage;

internal enum StoreAccess { Read, Write }

/// <summary>What one set of temporary credentials allows: one bucket, the keys below "{owner}/",
/// reading only or also writing and deleting, until <see cref="ExpiresAt"/> (Unix seconds).</summary>
internal sealed record StoreGrant(string AccessKeyId, string Owner, StoreAccess Access, string Bucket, long ExpiresAt)
{
    public string Prefix => Owner + "/";
}

internal sealed record IssuedCredentials(string AccessKeyId, string AccessKeySecret, string SecurityToken, DateTimeOffset Expires);

/// <summary>Issues and checks the store's temporary credentials without keeping them: the security
/// token carries the grant under a MAC, and the secret is derived from the grant, both with a key
/// kept in the database so that every server instance on it accepts them.</summary>
internal sealed class StoreCredentials
{
    private const string KeyName = "object_store_key";
    private readonly Database mDatabase;
    private readonly TimeProvider mClock;
    private byte[]? mKey;

    public StoreCredentials(Database database, ServerOptions options)
    {
        mDatabase = database;
        mClock = options.Clock;
    }

    private byte[] Key
    {
        get
        {
            if (mKey != null) return mKey;
            using var db = mDatabase.Open();
            // Two instances starting together agree on whichever key was written first.
            db.Execute("INSERT INTO meta (key, value) VALUES ($k, $v) ON CONFLICT DO NOTHING",
                ("$k", KeyName), ("$v", Convert.ToBase64String(RandomNumberGenerator.GetBytes(32))));
            mKey = Convert.FromBase64String(db.Scalar<string>("SELECT value FROM meta WHERE key = $k", ("$k", KeyName))!);
            return mKey;
        }
    }

    private byte[] Mac(string purpose, string text) =>
        HMACSHA256.HashData(Key, Encoding.UTF8.GetBytes(purpose + "\n" + text));

    public IssuedCredentials Issue(string owner, StoreAccess access, string bucket, TimeSpan lifetime)
    {
        var id = "STS." + Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(12));
        var expires = mClock.GetUtcNow() + lifetime;
        var payload = Base64Url.EncodeToString(JsonSerializer.SerializeToUtf8Bytes(
            new Payload(id, owner, access == StoreAccess.Write ? "w" : "r", bucket, expires.ToUnixTimeSeconds())));
        var token = payload + "." + Base64Url.EncodeToString(Mac("token", payload));
        return new IssuedCredentials(id, SecretOf(payload), token, expires);
    }

    private string SecretOf(string payload) => Base64Url.EncodeToString(Mac("secret", payload));

    /// <summary>The grant and secret a token stands for, or null for a token this server did not issue.
    /// Expiry is the caller's check, so that it can say so.</summary>
    public (StoreGrant grant, string secret)? Open(string token)
    {
        var dot = token.IndexOf('.');
        if (dot <= 0 || token.Length > 2048) return null;
        var payload = token[..dot];
        byte[] mac;
        try { mac = Base64Url.DecodeFromChars(token.AsSpan(dot + 1)); }
        catch (FormatException) { return null; }
        if (!CryptographicOperations.FixedTimeEquals(mac, Mac("token", payload))) return null;
        var p = JsonSerializer.Deserialize<Payload>(Base64Url.DecodeFromChars(payload))!;
        var grant = new StoreGrant(p.id, p.owner, p.mode == "w" ? StoreAccess.Write : StoreAccess.Read, p.bucket, p.exp);
        return (grant, SecretOf(payload));
    }

    public bool Expired(StoreGrant grant) => mClock.GetUtcNow().ToUnixTimeSeconds() >= grant.ExpiresAt;

    // Short names keep the token, which travels in every request, short.
    private sealed record Payload(string id, string owner, string mode, string bucket, long exp);
}
