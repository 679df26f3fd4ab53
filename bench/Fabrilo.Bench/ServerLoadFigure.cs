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
/// client tries again after the Retry-After the server names.
/// </summary>
[Figure("server-load")]
public static class ServerLoadFigure
{
    private const int Regions = 20;
    private const int SharedGuests = 5;
    private const long MaxRequestsPerClient = 10_000_000;

    private sealed class ClientResult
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

            var results = Enumerable.Range(0, clients).Select(_ => new ClientResult()).ToArray();
            var start = new TaskCompletionSource();
            var clock = Stopwatch.StartNew();
            var deadline = TimeSpan.FromSeconds(seconds);
            var tasks = Enumerable.Range(0, clients)
                .Select(i => Task.Run(() => ClientAsync(http, accounts[i], $"10.{i / 250}.{i % 250}.1", results[i], start.Task, clock, deadline, reloginEvery)))
                .ToArray();
            start.SetResult();
            await Task.WhenAll(tasks);
            var elapsed = clock.Elapsed.TotalSeconds;

            var signIns = results.SelectMany(r => r.SignInMs).Order().ToArray();
            var queries = results.SelectMany(r => r.QueryMs).Order().ToArray();
            var all = signIns.Concat(queries).Order().ToArray();
            var errors = results.Sum(r => r.Errors);
            Console.WriteLine($"{clients} clients for {elapsed:0.0} s, " +
                (reloginEvery > 0 ? $"signing in again after every {reloginEvery} queries" : "each signing in once, then querying"));
            Report("sign-in (PBKDF2)", signIns, elapsed);
            Report("busy answer", results.SelectMany(r => r.BusyMs).Order().ToArray(), elapsed);
            Report("organisation tree", queries, elapsed);
            Report("all requests", all, elapsed);
            Console.WriteLine($"errors: {errors}" + (errors > 0 ? $" (first: {results.First(r => r.FirstError != null).FirstError})" : ""));
            var queryP99 = Percentile(queries, 0.99);
            var met = errors == 0 && queryP99 < 100;
            Console.WriteLine($"goal (organisation tree p99 < 100 ms, no errors): {(met ? "met" : "NOT met")}");
            return met ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static async Task ClientAsync(HttpClient http, (string name, string password) account, string address, ClientResult result,
        Task start, Stopwatch clock, TimeSpan deadline, int reloginEvery)
    {
        await start;
        string? token = null;
        var sinceSignIn = 0;
        for (long n = 0; n < MaxRequestsPerClient && clock.Elapsed < deadline; n++)
        {
            var signingIn = token == null;
            var fields = signingIn
                ? new Dictionary<string, string> { ["name"] = account.name, ["password"] = account.password, ["deviceid"] = "bench", ["platform"] = "Android" }
                : new Dictionary<string, string> { ["account"] = account.name, ["token"] = token! };
            var began = Stopwatch.GetTimestamp();
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, signingIn ? "api/v2/account/login" : "api/v2/account/parentSon")
                {
                    Content = new FormUrlEncodedContent(fields),
                };
                request.Headers.Add("X-Forwarded-For", address);
                using var response = await http.SendAsync(request);
                var body = await response.Content.ReadAsStringAsync();
                var ms = Stopwatch.GetElapsedTime(began).TotalMilliseconds;
                using var json = JsonDocument.Parse(body);
                if (response.StatusCode == HttpStatusCode.ServiceUnavailable)
                {
                    result.BusyMs.Add(ms);
                    await Task.Delay(response.Headers.RetryAfter?.Delta ?? TimeSpan.FromSeconds(1));
                    continue;
                }
                if (response.StatusCode != HttpStatusCode.OK || !json.RootElement.GetProperty("success").GetBoolean())
                {
                    Fail(result, $"{(int)response.StatusCode} {json.RootElement.GetProperty("message").GetString()}");
                    token = null;
                    continue;
                }
                if (signingIn)
                {
                    token = json.RootElement.GetProperty("token").GetString();
                    result.SignInMs.Add(ms);
                    sinceSignIn = 0;
                }
                else
                {
                    result.QueryMs.Add(ms);
                    if (reloginEvery > 0 && ++sinceSignIn >= reloginEvery) token = null;
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or KeyNotFoundException)
            {
                Fail(result, e.GetType().Name + ": " + e.Message);
            }
        }
    }

    private static void Fail(ClientResult result, string what)
    {
        result.Errors++;
        result.FirstError ??= what;
    }

    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

    private static void Report(string what, double[] sorted, double seconds) =>
        Console.WriteLine($"  {what,-18} {sorted.Length,8} requests {sorted.Length / seconds,9:0} /s   " +
            $"p50 {Percentile(sorted, 0.50),8:0.0} ms   p99 {Percentile(sorted, 0.99),8:0.0} ms   max {(sorted.Length == 0 ? double.NaN : sorted[^1]),8:0.0} ms");

    /// <summary>A factory, regions below it and stores below those; every store shares a few
    /// external accounts. The clients are the region and store administrators.</summary>
    private static (List<(string name, string password)> clients, int seeded) WriteSeed(string dir, int clients)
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
