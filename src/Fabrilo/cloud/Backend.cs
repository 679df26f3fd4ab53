using System.Net;
using Fabrilo.Engine;
using Fabrilo.Engine.Settings;
using Fabrilo.Server;

namespace Exb.Cloud;

/// <summary>
/// Where the web API and the notification service are. Unless an address is configured (the "backend_url"
/// setting or --backend), the program runs the backend itself: the server starts in-process on 127.0.0.1 on a
/// free port, on a worker, while the window opens; requests wait for it (<see cref="Startup"/>) and never the
/// main thread. A configured address must be https, or http on a loopback address: anything else would send
/// passwords and tokens across the network in clear, so it is refused before the program starts.
/// </summary>
public static class Backend
{
    /// <summary>Settings-store key: base address of the web API (and of the notification service unless
    /// <see cref="KEY_NOTIFICATION_URL"/> is set). Empty or absent means the embedded backend.</summary>
    public const string KEY_BACKEND_URL = "backend_url";

    /// <summary>Settings-store key: base address of the notification service when it is hosted apart.</summary>
    public const string KEY_NOTIFICATION_URL = "notification_url";

    public const string SERVER_FOLDER = "server";
    public const string SEED_FILE = "seed.json";

    static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(10);

    sealed class StartupOperation : IAsyncOperation
    {
        public volatile bool Done;
        public bool IsDone => Done;
        public float Progress => Done ? 1f : 0f;
    }

    static StartupOperation sStartup = new();
    static Task<EmbeddedServer>? sEmbedded;
    static string? sEmbeddedOutbox;
    static volatile string? sWebApiRoot;
    static volatile string? sNotificationRoot;

    /// <summary>Done once the addresses are known, or once the embedded backend failed to start.</summary>
    public static IAsyncOperation Startup => sStartup;

    /// <summary>The web API's base address ending in "/"; empty until <see cref="Startup"/> is done, and after a failed start.</summary>
    public static string WebApiRoot => sWebApiRoot ?? "";

    /// <summary>The notification service's base address ending in "/"; empty like <see cref="WebApiRoot"/>.</summary>
    public static string NotificationRoot => sNotificationRoot ?? "";

    public static bool IsReady => sWebApiRoot != null;

    /// <summary>True while this program runs the backend itself (also while it is still starting).</summary>
    public static bool IsEmbedded => sEmbedded != null;

    /// <summary>Where the embedded backend writes the text messages it would send; none for another backend.</summary>
    public static string? SmsOutboxPath => sEmbedded != null ? sEmbeddedOutbox : null;

    /// <summary>
    /// Picks the backend at program start: <paramref name="commandLineUrl"/>, else the settings, else the embedded
    /// server. Returns the message to show when a configured address is refused; null when all is well.
    /// </summary>
    public static string? Start(string? commandLineUrl)
    {
        if (!string.IsNullOrWhiteSpace(commandLineUrl)) return Use(commandLineUrl, commandLineUrl, "--backend");
        var configured = SettingsStore.GetString(KEY_BACKEND_URL);
        if (!string.IsNullOrWhiteSpace(configured))
        {
            var notification = SettingsStore.GetString(KEY_NOTIFICATION_URL);
            return Use(configured, string.IsNullOrWhiteSpace(notification) ? configured : notification,
                $"the setting \"{KEY_BACKEND_URL}\"");
        }
        StartEmbedded(Path.Combine(EnginePaths.DataDir, SERVER_FOLDER), Path.Combine(AppContext.BaseDirectory, SEED_FILE));
        return null;
    }

    /// <summary>Points both services at configured addresses; the message when one is refused, else null.</summary>
    public static string? Use(string webApiUrl, string notificationUrl, string source)
    {
        if (!TryRoot(webApiUrl, out var api, out var why) || !TryRoot(notificationUrl, out var ntf, out why))
            return $"Fabrilo cannot use the backend address from {source}: {why}";
        SetRoots(api, ntf);
        Log.Info($"backend: web API {api}, notification service {ntf}");
        return null;
    }

