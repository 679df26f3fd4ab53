using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Npgsql;

namespace Fabrilo.TestSupport;

/// <summary>
/// A throw-away PostgreSQL cluster from the distribution's binaries, shared by every test of this process: in a
/// temporary folder, on a free loopback port, with a random password, run by an unprivileged user when the tests run
/// as root (PostgreSQL refuses root), stopped and removed when the process ends. Each server the tests start gets a
/// database of its own.
/// </summary>
public sealed class PostgresCluster
{
    private const string Superuser = "fabrilo_test";
    private static readonly Lazy<PostgresCluster> SharedCluster = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly string mDir;
    private readonly string mBin;
    private readonly string mPassword;

    private PostgresCluster(string dir, string bin, int port, string password)
    {
        mDir = dir;
        mBin = bin;
        Port = port;
        mPassword = password;
    }

    public int Port { get; }

    public static PostgresCluster Shared => SharedCluster.Value;

    /// <summary>Where the binaries are: $FABRILO_PG_BIN, else the newest /usr/lib/postgresql/N/bin.</summary>
    public static string? BinDir { get; } = FindBinaries();

    /// <summary>Why PostgreSQL tests cannot run here, or null.</summary>
    public static string? Unavailable => BinDir == null
        ? "PostgreSQL is not installed (apt-get install postgresql): the PostgreSQL copies of the server tests cannot run"
        : null;

