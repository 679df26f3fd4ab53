/*
 * These tests drive a test server's text-message code endpoints: asking for a code, registering an
 * account with it and resetting a password with it. A typical test asks for a code, keeps the
 * token that comes back, reads the code itself from the outbox file, and passes both to Register
 * or Reset. The token and the code travel apart, so neither is enough alone. Time is moved by hand
 * through mServer.Clock, which lets the limits on waiting and lifetime be checked to the second.
 * The subclass at the end runs the same tests under the IOnPostgres marker.
 */
using Fabrilo.Server.Accounts;

namespace Fabrilo.Server.Tests;

public class TextCodeTests : SeededServerTests
{
    private const string NewNumber = "13912345678";
    /// <summary>
    /// Returns the reply unchecked, since many tests expect a refusal; the telephone number goes in
    /// the "name" field.
    /// </summary>
    private Task<Reply> Register(string tel, string password, string code, string token) =>
        mServer.PostAsync("api/v2/account/register", ("name", tel), ("password", password), ("code", code), ("sms_token", token));

    private Task<Reply> Reset(string tel, string password, string code, string token) =>
        mServer.PostAsync("api/v2/account/reset_psw", ("name", tel), ("password", password), ("code", code), ("sms_token", token));

    /// <summary>
    /// Gives a well-formed code that is sure to be wrong: "482913" becomes "000000", and "000000"
    /// itself becomes "000001".
    /// </summary>
    private static string OtherCode(string code) => code == "000000" ? "000001" : "000000";

    [BackendFact]
    public async Task CodeGoesToTheOutboxAndNotIntoTheReply()
    {
        var reply = await mServer.PostAsync("api/v2/sms/sendSMS", ("tel", NewNumber));

        Assert.True(reply.Success, reply.Message);
        Assert.Equal("", reply.Text("code"));
        Assert.Matches("^[A-Za-z0-9_-]{43}$", reply.Text("token"));
        // Single() also proves that one request wrote exactly one line. Its tab-separated fields
        // are time, number, purpose and code.
        var fields = File.ReadAllLines(mServer.Options.SmsOutboxPath).Single().Split('\t');
        Assert.Equal(4, fields.Length);
        Assert.Equal("2026-03-01T09:00:00Z", fields[0]);
        Assert.Equal(NewNumber, fields[1]);
        Assert.Equal(TextCodes.Register, fields[2]);
        Assert.Matches("^[0-9]{6}$", fields[3]);
        // The log names the number, never the code.
        Assert.Contains(mServer.Log.Lines, l => l.Contains(NewNumber));
        Assert.DoesNotContain(mServer.Log.Lines, l => l.Contains(fields[3]));
    }

    [BackendTheory]
    [InlineData("")]
    [InlineData("12ab5678")]
    [InlineData("1234")]
    [InlineData("123456789012345678901")]
    public async Task CodeIsRefusedForSomethingThatIsNoTelephoneNumber(string tel)
    {
        // The empty case leaves the field out altogether, so it covers a missing number rather
        // than an empty one.
        var reply = await mServer.PostAsync("api/v2/sms/sendSMS", tel == "" ? [] : [("tel", tel)]);

        Assert.Equal(400, reply.Status);
        // No outbox file at all means that the refused request sent nothing.
        Assert.False(File.Exists(mServer.Options.SmsOutboxPath));
    }

    [BackendFact]
    public async Task OneCodePerNumberEveryThirtySeconds()
    {
        await mServer.RequestCodeAsync(NewNumber);

        // One second short of the interval must still be refused.
        mServer.Clock.Advance(TextCodes.Interval - TimeSpan.FromSeconds(1));
        var tooSoon = await mServer.PostAsync("api/v2/sms/sendSMS", ("tel", NewNumber));
        Assert.Equal(429, tooSoon.Status);
        Assert.Equal("sms_too_soon", tooSoon.Error);
        // Another number is not held up.
        await mServer.RequestCodeAsync("13900000000");

        // The clock now stands exactly one interval after the first code, so this request proves
        // that the boundary itself is allowed.
        mServer.Clock.Advance(TimeSpan.FromSeconds(1));
        await mServer.RequestCodeAsync(NewNumber);
        // Two codes for the first number and one for the other; the refused request wrote no line.
        Assert.Equal(3, File.ReadAllLines(mServer.Options.SmsOutboxPath).Length);
    }

    [BackendFact]
    public async Task RegisterThenSignInWithTheNewAccount()
    {
        var token = await mServer.RequestCodeAsync(NewNumber);

        var registered = await Register(NewNumber, "fresh-pass-1", mServer.LastCode(NewNumber), token);
        Assert.True(registered.Success, registered.Message);
        // Registering does not sign the user in: the reply carries no session token, so a separate
        // sign-in follows.
        Assert.Equal("", registered.Text("token"));

        var session = await mServer.SignInAsync(NewNumber, "fresh-pass-1");
        var sno = session.Login["profile"].GetProperty("sno").GetString()!;
        Assert.Matches("^[A-Za-z0-9]{9}$", sno);
        Assert.Equal(NewNumber, session.Login["profile"].GetProperty("tel").GetString());
        var tree = await mServer.PostAsAsync(session, "api/v2/account/parentSon");
        Assert.True(tree.Success);
        Assert.Equal(0, tree["parent"].GetArrayLength());
    }

