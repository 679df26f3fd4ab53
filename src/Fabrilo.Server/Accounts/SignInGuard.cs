using Fabrilo.Server.Api;
using Fabrilo.Server.Data;

namespace Fabrilo.Server.Accounts;

/// <summary>
/// Slows password guessing without locking the owner out. Each attempt counts as a failure before its password is
/// checked, in the same step as the limits, so a burst of parallel guesses cannot slip past the count; a correct
/// password takes its count back. Once a name has had its share of failures, an address that failed on it waits
/// before each further try, the wait doubling with each failure; an address that never failed on the name is still
/// heard, so the owner gets in while the guesser is held. An address that fails on many names is held as a whole.
/// The counts live in the database, under its write lock, so that every instance on it keeps the same ones.
/// </summary>
internal sealed class SignInGuard(Database database, ServerOptions options)
{
    private LimitOptions Limits => options.Limits;
    private long Now => options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
    private long Window => (long)TimeSpan.FromMinutes(Limits.FailureWindowMinutes).TotalMilliseconds;

    /// <summary>Counts an attempt on <paramref name="name"/> from <paramref name="address"/>, or refuses it.</summary>
    public void Begin(string name, string address)
    {
        var now = Now;
        using var db = database.Open();
        db.Begin();
        // What is older than the window is forgotten; the indexes make this cheap enough for every attempt, and it
        // bounds what an attacker can fill the tables with.
        db.Execute("DELETE FROM signin_address_failures WHERE at < $old", ("$old", now - Window));
        db.Execute("DELETE FROM signin_names WHERE last_failure < $old", ("$old", now - Window));

        if (db.Scalar<long>("SELECT COUNT(*) FROM signin_address_failures WHERE address = $a", ("$a", address)) >= Limits.FailuresPerAddress)
            throw ApiException.TooMany("Too many failed sign-ins from your network; try again later", "address_held");
        var failures = db.Scalar<long>("SELECT failures FROM signin_names WHERE name = $n", ("$n", name));
        var mine = db.Query("SELECT failures, held_until FROM signin_holds WHERE name = $n AND address = $a",
            r => (failures: r.Long(0), heldUntil: r.Long(1)), ("$n", name), ("$a", address)).FirstOrDefault();
        if (failures >= Limits.FailuresPerAccount && mine.failures > 0 && now < mine.heldUntil)
            throw ApiException.TooMany(
                $"Too many wrong passwords; wait {Math.Ceiling((mine.heldUntil - now) / 1000.0):0} seconds and try again", "slowed");

        failures++;
        var over = failures - Limits.FailuresPerAccount;
        var heldUntil = mine.heldUntil;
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
            ("$n", name), ("$a", address), ("$f", mine.failures + 1), ("$h", heldUntil));
        db.Execute("INSERT INTO signin_address_failures (address, at) VALUES ($a, $now)", ("$a", address), ("$now", now));
        db.Commit();
    }

    /// <summary>The attempt was not a failure after all: the password was right, or it was never checked.</summary>
    public void GiveBack(string name, string address, bool signedIn)
    {
        using var db = database.Open();
        db.Begin();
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
}