    private static string? FindBinaries()
    {
        var given = Environment.GetEnvironmentVariable("FABRILO_PG_BIN");
        if (!string.IsNullOrEmpty(given)) return File.Exists(Path.Combine(given, "pg_ctl")) ? given : null;
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root)) return null;
        return Directory.GetDirectories(root)
            .Select(d => (version: int.TryParse(Path.GetFileName(d), out var v) ? v : 0, bin: Path.Combine(d, "bin")))
            .Where(c => File.Exists(Path.Combine(c.bin, "pg_ctl")) && File.Exists(Path.Combine(c.bin, "initdb")))
            .OrderByDescending(c => c.version).Select(c => c.bin).FirstOrDefault();
    }

    private static bool IsRoot => Environment.UserName == "root";

    // PostgreSQL's own user when there is one; else nobody.
    private static string RunAs => File.ReadAllLines("/etc/passwd").Any(l => l.StartsWith("postgres:", StringComparison.Ordinal)) ? "postgres" : "nobody";

    /// <summary>A folder the cluster's user can reach: the run's temporary folder, unless root made it closed to
    /// others, then the system's.</summary>
    private static string BaseFolder()
    {
        var temp = Path.GetFullPath(Path.GetTempPath());
        if (!IsRoot || OperatingSystem.IsWindows()) return temp;
        for (var dir = new DirectoryInfo(temp); dir != null; dir = dir.Parent)
            if ((File.GetUnixFileMode(dir.FullName) & UnixFileMode.OtherExecute) == 0) return "/tmp";
        return temp;
    }

    private static PostgresCluster Start()
    {
        var bin = BinDir ?? throw new InvalidOperationException(Unavailable);
        var baseFolder = BaseFolder();
        SweepAbandoned(baseFolder);
        var dir = Path.Combine(baseFolder, "fabrilo-pg-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6)));
        Directory.CreateDirectory(dir);
        var password = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        File.WriteAllText(Path.Combine(dir, "pw"), password + "\n");
        if (IsRoot) Run("chown", ["-R", RunAs + ":", dir]);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var cluster = new PostgresCluster(dir, bin, 0, password);
        try
        {
            cluster.AsOwner("initdb", ["-D", Path.Combine(dir, "data"), "-U", Superuser, "--pwfile", Path.Combine(dir, "pw"),
                "--auth", "scram-sha-256", "-E", "UTF8", "--no-locale", "--no-sync"]);
            for (var attempt = 1; ; attempt++)
            {
                var port = FreePort();
                try
                {
                    // A test cluster: durability is worth nothing, speed is; enough connections for the load tests.
                    cluster.AsOwner("pg_ctl", ["-D", Path.Combine(dir, "data"), "-l", Path.Combine(dir, "log"), "-w", "-t", "60",
                        "-o", $"-c listen_addresses=127.0.0.1 -p {port} -k {dir} -c fsync=off -c synchronous_commit=off " +
                              "-c full_page_writes=off -c max_connections=600", "start"]);
                    var started = new PostgresCluster(dir, bin, port, password);
                    AppDomain.CurrentDomain.ProcessExit += (_, _) => started.Stop();
                    Watch(dir);
                    return started;
                }
                catch (InvalidOperationException) when (attempt < 3)
                {
                    // Another program took the port in between.
                }
            }
        }
        catch
        {
            cluster.Stop();
            try { Directory.Delete(dir, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>A watcher apart from this process stops the cluster and removes its folder once the process is gone,
    /// however it ended: a test host may be killed before its exit handlers finish, or crash.</summary>
    private static void Watch(string dir)
    {
        var script =
            $"while kill -0 {Environment.ProcessId} 2>/dev/null; do sleep 0.5; done; " +
            $"pid=$(head -n 1 '{dir}/data/postmaster.pid' 2>/dev/null) && kill -QUIT \"$pid\" 2>/dev/null; " +
            "for i in $(seq 50); do kill -0 \"$pid\" 2>/dev/null || break; sleep 0.1; done; " +
            $"rm -rf '{dir}'";
        // Detached, and holding none of this process's output, so that nothing reading it waits for the watcher.
        Run("/bin/sh", ["-c", "setsid /bin/sh -c \"$0\" </dev/null >/dev/null 2>&1 &", script]);
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private void AsOwner(string tool, string[] args)
    {
        var path = Path.Combine(mBin, tool);
        if (IsRoot) Run("runuser", ["-u", RunAs, "--", path, .. args]);
        else Run(path, args);
    }

    private static void Run(string file, string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = "/" };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(file)} {string.Join(' ', args)} failed ({process.ExitCode}): {errors.Result}{output.Result}");
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private const int SigQuit = 3;

    private static int? PostmasterOf(string dir)
    {
        try
        {
            var first = File.ReadLines(Path.Combine(dir, "data", "postmaster.pid")).FirstOrDefault();
            return int.TryParse(first, out var pid) ? pid : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    // The test host may be ended soon after its exit handlers start: no waiting for a clean shutdown. SIGQUIT is
    // PostgreSQL's immediate stop.
    private void Stop()
    {
        // The watcher removes the folder once the server is gone; stopping it at once is all that is left here.
        if (PostmasterOf(mDir) is { } pid) kill(pid, SigQuit);
    }

    /// <summary>Clusters of earlier runs whose process was killed before it could remove them.</summary>
    private static void SweepAbandoned(string baseFolder)
    {
        foreach (var dir in Directory.EnumerateDirectories(baseFolder, "fabrilo-pg-*"))
        {
            try
            {
                if (Directory.GetLastWriteTimeUtc(dir) > DateTime.UtcNow.AddMinutes(-1)) continue;
                if (PostmasterOf(dir) is { } pid && kill(pid, 0) == 0) continue;
                Directory.Delete(dir, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    public string ConnectionString(string database) => new NpgsqlConnectionStringBuilder
    {
        Host = "127.0.0.1",
        Port = Port,
        Database = database,
        Username = Superuser,
        Password = mPassword,
        // Many test servers run at once, each with its own pool: idle connections go back soon.
        ConnectionIdleLifetime = 10,
        MaxPoolSize = 250,
    }.ToString();

    private void Admin(string sql)
    {
        using var connection = new NpgsqlConnection(ConnectionString("postgres") + ";Pooling=false");
        connection.Open();
        using var cmd = new NpgsqlCommand(sql, connection);
        cmd.ExecuteNonQuery();
    }

    /// <summary>A new empty database; its name.</summary>
    public string CreateDatabase()
    {
        var name = "t_" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        Admin($"CREATE DATABASE {name}");
        return name;
    }

    public void DropDatabase(string name)
    {
        if (!name.StartsWith("t_", StringComparison.Ordinal) || !name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_')) return;
        Admin($"DROP DATABASE IF EXISTS {name} WITH (FORCE)");
    }

    /// <summary>What PostgreSQL's own tools (psql, pg_dump, pg_restore) need to reach this cluster.</summary>
    public IReadOnlyDictionary<string, string> ClientEnvironment => new Dictionary<string, string>
    {
        ["PGHOST"] = "127.0.0.1", ["PGPORT"] = Port.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["PGUSER"] = Superuser, ["PGPASSWORD"] = mPassword,
    };

    /// <summary>Where PostgreSQL's client tools are.</summary>
    public string Tool(string name) => Path.Combine(mBin, name);

    public static bool IsStarted => SharedCluster.IsValueCreated;
}
