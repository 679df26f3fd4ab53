/*
 * Pins down the reply format that clients parse, whatever the outcome of a request. The tests send
 * wrong routes, wrong methods, wrong bodies and refused sign-ins to the seeded server, then look
 * at the status, the error code and the JSON fields.
 */
namespace Fabrilo.Server.Tests;

public sealed class ProtocolTests : SeededServerTests
{
    [Fact]
    public async Task UnknownRouteAndWrongMethodAnswerInJson()
    {
        var unknown = await mServer.PostAsync("api/v2/account/nothing");
        // The login route answers POST only, so a GET must give 405 rather than 404.
        var wrongMethod = await mServer.GetAsync("api/v2/account/login");

        Assert.Equal(404, unknown.Status);
        Assert.False(unknown.Success);
        Assert.Equal(405, wrongMethod.Status);
        Assert.False(wrongMethod.Success);
    }

    [Fact]
    public async Task BodyThatIsNoFormIsABadRequest()
    {
        // Well-formed JSON is still refused, because the route reads its fields from a form.
        var reply = await mServer.PostRawAsync("api/v2/account/login", """{"name":"demo"}""", "application/json");

        Assert.Equal(400, reply.Status);
        Assert.Equal("not_a_form", reply.Error);
    }

    [Fact]
    public async Task EmptyBodyIsAnEmptyForm()
    {
        // A form whose fields were all empty arrives without a body: "not signed in", not "bad form".
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/v2/account/parentSon");
        var reply = await mServer.SendAsync(request);

        Assert.Equal(401, reply.Status);
        Assert.Equal("not_signed_in", reply.Error);
    }

    [Fact]
    public async Task EveryReplyCarriesTheFieldsOfItsRecordEvenWhenRefused()
    {
        var login = await mServer.LoginAsync("demo", "wrong-password");
        var tree = await mServer.PostAsync("api/v2/account/parentSon");

        // Only the presence of a key is checked; its value may be empty or null.
        foreach (var key in new[] { "success", "message", "error", "account", "org", "org_admin", "token", "profile" })
            Assert.True(login.Json.TryGetProperty(key, out _), key);
        foreach (var key in new[] { "authority", "parent", "son", "serials", "externals" })
            Assert.True(tree.Json.TryGetProperty(key, out _), key);
    }
}
