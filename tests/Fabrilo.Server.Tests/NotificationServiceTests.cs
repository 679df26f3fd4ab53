/*
 * Tests the store-details and notification endpoints under service/api/v1, using seeded accounts
 * that stand in a tree of factory, demo store and dealers. A test signs in, pushes through Push or
 * edits through modifyInfo, and then reads back as another account or after a new sign-in, so it
 * sees what was saved and not just what was echoed. Replies carry a status in the body besides the
 * HTTP one, and both are checked.
 */
namespace Fabrilo.Server.Tests;

public class NotificationServiceTests : SeededServerTests
{
    private Task<Reply> Push(Session who, string sno, string message) =>
        mServer.PostAsAsync(who, "service/api/v1/pushNotification", ("sno", sno), ("uuid", "device-1"), ("msg", message), ("platform", "Android"));

    /// <summary>
    /// Unlike the posts, this request carries the account and token in its query string. The sno is
    /// the reader's own, not the sender's.
    /// </summary>
    private Task<Reply> Latest(Session who, string sno) =>
        mServer.GetAsync($"service/api/v1/getNotification?uuid=device-1&sno={sno}&platform=Android&account={who.Account}&token={who.Token}");

    private static string Sno(Session s) => s.Login["profile"].GetProperty("sno").GetString()!;

    [BackendFact]
    public async Task StoreDetailsChangeForOwnStoreAndAreSeenAtTheNextSignIn()
    {
        var demo = await mServer.SignInAsync("demo");

        var reply = await mServer.PostAsAsync(demo, "service/api/v1/modifyInfo",
            ("uuid", "device-1"), ("sno", "DemoStr01"), ("name", "新店名"), ("addr", "2 New Street"));

        Assert.Equal(200, reply.Status);
        Assert.Equal(200, reply["status"].GetInt32());
        Assert.Equal("新店名", reply.Text("name"));
        Assert.Equal("2 New Street", reply.Text("addr"));
        // The phone number was not sent, so this shows that an omitted field keeps its old value.
        Assert.Equal("13800000001", reply.Text("tel"));
        // Signing in again fetches the profile afresh; the session's earlier Login still holds the
        // old name.
        var profile = (await mServer.SignInAsync("demo")).Login["profile"];
        Assert.Equal("新店名", profile.GetProperty("storename").GetString());
        Assert.Equal("2 New Street", profile.GetProperty("addr").GetString());
    }

    [BackendFact]
    public async Task StoreDetailsOfAnotherStoreCannotBeChanged()
    {
        var dealer = await mServer.SignInAsync("dealer1");

        var reply = await mServer.PostAsAsync(dealer, "service/api/v1/modifyInfo", ("uuid", "d"), ("sno", "DemoStr01"), ("name", "Taken over"));

        Assert.Equal(403, reply.Status);
        Assert.Equal(403, reply["status"].GetInt32());
        Assert.NotEqual("", reply.Text("desc"));
        // The owner's own sign-in proves that the refusal left the name untouched.
        Assert.Equal("Fabrilo Demo Store", (await mServer.SignInAsync("demo")).Login["profile"].GetProperty("storename").GetString());
    }

    [BackendFact]
    public async Task PushedNotificationReachesEveryDealerOnce()
    {
        var demo = await mServer.SignInAsync("demo");

        var pushed = await Push(demo, "DemoStr01", "Spring sale: 20% off velvet");

        Assert.Equal(200, pushed.Status);
        // An accepted push answers 100 in the body although HTTP says 200, while a read answers
        // 200 in both.
        Assert.Equal("100", pushed.Text("status"));
        Assert.NotEqual("", pushed.Text("desc"));
        // A dealer's staff account is included, so delivery is not limited to the dealers'
        // administrators.
        foreach (var name in new[] { "dealer1", "dealer2", "dealer3", "dealer2-staff" })
        {
            var reader = await mServer.SignInAsync(name);
            var latest = await Latest(reader, Sno(reader));
            Assert.Equal("200", latest.Text("status"));
            Assert.Equal("Spring sale: 20% off velvet", latest.Text("notification"));
            // The sno and name in the reply are the sender's, although the request gave the
            // reader's sno.
            Assert.Equal("DemoStr01", latest.Text("sno"));
            Assert.Equal("Fabrilo Demo Store", latest.Text("name"));
            Assert.NotEqual("", latest.Text("notification_id"));
        }
        // Neither the sender's own parent nor the sender receives it.
        var factory = await mServer.SignInAsync("factory");
        Assert.Equal("", (await Latest(factory, "FbrFact01")).Text("notification"));
        Assert.Equal("", (await Latest(demo, "DemoStr01")).Text("notification_id"));
    }

    [BackendFact]
    public async Task LatestNotificationIsTheNewestOne()
    {
        var demo = await mServer.SignInAsync("demo");
        await Push(demo, "DemoStr01", "first");
        await Push(demo, "DemoStr01", "second");
        var dealer = await mServer.SignInAsync("dealer1");

        var latest = await Latest(dealer, Sno(dealer));

        Assert.Equal("second", latest.Text("notification"));
    }

    /// <summary>
    /// A null sno stands for the sender's own. So dealer1 gets 409 when pushing for its own store,
    /// but 403 when it names the demo store.
    /// </summary>
    [BackendTheory]
    [InlineData("dealer1", null, "Sale", 409)]
    [InlineData("demo-staff1", null, "Sale", 403)]
    [InlineData("dealer1", "DemoStr01", "Sale", 403)]
    [InlineData("demo", null, "", 400)]
    public async Task PushIsRefused(string sender, string? sno, string message, int status)
    {
        var who = await mServer.SignInAsync(sender);

        // For an empty message the msg field is left out altogether, so the 400 case covers a
        // missing field.
        var reply = await mServer.PostAsAsync(who, "service/api/v1/pushNotification",
            [("sno", sno ?? Sno(who)), ("uuid", "d"), .. message == "" ? Array.Empty<(string, string)>() : [("msg", message)]]);

        Assert.Equal(status, reply.Status);
        Assert.Equal(status.ToString(), reply.Text("status"));
        Assert.NotEqual("100", reply.Text("status"));
    }

    [BackendFact]
    public async Task AnotherStoresNotificationsCannotBeRead()
    {
        var demo = await mServer.SignInAsync("demo");
        // Pushed first so that there is something to leak: without it an empty notification would
        // prove nothing.
        await Push(demo, "DemoStr01", "for dealers only");
        var north = await mServer.SignInAsync("dealer1");
        var factory = await mServer.SignInAsync("factory");

        // The factory asks with a valid session but with the dealer's sno, so only the ownership
        // check can refuse it.
        var reply = await Latest(factory, Sno(north));

        Assert.Equal(403, reply.Status);
        Assert.Equal("", reply.Text("notification"));
    }
}

/// <summary>
/// Repeats the inherited tests with the backend marked by IOnPostgres.
/// </summary>
public sealed class NotificationServiceTestsOnPostgres : NotificationServiceTests, IOnPostgres;
