using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using Fabrilo.Server;

namespace Fabrilo.Bench;

/// <summary>
/// The backend under the load of many desktop programs at once: a server in this process on
/// 127.0.0.1 with a fresh data folder; every client signs in (a full PBKDF2 check at the production
/// iteration count), then asks for its organisation tree again and again with its token, as the
/// product does. Options: --clients N (200), --seconds S (30), --relogin-every Q (0: sign in once;
/// Q: sign in again after every Q queries, to put the password hash into the steady load), --hash-queue H
/// (the server's queue of password checks; 0: its default). Each client speaks from its own address (sent
/// as X-Forwarded-For, which the server believes from loopback); a busy answer is counted apart and the
/// client tries again after the Retry-After the server names. Sign-ins are measured first and apart (each costs
/// the slow hash by design); the goal is about the authenticated calls, timed in three windows.
/// </summary>
[Figure("server-load")]
public static class ServerLoadFigure
{
    /// <summary>
    /// The first 20 clients, or all of them if there are fewer, administer regions; the rest
    /// administer stores.
    /// </summary>
    private const int Regions = 20;
    private const int SharedGuests = 5;
    /// <summary>
    /// A second bound on the loop beside the deadline; failed requests count towards it too.
    /// </summary>
    private const long MaxRequestsPerClient = 10_000_000;

    internal sealed class ClientResult
    {
        public readonly List<double> SignInMs = [];
        public readonly List<double> QueryMs = [];
        public readonly List<double> BusyMs = [];
        public int Errors;
        public string? FirstError;
    }

