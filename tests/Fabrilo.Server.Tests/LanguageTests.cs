/*
 * Sends login and registration requests with different Accept-Language headers and compares the
 * reply texts. Login builds the sign-in form for both tests; registration builds its own request
 * because it goes to another route. Error codes are compared as well, since programs rely on them
 * whatever the language.
 */
namespace Fabrilo.Server.Tests;

/// <summary>Replies speak the client's language: Chinese when Accept-Language prefers it, English otherwise.</summary>
public sealed class LanguageTests : SeededServerTests
{
    async Task<Reply> Login(string? acceptLanguage, string password, string name = "demo")
    {
        using var content = new FormUrlEncodedContent([KeyValuePair.Create("name", name), KeyValuePair.Create("password", password)]);
        var request = new HttpRequestMessage(HttpMethod.Post, "api/v2/account/login") { Content = content };
        // Null sends no header at all, while an empty string is still passed on; adding without
        // validation keeps the raw text as given.
        if (acceptLanguage != null) request.Headers.TryAddWithoutValidation("Accept-Language", acceptLanguage);
        return await mServer.SendAsync(request);
    }

    /// <summary>
    /// Weight decides, not position: zh-TW at 0.8 beats en at 0.4 though listed second. German has
    /// the highest weight in its row but no texts, so en at 0.5 wins over zh at 0.3.
    /// </summary>
    [Theory]
    [InlineData("zh-CN, zh;q=0.9, en;q=0.5", "账号或密码错误")]
    [InlineData("zh", "账号或密码错误")]
    [InlineData("en;q=0.4, zh-TW;q=0.8", "账号或密码错误")]
    [InlineData("en", "Wrong account or password")]
    [InlineData("de-DE, en;q=0.5, zh;q=0.3", "Wrong account or password")]
    [InlineData("", "Wrong account or password")]
    [InlineData(null, "Wrong account or password")]
    public async Task A_refusal_is_in_the_language_the_client_prefers(string? acceptLanguage, string expected)
    {
        var reply = await Login(acceptLanguage, "wrong-password");
        Assert.Equal(401, reply.Status);
        Assert.Equal(expected, reply.Message);
        // The code for programs stays the same in every language.
        Assert.Equal("bad_credentials", reply.Text("error"));
    }

    [Fact]
    public async Task Success_texts_and_texts_with_values_are_translated_too()
    {
        var ok = await Login("zh-CN", TestServer.SeedPassword("demo"));
        Assert.True(ok.Success);
        Assert.Equal("登录成功", ok.Message);

        // Five characters is one short of the minimum, so the refusal must carry the limits 6 and
        // 128 inside the Chinese sentence.
        var request = new HttpRequestMessage(HttpMethod.Post, "api/v2/account/register")
        {
            Content = new FormUrlEncodedContent([KeyValuePair.Create("name", "13912340000"), KeyValuePair.Create("password", "12345"), KeyValuePair.Create("code", "1")]),
        };
        request.Headers.TryAddWithoutValidation("Accept-Language", "zh");
        var refused = await mServer.SendAsync(request);
        Assert.Equal("密码须为 6 至 128 位字符", refused.Message);
    }
}
