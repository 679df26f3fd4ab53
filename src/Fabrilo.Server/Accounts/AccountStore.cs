/*
 * Stores accounts in the database and turns a name and password into a session token that later
 * requests present. Sign-in passes through the guard, which counts the attempt, then the hasher,
 * which checks the password, and ends in a transaction that writes the session; Authenticate later
 * looks that session up by the digest of its token. Methods that take a Db run on the caller's
 * connection and leave any transaction to the caller, while SignInAsync and Sweep open their own.
 * Times are Unix milliseconds from the configured clock.
 */
using Fabrilo.Server.Api;
using Fabrilo.Server.Data;
using Microsoft.AspNetCore.Http;

using Microsoft.Extensions.Logging;

namespace Fabrilo.Server.Accounts;

internal sealed record Account(
    long Id, string Name, string PasswordHash, string Sno, int Authority,
    string StoreName, string Tel, string Addr, string Contacts, int FailedLogins, long LockedUntil);

/// <summary>
/// A null Sno asks Create to draw an owner key; a given one must pass its checks.
/// </summary>
internal sealed record NewAccount(
    string Name, string? Sno = null, int Authority = 0,
    string StoreName = "", string Tel = "", string Addr = "", string Contacts = "");

/// <summary>Accounts, their passwords and their sign-in sessions.</summary>
internal sealed class AccountStore(Database database, PasswordHasher hasher, SignInGuard guard, ServerOptions options, ILogger<AccountStore> log)
{
    /// <summary>
    /// The order is a contract with Map, which reads by position, and with Authenticate, which
    /// appends the session's expiry as column 11, right after these eleven (0 to 10). A column
    /// added here shifts that index. The table prefix keeps the names unambiguous in the join with
    /// sessions.
    /// </summary>
    private const string Columns =
        "accounts.id, accounts.name, accounts.password_hash, accounts.sno, accounts.authority, accounts.storename, " +
        "accounts.tel, accounts.addr, accounts.contacts, accounts.failed_logins, accounts.locked_until";

    private long Now => options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    private static Account Map(System.Data.Common.DbDataReader r) => new(
        r.Long(0), r.GetString(1), r.GetString(2), r.GetString(3), r.Int(4),
        r.Text(5), r.Text(6), r.Text(7), r.Text(8), r.Int(9), r.Long(10));

    public PasswordHasher Hasher => hasher;

    public Account? FindByName(Db db, string name) =>
        db.QueryFirst($"SELECT {Columns} FROM accounts WHERE name = $n", Map, ("$n", name));

    public Account? FindById(Db db, long id) =>
        db.QueryFirst($"SELECT {Columns} FROM accounts WHERE id = $id", Map, ("$id", id));

    /// <summary>The reset page is given a telephone number: the account signed in with it, or else the
    /// one account that has it as its telephone.</summary>
    public Account? FindForReset(Db db, string nameOrTel)
    {
        // The sign-in name wins: if one account is named 555 and another has 555 as its telephone,
        // the first is returned and the telephone is never looked at.
        var byName = FindByName(db, nameOrTel);
        if (byName != null) return byName;
        // Two rows are enough to tell a unique telephone from a shared one; a shared number gives
        // null rather than a guess between its accounts.
        var byTel = db.Query($"SELECT {Columns} FROM accounts WHERE tel = $t LIMIT 2", Map, ("$t", nameOrTel));
        return byTel.Count == 1 ? byTel[0] : null;
    }

    /// <summary>
    /// Looks in both columns because FindForReset accepts either: a number free as a name may still
    /// be somebody's telephone.
    /// </summary>
    public bool IsTaken(Db db, string nameOrTel) =>
        db.Scalar<long>("SELECT COUNT(*) FROM accounts WHERE name = $v OR tel = $v", ("$v", nameOrTel)) > 0;

