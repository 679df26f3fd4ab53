using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Fabrilo.Engine.Net;

/// <summary>
/// Reads a "file:///" address or makes an http(s) GET or POST. The transfer runs on a worker; the result
/// and <see cref="IsDone"/> are set on the main thread, through the main-thread queue, so a frame task that
/// yields on the loader sees a finished, consistent loader. Create with <see cref="Get"/> or <see cref="Post"/>.
/// </summary>
/// <remarks>
/// All http(s) requests share one client with one cookie store and the platform's certificate validation.
/// Each request has its own <see cref="UrlRequestLimits"/>: a reply announcing a body over the limit is refused
/// before it is read, one without a length (chunked, compressed) when it passes the limit; a transfer over its
/// total time, or silent for its idle time, is given up. An HTTP status of 400 or more sets <see cref="Error"/>
/// and still keeps the body, which often explains the failure. Text from the server in <see cref="Error"/> is
/// cut to <see cref="UrlRequestLimits.MaxServerText"/> characters on one line.
/// </remarks>
public sealed class UrlLoader : IAsyncOperation, IDisposable
{
    sealed class Transport
    {
        public readonly HttpClient Client;

        public Transport()
        {
            var handler = new SocketsHttpHandler
            {
                CookieContainer = new CookieContainer(),
                UseCookies = true,
                AutomaticDecompression = DecompressionMethods.All,
            };
            // Each request keeps its own time limits.
            Client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        }
    }

    static Transport _transport = new();

    readonly CancellationTokenSource _abort = new();
    volatile bool _done;
    volatile float _progress;
    bool _disposed;
    byte[]? _bytes;
    string? _text;
    Action<UrlLoader>? _completed;

    readonly UrlRequestLimits _limits;

    UrlLoader(string url, UrlRequestLimits? limits)
    {
        Url = url;
        _limits = limits ?? UrlRequestLimits.Default;
    }

    public string Url { get; }
    public bool IsDone => _done;
    public float Progress => _done ? 1f : _progress;

    /// <summary>The file's content or the reply body; null until done and after a transport error.</summary>
    public byte[]? Bytes => _bytes;

    /// <summary><see cref="Bytes"/> decoded as UTF-8 (a byte-order mark dropped); "" when there are none.</summary>
    public string Text => _done ? _text ??= Decode(_bytes) : "";

    /// <summary>Null on success; the reason otherwise, including HTTP statuses of 400 and more.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status; 0 for files and when no reply arrived.</summary>
    public long StatusCode { get; private set; }

