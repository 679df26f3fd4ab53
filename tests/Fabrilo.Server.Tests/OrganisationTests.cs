/*
 * Tests who may see and change rights in the tree of organisations: factory at the top, the demo
 * store below it, and three dealers below that. Each test signs in as a seeded account, calls
 * parentSon, listMembers or setAuthority, and checks both the reply and the resulting state. The
 * rule that emerges is that an administrator reaches the own organisation and its direct children,
 * but not siblings, parents or grandchildren.
 */
using System.Text.Json;

namespace Fabrilo.Server.Tests;

public class OrganisationTests : SeededServerTests
{
    /// <summary>
    /// The pick function leads to the object holding the name: the entry itself for organisations,
    /// its "user" child for accounts.
    /// </summary>
    private static List<string> Names(JsonElement array, Func<JsonElement, JsonElement> pick) =>
        array.EnumerateArray().Select(e => pick(e).GetProperty("name").GetString()!).ToList();

    /// <summary>
    /// The session must be allowed to list the organisation, or this fails with the server's
    /// message. Single also fails if the member is absent or listed twice.
    /// </summary>
    private async Task<int> RightOf(Session admin, string org, string member)
    {
        var list = await mServer.PostAsAsync(admin, "api/v2/orgnization/listMembers", ("orgname", org));
        Assert.True(list.Success, list.Message);
        return list["members"].EnumerateArray().Single(m => m.GetProperty("name").GetString() == member)
            .GetProperty("authority").GetInt32();
    }

    [BackendFact]
    public async Task StoreAdministratorSeesParentsDealersMembersAndExternals()
    {
        var demo = await mServer.SignInAsync("demo");

        var tree = await mServer.PostAsAsync(demo, "api/v2/account/parentSon");

        Assert.True(tree.Success);
        var parent = Assert.Single(tree["parent"].EnumerateArray());
        Assert.Equal("Fabrilo Textile Factory", parent.GetProperty("name").GetString());
        Assert.Equal("FbrFact01", parent.GetProperty("admin_sno").GetString());
        Assert.Equal("13800000002", parent.GetProperty("admin").GetProperty("user").GetProperty("tel").GetString());
        Assert.Equal(["North Dealer", "South Dealer", "East Dealer"], Names(tree["son"], e => e));
        Assert.Equal([1, 1, 0], tree["son"].EnumerateArray().Select(e => e.GetProperty("authority").GetInt32()));
        // The dealers' numbers are checked by their form alone, nine letters or digits, while the
        // factory's is compared exactly.
        Assert.All(tree["son"].EnumerateArray(), s => Assert.Matches("^[A-Za-z0-9]{9}$", s.GetProperty("admin_sno").GetString()!));
        Assert.Equal(["demo-staff1", "demo-staff2"], Names(tree["serials"], e => e.GetProperty("user")));
        Assert.Equal(["designer1", "guest1"], Names(tree["externals"], e => e.GetProperty("user")));
        // Index 1 relies on the order just asserted, where demo-staff2 comes second.
        var staff2 = tree["serials"][1].GetProperty("user");
        Assert.Equal(0, staff2.GetProperty("authority").GetInt32());
        Assert.Equal("13800000102", staff2.GetProperty("tel").GetString());
        Assert.Equal("Fabrilo Demo Store", staff2.GetProperty("storename").GetString());
    }

    [BackendFact]
    public async Task MemberSeesTheTreeButNotTheStoresAccounts()
    {
        var staff = await mServer.SignInAsync("demo-staff1");
        Assert.Equal("Fabrilo Demo Store", staff.Login.Text("org"));
        Assert.False(staff.Login["org_admin"].GetBoolean());

        var tree = await mServer.PostAsAsync(staff, "api/v2/account/parentSon");

        // This is the caller's own right. Even with 1, a member who is not the organisation's
        // administrator gets no account lists.
        Assert.Equal(1, tree["authority"].GetInt32());
        Assert.Equal(1, tree["parent"].GetArrayLength());
        Assert.Equal(3, tree["son"].GetArrayLength());
        // The hidden lists are present but empty, so a client can read their length without a
        // check.
        Assert.Equal(0, tree["serials"].GetArrayLength());
        Assert.Equal(0, tree["externals"].GetArrayLength());
    }

