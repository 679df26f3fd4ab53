using Fabrilo.Server.Api;

namespace Fabrilo.Server.Accounts;

/// <summary>
/// Slows password guessing without locking the owner out. Each attempt counts as a failure before its password is
/// checked, in the same step as the limits, so a burst of parallel guesses cannot slip past the count; a correct
/// password takes its count back. Once a name has had its share of failures, an address that failed on it waits
/// before each further try, the wait doubling with each failure; an address that never failed on the name is still
/// heard, so the owner gets in while the guesser is held. An address that fails on many names is held as a whole.
/// </summary>
internal sealed class SignInGuard(ServerOptions options)
{
    private sealed class NameState
    {
        public int Failures;
        public long LastFailure;
        public readonly Dictionary<string, (int Failures, long HeldUntil)> Addresses = new(StringComparer.Ordinal);
    }

    private readonly Lock mLock = new();
    private readonly Dictionary<string, NameState> mNames = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<long>> mAddressFailures = new(StringComparer.Ordinal);

    private LimitOptions Limits => options.Limits;
    private long Now => options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
    private long Window => (long)TimeSpan.FromMinutes(Limits.FailureWindowMinutes).TotalMilliseconds;

    /// <summary>Counts an attempt on <paramref name="name"/> from <paramref name="address"/>, or refuses it.</summary>
    public void Begin(string name, string address)
    {
        lock (mLock)
        {
            var now = Now;
            if (mNames.Count + mAddressFailures.Count > 100_000) Sweep(now);
            var byAddress = AddressFailures(address, now);
            if (byAddress.Count >= Limits.FailuresPerAddress)
                throw ApiException.TooMany("Too many failed sign-ins from your network; try again later", "address_held");
            var state = NameFor(name, now);
            var mine = state.Addresses.GetValueOrDefault(address);
            if (state.Failures >= Limits.FailuresPerAccount && mine.Failures > 0 && now < mine.HeldUntil)
                throw ApiException.TooMany(
                    $"Too many wrong passwords; wait {Math.Ceiling((mine.HeldUntil - now) / 1000.0):0} seconds and try again", "slowed");

            state.Failures++;
            state.LastFailure = now;
            mine.Failures++;
            var over = state.Failures - Limits.FailuresPerAccount;
            if (over >= 0)
            {
                var delay = Math.Min(Limits.FirstDelaySeconds * Math.Pow(2, Math.Min(over, 30)), Limits.MaxDelaySeconds);
                mine.HeldUntil = now + (long)(delay * 1000);
            }
            state.Addresses[address] = mine;
            byAddress.Add(now);
        }
    }

    /// <summary>The attempt was not a failure after all: the password was right, or it was never checked.</summary>
    public void GiveBack(string name, string address, bool signedIn)
    {
        lock (mLock)
        {
            if (mAddressFailures.TryGetValue(address, out var times) && times.Count > 0) times.RemoveAt(times.Count - 1);
            if (!mNames.TryGetValue(name, out var state)) return;
            state.Failures = Math.Max(0, state.Failures - 1);
            if (signedIn) state.Addresses.Remove(address);
            else if (state.Addresses.TryGetValue(address, out var mine))
                state.Addresses[address] = mine with { Failures = Math.Max(0, mine.Failures - 1) };
        }
    }

    private NameState NameFor(string name, long now)
    {
        if (!mNames.TryGetValue(name, out var state) || now - state.LastFailure > Window)
            mNames[name] = state = new NameState();
        return state;
    }

    private List<long> AddressFailures(string address, long now)
    {
        if (!mAddressFailures.TryGetValue(address, out var times)) mAddressFailures[address] = times = [];
        times.RemoveAll(t => now - t > Window);
        return times;
    }

    // Bounds the memory an attacker can fill with made-up names.
    private void Sweep(long now)
    {
        foreach (var (name, state) in mNames.ToList())
            if (now - state.LastFailure > Window) mNames.Remove(name);
        foreach (var (address, times) in mAddressFailures.ToList())
        {
            times.RemoveAll(t => now - t > Window);
            if (times.Count == 0) mAddressFailures.Remove(address);
        }
    }
}
