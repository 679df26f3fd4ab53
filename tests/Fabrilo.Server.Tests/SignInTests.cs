/*
 * Checks what the login endpoint returns for right, wrong and incomplete credentials, and that the
 * tokens it hands out work afterwards. The tests go through the client helpers of TestServer,
 * which read the right passwords from the seed file. Each test runs against its own seeded server
 * from SeededServerTests, and the subclass at the end runs them again as IOnPostgres.
 */
namespace Fabrilo.Server.Tests;

public class SignInTests : SeededServerTests
{
    [BackendFact]
    public async Task SignInReturnsTokenAccountOrganisationAndProfile()
    {
        var reply = await mServer.LoginAsync("demo", TestServer.SeedPassword("demo"));

        Assert.Equal(200, reply.Status);
        Assert.True(reply.Success);
        Assert.Equal("demo", reply.Text("account"));
        Assert.Equal("Fabrilo Demo Store", reply.Text("org"));
        Assert.True(reply["org_admin"].GetBoolean());
        // 43 characters of URL-safe Base64 without padding are the length of 32 encoded bytes.
        Assert.Matches("^[A-Za-z0-9_-]{43}$", reply.Text("token"));
        var profile = reply["profile"];
        Assert.Equal("DemoStr01", profile.GetProperty("sno").GetString());
        Assert.Equal("Fabrilo Demo Store", profile.GetProperty("storename").GetString());
        Assert.Equal("13800000001", profile.GetProperty("tel").GetString());
        Assert.NotEqual("", profile.GetProperty("addr").GetString());
        Assert.NotEqual("", profile.GetProperty("contacts").GetString());
    }

    /// <summary>
    /// An empty name or password in a row means that the field is left out of the form, not sent
    /// empty. The DEMO row sends the right password and is still refused, so account names are
    /// case-sensitive.
    /// </summary>
    [BackendTheory]
    [InlineData("demo", "wrong-password", 401, "bad_credentials")]
    [InlineData("nobody", "wrong-password", 401, "bad_credentials")]
    [InlineData("DEMO", null, 401, "bad_credentials")]
    [InlineData("demo", "", 400, "missing_password")]
    [InlineData("", "whatever", 400, "missing_name")]
    public async Task SignInIsRefused(string name, string? password, int status, string error)
    {
        // A null password stands for the right password of "demo", sent under another spelling of the name.
        var fields = new List<(string, string)> { ("deviceid", "d"), ("platform", "Android") };
        if (name != "") fields.Add(("name", name));
        if (password != "") fields.Add(("password", password ?? TestServer.SeedPassword("demo")));

        var reply = await mServer.PostAsync("api/v2/account/login", [.. fields]);

        Assert.Equal(status, reply.Status);
        Assert.False(reply.Success);
        Assert.Equal(error, reply.Error);
        Assert.NotEqual("", reply.Message);
        // The token property is present in a refusal too, as an empty string; a missing one would
        // make Text throw.
        Assert.Equal("", reply.Text("token"));
    }

    [BackendFact]
    public async Task UnknownAccountAndWrongPasswordGetTheSameAnswer()
    {
        var unknown = await mServer.LoginAsync("nobody", "wrong-password");
        var wrong = await mServer.LoginAsync("demo", "wrong-password");

        // Equal status and message keep the reply from telling which account names exist.
        Assert.Equal(unknown.Status, wrong.Status);
        Assert.Equal(unknown.Message, wrong.Message);
    }

    [BackendFact]
    public async Task EachSignInIsItsOwnSessionAndAllStayValid()
    {
        var first = await mServer.SignInAsync("demo");
        var second = await mServer.SignInAsync("demo");

        Assert.NotEqual(first.Token, second.Token);
        // The first token is used after the second sign-in, so a new session must not end an older
        // one.
        Assert.True((await mServer.PostAsAsync(first, "api/v2/account/parentSon")).Success);
        Assert.True((await mServer.PostAsAsync(second, "api/v2/account/parentSon")).Success);
    }

    [BackendFact]
    public async Task MultipartFormsAreReadLikeUrlEncodedOnes()
    {
        var reply = await mServer.PostMultipartAsync("api/v2/account/login",
            ("name", "demo"), ("password", TestServer.SeedPassword("demo")), ("deviceid", "d"), ("platform", "Android"));

        Assert.True(reply.Success, reply.Message);
    }
}

public sealed class SignInTestsOnPostgres : SignInTests, IOnPostgres;
