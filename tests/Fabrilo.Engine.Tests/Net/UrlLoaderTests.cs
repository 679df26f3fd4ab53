/*
 * Runs UrlLoader against a loopback HTTP server and temporary files, and checks its results,
 * errors, limits, cookies and the forms it posts. A test starts a loader, and Finish steps the
 * host until the loader reports that it is done, because completion only becomes visible while the
 * host steps. The server picks its reply by path and records requests in Received, where the form
 * tests inspect them. Some paths wait on _release, which Dispose sets so that their handlers can
 * end. Posted multipart bodies are taken apart by the Multipart helper at the end.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using Fabrilo.Engine.Net;
using Fabrilo.TestSupport;

namespace Fabrilo.Engine.Tests.Net;

/// <summary>
/// The tests depend on static state such as MainThread and the cookie cache. xUnit runs the tests
/// of one collection one after another, so they do not disturb others in the same collection.
/// </summary>
[Collection("Engine")]
public sealed class UrlLoaderTests : IDisposable
{
    readonly TestHost _host = new();
    /// <summary>
    /// xUnit creates a new instance for each test, so each gets its own directory and file names
    /// may repeat between tests.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("fabrilo-url-").FullName;
    /// <summary>
    /// Holds back the handlers that must stay silent. With asynchronous continuations, setting it
    /// in Dispose does not run those handlers inline on the test thread.
    /// </summary>
    readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly LoopbackServer _server;

    public UrlLoaderTests()
    {
        _server = new LoopbackServer(async (ctx, req) =>
        {
            var path = ctx.Request.Url!.AbsolutePath;
            switch (path)
            {
                case "/hello": await LoopbackServer.Send(ctx, 200, "héllo 世界"); break;
                case "/missing": await LoopbackServer.Send(ctx, 404, "{\"message\":\"nope\"}", "application/json"); break;
                case "/login":
                    // Path=/ makes the cookie valid for /cookie too, not just for the address that
                    // set it.
                    ctx.Response.AppendHeader("Set-Cookie", "sid=abc123; Path=/");
                    await LoopbackServer.Send(ctx, 200, "signed in");
                    break;
                // Echoes the Cookie header, or an empty body when none was sent, so a test can
                // read what the client holds.
                case "/cookie": await LoopbackServer.Send(ctx, 200, req.Cookie ?? ""); break;
                case "/query": await LoopbackServer.Send(ctx, 200, ctx.Request.QueryString["name"] ?? "(none)"); break;
                case "/announced":
                    // A length far over the limit, and then nothing: a loader that waited for the body would hang.
                    ctx.Response.ContentLength64 = 1L << 30;
                    // The first write sends the headers, so the client sees the announced length
                    // while the body stays unfinished.
                    await ctx.Response.OutputStream.WriteAsync(new byte[1]);
                    await _release.Task;
                    break;
                case "/unannounced":
                    // Chunked replies carry no length, so the loader has to count. The loop offers
                    // up to 64 * 16384 = 1048576 bytes, and the seventh block already passes the
                    // 100000 allowed by Small (7 * 16384 = 114688).
                    ctx.Response.SendChunked = true;
                    for (var i = 0; i < 64 && !_release.Task.IsCompleted; i++) await ctx.Response.OutputStream.WriteAsync(new byte[16384]);
                    break;
                case "/reason":
                    ctx.Response.StatusCode = 503;
                    ctx.Response.StatusDescription = new string('r', 5000);
                    break;
                case "/slow":
                    // Nothing is sent, not even a status, until the test is being disposed.
                    await _release.Task;
                    await LoopbackServer.Send(ctx, 200, "late");
                    break;
                // Paths without a case of their own, such as /form and /upload, get a plain
                // success, since those tests look only at the request.
                default: await LoopbackServer.Send(ctx, 200, "ok"); break;
            }
        });
    }

    /// <summary>
    /// The release comes before the server is disposed, so that handlers waiting on it can run to
    /// their end.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _release.TrySetResult();
        _server.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Steps the host until the loader is done and fails with its address if that does not happen.
    /// It returns the same loader, so calls can be chained.
    /// </summary>
    UrlLoader Finish(UrlLoader loader)
    {
        Assert.True(_host.StepUntil(() => loader.IsDone), $"{loader.Url} did not finish");
        return loader;
    }

    /// <summary>
    /// Allows 100000 bytes and 20 seconds in total, with no idle limit.
    /// </summary>
    static readonly UrlRequestLimits Small = new(100_000, TimeSpan.FromSeconds(20), null);

    [Theory]
    [InlineData("announced")]
    [InlineData("unannounced")]
    public void A_reply_over_the_body_limit_is_refused_without_keeping_any_of_it(string path)
    {
        using var loader = Finish(UrlLoader.Get(_server.BaseUrl + path, Small));
        // The error is matched by its start only, as both ways of finding the excess lead here.
        // The status stays 200 because the headers had already arrived.
        Assert.StartsWith("reply too large", loader.Error);
        Assert.Null(loader.Bytes);
        Assert.Equal(200, loader.StatusCode);
    }

    [Fact]
    public void A_silent_server_ends_the_request_at_the_idle_limit_and_a_busy_one_at_the_total()
    {
        // Both requests go to the address that stays silent; they differ only in which limit is
        // set. The idle limit is the third argument and the total limit the second, and the error
        // text tells which one ended the request.
        using var idle = UrlLoader.Get(_server.BaseUrl + "slow", new UrlRequestLimits(1000, null, TimeSpan.FromMilliseconds(300)));
        using var total = UrlLoader.Get(_server.BaseUrl + "slow", new UrlRequestLimits(1000, TimeSpan.FromMilliseconds(300), null));
        Finish(idle);
        Finish(total);
        Assert.Equal("no data for 0.3 s", idle.Error);
        Assert.Equal("timed out after 0.3 s", total.Error);
        // No headers ever came, so there is no status to report.
        Assert.Equal(0, idle.StatusCode);
    }

    [Fact]
    public void A_long_reason_phrase_is_cut_in_the_error()
    {
        using var loader = Finish(UrlLoader.Get(_server.BaseUrl + "reason", Small));
        Assert.Equal(503, loader.StatusCode);
        // The server sends 5000 characters. The error keeps the first MaxServerText of them and
        // marks the cut with an ellipsis.
        Assert.Equal("HTTP 503 " + new string('r', UrlRequestLimits.MaxServerText) + "…", loader.Error);
    }

    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("two\nlines\tand tab", "two lines and tab")]
    [InlineData("", "")]
    public void Short_text_puts_server_text_on_one_line(string text, string expected)
    {
        static string Unescape(string s) => s.Replace("\\n", "\n").Replace("\\t", "\t");
        Assert.Equal(expected, UrlRequestLimits.ShortText(Unescape(text)));
        // Checks both sides of the limit: 201 characters are cut to 200 plus an ellipsis, while
        // exactly 200 stay as they are.
        Assert.Equal(new string('x', 200) + "…", UrlRequestLimits.ShortText(new string('x', 201)));
        Assert.Equal(new string('x', 200), UrlRequestLimits.ShortText(new string('x', 200)));
    }

    string WriteFile(string name, byte[] content)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, content);
        return path;
    }

    public static TheoryData<string, Func<string, string>> FileAddressForms => new()
    {
        { "file:// + absolute path", p => "file://" + p },
        { "file:/// + absolute path (four slashes)", p => "file:///" + p },
        { "file://localhost + path", p => "file://localhost" + p },
        { "percent-encoded path", p => "file://" + string.Join('/', p.Split('/').Select(Uri.EscapeDataString)) },
    };

    [Theory]
    [MemberData(nameof(FileAddressForms))]
    public void A_file_address_reads_the_file(string form, Func<string, string> address)
    {
        Assert.NotNull(form);
        var content = Encoding.UTF8.GetBytes("{\"title\": \"布\"}");
        // The space and the non-ASCII character make the encoded and the plain addresses differ,
        // so both spellings must lead to this one file.
        var path = WriteFile("with space 布.json", content);

        var loader = Finish(UrlLoader.Get(address(path)));

        Assert.Null(loader.Error);
        Assert.Equal(content, loader.Bytes);
        Assert.Equal("{\"title\": \"布\"}", loader.Text);
        // A file has no HTTP status, so success shows as a null Error and not as 200.
        Assert.Equal(0, loader.StatusCode);
        Assert.Equal(1f, loader.Progress);
    }

    [Fact]
    public void Text_drops_a_byte_order_mark()
    {
        var path = WriteFile("bom.txt", [0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i']);
        Assert.Equal("hi", Finish(UrlLoader.Get("file://" + path)).Text);
    }

    /// <summary>
    /// Get must not throw for these. A missing file, a foreign host, an unsupported scheme and text
    /// that is no address are all reported through Error once the loader is done. Text is then
    /// empty, while Bytes is null.
    /// </summary>
    [Theory]
    [InlineData("file:///definitely/not/here.json")]
    [InlineData("file://fileserver/share/a.json")]
    [InlineData("ftp://127.0.0.1/a")]
    [InlineData("not an address")]
    [InlineData("")]
    public void An_address_that_cannot_be_read_finishes_with_an_error_and_no_data(string url)
    {
        var loader = Finish(UrlLoader.Get(url));
        Assert.NotNull(loader.Error);
        Assert.Null(loader.Bytes);
        Assert.Equal("", loader.Text);
        Assert.Equal(0, loader.StatusCode);
    }

    [Fact]
    public void Completion_becomes_visible_only_on_the_next_frame()
    {
        var loader = UrlLoader.Get("file://" + WriteFile("a.txt", [1, 2, 3]));
        // Waits up to 10 seconds (2000 * 5 ms) without stepping the host, until no worker runs and
        // a result is pending. Without this wait the next assertion could pass merely because the
        // read was still going on.
        for (var i = 0; i < 2000 && (MainThread.RunningWorkers > 0 || MainThread.Pending == 0); i++) Thread.Sleep(5);

        Assert.False(loader.IsDone);
        Assert.Null(loader.Bytes);

        _host.Step();
        Assert.True(loader.IsDone);
        Assert.Equal([1, 2, 3], loader.Bytes);
    }

    /// <summary>
    /// An empty component, needed because frame tasks are started on a component.
    /// </summary>
    sealed class Reader : Component;

    [Fact]
    public void A_frame_task_yielding_on_a_loader_resumes_with_the_reply()
    {
        string? seen = null;
        IEnumerator Routine()
        {
            var loader = UrlLoader.Get(_server.BaseUrl + "hello");
            yield return loader;
            // Taking the error first gives seen a value even when the request fails, so the
            // comparison shows the error instead of the wait running out.
            seen = loader.Error ?? loader.Text;
        }
        new Node("reader").AddComponent<Reader>().StartTask(Routine());

        Assert.True(_host.StepUntil(() => seen != null));
        Assert.Equal("héllo 世界", seen);
    }

    [Fact]
    public void Completed_is_raised_once_on_the_main_thread_and_runs_at_once_when_added_late()
    {
        var loader = UrlLoader.Get(_server.BaseUrl + "hello");
        var calls = new List<(int Thread, bool Done)>();
        // Added before the host has stepped, so the completion cannot have been raised yet. The
        // thread and the state are recorded at the moment of the call.
        loader.Completed += l => calls.Add((Environment.CurrentManagedThreadId, l.IsDone));
        Finish(loader);
        // Steps further so that a second raise would add another entry to the list.
        _host.Step(2);

        Assert.Equal([(Environment.CurrentManagedThreadId, true)], calls);

        var late = 0;
        loader.Completed += _ => late++;
        // No step lies between adding the handler and this check, so it must have run inside the
        // += itself.
        Assert.Equal(1, late);
    }

    [Fact]
    public void An_http_get_returns_the_body_and_status()
    {
        var loader = Finish(UrlLoader.Get(_server.BaseUrl + "hello"));
        Assert.Null(loader.Error);
        Assert.Equal(200, loader.StatusCode);
        Assert.Equal("héllo 世界", loader.Text);
        Assert.Equal(1f, loader.Progress);
    }

    [Fact]
    public void An_http_error_status_sets_the_error_and_keeps_the_body()
    {
        var loader = Finish(UrlLoader.Get(_server.BaseUrl + "missing"));
        Assert.Equal(404, loader.StatusCode);
        Assert.Contains("404", loader.Error);
        // An error status keeps its body, unlike a transport error, which leaves no bytes.
        Assert.Equal("{\"message\":\"nope\"}", loader.Text);
    }

    [Fact]
    public void A_refused_connection_is_a_transport_error_with_status_zero()
    {
        // Port 0 lets the system choose a free port. The number is read while the listener runs,
        // and after Stop nothing listens there, so the connection is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        var loader = Finish(UrlLoader.Get($"http://127.0.0.1:{port}/x"));
        Assert.NotNull(loader.Error);
        Assert.Equal(0, loader.StatusCode);
        Assert.Null(loader.Bytes);
    }

    [Fact]
    public void Disposing_a_loader_under_way_aborts_it()
    {
        var loader = UrlLoader.Get(_server.BaseUrl + "slow");
        // Waits until the server has the request, so that Dispose hits a transfer under way and
        // not one that has yet to start.
        for (var i = 0; i < 2000 && _server.Received.IsEmpty; i++) Thread.Sleep(5);
        loader.Dispose();

        // Stepping is still needed after Dispose, because the abort is also reported as a
        // completion.
        Finish(loader);
        Assert.Equal("aborted", loader.Error);
        Assert.Null(loader.Bytes);
    }

    [Fact]
    public void A_file_read_released_before_it_finished_reports_no_success()
    {
        var loader = UrlLoader.Get("file://" + WriteFile("r.txt", [1]));
        // The host has not stepped yet, so even if the one byte has already been read, the loader
        // must report the abort and drop the data.
        loader.Dispose();

        Finish(loader);
        Assert.Equal("aborted", loader.Error);
        Assert.Null(loader.Bytes);
    }

    [Fact]
    public void A_text_form_arrives_url_encoded_in_order_with_rfc3986_escaping()
    {
        var form = new WebForm();
        form.AddField("name", "a b&c=d+e");
        form.AddField("中文", "值~-._");
        form.AddField("empty", "");

        var loader = Finish(UrlLoader.Post(_server.BaseUrl + "form", form));

        Assert.Null(loader.Error);
        var req = Assert.Single(_server.Received);
        Assert.Equal("POST", req.Method);
        Assert.Equal("application/x-www-form-urlencoded", req.ContentType);
        var raw = Encoding.ASCII.GetString(req.Body);
        // A space must become %20 and the plus sign in the value %2B, so no bare plus may be left.
        Assert.DoesNotContain("+", raw);
        Assert.Contains("a%20b", raw);
        // Splitting comes before unescaping. The & and = inside the first value are still %26 and
        // %3D at that point and do not count as separators.
        var pairs = raw.Split('&').Select(p => p.Split('=')).Select(kv => (Uri.UnescapeDataString(kv[0]), Uri.UnescapeDataString(kv[1])));
        Assert.Equal([("name", "a b&c=d+e"), ("中文", "值~-._"), ("empty", "")], pairs);
    }

    [Fact]
    public void A_form_with_a_file_arrives_as_multipart_with_every_part_intact()
    {
        var picture = new byte[4096];
        // The fixed seed yields the same bytes on each run. The text put in at offset 100
        // resembles the start of a part delimiter, so a reader or writer that is careless about
        // boundaries would cut the picture there.
        new Random(7).NextBytes(picture);
        "\r\n--\r\n"u8.CopyTo(picture.AsSpan(100));
        var form = new WebForm();
        form.AddField("account", "alice");
        form.AddBinaryData("pic", picture, "pano 1.jpg", "image/jpg");
        // The line break and the header-like text must stay inside the value; if they reached the
        // part's headers, the body compared below would differ.
        form.AddField("token", "t\r\nX-Evil: 1");

        Finish(UrlLoader.Post(_server.BaseUrl + "upload", form));

        var req = Assert.Single(_server.Received);
        var parts = Multipart.Parse(req.Body, req.ContentType!);
        // Parts keep the order in which they were added, with the file between the two text
        // fields.
        Assert.Equal(["account", "pic", "token"], parts.Select(p => p.Name));
        Assert.Equal("alice", Encoding.UTF8.GetString(parts[0].Body));
        Assert.Null(parts[0].FileName);
        Assert.Equal("pano 1.jpg", parts[1].FileName);
        Assert.Equal("image/jpg", parts[1].ContentType);
        Assert.Equal(picture, parts[1].Body);
        Assert.Equal("t\r\nX-Evil: 1", Encoding.UTF8.GetString(parts[2].Body));
    }

    [Fact]
    public void A_text_form_set_to_multipart_is_sent_as_multipart()
    {
        // Without this flag a form holding only text goes out url-encoded, as the test of the text
        // form shows.
        var form = new WebForm { Multipart = true };
        form.AddField("a", "1");
        Finish(UrlLoader.Post(_server.BaseUrl + "upload", form));

        var req = Assert.Single(_server.Received);
        Assert.StartsWith("multipart/form-data; boundary=", req.ContentType);
        var part = Assert.Single(Multipart.Parse(req.Body, req.ContentType!));
        Assert.Equal(("a", "1"), (part.Name, Encoding.UTF8.GetString(part.Body)));
    }

    [Fact]
    public void Cookies_set_by_a_server_are_sent_back_until_the_cache_is_cleared()
    {
        Finish(UrlLoader.Get(_server.BaseUrl + "login"));
        // The cookie came from another loader's reply, so cookies are shared between loaders and
        // not kept per request.
        Assert.Equal("sid=abc123", Finish(UrlLoader.Get(_server.BaseUrl + "cookie")).Text);

        UrlLoader.ClearCookieCache();
        Assert.Equal("", Finish(UrlLoader.Get(_server.BaseUrl + "cookie")).Text);
    }

    [Theory]
    [InlineData("a b", "a%20b")]
    [InlineData("a&b=c", "a%26b%3Dc")]
    [InlineData("+/?#", "%2B%2F%3F%23")]
    [InlineData("-._~", "-._~")]
    [InlineData("中", "%E4%B8%AD")]
    [InlineData("", "")]
    public void Query_values_are_escaped_per_rfc3986_and_arrive_unchanged(string value, string escaped)
    {
        Assert.Equal(escaped, UrlLoader.EscapeQueryValue(value));
        // The server decodes the query and echoes it, so the value makes the full trip. A bare
        // plus, for instance, would come back as a space. The empty value returns "" and not
        // "(none)", because the key itself is present.
        var loader = Finish(UrlLoader.Get(_server.BaseUrl + "query?name=" + UrlLoader.EscapeQueryValue(value)));
        Assert.Equal(value, loader.Text);
    }
}

/// <summary>A strict multipart/form-data reader, to see what the server got.</summary>
static class Multipart
{
    public sealed record Part(string Name, string? FileName, string? ContentType, byte[] Body);

    /// <summary>
    /// Walks the body from delimiter to delimiter. At the top of the loop pos stands just behind a
    /// delimiter, where either "--" closes the body or a line break opens the next part. Departures
    /// from the expected layout fail the test.
    /// </summary>
    public static List<Part> Parse(byte[] body, string contentType)
    {
        // Accepts the boundary with or without quotes around it.
        var boundary = Regex.Match(contentType, "boundary=\"?([^\";]+)\"?").Groups[1].Value;
        Assert.False(string.IsNullOrEmpty(boundary));
        var delimiter = Encoding.ASCII.GetBytes("--" + boundary);
        var parts = new List<Part>();
        var span = body.AsSpan();
        // The body must open with the delimiter; text before the first part is not accepted.
        Assert.True(span.StartsWith(delimiter));
        var pos = delimiter.Length;
        while (true)
        {
            if (span[pos..].StartsWith("--"u8)) break;
            Assert.True(span[pos..].StartsWith("\r\n"u8));
            pos += 2;
            var headerEnd = span[pos..].IndexOf("\r\n\r\n"u8);
            var headers = Encoding.UTF8.GetString(span.Slice(pos, headerEnd));
            pos += headerEnd + 4;
            // A part ends only at a line break followed by the full delimiter, so "\r\n--\r\n"
            // inside a picture is read as data.
            var next = span[pos..].IndexOf([.. "\r\n"u8, .. delimiter]);
            Assert.True(next >= 0, "unterminated part");
            // The third group takes part only when a file name is given, which keeps a missing
            // name (null) apart from an empty one.
            var disposition = Regex.Match(headers, "Content-Disposition: form-data; name=\"([^\"]*)\"(; filename=\"([^\"]*)\")?");
            Assert.True(disposition.Success, headers);
            // The dot also matches a carriage return, so the value is trimmed before it is stored.
            var type = Regex.Match(headers, "Content-Type: (.+)");
            parts.Add(new Part(disposition.Groups[1].Value, disposition.Groups[3].Success ? disposition.Groups[3].Value : null,
                type.Success ? type.Groups[1].Value.Trim() : null, span.Slice(pos, next).ToArray()));
            // Skips the content, the two bytes of the line break and the delimiter, which puts pos
            // back where the loop expects it.
            pos += next + 2 + delimiter.Length;
        }
        return parts;
    }
}
