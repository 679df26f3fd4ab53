using Fabrilo.Server.Api;
using Fabrilo.Server.Data;

namespace Fabrilo.Server.Accounts;

/// <summary>
/// Slows password guessing without locking the owner out. Each attempt counts as a failure before its password is
/// checked, in the same step as the limits, so a burst of parallel guesses cannot slip past the count; a correct
/// password takes its count back. Once a name has had its share of failures, an address that failed on it waits
/// before each further try, the wait doubling with each failure; an address that never failed on the name is still
/// heard, so the owner gets in while the guesser is held. An address that fails on many names is held as a whole.
/// The counts live in the database, so that every instance on it keeps the same ones; each step holds the locks of
/// its name and its address, so sign-ins of other people on other networks do not wait for it.
/// </summary>
internal sealed class SignInGuard(Database database, ServerOptions options)
{
    private static readonly TimeSpan SweepEvery = TimeSpan.FromSeconds(10);
    private long mLastSweep;

    private LimitOptions Limits => options.Limits;
    private long Now => options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
    private long Window => (long)TimeSpan.FromMinutes(Limits.FailureWindowMinutes).TotalMilliseconds;

    private static string[] Locks(string name, string address) => ["signin-name:" + name, "signin-address:" + address];

    /// <summary>Counts an attempt on <paramref name="name"/> from <paramref name="address"/>, or refuses it.</summary>
    public void Begin(string name, string address)
    {
        var now = Now;
        var old = now - Window;
        SweepNowAndThen(now);
        using var db = database.Open();
        db.BeginLocking(Locks(name, address));
        // A name whose last failure is older than the window starts afresh, with all its addresses.
        db.Execute("DELETE FROM signin_names WHERE name = $n AND last_failure < $old", ("$n", name), ("$old", old));
        var state = db.Query(
            """
            SELECT (SELECT COUNT(*) FROM signin_address_failures WHERE address = $a AND at >= $old),
                   (SELECT failures FROM signin_names WHERE name = $n),
                   (SELECT failures FROM signin_holds WHERE name = $n AND address = $a),
                   (SELECT held_until FROM signin_holds WHERE name = $n AND address = $a)
            """,
            r => (byAddress: r.Long(0), failures: r.IsDBNull(1) ? 0 : r.Long(1), mine: r.IsDBNull(2) ? 0 : r.Long(2),
                heldUntil: r.IsDBNull(3) ? 0 : r.Long(3)),
            ("$a", address), ("$n", name), ("$old", old))[0];
        if (state.byAddress >= Limits.FailuresPerAddress)
            throw ApiException.TooMany("Too many failed sign-ins from your network; try again later", "address_held");
        if (state.failures >= Limits.FailuresPerAccount && state.mine > 0 && now < state.heldUntil)
            throw ApiException.TooMany(
                $"Too many wrong passwords; wait {Math.Ceiling((state.heldUntil - now) / 1000.0):0} seconds and try again", "slowed");

        var failures = state.failures + 1;
        var over = failures - Limits.FailuresPerAccount;
        var heldUntil = state.heldUntil;
        if (over >= 0)
        {
            var delay = Math.Min(Limits.FirstDelaySeconds * Math.Pow(2, Math.Min(over, 30)), Limits.MaxDelaySeconds);
            heldUntil = now + (long)(delay * 1000);
        }
        db.Execute(
            """
            INSERT INTO signin_names (name, failures, last_failure) VALUES ($n, $f, $now)
            ON CONFLICT (name) DO UPDATE SET failures = excluded.failures, last_failure = excluded.last_failure
            """,
            ("$n", name), ("$f", failures), ("$now", now));
        db.Execute(
            """
            INSERT INTO signin_holds (name, address, failures, held_until) VALUES ($n, $a, $f, $h)
            ON CONFLICT (name, address) DO UPDATE SET failures = excluded.failures, held_until = excluded.held_until
            """,
            ("$n", name), ("$a", address), ("$f", state.mine + 1), ("$h", heldUntil));
        db.Execute("INSERT INTO signin_address_failures (address, at) VALUES ($a, $now)", ("$a", address), ("$now", now));
        db.Commit();
    }

    /// <summary>The attempt was not a failure after all: the password was right, or it was never checked.</summary>
    public void GiveBack(string name, string address, bool signedIn)
    {
        using var db = database.Open();
        db.BeginLocking(Locks(name, address));
        db.Execute(
            "DELETE FROM signin_address_failures WHERE id = (SELECT MAX(id) FROM signin_address_failures WHERE address = $a)",
            ("$a", address));
        db.Execute("UPDATE signin_names SET failures = failures - 1 WHERE name = $n AND failures > 0", ("$n", name));
        if (signedIn)
            db.Execute("DELETE FROM signin_holds WHERE name = $n AND address = $a", ("$n", name), ("$a", address));
        else
            db.Execute("UPDATE signin_holds SET failures = failures - 1 WHERE name = $n AND address = $a AND failures > 0",
                ("$n", name), ("$a", address));
        db.Commit();
    }

    /// <summary>Forgets what is older than the window, so that made-up names and addresses cannot fill the tables.
    /// Now and then rather than on every attempt: the counts themselves only look inside the window.</summary>
    private void SweepNowAndThen(long now)
    {
        var last = Interlocked.Read(ref mLastSweep);
        if (now - last < (long)SweepEvery.TotalMilliseconds || Interlocked.CompareExchange(ref mLastSweep, now, last) != last) return;
        Sweep(now);
    }

    public void Sweep() => Sweep(Now);

    private void Sweep(long now)
    {
        try
        {
            using var db = database.Open();
            db.Execute("DELETE FROM signin_address_failures WHERE at < $old", ("$old", now - Window));
            db.Execute("DELETE FROM signin_names WHERE last_failure < $old", ("$old", now - Window));
        }
        catch (System.Data.Common.DbException)
        {
            // Another instance sweeping the same rows at the same moment: the next sweep will do.
        }
    }
}
