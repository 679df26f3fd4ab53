/*
 * Sends batches of simultaneous sign-ins and code requests over HTTP and counts how many replies
 * carry each status or error name. LoginFrom and CodeFrom build the requests with a chosen sender
 * address, so that a test can compare a held address with a free one. Each test has a fresh server
 * from SeededServerTests, so its counts start at zero. Waits pass by advancing that server's
 * clock, never by sleeping.
 */
using Fabrilo.Server.Accounts;

namespace Fabrilo.Server.Tests;

/// <summary>Guessing and flooding, sent the way an attacker would: many at once, from one or many addresses.
/// The test server trusts X-Forwarded-For from loopback, as from a proxy on the same machine, which is how
/// these tests speak from other addresses.</summary>
public class SignInLimitTests : SeededServerTests
{
    private Task<Reply> LoginFrom(string address, string name, string password)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "api/v2/account/login")
        {
            Content = new FormUrlEncodedContent([new("name", name), new("password", password), new("deviceid", "d"), new("platform", "Android")]),
        };
        request.Headers.Add("X-Forwarded-For", address);
        return mServer.SendAsync(request);
    }

    private Task<Reply> CodeFrom(string address, string tel)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "api/v2/sms/sendSMS")
        {
            Content = new FormUrlEncodedContent([new("tel", tel)]),
        };
        request.Headers.Add("X-Forwarded-For", address);
        return mServer.SendAsync(request);
    }

    private const string Guesser = "203.0.113.5", Owner = "198.51.100.7";

    [BackendFact]
    public async Task AHundredWrongPasswordsAtOnceHaveExactlyTheLimitChecked()
    {
        // The hundred requests overlap, so the limit has to hold while checks are in flight. If
        // failures were counted only after each password check, more than ten would come back as
        // 401.
        var replies = await Task.WhenAll(Enumerable.Range(0, 100).Select(i => LoginFrom(Guesser, "dealer1", "wrong-" + i)));

        Assert.Equal(10, replies.Count(r => r.Status == 401));
        Assert.Equal(90, replies.Count(r => r.Status == 429 && r.Error == "slowed"));
    }

    [BackendFact]
    public async Task GuessesAreSlowedWhileTheOwnerFromAnotherAddressStillGetsIn()
    {
        var password = TestServer.SeedPassword("dealer1");
        // Ten checked failures use up the allowance for this address and account, so the next
        // attempt is answered without looking at the password.
        for (var i = 0; i < 10; i++) Assert.Equal(401, (await LoginFrom(Guesser, "dealer1", "wrong")).Status);

        // Even the right password waits at the guesser's address; the owner's is not held.
        Assert.Equal("slowed", (await LoginFrom(Guesser, "dealer1", password)).Error);
        Assert.True((await LoginFrom(Owner, "dealer1", password)).Success);
        Assert.True((await LoginFrom(Owner, "dealer1", password)).Success);
        // The same address gets in as dealer2, which shows that the wait belongs to the pair of
        // address and account.
        Assert.True((await LoginFrom(Guesser, "dealer2", TestServer.SeedPassword("dealer2"))).Success);

        // The wait doubles with each failure: 15 s, then 30 s.
        mServer.Clock.Advance(TimeSpan.FromSeconds(16));
        // At 16 s the first wait of 15 s is over, so this guess is checked. It fails and starts
        // the wait of 30 s.
        Assert.Equal(401, (await LoginFrom(Guesser, "dealer1", "wrong")).Status);
        mServer.Clock.Advance(TimeSpan.FromSeconds(16));
        Assert.Equal("slowed", (await LoginFrom(Guesser, "dealer1", password)).Error);
        // 16 s and 15 s make 31 s since the last failure, just past the 30 s wait.
        mServer.Clock.Advance(TimeSpan.FromSeconds(15));
        Assert.True((await LoginFrom(Guesser, "dealer1", password)).Success);
    }

    [BackendFact]
    public async Task AnAddressFailingOnManyNamesIsHeldAsAWhole()
    {
        // Sixty different names give each account a single failure, so only the total for the
        // address, 30, can stop the rest.
        var replies = await Task.WhenAll(Enumerable.Range(0, 60).Select(i => LoginFrom(Guesser, "name" + i, "wrong")));
        Assert.Equal(30, replies.Count(r => r.Status == 401));
        Assert.Equal(30, replies.Count(r => r.Error == "address_held"));

        Assert.Equal("address_held", (await LoginFrom(Guesser, "demo", TestServer.SeedPassword("demo"))).Error);
        Assert.True((await LoginFrom(Owner, "demo", TestServer.SeedPassword("demo"))).Success);
        // A neighbour in the same IPv6 /64 is the same client.
        await Task.WhenAll(Enumerable.Range(0, 30).Select(i => LoginFrom("2001:db8:1:2::" + (i + 1), "v6name" + i, "wrong")));
        // This address differs from the thirty before it only after the first 64 bits,
        // 2001:db8:1:2.
        Assert.Equal("address_held", (await LoginFrom("2001:db8:1:2:ffff::9", "demo", TestServer.SeedPassword("demo"))).Error);

        mServer.Clock.Advance(TimeSpan.FromMinutes(16));
        Assert.True((await LoginFrom(Guesser, "demo", TestServer.SeedPassword("demo"))).Success);
    }

    [BackendFact]
    public async Task CodesAreLimitedPerAddressAndInTotal()
    {
        // Fifty different numbers keep the limit per number out of the way, so only the limit per
        // address is measured.
        var fromOne = await Task.WhenAll(Enumerable.Range(0, 50).Select(i => CodeFrom(Guesser, $"1390000{i:0000}")));
        Assert.Equal(5, fromOne.Count(r => r.Success));
        Assert.Equal(45, fromOne.Count(r => r.Error == "sms_address_limit"));

        // Each address asks once, so only the total counts: 30 a minute less the 5 already sent
        // leaves 25. The 45 refused requests took no place in it.
        var fromMany = await Task.WhenAll(Enumerable.Range(0, 50).Select(i => CodeFrom($"192.0.2.{i + 1}", $"1380000{i:0000}")));
        Assert.Equal(25, fromMany.Count(r => r.Success));
        Assert.Equal(25, fromMany.Count(r => r.Error == "sms_busy"));
        Assert.Equal(30, File.ReadAllLines(mServer.Options.SmsOutboxPath).Length);

        mServer.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.True((await CodeFrom(Guesser, "13700000000")).Success);
    }

    [BackendFact]
    public async Task CodeLimitsAreSettings()
    {
        // The option is changed while the server runs, so the limit must be read at each request
        // and not copied at start.
        mServer.Options.Limits.CodesPerAddressPerMinute = 1;
        Assert.True((await CodeFrom(Guesser, "13900000001")).Success);
        Assert.Equal("sms_address_limit", (await CodeFrom(Guesser, "13900000002")).Error);
    }
}

public sealed class SignInLimitTestsOnPostgres : SignInLimitTests, IOnPostgres;