    public static int Run(string[] args)
    {
        var clients = Option(args, "--clients", 200);
        var seconds = Option(args, "--seconds", 30);
        var reloginEvery = Option(args, "--relogin-every", 0);
        var hashQueue = Option(args, "--hash-queue", 0);
        return RunAsync(clients, seconds, reloginEvery, hashQueue).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Takes the argument after the name, so "--clients 50" gives 50. If the name is missing or
    /// comes last, the fallback is used; text that is not a whole number throws.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    private static async Task<int> RunAsync(int clients, int seconds, int reloginEvery, int hashQueue)
    {
        var dir = Path.Combine(Path.GetTempPath(), "fabrilo-server-load-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var (accounts, seeded) = WriteSeed(dir, clients);
            var setup = Stopwatch.StartNew();
            await using var server = await EmbeddedServer.StartAsync(new ServerOptions
            {
                DataDir = dir, SeedFile = Path.Combine(dir, "load-seed.json"), Quiet = true,
                Limits = new LimitOptions { HashQueue = hashQueue },
            });
            Console.WriteLine($"server at {server.BaseAddress}, {seeded} accounts seeded at " +
                $"{ServerOptions.DefaultPasswordIterations} PBKDF2 iterations in {setup.Elapsed.TotalSeconds:0.0} s; " +
                $"{Environment.ProcessorCount} cores shared by server and clients");

            using var http = new HttpClient(new SocketsHttpHandler
            {
                MaxConnectionsPerServer = clients,
                PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
            }) { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(60) };

            string Address(int i) => $"10.{i / 250}.{i % 250}.1";

            // Sign-ins first, all at once, on their own: each costs the slow password hash by design.
            var tokens = new string?[clients];
            var signIn = Enumerable.Range(0, clients).Select(_ => new ClientResult()).ToArray();
            var signInClock = Stopwatch.StartNew();
            var signInDeadline = TimeSpan.FromSeconds(120);
            await Task.WhenAll(Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
            {
                while (tokens[i] == null && signInClock.Elapsed < signInDeadline && signIn[i].Errors == 0)
                    tokens[i] = await SignInAsync(http, accounts[i], Address(i), signIn[i]);
            })));
            var signInSeconds = signInClock.Elapsed.TotalSeconds;
            Console.WriteLine($"{clients} clients signing in at once: {signInSeconds:0.0} s");
            Report("sign-in (PBKDF2)", signIn.SelectMany(r => r.SignInMs).Order().ToArray(), signInSeconds);
            Report("busy answer", signIn.SelectMany(r => r.BusyMs).Order().ToArray(), signInSeconds);
            var errors = signIn.Sum(r => r.Errors);

            // Then the authenticated calls the goal is about, in a few windows so that the figure has a spread.
            const int windows = 3;
            var p99 = new Runs(" ms", "F1");
            var rate = new Runs(" /s", "F0");
            for (var w = 0; w < windows; w++)
            {
                var results = Enumerable.Range(0, clients).Select(_ => new ClientResult()).ToArray();
                var start = new TaskCompletionSource();
                var clock = Stopwatch.StartNew();
                var deadline = TimeSpan.FromSeconds(Math.Max(1.0, seconds / (double)windows));
                var tasks = Enumerable.Range(0, clients)
                    .Select(i => Task.Run(() => ClientAsync(http, accounts[i], Address(i), tokens[i], results[i], start.Task, clock, deadline, reloginEvery)))
                    .ToArray();
                start.SetResult();
                await Task.WhenAll(tasks);
                var elapsed = clock.Elapsed.TotalSeconds;
                var queries = results.SelectMany(r => r.QueryMs).Order().ToArray();
                Report($"organisation tree, window {w + 1}", queries, elapsed);
                if (reloginEvery > 0) Report($"sign-ins, window {w + 1}", results.SelectMany(r => r.SignInMs).Order().ToArray(), elapsed);
                if (results.Any(r => r.BusyMs.Count > 0)) Report($"busy answers, window {w + 1}", results.SelectMany(r => r.BusyMs).Order().ToArray(), elapsed);
                p99.Add(Percentile(queries, 0.99));
                rate.Add(queries.Length / elapsed);
                errors += results.Sum(r => r.Errors);
                var firstError = results.FirstOrDefault(r => r.FirstError != null)?.FirstError;
                if (firstError != null) Console.WriteLine($"  first error: {firstError}");
            }
            Console.WriteLine($"{clients} clients, " + (reloginEvery > 0 ? $"signing in again after every {reloginEvery} queries" : "each signed in once, then querying") + $"; {Runs.Machine()}");
            Console.WriteLine($"organisation tree p99 {p99}; {rate}; errors: {errors}");
            var met = errors == 0 && p99.Median < 100;
            Console.WriteLine($"goal (organisation tree p99 < 100 ms, median of {windows} windows, no errors): {(met ? "met" : "NOT met")}");
            return met ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// One form post from the client's address: its time and the token it answered with (empty when none); busy
    /// when the server asked to come back later (after waiting as long as it said); null after a failure.
    /// </summary>
    private static async Task<(double ms, string token, bool busy)?> PostAsync(HttpClient http, string path, Dictionary<string, string> fields,
        string address, ClientResult result)
    {
        var began = Stopwatch.GetTimestamp();
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new FormUrlEncodedContent(fields) };
            request.Headers.Add("X-Forwarded-For", address);
            using var response = await http.SendAsync(request);
            var body = await response.Content.ReadAsStringAsync();
            var ms = Stopwatch.GetElapsedTime(began).TotalMilliseconds;
            if (response.StatusCode == HttpStatusCode.ServiceUnavailable)
            {
                result.BusyMs.Add(ms);
                await Task.Delay(response.Headers.RetryAfter?.Delta ?? TimeSpan.FromSeconds(1));
                return (ms, "", true);
            }
            using var json = JsonDocument.Parse(body);
            if (response.StatusCode != HttpStatusCode.OK || !json.RootElement.GetProperty("success").GetBoolean())
            {
                Fail(result, $"{path}: {(int)response.StatusCode} {json.RootElement.GetProperty("message").GetString()}");
                return null;
            }
            return (ms, json.RootElement.TryGetProperty("token", out var t) ? t.GetString() ?? "" : "", false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or KeyNotFoundException)
        {
            Fail(result, e.GetType().Name + ": " + e.Message);
            return null;
        }
    }

