/*
 * Drives sign-ins, a registration, a password reset and requests carrying tokens through one
 * server, then searches its whole captured log for the passwords and tokens used.
 */
namespace Fabrilo.Server.Tests;

public sealed class LogTests
{
    [Fact]
    public async Task PasswordsAndTokensNeverReachTheLog()
    {
        await using var server = await TestServer.StartAsync();
        const string tel = "13955550000";
        var secrets = new List<string> { TestServer.SeedPassword("demo"), "wrong-password-x", "registered-pass", "reset-pass-2" };

        var demo = await server.SignInAsync("demo");
        await server.LoginAsync("demo", "wrong-password-x");
        var smsToken = await server.RequestCodeAsync(tel);
        await server.PostAsync("api/v2/account/register",
            ("name", tel), ("password", "registered-pass"), ("code", server.LastCode(tel)), ("sms_token", smsToken));
        // Moves the server's clock so that the second code request for this number comes a minute
        // after the first.
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        var resetToken = await server.RequestCodeAsync(tel);
        await server.PostAsync("api/v2/account/reset_psw",
            ("name", tel), ("password", "reset-pass-2"), ("code", server.LastCode(tel)), ("sms_token", resetToken));
        await server.PostAsAsync(demo, "api/v2/account/parentSon");
        // Here the token is part of the URL, so logging request addresses would expose it. The
        // altered token in the next request still contains the real one, so logging a rejected
        // token would be caught too.
        await server.GetAsync($"service/api/v1/getNotification?uuid=u&sno=DemoStr01&platform=Android&account=demo&token={demo.Token}");
        await server.PostAsync("api/v2/account/parentSon", ("account", "demo"), ("token", demo.Token + "x"));
        secrets.AddRange([demo.Token, smsToken, resetToken]);

        var log = server.Log.All;
        // Proves that the log was captured; an empty one would pass the checks below.
        Assert.Contains("demo signed in", log);
        foreach (var secret in secrets) Assert.DoesNotContain(secret, log);
        // Catches a token that was logged shortened, which the full-length search would miss.
        Assert.DoesNotContain(demo.Token[..12], log);
    }
}
