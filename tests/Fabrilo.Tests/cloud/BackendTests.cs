using Exb;

namespace Fabrilo.Tests.cloud;

public sealed class BackendTests
{
    [Theory]
    [InlineData("https://api.example.com", "https://api.example.com/")]
    [InlineData("https://api.example.com/fabrilo", "https://api.example.com/fabrilo/")]
    [InlineData("https://api.example.com:8443/v/", "https://api.example.com:8443/v/")]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080/")]
    [InlineData("http://127.0.0.2:5080/", "http://127.0.0.2:5080/")]
    [InlineData("http://localhost:5080/", "http://localhost:5080/")]
    [InlineData("http://[::1]:5080/", "http://[::1]:5080/")]
    [InlineData("  https://api.example.com/ ", "https://api.example.com/")]
    public void Secure_or_loopback_addresses_are_taken_with_a_trailing_slash(string url, string root)
    {
        Assert.True(Backend.TryRoot(url, out var got, out var why), why);
        Assert.Equal(root, got);
    }

    [Theory]
    [InlineData("http://10.0.0.5:5080/", "plain http")]
    [InlineData("http://api.example.com/", "plain http")]
    [InlineData("http://localhost.example.com/", "plain http")]
    [InlineData("http://0.0.0.0:5080/", "plain http")]
    [InlineData("https://user:secret@api.example.com/", "user name or password")]
    [InlineData("https://api.example.com/?x=1", "query")]
    [InlineData("ftp://api.example.com/", "neither https nor http")]
    [InlineData("file:///etc/passwd", "not a web address")]
    [InlineData("api.example.com", "not a web address")]
    public void Other_addresses_are_refused_with_a_reason(string url, string reason)
    {
        Assert.False(Backend.TryRoot(url, out _, out var why));
        Assert.Contains(reason, why);
    }

    [Fact]
    public void A_refused_command_line_address_leaves_the_backend_unknown_and_says_where_it_came_from()
    {
        Backend.Forget();
        var message = Backend.Start("http://192.168.1.20/");
        Assert.NotNull(message);
        Assert.Contains("--backend", message);
        Assert.Contains("https", message);
        Assert.False(Backend.IsReady);
        Assert.False(Backend.Startup.IsDone);
    }
}