    /// <summary>
    /// The factory may list its child, the demo store, but gets 403 for South Dealer one level
    /// further down. An unknown organisation gives 404.
    /// </summary>
    [BackendTheory]
    [InlineData("demo", "Fabrilo Demo Store", 200)]
    [InlineData("demo", "South Dealer", 200)]
    [InlineData("factory", "Fabrilo Demo Store", 200)]
    [InlineData("dealer1", "North Dealer", 200)]
    [InlineData("dealer1", "South Dealer", 403)]
    [InlineData("dealer1", "Fabrilo Demo Store", 403)]
    [InlineData("demo-staff1", "Fabrilo Demo Store", 403)]
    [InlineData("factory", "South Dealer", 403)]
    [InlineData("demo", "No Such Org", 404)]
    public async Task MembersAreListedOnlyForOwnStoreAndItsDealers(string caller, string org, int status)
    {
        var who = await mServer.SignInAsync(caller);

        var reply = await mServer.PostAsAsync(who, "api/v2/orgnization/listMembers", ("orgname", org));

        Assert.Equal(status, reply.Status);
        Assert.Equal(status == 200, reply.Success);
        // A refusal still carries a members array, with nothing in it.
        if (status != 200) Assert.Equal(0, reply["members"].GetArrayLength());
    }

    [BackendTheory]
    [InlineData("demo", "Fabrilo Demo Store", "demo-staff2", 200)]
    [InlineData("demo", "South Dealer", "dealer2-staff2", 200)]
    [InlineData("dealer2", "South Dealer", "dealer2-staff2", 200)]
    [InlineData("factory", "Fabrilo Demo Store", "demo-staff2", 200)]
    [InlineData("dealer1", "South Dealer", "dealer2-staff2", 403)]
    [InlineData("dealer1", "Fabrilo Demo Store", "demo-staff2", 403)]
    [InlineData("demo-staff1", "Fabrilo Demo Store", "demo-staff2", 403)]
    [InlineData("factory", "South Dealer", "dealer2-staff2", 403)]
    public async Task RightsChangeOnlyForOwnStoreAndItsDealers(string caller, string org, string member, int status)
    {
        var who = await mServer.SignInAsync(caller);
        // Rights are read through the organisation's own administrator, because the caller under
        // test may not be allowed to list them.
        var owner = await mServer.SignInAsync(org == "Fabrilo Demo Store" ? "demo" : "dealer2");
        // Starting from 0 makes the later check meaningful: a 1 can only come from the request
        // below.
        Assert.Equal(0, await RightOf(owner, org, member));

        var reply = await mServer.PostAsAsync(who, "api/v2/account/setAuthority", ("username", member), ("authority", "1"));

        Assert.Equal(status, reply.Status);
        // A refused request must also leave the stored right at 0, not merely report an error.
        Assert.Equal(status == 200 ? 1 : 0, await RightOf(owner, org, member));
    }

    [BackendFact]
    public async Task GrantThenWithdrawShowsInTheTree()
    {
        var demo = await mServer.SignInAsync("demo");

        Assert.True((await mServer.PostAsAsync(demo, "api/v2/account/setAuthority", ("username", "guest1"), ("authority", "1"))).Success);
        Assert.True((await mServer.PostAsAsync(demo, "api/v2/account/setAuthority", ("username", "demo-staff1"), ("authority", "0"))).Success);

        var tree = await mServer.PostAsAsync(demo, "api/v2/account/parentSon");
        // demo-staff1 is first among the serials and guest1 second among the externals, so one
        // withdrawal and one grant are checked, one in each list.
        Assert.Equal(0, tree["serials"][0].GetProperty("user").GetProperty("authority").GetInt32());
        Assert.Equal(1, tree["externals"][1].GetProperty("user").GetProperty("authority").GetInt32());
    }

    /// <summary>
    /// An administrator cannot change the own right, and an unknown name gets the same 403, so the
    /// reply does not tell whether an account exists. Values that are not a number, or are
    /// negative, give 400.
    /// </summary>
    [BackendTheory]
    [InlineData("demo", "1", 403)]
    [InlineData("nobody", "1", 403)]
    [InlineData("demo-staff2", "yes", 400)]
    [InlineData("demo-staff2", "-1", 400)]
    public async Task RightsRequestsThatMakeNoSenseAreRefused(string member, string authority, int status)
    {
        var demo = await mServer.SignInAsync("demo");

        var reply = await mServer.PostAsAsync(demo, "api/v2/account/setAuthority", ("username", member), ("authority", authority));

        Assert.Equal(status, reply.Status);
        Assert.False(reply.Success);
    }
}

/// <summary>
/// Repeats the inherited tests with the backend marked by IOnPostgres.
/// </summary>
public sealed class OrganisationTestsOnPostgres : OrganisationTests, IOnPostgres;
