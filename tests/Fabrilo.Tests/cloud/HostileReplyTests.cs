using System.Diagnostics;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Exb;
using Exb.Cloud;
using Fabrilo.Engine.Settings;
using Xunit.Abstractions;

namespace Fabrilo.Tests.cloud;

/// <summary>
/// A listener on 127.0.0.1 that answers every connection with a scripted stream of bytes, HTTP or not: what a broken
/// or hostile backend may send. The script runs until it ends, the client goes away, or the server is disposed.
/// </summary>
public sealed class RawServer : IDisposable
{
    readonly TcpListener mListener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource mStop = new();
    readonly Func<Stream, CancellationToken, Task> mScript;

    public RawServer(Func<Stream, CancellationToken, Task> script)
    {
        mScript = script;
        mListener.Start();
        Root = $"http://127.0.0.1:{((IPEndPoint)mListener.LocalEndpoint).Port}/";
        _ = Task.Run(AcceptLoop);
    }

    public string Root { get; }

    async Task AcceptLoop()
    {
        while (!mStop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await mListener.AcceptTcpClientAsync(mStop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                await ReadHeaders(stream);
                await mScript(stream, mStop.Token);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
        }
    }

    // Up to the blank line; a small form body follows in the same packets and is left unread.
    async Task ReadHeaders(Stream stream)
    {
        var seen = new List<byte>();
        var one = new byte[1];
        while (seen.Count < 65536 && await stream.ReadAsync(one, mStop.Token) == 1)
        {
            seen.Add(one[0]);
            if (seen.Count >= 4 && seen[^1] == '\n' && seen[^2] == '\r' && seen[^3] == '\n' && seen[^4] == '\r') return;
        }
    }

    public static async Task Write(Stream s, string text, CancellationToken ct) => await s.WriteAsync(Encoding.ASCII.GetBytes(text), ct);

    /// <summary>Writes the same block again and again until <paramref name="total"/> bytes (or forever with -1).</summary>
    public static async Task Repeat(Stream s, byte[] block, long total, CancellationToken ct)
    {
        for (long sent = 0; total < 0 || sent < total; sent += block.Length)
            await s.WriteAsync(block.AsMemory(0, (int)Math.Min(block.Length, total < 0 ? block.Length : total - sent)), ct);
    }

    public void Dispose()
    {
        mStop.Cancel();
        mListener.Stop();
    }
}

/// <summary>Replies no backend of ours sends: each must end the request with the request-error tip, soon and
/// without holding the reply in memory or writing it into the log.</summary>
[Collection(CloudCollection.Name)]
public sealed class HostileReplyTests(CloudFixture server, ITestOutputHelper output) : IDisposable
{
    const long Huge = 300L << 20;
    static readonly byte[] Zeros = new byte[64 * 1024];
    static readonly Lazy<byte[]> Bomb = new(() =>
    {
        using var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
            for (long n = 0; n < Huge; n += Zeros.Length) gzip.Write(Zeros);
        return packed.ToArray();
    });

