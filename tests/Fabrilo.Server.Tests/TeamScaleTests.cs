/*
 * Checks that two server instances behave as one when they share a database and a data folder:
 * sessions, code limits, failed sign-ins and stored objects must carry over from one to the other.
 * InitializeAsync starts both for each test, and most tests act on mA and then look at the result
 * through mB. Two tests go further: one puts a timed load on both instances, the other runs the
 * backup and restore scripts from the README and starts a third server on the result. Both servers
 * read the same clock object, so advancing it moves time for both.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using Aliyun.OSS;
using Aliyun.OSS.Common;
using Fabrilo.TestSupport;

namespace Fabrilo.Server.Tests;

/// <summary>Two real server instances on loopback ports, on one PostgreSQL database and one data folder, as a team
/// runs them behind a proxy.</summary>
public sealed class TeamScaleTests : IOnPostgres, IAsyncLifetime
{
    private readonly string mDir = TestServer.NewDataDir();
    private TestServer mA = null!, mB = null!;

    public async Task InitializeAsync()
    {
        // One clock for both, at the real time: limits count across them, and the store's SDK dates its requests.
        var clock = new ManualClock();
        // ManualClock starts at a fixed date, so advancing it by the difference sets it to now.
        // After that it stands still until a test moves it.
        clock.Advance(DateTimeOffset.UtcNow - clock.GetUtcNow());
        // Both start at once on the empty database: one applies the schema and the seed, the other waits.
        var both = await Task.WhenAll(
            TestServer.StartAsync(mDir, clock: clock, backend: Backend.Postgres, configure: RaiseHashQueue),
            TestServer.StartAsync(mDir, clock: clock, backend: Backend.Postgres, configure: RaiseHashQueue));
        (mA, mB) = (both[0], both[1]);
    }

    // The load test signs 200 clients in at once; the other limits stay as shipped.
    private static void RaiseHashQueue(ServerOptions options) => options.Limits.HashQueue = 400;

    public async Task DisposeAsync()
    {
        // The fields are still null if the start failed before they were assigned. The folder was
        // passed in to StartAsync, so neither server owns it; it is deleted here, once both have
        // stopped using it.
        if (mA != null) await mA.DisposeAsync();
        if (mB != null) await mB.DisposeAsync();
        TestServer.TryDelete(mDir);
    }

    /// <summary>
    /// Posts a form to the given instance as if it came from the given address, which the limits
    /// then count by.
    /// </summary>
    private static Task<Reply> From(TestServer server, string address, string path, params (string key, string value)[] fields)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.key, f.value))),
        };
        request.Headers.Add("X-Forwarded-For", address);
        return server.SendAsync(request);
    }

    [BackendFact]
    public async Task ASignInOnOneInstanceIsValidOnTheOther()
    {
        // Two different base addresses prove that the test really talks to two instances.
        Assert.NotEqual(mA.Server.BaseAddress, mB.Server.BaseAddress);
        var demo = await mA.SignInAsync("demo");

        var tree = await mB.PostAsAsync(demo, "api/v2/account/parentSon");
        Assert.True(tree.Success, tree.Message);
        // Credentials handed out by one instance open the store on the other.
        Assert.True((await mB.PostAsAsync(demo, "api/v2/oss/getReadAuthority", ("sno", demo.Login["profile"].GetProperty("sno").GetString()!))).Success);
        // And a forged token is refused on both.
        var forged = demo with { Token = demo.Token[..^2] + "xx" };
        Assert.Equal(401, (await mA.PostAsAsync(forged, "api/v2/account/parentSon")).Status);
        Assert.Equal(401, (await mB.PostAsAsync(forged, "api/v2/account/parentSon")).Status);
    }

    [BackendFact]
    public async Task ACodeAskedForOnOneInstanceIsLimitedAndSpentOnTheOther()
    {
        const string tel = "13911112222", address = "203.0.113.9";
        var sent = await From(mA, address, "api/v2/sms/sendSMS", ("tel", tel));
        Assert.True(sent.Success, sent.Message);

        // The same number is asked for again at once on the other instance, so the refusal can
        // come only from shared state.
        var again = await From(mB, address, "api/v2/sms/sendSMS", ("tel", tel));
        Assert.Equal("sms_too_soon", again.Error);

        // Five codes a minute per address, counted over both instances.
        var more = new List<Reply>();
        // Even i go to mB and odd i to mA. The first code already took one of the five places and
        // the refused repeat took none, so four of these six succeed and two are refused.
        for (var i = 0; i < 6; i++) more.Add(await From(i % 2 == 0 ? mB : mA, address, "api/v2/sms/sendSMS", ("tel", $"1390000{i:0000}")));
        Assert.Equal(4, more.Count(r => r.Success));
        Assert.Equal(2, more.Count(r => r.Error == "sms_address_limit"));

        // The code from one instance registers on the other, once.
        var fields = new (string, string)[] { ("name", tel), ("password", "team-pass-1"), ("code", mA.LastCode(tel)), ("sms_token", sent.Text("token")) };
        Assert.True((await mB.PostAsync("api/v2/account/register", fields)).Success);
        // The same fields are sent a second time, to the instance that issued the code. It must
        // see that the other one has spent it.
        Assert.Equal("sms_invalid", (await mA.PostAsync("api/v2/account/register", fields)).Error);
        Assert.True((await mA.LoginAsync(tel, "team-pass-1")).Success);
    }

    [BackendFact]
    public async Task FailedSignInsCountAcrossBothInstances()
    {
        const string guesser = "203.0.113.5", owner = "198.51.100.7";
        var login = (TestServer s, string from, string password) =>
            From(s, from, "api/v2/account/login", ("name", "dealer1"), ("password", password), ("deviceid", "d"), ("platform", "Android"));

        // Ten at once, half on each: exactly the ten allowed are checked.
        var first = await Task.WhenAll(Enumerable.Range(0, 10).Select(i => login(i % 2 == 0 ? mA : mB, guesser, "wrong-" + i)));
        Assert.All(first, r => Assert.Equal(401, r.Status));

        Assert.Equal("slowed", (await login(mA, guesser, "wrong")).Error);
        Assert.Equal("slowed", (await login(mB, guesser, TestServer.SeedPassword("dealer1"))).Error);
        Assert.True((await login(mB, owner, TestServer.SeedPassword("dealer1"))).Success);
    }

    [BackendFact]
    public async Task TwoHundredClientsOverBothInstancesGetNoError()
    {
        // The load lasts 30 s unless the environment variable holds a positive number, read with a
        // decimal point whatever the machine's culture. A missing, unreadable, zero or negative
        // value falls back to 30.
        var seconds = double.TryParse(Environment.GetEnvironmentVariable("FABRILO_TEAM_LOAD_SECONDS"), CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 30;
        const int clients = 200;
        string[] names = ["demo", "factory", "dealer1", "dealer2", "dealer3", "demo-staff1", "demo-staff2", "dealer1-staff", "dealer2-staff",
            "dealer2-staff2", "dealer3-staff", "designer1", "guest1"];
        var servers = new[] { mA, mB };
        // All clients speak from loopback and sign in at once, which the guard would take for guessing.
        foreach (var server in servers)
        {
            server.Options.Limits.FailuresPerAddress = 100_000;
            server.Options.Limits.FailuresPerAccount = 100_000;
        }
        // One handler serves both clients, with room for every load client to hold a connection to
        // the same server. The clients are told not to dispose of it, because closing one would
        // otherwise cut off the other; the using does it at the end.
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients };
        var http = servers.Select(server => new HttpClient(handler, disposeHandler: false) { BaseAddress = server.Server.BaseAddress, Timeout = TimeSpan.FromSeconds(60) }).ToArray();

        // Each client signs in on one instance and works on the other.
        Session[] sessions;
        try
        {
            // Each from an address of its own, as the proxy in front of a team's instances reports them.
            sessions = await Task.WhenAll(Enumerable.Range(0, clients).Select(async i =>
            {
                var name = names[i % names.Length];
                var reply = await From(servers[i % 2], $"10.1.{i / 250}.{i % 250 + 1}", "api/v2/account/login",
                    ("name", name), ("password", TestServer.SeedPassword(name)), ("deviceid", "load"), ("platform", "Android"));
                // Throwing ends the WhenAll with the server's message, which the catch below joins
                // with the log.
                return reply.Success ? new Session(name, reply.Text("token"), reply) : throw new InvalidOperationException(reply.Message);
            }));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Captured lines begin with their level, so the prefix picks out the errors. Up to
            // three of them go into the failure text, since the reply alone may not tell the
            // cause.
            throw new Xunit.Sdk.XunitException(e.Message + "\n" + string.Join('\n', servers.SelectMany(x => x.Log.Lines).Where(l => l.StartsWith("Error")).Take(3)));
        }
        var errors = 0;
        var requests = 0L;
        string? firstError = null;
        var clock = Stopwatch.StartNew();
        // The clients share one stopwatch and check it only between requests, so a request begun
        // before the deadline is still finished and counted.
        await Task.WhenAll(Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
        {
            var session = sessions[i];
            // Client 0 signed in on mA and so works on mB; every request therefore needs a session
            // made by the other instance.
            var client = http[(i + 1) % 2];
            for (var n = 0; clock.Elapsed.TotalSeconds < seconds; n++)
            {
                // Two requests in three read the account tree; the third, at n = 2, 5, 8 and so
                // on, asks for store credentials.
                var path = n % 3 == 2 ? "api/v2/oss/getReadAuthority" : "api/v2/account/parentSon";
                var fields = new Dictionary<string, string> { ["account"] = session.Account, ["token"] = session.Token };
                if (n % 3 == 2) fields["sno"] = session.Login["profile"].GetProperty("sno").GetString()!;
                try
                {
                    using var response = await client.PostAsync(path, new FormUrlEncodedContent(fields));
                    using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
                    // A refusal is thrown into the catch below, so it counts as an error just as a
                    // lost connection or a timeout does. A 200 reply with success false counts
                    // too.
                    if (response.StatusCode != HttpStatusCode.OK || !json.RootElement.GetProperty("success").GetBoolean())
                        throw new InvalidOperationException($"{path}: {(int)response.StatusCode} {json.RootElement.GetProperty("message")}");
                    Interlocked.Increment(ref requests);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Interlocked.Increment(ref errors);
                    // The message is stored only while the field is still null, so the first error
                    // is kept however many clients fail together.
                    Interlocked.CompareExchange(ref firstError, e.Message, null);
                }
            }
        })));
        foreach (var c in http) c.Dispose();

        Assert.True(errors == 0, $"{errors} errors of {requests + errors} requests; first: {firstError}");
        // Without this a run in which hardly a request was completed would pass with zero errors.
        Assert.True(requests > clients, $"only {requests} requests in {seconds} s");
    }

    [BackendFact]
    public async Task TwoInstancesWritingOneObjectNeverLeaveATornFile()
    {
        var factory = await mA.SignInAsync("factory");
        var reply = await mA.PostAsAsync(factory, "api/v2/oss/getWriteAuthority", ("sno", "FbrFact01"));
        Assert.True(reply.Success, reply.Message);
        // Both clients use the credentials issued by mA. IsCname makes the SDK use the address as
        // given, without putting the bucket name in front of the host.
        OssClient ClientOf(TestServer server) => new(server.Server.BaseAddress.ToString().TrimEnd('/'), reply.Text("accessKeyId"),
            reply.Text("accessKeySecret"), reply.Text("stsToken"), new ClientConfiguration { IsCname = true });
        var clients = new[] { ClientOf(mA), ClientOf(mB) };
        const string key = "FbrFact01/Scene/shared.bin";
        const int size = 256 * 1024, rounds = 15;
        var bucket = reply.Text("bucket");

        // Every version is one byte repeated: a mix of two versions, or a short one, shows at once.
        var written = new HashSet<byte>();
        var writing = true;
        // Two writers, one for each instance, replace the same key at the same time, while the
        // readers below look for a mixture.
        var writers = Enumerable.Range(0, 2).Select(w => Task.Run(() =>
        {
            for (var r = 0; r < rounds; r++)
            {
                // Writer 0 uses the values 1 to 15 and writer 1 uses 16 to 30, so no two versions
                // are alike and a byte never overflows.
                var value = (byte)(1 + w * rounds + r);
                var data = Enumerable.Repeat(value, size).ToArray();
                clients[w].PutObject(bucket, key, new MemoryStream(data),
                    new ObjectMetadata { ContentMd5 = Convert.ToBase64String(MD5.HashData(data)) });
                // The set is shared by both writers and is not thread-safe, hence the lock.
                lock (written) written.Add(value);
            }
        })).ToArray();
        var seen = new List<string>();
        // Readers 0 and 2 read through mA, 1 and 3 through mB, so each instance also serves what
        // the other has written.
        var readers = Enumerable.Range(0, 4).Select(r => Task.Run(() =>
        {
            var reads = 0;
            // The second condition makes each reader finish at least one whole read, even if the
            // writers are done before it starts.
            while (Volatile.Read(ref writing) || reads == 0)
            {
                // Until the first write is complete the key does not exist; that answer is ignored
                // and not counted as a read. Another error ends the reader and fails the test when
                // the readers are awaited.
                try
                {
                    using var got = clients[r % 2].GetObject(bucket, key);
                    using var copy = new MemoryStream();
                    got.Content.CopyTo(copy);
                    var bytes = copy.ToArray();
                    // The length is tested first, so bytes[0] is not touched when the object is
                    // empty. A torn read is noted and the reader goes on; the list is checked at
                    // the end.
                    if (bytes.Length != size || bytes.Any(b => b != bytes[0])) lock (seen) seen.Add($"{bytes.Length} bytes, mixed");
                    reads++;
                }
                catch (OssException e) when (e.ErrorCode == "NoSuchKey") { }
            }
        })).ToArray();
        await Task.WhenAll(writers);
        // The flag falls only after both writers have finished, so the readers cover the whole
        // time of writing.
        Volatile.Write(ref writing, false);
        await Task.WhenAll(readers);

        Assert.Empty(seen);
        using var final = clients[1].GetObject(bucket, key);
        using var content = new MemoryStream();
        final.Content.CopyTo(content);
        var last = content.ToArray();
        Assert.Equal(size, last.Length);
        Assert.Contains(last[0], written);
        Assert.All(last, b => Assert.Equal(last[0], b));
        // The versions that lost left nothing behind: one file for the one key besides the seed's own.
        var files = Directory.GetFiles(Path.Combine(mDir, "objects"));
        Assert.DoesNotContain(files, f => f.EndsWith(".part", StringComparison.Ordinal));
        Assert.Single(files, f => new FileInfo(f).Length == size);
    }

    [BackendFact]
    public async Task TheDocumentedBackupRestoresAccountsOrganisationsAndObjects()
    {
        var factory = await mA.SignInAsync("factory");
        var creds = await mA.PostAsAsync(factory, "api/v2/oss/getWriteAuthority", ("sno", "FbrFact01"));
        // Random content cannot match the restored object by chance, nor come from the seed.
        var data = RandomNumberGenerator.GetBytes(50_000);
        new OssClient(mA.Server.BaseAddress.ToString().TrimEnd('/'), creds.Text("accessKeyId"), creds.Text("accessKeySecret"), creds.Text("stsToken"),
                new ClientConfiguration { IsCname = true })
            .PutObject(creds.Text("bucket"), "FbrFact01/Texture/backup.png", new MemoryStream(data),
                new ObjectMetadata { ContentMd5 = Convert.ToBase64String(MD5.HashData(data)) });
        // This session and the changed authority exist only in the first database, so finding them
        // later proves that the backup carried them over.
        var demo = await mA.SignInAsync("demo");
        Assert.True((await mA.PostAsAsync(demo, "api/v2/account/setAuthority", ("username", "demo-staff2"), ("authority", "1"))).Success);

        var work = TestServer.NewDataDir();
        var restored = Path.Combine(work, "restored");
        // The marker file in the data folder holds the name of the database in use, which the
        // backup script needs.
        var source = File.ReadAllText(Path.Combine(mDir, TestDatabases.MarkerFile)).Trim();
        var target = "t_" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        try
        {
            // A copy is filled, so the environment shared by other tests stays unchanged. The
            // folder of pg_dump goes first in PATH, so the script finds the cluster's own tools
            // before others on the machine.
            var environment = new Dictionary<string, string>(PostgresCluster.Shared.ClientEnvironment)
            {
                ["DATA"] = mDir, ["BACKUP"] = Path.Combine(work, "backup"), ["DB"] = source,
                ["PATH"] = Path.GetDirectoryName(PostgresCluster.Shared.Tool("pg_dump")) + ":" + Environment.GetEnvironmentVariable("PATH"),
            };
            RunReadmeBlock("backup-postgres", environment);
            // The restore block reads the same variable names, now pointing to a new folder and
            // database. BACKUP stays, as it is where the first block wrote.
            environment["DATA"] = restored;
            environment["DB"] = target;
            RunReadmeBlock("restore-postgres", environment);

            var clock = new ManualClock();
            clock.Advance(DateTimeOffset.UtcNow - clock.GetUtcNow());
            // With seeding off, whatever this server knows must come from the backup. The
            // configure step runs after the default database has been set and replaces it with the
            // restored one.
            await using var server = await TestServer.StartAsync(restored, seed: false, clock: clock,
                configure: o => o.Database = PostgresCluster.Shared.ConnectionString(target));
            // The sign-in from before the backup still holds, as do the changed rights and the stored object.
            var tree = await server.PostAsAsync(demo, "api/v2/account/parentSon");
            Assert.True(tree.Success, tree.Message);
            Assert.Equal(1, tree["serials"][1].GetProperty("user").GetProperty("authority").GetInt32());
            Assert.True((await server.SignInAsync("dealer2")).Login.Success);
            var read = await server.PostAsAsync(factory, "api/v2/oss/getReadAuthority", ("sno", "FbrFact01"));
            using var got = new OssClient(server.Server.BaseAddress.ToString().TrimEnd('/'), read.Text("accessKeyId"), read.Text("accessKeySecret"),
                read.Text("stsToken"), new ClientConfiguration { IsCname = true }).GetObject(read.Text("bucket"), "FbrFact01/Texture/backup.png");
            using var copy = new MemoryStream();
            got.Content.CopyTo(copy);
            Assert.Equal(data, copy.ToArray());
        }
        finally
        {
            // The third server is disposed of on leaving the try block, so it has stopped before
            // its database and folder are removed.
            PostgresCluster.Shared.DropDatabase(target);
            TestServer.TryDelete(work);
        }
    }

    /// <summary>Runs the shell block that follows a marker in the README, exactly as written there.</summary>
    private static void RunReadmeBlock(string marker, Dictionary<string, string> environment)
    {
        var readme = File.ReadAllText(Path.Combine(RepositoryRoot(), "README.md"));
        var at = readme.IndexOf($"<!-- {marker} -->", StringComparison.Ordinal);
        Assert.True(at >= 0, $"the README has no block marked {marker}");
        // The six characters skipped are the opening fence, "sh" and the line break; the script
        // runs from there to the next fence.
        var start = readme.IndexOf("```sh\n", at, StringComparison.Ordinal) + 6;
        var script = readme[start..readme.IndexOf("```", start, StringComparison.Ordinal)];
        // With -e the script stops at its first failing command and with -u an unset variable is
        // an error, so a mistake in the README cannot pass unnoticed.
        var run = new ProcessStartInfo("bash", ["-euc", script]) { RedirectStandardError = true, RedirectStandardOutput = true };
        // The values are laid over the environment inherited from the test process and replace
        // entries of the same name.
        foreach (var (name, value) in environment) run.Environment[name] = value;
        using var process = Process.Start(run)!;
        // Error output is read in the background while standard output is read to its end. Read
        // one after the other, a full pipe on the second could block the script and the test for
        // good.
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{marker} failed ({process.ExitCode}): {errors.Result}{output}");
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until a folder holds the solution file, so it
    /// does not depend on the working directory or the build configuration.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Fabrilo.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository root (Fabrilo.sln) is not above " + AppContext.BaseDirectory);
    }
}
