using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Fabrilo.TestSupport;

/// <summary>What the loopback server saw of one request.</summary>
public sealed record ReceivedRequest(string Method, string PathAndQuery, string? ContentType, string? Cookie, byte[] Body, string? AcceptLanguage = null)
{
    public string Text => Encoding.UTF8.GetString(Body);
}

/// <summary>
/// A real HTTP server on 127.0.0.1 at a free port. It answers with a test's handler, or without one with the
/// reply last set by <see cref="Answer"/> (for replies a real backend never gives).
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    readonly HttpListener _listener = new();
    readonly Func<HttpListenerContext, ReceivedRequest, Task> _handler;
    public readonly ConcurrentQueue<ReceivedRequest> Received = new();
    volatile Reply _answer = new(200, "{}", "application/json");

    sealed record Reply(int Status, string Body, string ContentType);

    public string BaseUrl { get; }

    public LoopbackServer() : this(null) { }

    public LoopbackServer(Func<HttpListenerContext, ReceivedRequest, Task>? handler)
    {
        _handler = handler ?? ((ctx, _) => Send(ctx, _answer.Status, _answer.Body, _answer.ContentType));
        for (var attempt = 0; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                _listener.Start();
                BaseUrl = $"http://127.0.0.1:{port}/";
                break;
            }
            // Someone else took the port between the probe and the start: try another.
            catch (HttpListenerException) when (attempt < 5) { }
        }
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>The reply to every later request (when the server has no handler of its own).</summary>
    public void Answer(int status, string body, string contentType = "application/json") =>
        _answer = new Reply(status, body, contentType);

    async Task AcceptLoop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(() => Serve(ctx));
        }
    }

    async Task Serve(HttpListenerContext ctx)
    {
        try
        {
            using var ms = new MemoryStream();
            await ctx.Request.InputStream.CopyToAsync(ms);
            var req = new ReceivedRequest(ctx.Request.HttpMethod, ctx.Request.RawUrl ?? "", ctx.Request.ContentType,
                ctx.Request.Headers["Cookie"], ms.ToArray(), ctx.Request.Headers["Accept-Language"]);
            Received.Enqueue(req);
            await _handler(ctx, req);
            ctx.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { }
    }

    public static async Task Send(HttpListenerContext ctx, int status, string body, string contentType = "text/plain; charset=utf-8")
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = contentType;
        ctx.Response.ContentLength64 = bytes.Length;
        await ctx.Response.OutputStream.WriteAsync(bytes);
    }

    public void Dispose() => _listener.Close();
}