    [BackendFact]
    public async Task CodeExpiresAfterFiveMinutes()
    {
        var token = await mServer.RequestCodeAsync(NewNumber);
        // Exactly the lifetime, not a second more: a code is already expired at the boundary.
        mServer.Clock.Advance(TextCodes.Lifetime);

        var reply = await Register(NewNumber, "fresh-pass-1", mServer.LastCode(NewNumber), token);

        Assert.Equal(400, reply.Status);
        Assert.Equal("sms_expired", reply.Error);
        // The failed login shows that the refused registration left no account behind.
        Assert.False((await mServer.LoginAsync(NewNumber, "fresh-pass-1")).Success);
    }

    [BackendFact]
    public async Task FiveWrongCodesSpendTheCode()
    {
        var token = await mServer.RequestCodeAsync(NewNumber);
        var code = mServer.LastCode(NewNumber);

        // Wrong tries before the last answer 400 and the last one answers 429. With a limit of 5,
        // tries 1 to 4 give 400 and try 5 gives 429.
        for (var i = 1; i <= TextCodes.MaxTries; i++)
        {
            var wrong = await Register(NewNumber, "fresh-pass-1", OtherCode(code), token);
            Assert.Equal(i < TextCodes.MaxTries ? 400 : 429, wrong.Status);
        }
        // Even the right code is refused once the tries are used up.
        var right = await Register(NewNumber, "fresh-pass-1", code, token);

        Assert.Equal(429, right.Status);
        Assert.Equal("sms_tries", right.Error);
    }

    [BackendFact]
    public async Task CodeWorksOnceAndOnlyForItsOwnNumber()
    {
        var token = await mServer.RequestCodeAsync(NewNumber);
        var code = mServer.LastCode(NewNumber);

        // The three refusals before the successful registration must not spend the code: a foreign
        // number, a missing code and a missing token each leave it usable.
        Assert.Equal("sms_invalid", (await Register("13900000000", "fresh-pass-1", code, token)).Error);
        Assert.Equal("missing_code", (await mServer.PostAsync("api/v2/account/register",
            ("name", NewNumber), ("password", "fresh-pass-1"), ("sms_token", token))).Error);
        Assert.Equal("no_sms_token", (await mServer.PostAsync("api/v2/account/register",
            ("name", NewNumber), ("password", "fresh-pass-1"), ("code", code))).Error);
        Assert.True((await Register(NewNumber, "fresh-pass-1", code, token)).Success);
        // The account exists by now, so this refusal comes from the spent code and not from an
        // unknown number.
        Assert.Equal("sms_invalid", (await Reset(NewNumber, "other-pass-2", code, token)).Error);
    }

    [BackendFact]
    public async Task RegisteringATakenNumberIsRefused()
    {
        // 13800000001 is the telephone of the seeded "demo" account.
        var token = await mServer.RequestCodeAsync("13800000001");

        // The code and token are the ones issued for this number, so the refusal is about the
        // account that already holds it, not about the code.
        var reply = await Register("13800000001", "fresh-pass-1", mServer.LastCode("13800000001"), token);

        Assert.Equal(409, reply.Status);
        Assert.Equal("tel_taken", reply.Error);
    }

    [BackendTheory]
    [InlineData("short")]
    [InlineData("")]
    public async Task RegisteringWithAWeakPasswordIsRefusedBeforeTheCodeIsSpent(string password)
    {
        var token = await mServer.RequestCodeAsync(NewNumber);
        var code = mServer.LastCode(NewNumber);

        // For the empty case the password field is left out, as with the missing telephone number
        // above.
        var reply = await mServer.PostAsync("api/v2/account/register",
            [("name", NewNumber), .. password == "" ? Array.Empty<(string, string)>() : [("password", password)], ("code", code), ("sms_token", token)]);

        Assert.Equal(400, reply.Status);
        // The same code and token still work, which proves that the password is checked before the
        // code is used up.
        Assert.True((await Register(NewNumber, "long-enough-1", code, token)).Success);
    }

    [BackendFact]
    public async Task ResetPasswordWithACodeEndsOldSessions()
    {
        // Opened before the reset so that its token can be tried again afterwards.
        var before = await mServer.SignInAsync("demo");
        var token = await mServer.RequestCodeAsync("13800000001");
        // The request names only the number. A number with an account gets a code for Reset, while
        // an unknown one gets a code for Register.
        Assert.Equal(TextCodes.Reset, File.ReadAllLines(mServer.Options.SmsOutboxPath).Last().Split('\t')[2]);

        var reset = await Reset("13800000001", "brand-new-pass", mServer.LastCode("13800000001"), token);

        Assert.True(reset.Success, reset.Message);
        Assert.False((await mServer.LoginAsync("demo", TestServer.SeedPassword("demo"))).Success);
        Assert.True((await mServer.LoginAsync("demo", "brand-new-pass")).Success);
        // The old session's token is refused, so a reset also signs out whoever was signed in with
        // the old password.
        Assert.Equal("invalid_token", (await mServer.PostAsAsync(before, "api/v2/account/parentSon")).Error);
    }

    [BackendFact]
    public async Task ResetForANumberWithoutAccountIsRefused()
    {
        // Asking for a code succeeds even though the number has no account; the refusal comes only
        // at the reset.
        var token = await mServer.RequestCodeAsync(NewNumber);

        var reply = await Reset(NewNumber, "brand-new-pass", mServer.LastCode(NewNumber), token);

        Assert.Equal(404, reply.Status);
    }
}

public sealed class TextCodeTestsOnPostgres : TextCodeTests, IOnPostgres;