    /// <summary>Inserts an account; the owner key is drawn at random unless given.</summary>
    public Account Create(Db db, NewAccount a, string passwordHash)
    {
        Validation.AccountName(a.Name);
        if (a.Sno != null && (!Secrets.IsOwnerKey(a.Sno) || a.Sno == Secrets.SystemOwnerKey))
            throw ApiException.BadRequest($"'{a.Sno}' is not a usable owner key (9 letters or digits)", "bad_sno");
        if (FindByName(db, a.Name) != null) throw ApiException.Conflict($"The account '{a.Name}' exists already", "name_taken");
        var sno = a.Sno;
        if (sno != null && db.Scalar<long>("SELECT COUNT(*) FROM accounts WHERE sno = $s", ("$s", sno)) > 0)
            throw ApiException.Conflict($"The owner key '{sno}' is in use", "sno_taken");
        // Runs only when no key was given, and draws again until the key is neither the system's
        // nor in use.
        while (sno == null)
        {
            var candidate = Secrets.NewOwnerKey();
            if (candidate != Secrets.SystemOwnerKey
                && db.Scalar<long>("SELECT COUNT(*) FROM accounts WHERE sno = $s", ("$s", candidate)) == 0)
                sno = candidate;
        }
        // RETURNING hands back the new id from the insert itself; the row is then read again, so
        // the result also carries the columns not set here, such as failed_logins.
        var id = db.Scalar<long>(
            """
            INSERT INTO accounts (name, password_hash, sno, authority, storename, tel, addr, contacts, created_at)
            VALUES ($name, $hash, $sno, $auth, $store, $tel, $addr, $contacts, $now) RETURNING id
            """,
            ("$name", a.Name), ("$hash", passwordHash), ("$sno", sno), ("$auth", a.Authority),
            ("$store", a.StoreName), ("$tel", a.Tel), ("$addr", a.Addr), ("$contacts", a.Contacts), ("$now", Now));
        log.LogInformation("Account {Name} created with owner key {Sno}", a.Name, sno);
        return FindById(db, id)!;
    }

    /// <summary>Checks name and password; a new session on success. Guessing is slowed by
    /// <see cref="SignInGuard"/>, which bounds it far below what the hash alone allows.</summary>
    public async Task<(Account account, string token)> SignInAsync(string name, string password, string deviceId, string platform,
        string address = "")
    {
        // Stays outside the try: a refusal throws before anything is counted, so giving back then
        // would take away a count that was never added.
        guard.Begin(name, address);
        Account? account;
        bool ok;
        try
        {
            // The connection is closed before the hash is awaited, so a sign-in waiting in the
            // hasher's queue does not hold one.
            using (var db = database.Open()) account = FindByName(db, name);
            // An unknown name passes a null hash, for which the hasher does the same work on a
            // dummy and answers false.
            ok = await hasher.VerifyAsync(password, account?.PasswordHash);
        }
        catch
        {
            // Busy or broken: the password was never checked, so it was no failure.
            guard.GiveBack(name, address, signedIn: false);
            throw;
        }
        // The failure counted by Begin stands, and an unknown name gets the same answer as a wrong
        // password.
        if (!ok || account == null)
        {
            log.LogInformation("Sign-in refused for {Name} from {Address}", name, address);
            throw ApiException.Unauthorized("Wrong account or password", "bad_credentials");
        }
        // Takes back this attempt only: a name with 4 earlier failures went to 5 in Begin and
        // returns to 4. The hold of this address on the name is deleted.
        guard.GiveBack(name, address, signedIn: true);

        // A stronger hash is a favour, not worth a busy answer to someone whose password was right.
        string? upgraded = null;
        if (hasher.NeedsRehash(account.PasswordHash))
            try { upgraded = await hasher.HashAsync(password); }
            catch (ApiException e) when (e.Status == 503) { }
        var token = Secrets.NewToken();
        using (var db = database.Open())
        {
            // A new random token conflicts with nothing: no lock beyond the transaction.
            db.BeginLocking();
            // Clears this account's expired sessions only; live ones stay, so several devices can
            // be signed in at once.
            db.Execute("DELETE FROM sessions WHERE account_id = $id AND expires_at <= $now", ("$id", account.Id), ("$now", Now));
            db.Execute(
                """
                INSERT INTO sessions (token_hash, account_id, device_id, platform, created_at, expires_at)
                VALUES ($h, $id, $dev, $pf, $now, $exp)
                """,
                ("$h", Secrets.Digest(token)), ("$id", account.Id), ("$dev", deviceId), ("$pf", platform),
                ("$now", Now), ("$exp", Now + (long)options.TokenLifetime.TotalMilliseconds));
            if (upgraded != null)
                db.Execute("UPDATE accounts SET password_hash = $hash WHERE id = $id", ("$hash", upgraded), ("$id", account.Id));
            db.Commit();
        }
        log.LogInformation("Account {Name} signed in", name);
        return (account, token);
    }

