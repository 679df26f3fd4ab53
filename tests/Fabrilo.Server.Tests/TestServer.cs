/*
 * Starts the real server inside the test process and gives tests a client, a clock and a log for
 * it. StartAsync builds the options, starts the server and wraps it in a TestServer; the request
 * helpers all end in SendAsync, which turns each response into a Reply. SignInAsync adds a
 * Session, which PostAsAsync sends along with later requests. DisposeAsync stops the server and
 * removes the folder if this object created it. SeededServerTests ties that life cycle to a single
 * test.
 */
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Fabrilo.Server.Tests;

/// <summary>A clock the tests move by hand.</summary>
internal sealed class ManualClock : TimeProvider
{
    /// <summary>
    /// Kept as a tick count so that Interlocked can read and change it whole while server threads
    /// ask for the time.
    /// </summary>
    private long mTicks = new DateTimeOffset(2026, 3, 1, 9, 0, 0, TimeSpan.Zero).UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref mTicks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref mTicks, by.Ticks);
}

/// <summary>Every log line the server writes, at the levels the server lets through.</summary>
internal sealed class CapturedLog : ILoggerProvider
{
    /// <summary>
    /// Server threads log at the same time, so the queue must be safe for concurrent writers.
    /// </summary>
    public ConcurrentQueue<string> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    /// <summary>
    /// The lines are kept, so a test can still read them after the server has stopped.
    /// </summary>
    public void Dispose() { }

    public string All => string.Join('\n', Lines);

    private sealed class Logger(CapturedLog owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The level comes first in the line, and the load test finds errors by that prefix. An
        /// exception is appended with its stack trace; without one nothing follows the last space.
        /// </summary>
        public void Log<TState>(LogLevel level, EventId id, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue($"{level} {category}: {formatter(state, exception)} {exception}");
    }
}

/// <summary>
/// The accessors throw if the property is missing or of another kind, so reading one also checks
/// the shape of the reply.
/// </summary>
internal sealed record Reply(int Status, JsonElement Json)
{
    public bool Success => Json.GetProperty("success").GetBoolean();
    public string Message => Json.GetProperty("message").GetString()!;
    public string Error => Json.GetProperty("error").GetString()!;
    public string Text(string key) => Json.GetProperty(key).GetString()!;
    public JsonElement this[string key] => Json.GetProperty(key);
}

/// <summary>
/// Being a record, it can be copied with one value changed, as is done to forge a token.
/// </summary>
internal sealed record Session(string Account, string Token, Reply Login);

/// <summary>The real server on 127.0.0.1 with its own temporary data folder, seeded from the shipped
/// seed file, and a client for it.</summary>
internal sealed class TestServer : IAsyncDisposable
{
    // Low enough for quick tests; the hash itself is the same code as in production.
    public const int TestIterations = 1000;

    /// <summary>
    /// True only if StartAsync created the folder itself; a folder passed in is left for the caller
    /// to delete.
    /// </summary>
    private readonly bool mOwnsDir;

    /// <summary>
    /// Called only by StartAsync, once the server is running, because the client needs the address
    /// it listens on.
    /// </summary>
    private TestServer(EmbeddedServer server, ServerOptions options, CapturedLog log, bool ownsDir)
    {
        Server = server;
        Options = options;
        Log = log;
        mOwnsDir = ownsDir;
        Http = new HttpClient { BaseAddress = server.BaseAddress };
    }

    public EmbeddedServer Server { get; }
    public ServerOptions Options { get; }
    public CapturedLog Log { get; }
    public HttpClient Http { get; }
    /// <summary>
    /// The cast holds as long as a configure callback does not put another kind of clock into the
    /// options.
    /// </summary>
    public ManualClock Clock => (ManualClock)Options.Clock;
    public string DataDir => Options.DataDir;

    public static string SeedPath => Path.Combine(AppContext.BaseDirectory, "seed.json");

    public static string NewDataDir()
    {
        return Directory.CreateTempSubdirectory("fabrilo-server-tests-").FullName;
    }

    /// <summary>
    /// Without a dataDir it makes a temporary folder and owns it. Two servers can share a folder
    /// and a clock if the caller passes the same ones to both.
    /// </summary>
    public static async Task<TestServer> StartAsync(string? dataDir = null, bool seed = true, ManualClock? clock = null, string? seedFile = null,
        Backend backend = Backend.Sqlite, Action<ServerOptions>? configure = null)
    {
        var owned = dataDir == null;
        dataDir ??= NewDataDir();
        var options = new ServerOptions
        {
            DataDir = dataDir,
            Database = TestDatabases.SettingFor(backend, dataDir),
            SeedFile = seed ? seedFile ?? SeedPath : null,
            PasswordIterations = TestIterations,
            Clock = clock ?? new ManualClock(),
            // Information and up, as a standalone server logs, so that log tests see everything it would write.
            Quiet = false,
            ExtraLogger = new CapturedLog(),
        };
        // Runs after the defaults and before the start, so a test can override settings that are
        // read only at start-up.
        configure?.Invoke(options);
        var server = await EmbeddedServer.StartAsync(options);
        return new TestServer(server, options, (CapturedLog)options.ExtraLogger, owned);
    }

