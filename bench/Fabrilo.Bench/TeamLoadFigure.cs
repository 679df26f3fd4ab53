/*
 * Runs the load of ServerLoadFigure against three set-ups, one after another, and compares their
 * request rates. RunAsync calls MeasureAsync once per set-up and takes the first outcome as the
 * baseline. MeasureAsync seeds a fresh folder, starts the servers, signs every client in, then
 * runs three timed windows with the tokens it got. It borrows the seed, client loop and percentile
 * from ServerLoadFigure, and removes its servers, database and folder itself.
 */
using System.Diagnostics;
using System.Globalization;
using Fabrilo.Server;
using Fabrilo.TestSupport;

namespace Fabrilo.Bench;

/// <summary>
/// The backend at team scale, three set-ups in one run under the same load as server-load (every client signs in
/// once, then asks for its organisation tree with its token): one instance on SQLite, one on PostgreSQL, and two
/// instances on one PostgreSQL database and one data folder, the clients spread over both. PostgreSQL is a
/// throw-away cluster started from the distribution's binaries. Options: --clients N (200), --seconds S (30 per
/// set-up, in three windows). Prints requests per second and p99 for each, as the median of the windows with the
/// smallest and largest, and the ratios to the SQLite instance measured in the same run.
/// </summary>
[Figure("server-load-team")]
public static class TeamLoadFigure
{
    public static int Run(string[] args)
    {
        var clients = Option(args, "--clients", 200);
        var seconds = Option(args, "--seconds", 30);
        // Without a usable cluster the run counts as skipped and exits with 0, so it does not look
        // like a failure.
        if (PostgresCluster.Unavailable is { } why)
        {
            Console.WriteLine($"skipped: {why}");
            return 0;
        }
        return RunAsync(clients, seconds).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Takes the argument right after the name. A name that is absent or comes last gives the
    /// fallback, while a value that is not a whole number throws.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    private sealed record Outcome(string Name, Runs Rate, Runs P99, int Errors);

    private static async Task<int> RunAsync(int clients, int seconds)
    {
        var cluster = PostgresCluster.Shared;
        Console.WriteLine($"PostgreSQL cluster on 127.0.0.1:{cluster.Port}; {clients} clients; {Runs.Machine()}");
        // The entries are awaited in the order written, so no two set-ups compete for the machine.
        // SQLite has to stay first, because outcomes[0] is the divisor of the ratios below.
        var outcomes = new List<Outcome>
        {
            await MeasureAsync("1 instance, SQLite", clients, seconds, instances: 1, database: null),
            await MeasureAsync("1 instance, PostgreSQL", clients, seconds, instances: 1, database: cluster.CreateDatabase()),
            await MeasureAsync("2 instances, PostgreSQL", clients, seconds, instances: 2, database: cluster.CreateDatabase()),
        };
        Console.WriteLine($"organisation tree, {clients} clients, median of 3 windows (min, max); {Runs.Machine()}");
        var sqlite = outcomes[0].Rate.Median;
        foreach (var o in outcomes)
            Console.WriteLine($"  {o.Name,-26} {o.Rate}   p99 {o.P99}   x{o.Rate.Median / sqlite:0.00} of SQLite   errors: {o.Errors}");
        // Only errors decide the exit code; a slow set-up still returns 0.
        return outcomes.All(o => o.Errors == 0) ? 0 : 1;
    }

    /// <summary>
    /// A null database leaves the connection string unset, which selects SQLite. A database passed
    /// in belongs to this method, which drops it at the end.
    /// </summary>
    private static async Task<Outcome> MeasureAsync(string name, int clients, int seconds, int instances, string? database)
    {
        var dir = Path.Combine(Path.GetTempPath(), "fabrilo-team-load-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Declared outside the try so that, if a later instance fails to start, the finally still
        // disposes those already running.
        var servers = new List<EmbeddedServer>();
        try
        {
            var (accounts, _) = ServerLoadFigure.WriteSeed(dir, clients);
            var setup = Stopwatch.StartNew();
            for (var i = 0; i < instances; i++)
                servers.Add(await EmbeddedServer.StartAsync(new ServerOptions
                {
                    DataDir = dir, SeedFile = Path.Combine(dir, "load-seed.json"), Quiet = true,
                    Database = database == null ? null : PostgresCluster.Shared.ConnectionString(database),
                }));
            Console.WriteLine($"{name}: started in {setup.Elapsed.TotalSeconds:0.0} s at {string.Join(", ", servers.Select(s => s.BaseAddress))}");

            var http = servers.Select(s => new HttpClient(new SocketsHttpHandler
            {
                MaxConnectionsPerServer = clients,
                PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
            }) { BaseAddress = s.BaseAddress, Timeout = TimeSpan.FromSeconds(60) }).ToArray();
            string Address(int i) => $"10.{i / 250}.{i % 250}.1";
            // A client keeps the same server for sign-in and queries. With two instances, even
            // indexes go to the first and odd ones to the second.
            HttpClient For(int i) => http[i % http.Length];

            var tokens = new string?[clients];
            var signIn = Enumerable.Range(0, clients).Select(_ => new ServerLoadFigure.ClientResult()).ToArray();
            var signInClock = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
            {
                // A busy server gives null without an error, after the wait it asked for, so the
                // client tries again. A real failure raises Errors and ends the loop. Each task
                // writes only its own slot, so no lock is needed.
                while (tokens[i] == null && signInClock.Elapsed < TimeSpan.FromSeconds(120) && signIn[i].Errors == 0)
                    tokens[i] = await ServerLoadFigure.SignInAsync(For(i), accounts[i], Address(i), signIn[i]);
            })));
            var errors = signIn.Sum(r => r.Errors);

            var p99 = new Runs(" ms", "F1");
            var rate = new Runs(" /s", "F0");
            for (var w = 0; w < 3; w++)
            {
                // One result per client and window, since the lists inside are not thread-safe;
                // they are merged only after all tasks have ended.
                var results = Enumerable.Range(0, clients).Select(_ => new ServerLoadFigure.ClientResult()).ToArray();
                var start = new TaskCompletionSource();
                var clock = Stopwatch.StartNew();
                // The default 30 s gives 10 s a window; anything below 3 s in total is raised to 1
                // s a window.
                var deadline = TimeSpan.FromSeconds(Math.Max(1.0, seconds / 3.0));
                var tasks = Enumerable.Range(0, clients)
                    .Select(i => Task.Run(() => ServerLoadFigure.ClientAsync(For(i), accounts[i], Address(i), tokens[i], results[i], start.Task, clock, deadline, 0)))
                    .ToArray();
                start.SetResult();
                await Task.WhenAll(tasks);
                // Requests begun before the deadline may end after it, so the rate divides by the
                // time really taken.
                var elapsed = clock.Elapsed.TotalSeconds;
                // Percentile needs sorted input: for 250 queries the p99 is the 248th smallest.
                // With no queries it is NaN.
                var queries = results.SelectMany(r => r.QueryMs).Order().ToArray();
                ServerLoadFigure.Report($"{name}, window {w + 1}", queries, elapsed);
                p99.Add(ServerLoadFigure.Percentile(queries, 0.99));
                rate.Add(queries.Length / elapsed);
                errors += results.Sum(r => r.Errors);
                if (results.FirstOrDefault(r => r.FirstError != null)?.FirstError is { } first) Console.WriteLine($"  first error: {first}");
            }
            foreach (var h in http) h.Dispose();
            return new Outcome(name, rate, p99, errors);
        }
        finally
        {
            // Servers go first, so that they no longer use the database and folder when those are
            // removed. A folder that cannot be deleted is left behind rather than failing the run.
            foreach (var s in servers) await s.DisposeAsync();
            if (database != null) PostgresCluster.Shared.DropDatabase(database);
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
