using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Fabrilo.Server.Api;
using Fabrilo.Server.Data;
using Microsoft.Extensions.Logging;

namespace Fabrilo.Server.Accounts;

/// <summary>Six-digit codes sent by text message to confirm a registration or a password reset.
/// Until a gateway is configured a code goes to the outbox file only: the log names the number, never the code.
/// Besides one code per number every 30 seconds, codes are limited per client address and in total, since each
/// one costs money and can pester someone else's telephone.</summary>
internal sealed class TextCodes(Database database, ServerOptions options, ILogger<TextCodes> log)
{
    public const string Register = "register";
    public const string Reset = "reset";
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(5);
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(30);
    public const int MaxTries = 5;

    private static readonly Lock OutboxLock = new();
    private static readonly TimeSpan RateWindow = TimeSpan.FromMinutes(1);

    private DateTimeOffset Now => options.Clock.GetUtcNow();

    /// <summary>Issues a code; returns the token that the confirming request must send back with it. The counts are
    /// the codes stored in the database, read and added to under its write lock: parallel requests, on this
    /// instance or another, cannot slip past them.</summary>
    public string Send(string tel, string purpose, string address = "")
    {
        var now = Now;
        var nowMs = now.ToUnixTimeMilliseconds();
        var since = nowMs - (long)RateWindow.TotalMilliseconds;
        var token = Secrets.NewToken();
        var code = Secrets.NewCode();
        using (var db = database.Open())
        {
            // Codes wait only for codes: the total limit makes it one lock for all of them.
            db.BeginLocking("sms");
            if (db.Scalar<long>("SELECT COUNT(*) FROM sms_codes WHERE address = $a AND created_at > $since",
                    ("$a", address), ("$since", since)) >= options.Limits.CodesPerAddressPerMinute)
                throw ApiException.TooMany("Too many codes were asked for from your network; wait a minute", "sms_address_limit");
            if (db.Scalar<long>("SELECT COUNT(*) FROM sms_codes WHERE created_at > $since", ("$since", since)) >= options.Limits.CodesPerMinute)
            {
                log.LogWarning("Text-message limit of {Limit} a minute reached; refused a code for {Tel} from {Address}",
                    options.Limits.CodesPerMinute, tel, address);
                throw ApiException.TooMany("Too many codes are being sent just now; wait a minute", "sms_busy");
            }
            var last = db.Scalar<long?>("SELECT MAX(created_at) FROM sms_codes WHERE tel = $t", ("$t", tel));
            if (last is { } l)
            {
                var wait = TimeSpan.FromMilliseconds(l) + Interval - TimeSpan.FromMilliseconds(nowMs);
                if (wait > TimeSpan.Zero)
                    throw ApiException.TooMany(
                        $"A code was sent to this number just now; wait {Math.Ceiling(wait.TotalSeconds):0} seconds", "sms_too_soon");
            }
            db.Execute(
                """
                INSERT INTO sms_codes (token_hash, tel, purpose, code_hash, created_at, expires_at, address)
                VALUES ($h, $tel, $purpose, $code, $now, $exp, $a)
                """,
                ("$h", Secrets.Digest(token)), ("$tel", tel), ("$purpose", purpose), ("$code", CodeDigest(token, code)),
                ("$now", nowMs), ("$exp", (now + Lifetime).ToUnixTimeMilliseconds()), ("$a", address));
            db.Commit();
        }
        log.LogInformation("Text message for {Tel} ({Purpose}) asked from {Address}", tel, purpose, address);
        Deliver(now, tel, purpose, code);
        return token;
    }

    /// <summary>Spends the code when it matches and tells what it was sent for. A wrong code counts as a
    /// try and is stored at once, whatever becomes of the request that carried it.</summary>
    public string Verify(string tel, string code, string token)
    {
        if (token.Length == 0) throw ApiException.BadRequest("Request a code first", "no_sms_token");
        using var db = database.Open();
        db.Begin();
        var digest = Secrets.Digest(token);
        var row = db.Query(
            "SELECT tel, purpose, code_hash, expires_at, tries, used FROM sms_codes WHERE token_hash = $h",
            r => (tel: r.GetString(0), purpose: r.GetString(1), hash: (byte[])r[2], expires: r.Long(3),
                tries: r.Int(4), used: r.Long(5) != 0),
            ("$h", digest)).FirstOrDefault();
        if (row.hash == null || row.tel != tel || row.used)
            throw ApiException.BadRequest("This code is not valid; request a new one", "sms_invalid");
        if (row.expires <= Now.ToUnixTimeMilliseconds())
            throw ApiException.BadRequest("The code has expired; request a new one", "sms_expired");
        if (row.tries >= MaxTries)
            throw ApiException.TooMany("Too many wrong codes; request a new one", "sms_tries");
        var match = CryptographicOperations.FixedTimeEquals(CodeDigest(token, code), row.hash);
        db.Execute(match ? "UPDATE sms_codes SET used = 1 WHERE token_hash = $h" : "UPDATE sms_codes SET tries = tries + 1 WHERE token_hash = $h",
            ("$h", digest));
        db.Commit();
        if (!match)
        {
            var left = MaxTries - row.tries - 1;
            throw left > 0
                ? ApiException.BadRequest($"Wrong code; {left} tries left", "sms_wrong")
                : ApiException.TooMany("Too many wrong codes; request a new one", "sms_tries");
        }
        return row.purpose;
    }

    // Keyed by the token, which is stored only as a digest: a copied database does not give the
    // million candidates away.
    private static byte[] CodeDigest(string token, string code) => SHA256.HashData(Encoding.UTF8.GetBytes(token + ":" + code));

    private void Deliver(DateTimeOffset now, string tel, string purpose, string code)
    {
        var line = string.Join('\t', now.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture), tel, purpose, code);
        try
        {
            lock (OutboxLock) File.AppendAllText(options.SmsOutboxPath, line + "\n");
        }
        catch (IOException e)
        {
            log.LogError("Could not write the text-message outbox {Path}: {Error}", options.SmsOutboxPath, e.Message);
        }
    }
}
