using System.Globalization;
using System.Security.Cryptography;
using Fabrilo.Server.Api;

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
    // The queue is short: a request that would wait behind many others is better told the server is busy.
    private readonly SemaphoreSlim mGate = new(Environment.ProcessorCount, Environment.ProcessorCount);
    private readonly Lazy<string> mDummy;
    private int mAdmitted;

    public PasswordHasher(int iterations, int queue = 0)
    {
        if (iterations < 1) throw new ArgumentOutOfRangeException(nameof(iterations));
        Iterations = iterations;
        Capacity = Environment.ProcessorCount + (queue > 0 ? queue : 2 * Environment.ProcessorCount);
        mDummy = new Lazy<string>(() => Hash("not a password of anyone"));
    }

    /// <summary>Hashes running and waiting at most.</summary>
    public int Capacity { get; }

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

    /// <summary>Runs a hash when there is room in the queue; <see cref="ApiException.Busy"/> otherwise.</summary>
    private async Task<T> Queued<T>(Func<T> work, CancellationToken ct)
    {
        if (Interlocked.Increment(ref mAdmitted) > Capacity)
        {
            Interlocked.Decrement(ref mAdmitted);
            throw ApiException.Busy();
        }
        try
        {
            await mGate.WaitAsync(ct);
            try { return work(); }
            finally { mGate.Release(); }
        }
        finally { Interlocked.Decrement(ref mAdmitted); }
    }

    public Task<string> HashAsync(string password, CancellationToken ct = default) => Queued(() => Hash(password), ct);

    /// <summary>With no stored hash (unknown account) a dummy one is checked, so the answer takes
    /// as long as for a real account and does not tell which names exist.</summary>
    public Task<bool> VerifyAsync(string password, string? stored, CancellationToken ct = default) =>
        Queued(() => Verify(password, stored ?? mDummy.Value) && stored != null, ct);
}
