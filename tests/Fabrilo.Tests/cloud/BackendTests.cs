using System.Net.Sockets;
using Exb;
using Fabrilo.Engine.Settings;
using Fabrilo.Server;
using Exb.Cloud;

namespace Fabrilo.Tests.cloud;

[Collection(CloudCollection.Name)]
public sealed class BackendTests(CloudFixture fixture) : IDisposable
{
    public void Dispose()
    {
        Backend.Stop();
        Backend.Forget();
        SettingsStore.DeleteKey(Backend.KEY_BACKEND_URL);
        SettingsStore.DeleteKey(Backend.KEY_NOTIFICATION_URL);
    }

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

    [Fact]
    public void Addresses_from_the_settings_are_used_and_the_notification_service_may_live_apart()
    {
        Backend.Forget();
        SettingsStore.SetString(Backend.KEY_BACKEND_URL, "https://api.example.com/fabrilo");
        Assert.Null(Backend.Start(null));
        Assert.True(Backend.Startup.IsDone);
        Assert.Equal("https://api.example.com/fabrilo/", Backend.WebApiRoot);
        Assert.Equal("https://api.example.com/fabrilo/", Backend.NotificationRoot);
        Assert.False(Backend.IsEmbedded);

        Backend.Forget();
        SettingsStore.SetString(Backend.KEY_NOTIFICATION_URL, "https://notify.example.com/");
        Assert.Null(Backend.Start(null));
        Assert.Equal("https://notify.example.com/", Backend.NotificationRoot);

        Backend.Forget();
        SettingsStore.SetString(Backend.KEY_NOTIFICATION_URL, "http://notify.example.com/");
        Assert.Contains(Backend.KEY_BACKEND_URL, Backend.Start(null));
        Assert.False(Backend.IsReady);
    }

    [Fact]
    public void The_embedded_backend_starts_on_loopback_answers_and_is_stopped_at_exit()
    {
        Backend.Forget();
        var dir = Path.Combine(fixture.Root, "embedded-" + Guid.NewGuid().ToString("N")[..6]);
        Backend.StartEmbedded(dir, CloudFixture.SeedPath, new ServerOptions { PasswordIterations = 1000 });
        Assert.True(Backend.IsEmbedded);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!Backend.Startup.IsDone && DateTime.UtcNow < deadline) Thread.Sleep(10);
        Assert.True(Backend.IsReady);
        var root = new Uri(Backend.WebApiRoot);
        Assert.Equal("127.0.0.1", root.Host);
        Assert.Equal(Backend.WebApiRoot, Backend.NotificationRoot);
        Assert.Equal(Path.Combine(dir, "sms-outbox.txt"), Backend.SmsOutboxPath);
        Assert.True(File.Exists(Path.Combine(dir, "fabrilo.db")));
        using (var open = new TcpClient()) open.Connect("127.0.0.1", root.Port);

        Backend.Stop();
        Assert.False(Backend.IsReady);
        Assert.False(Backend.IsEmbedded);
        using var closed = new TcpClient();
        Assert.ThrowsAny<SocketException>(() => closed.Connect("127.0.0.1", root.Port));
    }
}