    /// <summary>Raised on the main thread when the loader is done; a handler added after that runs at once.</summary>
    public event Action<UrlLoader>? Completed
    {
        add
        {
            if (value == null) return;
            if (_done) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <param name="acceptLanguage">An Accept-Language header for a web address (the languages the reader prefers).</param>
    public static UrlLoader Get(string url, UrlRequestLimits? limits = null, string? acceptLanguage = null)
    {
        var loader = new UrlLoader(url ?? "", limits) { _acceptLanguage = acceptLanguage };
        loader.Start(null);
        return loader;
    }

    public static UrlLoader Post(string url, WebForm form, UrlRequestLimits? limits = null, string? acceptLanguage = null)
    {
        ArgumentNullException.ThrowIfNull(form);
        var loader = new UrlLoader(url ?? "", limits) { _acceptLanguage = acceptLanguage };
        loader.Start(form);
        return loader;
    }

    string? _acceptLanguage;

    /// <summary>Escapes a value for a GET query string (UTF-8, RFC 3986 unreserved characters kept).</summary>
    public static string EscapeQueryValue(string value) => Uri.EscapeDataString(value ?? "");

    /// <summary>Forgets every cookie; requests already under way finish with the old cookies.</summary>
    public static void ClearCookieCache() => Interlocked.Exchange(ref _transport, new Transport());

    /// <summary>Aborts a transfer under way (it then finishes with an error) and releases the data.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _abort.Cancel();
        _bytes = null;
        _text = null;
    }

    void Start(WebForm? form)
    {
        if (Url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            var path = FilePath(Url);
            if (path == null) Fail("not a local file address");
            else if (form != null) Fail("a file address cannot take a form");
            else MainThread.RunOnWorker(() => ReadFile(path), (bytes, e) =>
                Finish(bytes, 0, e == null ? null : $"cannot read file: {e.Message}"));
            return;
        }
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri)) Fail("malformed address");
        else if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) Fail($"unsupported scheme '{uri.Scheme}'");
        else
        {
            var content = form?.Encode();
            var worker = MainThread.TrackWorker();
            _ = Task.Run(() => TransferAsync(uri, content, worker));
        }
    }

    // Even a refused address completes through the queue, so callers see one behaviour.
    void Fail(string error) => MainThread.Post(() => Finish(null, 0, error));

    /// <summary>
    /// The local path of a file address. Addresses are often made by prefixing "file:///" to an absolute
    /// path, giving four slashes, so extra leading slashes are folded. An address that names no existing
    /// file is percent-decoded as a second try.
    /// </summary>
    internal static string? FilePath(string url)
    {
        var rest = url["file:".Length..];
        if (rest.StartsWith("//", StringComparison.Ordinal))
        {
            rest = rest[2..];
            if (rest.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase)) rest = rest["localhost".Length..];
            else if (!rest.StartsWith('/')) return null;
        }
        else if (!rest.StartsWith('/')) return null;
        var path = "/" + rest.TrimStart('/');
        if (!File.Exists(path) && path.Contains('%'))
        {
            var decoded = Uri.UnescapeDataString(path);
            if (File.Exists(decoded)) return decoded;
        }
        return path;
    }

    static byte[] ReadFile(string path) => File.ReadAllBytes(path);

    sealed class TooLargeException(string message) : Exception(message);

    async Task TransferAsync(Uri uri, (byte[] Body, string ContentType)? content, IDisposable worker)
    {
        byte[]? body = null;
        long status = 0;
        string? error = null;
        var client = Volatile.Read(ref _transport).Client;
        using var total = new CancellationTokenSource();
        using var idle = new CancellationTokenSource();
        using var any = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token, total.Token, idle.Token);
        if (_limits.TotalTimeout is { } t) total.CancelAfter(t);
        // Every block that moves either way restarts the idle clock.
        void Touch()
        {
            if (_limits.IdleTimeout is { } i)
                try { idle.CancelAfter(i); } catch (ObjectDisposedException) { }
        }
        Touch();
        try
        {
            using var request = new HttpRequestMessage(content == null ? HttpMethod.Get : HttpMethod.Post, uri);
            if (!string.IsNullOrEmpty(_acceptLanguage)) request.Headers.TryAddWithoutValidation("Accept-Language", _acceptLanguage);
            if (content is var (bytes, type))
            {
                request.Content = new TouchingContent(bytes, Touch);
                request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(type);
            }
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, any.Token).ConfigureAwait(false);
            Touch();
            status = (long)response.StatusCode;
            body = await ReadBodyAsync(response.Content, Touch, any.Token).ConfigureAwait(false);
            if (status >= 400) error = $"HTTP {status} {UrlRequestLimits.ShortText(response.ReasonPhrase)}".TrimEnd();
        }
        catch (OperationCanceledException) when (_abort.IsCancellationRequested)
        {
            error = "aborted";
        }
        catch (OperationCanceledException) when (total.IsCancellationRequested)
        {
            error = $"timed out after {_limits.TotalTimeout!.Value.TotalSeconds:0.#} s";
        }
        catch (OperationCanceledException) when (idle.IsCancellationRequested)
        {
            error = $"no data for {_limits.IdleTimeout!.Value.TotalSeconds:0.#} s";
        }
        catch (TooLargeException e)
        {
            error = e.Message;
        }
        catch (HttpRequestException e)
        {
            error = UrlRequestLimits.ShortText(e.InnerException is { } inner ? $"{e.Message} ({inner.Message})" : e.Message);
        }
        catch (Exception e)
        {
            // A loader must always finish; anything unforeseen becomes its error.
            error = UrlRequestLimits.ShortText(e.Message);
        }
        finally
        {
            MainThread.Post(() => Finish(body, status, error));
            worker.Dispose();
        }
    }

    async Task<byte[]> ReadBodyAsync(HttpContent content, Action touch, CancellationToken ct)
    {
        var max = _limits.MaxBodyBytes;
        var length = content.Headers.ContentLength;
        if (length > max) throw new TooLargeException($"reply too large ({length} bytes, limit {max})");
        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var ms = length is > 0 and < int.MaxValue ? new MemoryStream((int)length) : new MemoryStream();
        var buffer = ArrayPool<byte>.Shared.Rent(81920);
        try
        {
            int n;
            while ((n = await stream.ReadAsync(buffer, ct).ConfigureAwait(false)) > 0)
            {
                touch();
                if (ms.Length + n > max) throw new TooLargeException($"reply too large (over the limit of {max} bytes)");
                ms.Write(buffer, 0, n);
                if (length > 0) _progress = Math.Min(0.99f, (float)ms.Length / length.Value);
            }
        }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
        return ms.ToArray();
    }

    /// <summary>A request body sent in blocks, each one telling the idle clock that the transfer moves.</summary>
    sealed class TouchingContent(byte[] bytes, Action touch) : HttpContent
    {
        const int Block = 64 * 1024;

        protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context, CancellationToken ct)
        {
            for (var at = 0; at < bytes.Length; at += Block)
            {
                await stream.WriteAsync(bytes.AsMemory(at, Math.Min(Block, bytes.Length - at)), ct).ConfigureAwait(false);
                touch();
            }
        }

        protected override Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context) =>
            SerializeToStreamAsync(stream, context, CancellationToken.None);

        protected override bool TryComputeLength(out long length)
        {
            length = bytes.Length;
            return true;
        }
    }

    void Finish(byte[]? bytes, long status, string? error)
    {
        if (_disposed)
        {
            // Released before it finished: no data, and it must not look like a success.
            bytes = null;
            error ??= "aborted";
        }
        _bytes = bytes;
        StatusCode = status;
        Error = error;
        _done = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }

    static string Decode(byte[]? bytes)
    {
        if (bytes == null || bytes.Length == 0) return "";
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}