    /// <summary>Starts the server in-process on a worker; <see cref="Startup"/> is done when it listens or has failed.</summary>
    public static void StartEmbedded(string dataDir, string seedFile, ServerOptions? options = null)
    {
        if (sEmbedded != null) return;
        options ??= new ServerOptions();
        options.DataDir = dataDir;
        options.Quiet = true;
        sEmbeddedOutbox = options.SmsOutboxPath;
        if (File.Exists(seedFile)) options.SeedFile = seedFile;
        else Log.Warning($"backend: no seed file at {seedFile}; a new server starts without demo accounts");
        // The seed's libraries are part of the shipped data.
        options.SeedLibraryRoot ??= EnginePaths.ShippedDataDir;
        var worker = MainThread.TrackWorker();
        var startup = sStartup;
        sEmbedded = Task.Run(() => EmbeddedServer.StartAsync(options));
        sEmbedded.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully)
            {
                var root = t.Result.BaseAddress.ToString();
                SetRoots(root, root);
                Log.Info($"backend: embedded server at {root}, data in {dataDir}");
            }
            else
            {
                Log.Error($"backend: the embedded server did not start: {t.Exception?.GetBaseException().Message}");
            }
            startup.Done = true;
            worker.Dispose();
        }, TaskScheduler.Default);
    }

    /// <summary>Stops the embedded server at exit, waiting for it to finish starting first; waits at most a few seconds.</summary>
    public static void Stop()
    {
        var embedded = sEmbedded;
        if (embedded == null) return;
        sEmbedded = null;
        try
        {
            if (!embedded.Wait(StopTimeout)) throw new TimeoutException("the server was still starting");
            if (!embedded.Result.DisposeAsync().AsTask().Wait(StopTimeout)) throw new TimeoutException("the server did not stop in time");
            Log.Info("backend: embedded server stopped");
        }
        catch (Exception e) when (e is AggregateException or TimeoutException)
        {
            // A server that never started has nothing to stop; its start failure is in the log already.
            if (embedded.IsFaulted) return;
            Log.Warning($"backend: embedded server not stopped cleanly: {(e as AggregateException)?.GetBaseException().Message ?? e.Message}");
        }
        finally
        {
            Forget();
        }
    }

    /// <summary>Forgets the addresses, so that a test (or a restart of the program in one process) begins again.</summary>
    internal static void Forget()
    {
        sWebApiRoot = null;
        sNotificationRoot = null;
        sStartup = new StartupOperation();
    }

    static void SetRoots(string api, string ntf)
    {
        sNotificationRoot = ntf;
        sWebApiRoot = api;
        sStartup.Done = true;
    }

    /// <summary>
    /// A base address the client may use, ending in "/". https anywhere; plain http only to this machine, since
    /// sign-in sends the password and every later request the token. No user name or password in the address,
    /// no query and no fragment: the root is logged and request paths are appended to it.
    /// </summary>
    public static bool TryRoot(string url, out string root, out string why)
    {
        root = "";
        if (!Uri.TryCreate(url?.Trim(), UriKind.Absolute, out var uri) || uri.IsFile || string.IsNullOrEmpty(uri.Host))
        {
            why = $"'{url}' is not a web address (https://host/)";
            return false;
        }
        if (!string.IsNullOrEmpty(uri.UserInfo))
        {
            why = "the address must not carry a user name or password";
            return false;
        }
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            why = $"'{uri.GetLeftPart(UriPartial.Path)}…' must not carry a query or fragment";
            return false;
        }
        if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri))
        {
            why = $"'{url}' is plain http to another machine, which would send passwords and tokens unencrypted; " +
                  "use an https address (plain http is accepted only for 127.0.0.1, ::1 and localhost)";
            return false;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            why = $"'{url}' is neither https nor http";
            return false;
        }
        var text = uri.GetLeftPart(UriPartial.Path);
        root = text.EndsWith('/') ? text : text + "/";
        why = "";
        return true;
    }

    static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));
}
