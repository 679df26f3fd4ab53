using System.Globalization;
using System.Security.Cryptography;

namespace Fabrilo.Server.Accounts;

/// <summary>PBKDF2-HMAC-SHA256 with a random salt per password, stored as
/// "pbkdf2-sha256$iterations$salt$hash" so that the iteration count can rise without a migration.</summary>
internal sealed class PasswordHasher
{
    private const string Scheme = "pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    // A hash costs a core for a good fraction of a second on purpose; at most one per core runs at a
    // time, so a burst of sign-ins queues here instead of starving the thread pool that serves queries.
    private readonly SemaphoreSlim mGate = new(Environment.ProcessorCount, Environment.ProcessorCount);
    private readonly Lazy<string> mDummy;

    public PasswordHasher(int iterations)
    {
        if (iterations < 1) throw new ArgumentOutOfRangeException(nameof(iterations));
        Iterations = iterations;
        mDummy = new Lazy<string>(() => Hash("not a password of anyone"));
    }

    public int Iterations { get; }

    public string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(password, salt, Iterations, HashAlgorithmName.SHA256, HashBytes);
        return string.Join('$', Scheme, Iterations.ToString(CultureInfo.InvariantCulture),
            Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    public static bool Verify(string password, string stored)
    {
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme) return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations) || iterations < 1)
            return false;
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        var actual = Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    /// <summary>True when a stored hash is weaker than what this server now uses.</summary>
    public bool NeedsRehash(string stored)
    {
        var parts = stored.Split('$');
        return parts.Length != 4 || parts[0] != Scheme
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < Iterations;
    }

    public async Task<string> HashAsync(string password, CancellationToken ct = default)
    {
        await mGate.WaitAsync(ct);
        try { return Hash(password); }
        finally { mGate.Release(); }
    }

    /// <summary>With no stored hash (unknown account) a dummy one is checked, so the answer takes
    /// as long as for a real account and does not tell which names exist.</summary>
    public async Task<bool> VerifyAsync(string password, string? stored, CancellationToken ct = default)
    {
        await mGate.WaitAsync(ct);
        try
        {
            var ok = Verify(password, stored ?? mDummy.Value);
            return ok && stored != null;
        }
        finally { mGate.Release(); }
    }
}
