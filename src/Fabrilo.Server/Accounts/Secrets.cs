using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Fabrilo.Server.Accounts;

internal static class Secrets
{
    private const string Alphanumerics = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>The system library's owner key: no account may ever be given it.</summary>
    public const string SystemOwnerKey = "vL94I3GVC";

    public const int OwnerKeyLength = 9;

    /// <summary>32 random bytes, url-safe base64 without padding.</summary>
    public static string NewToken() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    /// <summary>Only a digest of a token is stored, so a copy of the database signs no one in.</summary>
    public static byte[] Digest(string secret) => SHA256.HashData(Encoding.UTF8.GetBytes(secret));

    public static string NewOwnerKey() => RandomNumberGenerator.GetString(Alphanumerics, OwnerKeyLength);

    public static bool IsOwnerKey(string value) =>
        value.Length == OwnerKeyLength && value.All(c => c < 128 && char.IsAsciiLetterOrDigit(c));

    public static string NewCode() => RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6");
}