    /// <summary>The account behind the "account" and "token" fields of a signed-in request.</summary>
    public Account Authenticate(Db db, string accountName, string token)
    {
        if (accountName.Length == 0 || token.Length == 0)
            throw ApiException.Unauthorized("Please sign in first", "not_signed_in");
        var digest = Secrets.Digest(token);
        var rows = db.Query(
            $"SELECT {Columns}, sessions.expires_at FROM sessions JOIN accounts ON accounts.id = sessions.account_id WHERE sessions.token_hash = $h",
            r => (account: Map(r), expires: r.Long(11)), ("$h", digest));
        // The token alone is not enough: the name sent must equal, case included, that of the
        // account owning the session.
        if (rows.Count == 0 || rows[0].account.Name != accountName)
            throw ApiException.Unauthorized("Your sign-in is not valid; please sign in again", "invalid_token");
        var found = rows[0];
        // A session is already over at the exact millisecond of its expiry, matching the <= in the
        // deletes.
        if (found.expires <= Now)
        {
            db.Execute("DELETE FROM sessions WHERE token_hash = $h", ("$h", digest));
            throw ApiException.Unauthorized("Your sign-in has expired; please sign in again", "token_expired");
        }
        return found.account;
    }

    public Account Authenticate(Db db, IFormCollection form) =>
        Authenticate(db, Validation.Field(form, "account"), Validation.Field(form, "token"));

    /// <summary>A new password ends every session of the account: whoever knew the old one is signed out.</summary>
    public void SetPassword(Db db, long accountId, string passwordHash)
    {
        db.Execute("UPDATE accounts SET password_hash = $h, failed_logins = 0, locked_until = 0 WHERE id = $id",
            ("$h", passwordHash), ("$id", accountId));
        db.Execute("DELETE FROM sessions WHERE account_id = $id", ("$id", accountId));
    }

    public Account UpdateProfile(Db db, Account account, string? storeName, string? tel, string? addr, string? contacts)
    {
        // Null keeps the stored value, while an empty string overwrites it: tel null leaves the
        // number, tel "" clears it.
        db.Execute(
            """
            UPDATE accounts SET storename = COALESCE($store, storename), tel = COALESCE($tel, tel),
                addr = COALESCE($addr, addr), contacts = COALESCE($contacts, contacts)
            WHERE id = $id
            """,
            ("$store", storeName), ("$tel", tel), ("$addr", addr), ("$contacts", contacts), ("$id", account.Id));
        return FindById(db, account.Id)!;
    }

    /// <summary>Drops sessions and codes nobody can use any more.</summary>
    public void Sweep()
    {
        using var db = database.Open();
        db.Execute("DELETE FROM sessions WHERE expires_at <= $now", ("$now", Now));
        // Codes outlive their expiry by a day, during which TextCodes.Verify can still answer that
        // a code has expired; once the row is gone the answer is that it is not valid.
        db.Execute("DELETE FROM sms_codes WHERE expires_at <= $old", ("$old", Now - (long)TimeSpan.FromDays(1).TotalMilliseconds));
        guard.Sweep();
    }
}