    /// <summary>The seed file's password of an account: the tests know no password of their own.</summary>
    public static string SeedPassword(string account)
    {
        // Reads the shipped seed on each call, even if the server was given another seedFile. An
        // account that is not in it makes First throw.
        using var doc = JsonDocument.Parse(File.ReadAllText(SeedPath));
        return doc.RootElement.GetProperty("accounts").EnumerateArray()
            .First(a => a.GetProperty("name").GetString() == account).GetProperty("password").GetString()!;
    }

    public async Task<Reply> PostAsync(string path, params (string key, string value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.key, f.value)));
        return await SendAsync(new HttpRequestMessage(HttpMethod.Post, path) { Content = content });
    }

    public async Task<Reply> PostMultipartAsync(string path, params (string key, string value)[] fields)
    {
        var content = new MultipartFormDataContent();
        foreach (var (key, value) in fields) content.Add(new StringContent(value), key);
        return await SendAsync(new HttpRequestMessage(HttpMethod.Post, path) { Content = content });
    }

    public async Task<Reply> PostRawAsync(string path, string body, string contentType)
    {
        var content = new StringContent(body);
        // StringContent labels its body text/plain, so the header is replaced to send the body
        // under the type the test wants.
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        return await SendAsync(new HttpRequestMessage(HttpMethod.Post, path) { Content = content });
    }

    public Task<Reply> GetAsync(string pathAndQuery) => SendAsync(new HttpRequestMessage(HttpMethod.Get, pathAndQuery));

    public async Task<Reply> SendAsync(HttpRequestMessage request)
    {
        // The request is disposed of here, so callers must build a new one for each call.
        using (request)
        using (var response = await Http.SendAsync(request))
        {
            var body = await response.Content.ReadAsStringAsync();
            // Applies to refusals as well as successes: a reply that is not JSON fails the test
            // here, before parsing.
            Assert.StartsWith("application/json", response.Content.Headers.ContentType?.MediaType);
            using var doc = JsonDocument.Parse(body);
            // The clone outlives the document, whose memory is released when this method returns.
            return new Reply((int)response.StatusCode, doc.RootElement.Clone());
        }
    }

    public Task<Reply> LoginAsync(string name, string password) =>
        PostAsync("api/v2/account/login", ("name", name), ("password", password), ("deviceid", "test-device"), ("platform", "Android"));

    public async Task<Session> SignInAsync(string account, string? password = null)
    {
        var reply = await LoginAsync(account, password ?? SeedPassword(account));
        Assert.True(reply.Success, reply.Message);
        return new Session(account, reply.Text("token"), reply);
    }

    /// <summary>
    /// Puts the account and token of the session before the given fields, as form values and not as
    /// headers.
    /// </summary>
    public Task<Reply> PostAsAsync(Session who, string path, params (string key, string value)[] fields) =>
        PostAsync(path, [("account", who.Account), ("token", who.Token), .. fields]);

    /// <summary>The last code written to the outbox for a number, as a text-message gateway would send it.</summary>
    public string LastCode(string tel)
    {
        // The outbox has one line for each code, with tabs between fields: the number is at index
        // 1 and the code at index 3. The last match counts, since a number may have asked more
        // than once.
        var line = File.ReadAllLines(Options.SmsOutboxPath).Last(l => l.Split('\t')[1] == tel);
        return line.Split('\t')[3];
    }

    /// <summary>
    /// Returns the token that registration needs beside the code; the code itself comes from
    /// LastCode.
    /// </summary>
    public async Task<string> RequestCodeAsync(string tel)
    {
        var reply = await PostAsync("api/v2/sms/sendSMS", ("tel", tel));
        Assert.True(reply.Success, reply.Message);
        return reply.Text("token");
    }

    public async ValueTask DisposeAsync()
    {
        // The client goes first, then the server, and the folder last, when the server no longer
        // uses its files.
        Http.Dispose();
        await Server.DisposeAsync();
        if (mOwnsDir) TryDelete(DataDir);
    }

    /// <summary>Removes a data folder, and its PostgreSQL database if it has one.</summary>
    public static void TryDelete(string dir)
    {
        // The database goes before the folder, because the marker file with its name lies in that
        // folder.
        TestDatabases.DropFor(dir);
        // A folder that is already gone or still in use does not fail the test that is cleaning
        // up.
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Tests that each get their own freshly seeded server.</summary>
public abstract class SeededServerTests : IAsyncLifetime
{
    internal TestServer mServer = null!;

    /// <summary>
    /// Decided from the actual instance, so a subclass can run the inherited tests on another
    /// database.
    /// </summary>
    internal Backend Backend => TestBackend.Of(this);

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one starts its own server
    /// and shares no data or limits with the others.
    /// </summary>
    public async Task InitializeAsync() => mServer = await TestServer.StartAsync(backend: Backend);

    public async Task DisposeAsync() => await mServer.DisposeAsync();
}