    static Func<Stream, CancellationToken, Task> Script(string name) => name switch
    {
        "huge with its length" => async (s, ct) =>
        {
            await RawServer.Write(s, $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {Huge}\r\n\r\n", ct);
            await RawServer.Repeat(s, Zeros, Huge, ct);
        },
        "huge without a length" => async (s, ct) =>
        {
            await RawServer.Write(s, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n", ct);
            await RawServer.Repeat(s, Zeros, Huge, ct);
        },
        "endless chunked" => async (s, ct) =>
        {
            await RawServer.Write(s, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n", ct);
            var chunk = Encoding.ASCII.GetBytes("10000\r\n" + new string(' ', 0x10000) + "\r\n");
            await RawServer.Repeat(s, chunk, -1, ct);
        },
        "compressed bomb" => async (s, ct) =>
        {
            var bomb = Bomb.Value;
            await RawServer.Write(s, $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Encoding: gzip\r\nContent-Length: {bomb.Length}\r\n\r\n", ct);
            await s.WriteAsync(bomb, ct);
        },
        "silent" => (_, ct) => Task.Delay(Timeout.Infinite, ct),
        "slow drip" => async (s, ct) =>
        {
            await RawServer.Write(s, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 100000\r\n\r\n", ct);
            for (var i = 0; i < 100000; i++)
            {
                await RawServer.Write(s, " ", ct);
                await Task.Delay(100, ct);
            }
        },
        "garbage" => async (s, ct) =>
        {
            var bytes = new byte[1 << 20];
            new Random(13).NextBytes(bytes);
            await s.WriteAsync(bytes, ct);
        },
        "not HTTP" => (s, ct) => RawServer.Write(s, "SSH-2.0-OpenSSH_9.6\r\n" + new string('x', 100000) + "\r\n", ct),
        "deep JSON" => (s, ct) =>
        {
            var body = new string('[', 100000) + new string(']', 100000);
            return RawServer.Write(s, $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\n\r\n{body}", ct);
        },
        "long reason phrase" => (s, ct) =>
            RawServer.Write(s, "HTTP/1.1 500 " + new string('R', 30000) + "\r\nContent-Length: 4\r\n\r\noops", ct),
        _ => throw new ArgumentException(name),
    };

    public static TheoryData<string> Cases => new()
    {
        "huge with its length", "huge without a length", "endless chunked", "compressed bomb", "silent",
        "slow drip", "garbage", "not HTTP", "deep JSON", "long reason phrase",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_reply_ends_in_the_request_error_tip_with_a_short_log(string name)
    {
        SettingsStore.SetInt(Network.KEY_REQUEST_TIMEOUT, 1);
        using var raw = new RawServer(Script(name));
        using var scene = new CloudScene(raw.Root);
        if (name == "compressed bomb") _ = Bomb.Value;
        var calls = 0;
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var clock = Stopwatch.StartNew();
        scene.Net.SendPostRequest<Network.LoginRep>("api/v2/account/login", new utility.FormHelper().AddField("name", "a").mForm,
            _ => calls++, _ => calls++);
        scene.Until(() => scene.LastTip.Length > 0, "the request error tip");
        var seconds = clock.Elapsed.TotalSeconds;
        var allocated = (GC.GetTotalAllocatedBytes(precise: true) - before) / 1048576.0;
        scene.Settle();

        output.WriteLine($"{name}: tip after {seconds:0.00} s, {allocated:0.0} MiB allocated");
        Assert.Equal("Tips_send_request_error", scene.LastTip);
        Assert.Equal(0, calls);
        var longest = scene.LogLines.MaxBy(l => l.Length) ?? "";
        Assert.True(longest.Length < 1000, "a long log line: " + longest[..Math.Min(200, longest.Length)]);
    }

    [Fact]
    public void A_long_server_message_is_shown_cut_to_one_short_line()
    {
        var message = "first line\n" + new string('m', 5000);
        using var raw = new RawServer((s, ct) =>
        {
            var body = "{\"success\":false,\"message\":\"" + message.Replace("\n", "\\n") + "\"}";
            return RawServer.Write(s, $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\n\r\n{body}", ct);
        });
        using var scene = new CloudScene(raw.Root);
        Network.ResponseBase? rejected = null;
        scene.Net.SendPostRequest<Network.ResponseBase>("x", new utility.FormHelper().AddField("a", "b").mForm, null, r => rejected = r);
        scene.Until(() => rejected != null, "the reject");

        Assert.Equal(201, scene.LastTip.Length);
        Assert.StartsWith("first line mmm", scene.LastTip);
        Assert.EndsWith("…", scene.LastTip);
        Assert.Equal(scene.LastTip, rejected!.message);
    }

    [Fact]
    public void An_upload_is_given_up_on_silence_with_the_idle_setting()
    {
        SettingsStore.SetInt(Network.KEY_TRANSFER_IDLE_TIMEOUT, 1);
        using var raw = new RawServer(Script("silent"));
        using var scene = new CloudScene(raw.Root);
        var form = new utility.FormHelper().AddField("a", "b").mForm;
        form.AddBinaryData("file", new byte[300_000], "shot.jpg", "image/jpeg");
        Assert.Null(Network.LimitsFor(form).TotalTimeout);
        scene.Net.SendPostRequest<Network.ResponseBase>("upload", form);
        scene.Until(() => scene.LastTip.Length > 0, "the request error tip");
        Assert.Equal("Tips_send_request_error", scene.LastTip);
        Assert.Contains(scene.LogLines, l => l.Contains("no data for 1 s"));
    }

    [Fact]
    public void Interactive_requests_take_their_total_time_from_the_setting_and_default_to_15_s()
    {
        SettingsStore.DeleteKey(Network.KEY_REQUEST_TIMEOUT);
        var limits = Network.LimitsFor(new utility.FormHelper().AddField("a", "b").mForm);
        Assert.Equal(TimeSpan.FromSeconds(15), limits.TotalTimeout);
        Assert.Null(limits.IdleTimeout);
        Assert.Equal(4L << 20, limits.MaxBodyBytes);
        SettingsStore.SetInt(Network.KEY_REQUEST_TIMEOUT, 3);
        Assert.Equal(TimeSpan.FromSeconds(3), Network.LimitsFor(null).TotalTimeout);
    }

    public void Dispose()
    {
        SettingsStore.DeleteKey(Network.KEY_REQUEST_TIMEOUT);
        SettingsStore.DeleteKey(Network.KEY_TRANSFER_IDLE_TIMEOUT);
    }
}