    /// <summary>One sign-in: the token, or null when it failed or the server was busy.</summary>
    internal static async Task<string?> SignInAsync(HttpClient http, (string name, string password) account, string address, ClientResult result)
    {
        var answer = await PostAsync(http, "api/v2/account/login", new Dictionary<string, string>
        {
            ["name"] = account.name, ["password"] = account.password, ["deviceid"] = "bench", ["platform"] = "Android",
        }, address, result);
        if (answer is not { busy: false } a || a.token.Length == 0) return null;
        result.SignInMs.Add(a.ms);
        return a.token;
    }

    internal static async Task ClientAsync(HttpClient http, (string name, string password) account, string address, string? token,
        ClientResult result, Task start, Stopwatch clock, TimeSpan deadline, int reloginEvery)
    {
        await start;
        var sinceSignIn = 0;
        for (long n = 0; n < MaxRequestsPerClient && clock.Elapsed < deadline; n++)
        {
            if (token == null)
            {
                token = await SignInAsync(http, account, address, result);
                sinceSignIn = 0;
                continue;
            }
            var answer = await PostAsync(http, "api/v2/account/parentSon",
                new Dictionary<string, string> { ["account"] = account.name, ["token"] = token }, address, result);
            if (answer is not { } a)
            {
                token = null;
                continue;
            }
            if (a.busy) continue;
            result.QueryMs.Add(a.ms);
            if (reloginEvery > 0 && ++sinceSignIn >= reloginEvery) token = null;
        }
    }

    private static void Fail(ClientResult result, string what)
    {
        result.Errors++;
        // Keeps the earliest message; later ones only raise the count.
        result.FirstError ??= what;
    }

    internal static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

    internal static void Report(string what, double[] sorted, double seconds) =>
        Console.WriteLine($"  {what,-30} {sorted.Length,8} requests {sorted.Length / seconds,9:0} /s   " +
            $"p50 {Percentile(sorted, 0.50),8:0.0} ms   p99 {Percentile(sorted, 0.99),8:0.0} ms   max {(sorted.Length == 0 ? double.NaN : sorted[^1]),8:0.0} ms");

    /// <summary>A factory, regions below it and stores below those; every store shares a few
    /// external accounts. The clients are the region and store administrators.</summary>
    internal static (List<(string name, string password)> clients, int seeded) WriteSeed(string dir, int clients)
    {
        string NewPassword() => Convert.ToHexString(RandomNumberGenerator.GetBytes(12));
        var seedAccounts = new List<object>();
        var orgs = new List<object>();
        var clientAccounts = new List<(string, string)>();
        object Account(string name, string password) => new { name, password, storename = name, tel = "139" + (seedAccounts.Count + 10_000_000).ToString(CultureInfo.InvariantCulture) };

        seedAccounts.Add(Account("bench-factory", NewPassword()));
        orgs.Add(new { name = "Bench Factory", admin = "bench-factory", authority = 1 });
        var guests = Enumerable.Range(1, SharedGuests).Select(g => $"bench-guest-{g}").ToList();
        foreach (var g in guests) seedAccounts.Add(Account(g, NewPassword()));
        for (var i = 0; i < clients; i++)
        {
            var isRegion = i < Math.Min(Regions, clients);
            var name = isRegion ? $"bench-region-{i}" : $"bench-store-{i}";
            var password = NewPassword();
            seedAccounts.Add(Account(name, password));
            clientAccounts.Add((name, password));
            orgs.Add(isRegion
                ? new { name = $"Bench Region {i}", admin = name, authority = 1, parents = new[] { "Bench Factory" } }
                : new
                {
                    name = $"Bench Store {i}", admin = name, authority = 1,
                    parents = new[] { $"Bench Region {i % Math.Min(Regions, clients)}" },
                    externals = guests.Select(g => new { account = g, authority = 1 }).ToArray(),
                });
        }
        File.WriteAllText(Path.Combine(dir, "load-seed.json"), JsonSerializer.Serialize(new { accounts = seedAccounts, organisations = orgs }));
        return (clientAccounts, seedAccounts.Count);
    }
}
