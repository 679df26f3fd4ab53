/*
 * Checks that the signed-in routes refuse a request unless its account and token belong together
 * and the token is still within its lifetime. SignedInRoutes supplies a route and its otherwise
 * acceptable fields to both theories; With puts the sign-in fields in front of them. Expiry is
 * reached by advancing the server's clock instead of waiting. The notification query is tested
 * apart because it is a GET with its sign-in in the address. A derived class repeats it all on
 * PostgreSQL.
 */
namespace Fabrilo.Server.Tests;

public class AuthorisationTests : SeededServerTests
{
    /// <summary>Every route of a signed-in user, with the fields it would otherwise be happy with.</summary>
    public static TheoryData<string, string[]> SignedInRoutes => new()
    {
        { "api/v2/account/parentSon", [] },
        { "api/v2/orgnization/listMembers", ["orgname", "South Dealer"] },
        { "api/v2/account/setAuthority", ["username", "demo-staff2", "authority", "1"] },
        { "service/api/v1/modifyInfo", ["sno", "DemoStr01", "addr", "Somewhere else"] },
        { "service/api/v1/pushNotification", ["sno", "DemoStr01", "msg", "Sale", "uuid", "u", "platform", "Android"] },
    };

    /// <summary>
    /// Reads the flat list two at a time: "username", "demo-staff2", "authority", "1" becomes two
    /// pairs. A name left without a value would be dropped by the integer division, so lists need
    /// an even length.
    /// </summary>
    private static (string, string)[] Pairs(string[] flat) =>
        Enumerable.Range(0, flat.Length / 2).Select(i => (flat[2 * i], flat[2 * i + 1])).ToArray();

    /// <summary>
    /// A null account or token leaves its field out altogether, which is how the cases tell a
    /// missing sign-in from a wrong one.
    /// </summary>
    private static (string, string)[] With(string? account, string? token, string[] fields)
    {
        var list = new List<(string, string)>();
        if (account != null) list.Add(("account", account));
        if (token != null) list.Add(("token", token));
        list.AddRange(Pairs(fields));
        return [.. list];
    }

    [BackendTheory]
    [MemberData(nameof(SignedInRoutes))]
    public async Task RouteRefusesRequestsWithoutAValidSignIn(string route, string[] fields)
    {
        var demo = await mServer.SignInAsync("demo");
        var dealer = await mServer.SignInAsync("dealer1");
        // A missing half of the pair gives not_signed_in; a complete pair that does not match
        // gives invalid_token. The accepted request after the loop shows that the fields were not
        // the cause of the refusals.
        var cases = new (string? account, string? token, string error)[]
        {
            (null, null, "not_signed_in"),
            ("demo", null, "not_signed_in"),
            (null, demo.Token, "not_signed_in"),
            ("demo", "made-up-token", "invalid_token"),
            // A real token, but another account's.
            ("demo", dealer.Token, "invalid_token"),
        };
        foreach (var (account, token, error) in cases)
        {
            var reply = await mServer.PostAsync(route, With(account, token, fields));
            Assert.Equal(401, reply.Status);
            Assert.False(reply.Success);
            Assert.Equal(error, reply.Error);
        }
        // And the same request with the right pair goes through.
        Assert.True((await mServer.PostAsync(route, With("demo", demo.Token, fields))).Success);
    }

    [BackendTheory]
    [MemberData(nameof(SignedInRoutes))]
    public async Task TokenExpiresAfterItsLifetime(string route, string[] fields)
    {
        var demo = await mServer.SignInAsync("demo");

        // One second before the end the token still works; two seconds more put it one second
        // past. The successful request in between also shows that using a token does not extend
        // it.
        mServer.Clock.Advance(mServer.Options.TokenLifetime - TimeSpan.FromSeconds(1));
        Assert.True((await mServer.PostAsync("api/v2/account/parentSon", With("demo", demo.Token, []))).Success);

        mServer.Clock.Advance(TimeSpan.FromSeconds(2));
        var reply = await mServer.PostAsync(route, With("demo", demo.Token, fields));
        Assert.Equal(401, reply.Status);
        Assert.Equal("token_expired", reply.Error);

        // A fresh sign-in works again.
        var again = await mServer.SignInAsync("demo");
        Assert.True((await mServer.PostAsync(route, With("demo", again.Token, fields))).Success);
    }

    [BackendFact]
    public async Task LatestNotificationRequiresTheSignInInItsQuery()
    {
        var demo = await mServer.SignInAsync("demo");
        // The refusal is expected twice, as the HTTP status and as text in the reply's own status
        // field.
        var bare = await mServer.GetAsync("service/api/v1/getNotification?uuid=u&sno=DemoStr01&platform=Android");
        Assert.Equal(401, bare.Status);
        Assert.Equal("401", bare.Text("status"));

        var signed = await mServer.GetAsync(
            $"service/api/v1/getNotification?uuid=u&sno=DemoStr01&platform=Android&account=demo&token={demo.Token}");
        Assert.Equal(200, signed.Status);
        Assert.Equal("200", signed.Text("status"));
    }
}

public sealed class AuthorisationTestsOnPostgres : AuthorisationTests, IOnPostgres;
