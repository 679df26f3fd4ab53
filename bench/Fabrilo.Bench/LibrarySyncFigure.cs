/*
 * Times a library upload through OSSSyncMgr against two plain floors and prints the ratios. Run
 * reads the options and owns a temporary root; RunIn repeats the measurement inside it, with a new
 * host and embedded server per run. The order within a run matters: write the files, fetch
 * credentials, first sync, plain PUTs, second sync, bare listing, because the second sync measures
 * a store that the first one filled. The data folder is shared by the runs, so each run clears the
 * library before writing its own.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Exb;
using Exb.Cloud;
using Fabrilo.Engine;
using Fabrilo.Engine.Net;
using Fabrilo.Server;

namespace Fabrilo.Bench;

/// <summary>
/// A library of many small files (--files N, 10000; 2 KiB each) synchronised with the embedded server's object
/// store on the headless host with frames unthrottled. First upload against sending the same files over loopback
/// HTTP with plain PUTs to a receiver that writes them to disk; a second upload with nothing changed against a bare
/// listing of the prefix. --runs R (3) of each, median, min and max of the ratios.
/// </summary>
[Figure("library-sync")]
public static class LibrarySyncFigure
{
    /// <summary>
    /// Ties four places together: the library's folder under User, the hash cache's file name, the
    /// sno sent for write authority and the key prefix that BareListing lists.
    /// </summary>
    const string Owner = "FbrFact01";

    public static int Run(string[] args)
    {
        var files = Option(args, "--files", 10_000);
        var runs = Option(args, "--runs", 3);
        Log.ToStderr = false;
        var root = Path.Combine(Path.GetTempPath(), "fabrilo-library-sync-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            return RunIn(root, files, runs);
        }
        finally
        {
            // Throwing from here would replace an exception already on its way out of RunIn, so an
            // undeletable folder is left behind instead.
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The value is the argument after the name: "--files 500" gives 500. A missing name, or a name
    /// in last place with nothing after it, gives the fallback; text that is not an integer throws.
    /// </summary>
    static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    static int RunIn(string root, int files, int runs)
    {
        EnginePaths.DataDir = Path.Combine(root, "data");
        var firstRatios = new List<double>();
        var secondRatios = new List<double>();
        for (var run = 0; run < runs; run++)
        {
            // A new folder per run starts the store empty, so the first sync really uploads every
            // file.
            var serverDir = Path.Combine(root, "server" + run);
            using var host = new TestHost();
            OSSSyncMgr.FrameBudgetMs = 8;
            // Credentials reads the factory password from this same seed.json, so both paths must
            // name one file.
            var server = EmbeddedServer.StartAsync(new ServerOptions
            {
                DataDir = serverDir, SeedFile = Path.Combine(AppContext.BaseDirectory, "seed.json"), PasswordIterations = 1000, Quiet = true,
            }).GetAwaiter().GetResult();
            try
            {
                var library = Path.Combine(EnginePaths.DataDir, "User", Owner);
                if (Directory.Exists(library)) Directory.Delete(library, recursive: true);
                // A cache kept from the previous run would describe files this run's server has
                // not received.
                var cache = utility.GetWritablePath() + "SyncHashes/" + Owner;
                if (File.Exists(cache)) File.Delete(cache);
                // Seeding with the run number makes contents repeatable between invocations but
                // different from run to run.
                var rng = new Random(run);
                for (var i = 0; i < files; i++)
                {
                    // Spreads the files over 50 folders: file 123 becomes 23/f00123.png, and
                    // 10,000 files make 200 per folder.
                    var dir = Path.Combine(library, "Texture", (i % 50).ToString("D2", CultureInfo.InvariantCulture));
                    Directory.CreateDirectory(dir);
                    var data = new byte[2048];
                    rng.NextBytes(data);
                    File.WriteAllBytes(Path.Combine(dir, $"f{i:D5}.png"), data);
                }
                var creds = Credentials(server.BaseAddress);
                var mgr = new Node("OSSSyncMgr").AddComponent<OSSSyncMgr>();

                var first = Sync(host, mgr, creds);
                var plain = PlainPuts(library);
                // PlainPuts only reads the library, so nothing has changed on disk since the first
                // sync.
                var second = Sync(host, mgr, creds);
                var listing = BareListing(creds);
                // Seconds over seconds: 6.0 s against a floor of 4.0 s gives 1.5, and lower is
                // better.
                firstRatios.Add(first / plain);
                secondRatios.Add(second / listing);
                Console.WriteLine($"run {run + 1}: first upload {first:0.00} s, plain PUTs {plain:0.00} s; " +
                    $"second sync {second:0.000} s, bare listing {listing:0.000} s ({mgr.mFileRemote})");
            }
            finally
            {
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        Console.WriteLine($"{files} files of 2 KiB, {Environment.ProcessorCount} cores, load {Load()}");
        Console.WriteLine("first upload / plain PUTs: " + Summary(firstRatios));
        Console.WriteLine("second sync, nothing changed / bare listing: " + Summary(secondRatios) + " (goal: <= 1.5)");
        return 0;
    }

    static string Load() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";

    /// <summary>
    /// Needs at least one value. An even count takes the upper of the two middle values: 1.0 and
    /// 1.2 give a median of 1.2.
    /// </summary>
    static string Summary(List<double> r)
    {
        var s = r.Order().ToList();
        return $"median {s[s.Count / 2]:0.00} (min {s[0]:0.00}, max {s[^1]:0.00}, n={s.Count})";
    }

    sealed record Creds(string Endpoint, string Id, string Secret, string Token, string Bucket);

    /// <summary>
    /// Two requests in a fixed order: the login yields the token that the write authority request
    /// must carry. Neither falls inside a timed section.
    /// </summary>
    static Creds Credentials(Uri api)
    {
        using var http = new HttpClient { BaseAddress = api };
        string Post(string path, params (string, string)[] fields)
        {
            using var content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2)));
            return http.PostAsync(path, content).GetAwaiter().GetResult().Content.ReadAsStringAsync().GetAwaiter().GetResult();
        }
        using var seed = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "seed.json")));
        var password = seed.RootElement.GetProperty("accounts").EnumerateArray().First(a => a.GetProperty("name").GetString() == "factory")
            .GetProperty("password").GetString()!;
        using var login = JsonDocument.Parse(Post("api/v2/account/login", ("name", "factory"), ("password", password)));
        var token = login.RootElement.GetProperty("token").GetString()!;
        using var rep = JsonDocument.Parse(Post("api/v2/oss/getWriteAuthority", ("account", "factory"), ("token", token), ("sno", Owner)));
        var r = rep.RootElement;
        return new Creds(r.GetProperty("endpoint").GetString()!, r.GetProperty("accessKeyId").GetString()!,
            r.GetProperty("accessKeySecret").GetString()!, r.GetProperty("stsToken").GetString()!, r.GetProperty("bucket").GetString()!);
    }

    /// <summary>
    /// The sync advances only while the host is stepped, so this loop plays the frame loop without
    /// a frame limit. It relies on IsRunning being true by the time SyncRemoteRes returns.
    /// </summary>
    static double Sync(TestHost host, OSSSyncMgr mgr, Creds c)
    {
        var clock = Stopwatch.StartNew();
        mgr.SyncRemoteRes(c.Endpoint, c.Id, c.Secret, c.Token, c.Bucket, Owner, OSSSyncMgr.Action.Write);
        while (mgr.IsRunning)
        {
            host.Step();
            // Gives up the time slice while workers are busy, so the spinning loop does not starve
            // them of a core.
            if (MainThread.RunningWorkers > 0) Thread.Yield();
        }
        return clock.Elapsed.TotalSeconds;
    }

    static double BareListing(Creds c)
    {
        var client = ObjectStore.Connect(new ObjectStoreCredentials(c.Endpoint, c.Id, c.Secret, c.Token));
        // Started after Connect, so only the page requests count.
        var clock = Stopwatch.StartNew();
        var marker = "";
        var count = 0;
        while (true)
        {
            var page = client.List(c.Bucket, Owner + "/", marker, OSSSyncMgr.LIST_PAGE_SIZE);
            count += page.Objects.Count;
            if (!page.IsTruncated) break;
            // Each page continues from the marker of the one before; the marker is read only when
            // the listing was cut short.
            marker = page.NextMarker;
        }
        return clock.Elapsed.TotalSeconds;
    }

    /// <summary>The floor: each file PUT over loopback to a listener that writes it to a file, one after another.</summary>
    static double PlainPuts(string library)
    {
        // Port 0 lets the system choose a free port. HttpListener needs a definite number in its
        // prefix, so the probe finds one and releases it first.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var target = Path.Combine(Path.GetTempPath(), "fabrilo-plain-put-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(target);
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        var receiving = Task.Run(async () =>
        {
            var n = 0;
            while (listener.IsListening)
            {
                HttpListenerContext ctx;
                // This is also the normal way out: stopping the listener makes the pending wait
                // throw, which ends the task.
                try { ctx = await listener.GetContextAsync(); }
                catch (Exception) { break; }
                // The block closes the file before the response goes out, so the sender's time
                // includes the write.
                await using (var file = File.Create(Path.Combine(target, (n++).ToString(CultureInfo.InvariantCulture))))
                    await ctx.Request.InputStream.CopyToAsync(file);
                ctx.Response.StatusCode = 200;
                ctx.Response.Close();
            }
        });
        try
        {
            using var http = new HttpClient();
            var all = Directory.GetFiles(library, "*", SearchOption.AllDirectories);
            var clock = Stopwatch.StartNew();
            foreach (var f in all)
            {
                using var content = new StreamContent(File.OpenRead(f));
                using var response = http.PutAsync($"http://127.0.0.1:{port}/{Path.GetFileName(f)}", content).GetAwaiter().GetResult();
                // A refused PUT ends the figure instead of passing as a fast one.
                response.EnsureSuccessStatusCode();
            }
            return clock.Elapsed.TotalSeconds;
        }
        finally
        {
            listener.Stop();
            Directory.Delete(target, recursive: true);
        }
    }
}
