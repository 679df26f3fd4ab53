using System.Net;
using Fabrilo.Server.Accounts;
using Fabrilo.Server.Admin;
using Fabrilo.Server.Api;
using Fabrilo.Server.Data;
using Fabrilo.Server.Orgs;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Fabrilo.Server;

/// <summary>A listening address that would carry passwords in clear over a network.</summary>
public sealed class UnsafeAddressException(string message) : Exception(message);

internal static class ServerHost
{
    public const string SettingsFile = "server.json";

    /// <summary>The database, the stores and the logging shared by the web host and the admin commands.</summary>
    public static void AddCore(IServiceCollection services, ServerOptions options)
    {
        services.AddSingleton(options);
        services.AddSingleton(Database.FromSetting(options.Database, options.DataDir));
        services.AddSingleton(new PasswordHasher(options.PasswordIterations, options.Limits.HashQueue));
        services.AddSingleton<SignInGuard>();
        WebApi.AddServices(services);
        services.AddSingleton<Storage.ObjectStore>();
        services.AddSingleton<Storage.StoreCredentials>();
        services.AddSingleton<Storage.StoreProtocol>();
    }

    public static void ConfigureLogging(ILoggingBuilder logging, ServerOptions options)
    {
        logging.ClearProviders();
        logging.AddSimpleConsole(o =>
        {
            o.SingleLine = true;
            o.TimestampFormat = "yyyy-MM-dd HH:mm:ss ";
        });
        logging.SetMinimumLevel(options.Quiet ? LogLevel.Warning : LogLevel.Information);
        // The framework's request lines carry query strings, and a GET of the notification service
        // carries a token in its query.
        logging.AddFilter("Microsoft", LogLevel.Warning);
        logging.AddFilter("System", LogLevel.Warning);
        if (!options.Quiet) logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
        if (options.ExtraLogger != null) logging.AddProvider(options.ExtraLogger);
    }

    /// <summary>Schema steps, the seed on a first start, and a sweep of dead sessions and codes.</summary>
    public static void Prepare(IServiceProvider services)
    {
        var options = services.GetRequiredService<ServerOptions>();
        var database = services.GetRequiredService<Database>();
        var log = services.GetRequiredService<ILoggerFactory>().CreateLogger("Fabrilo.Server");
        var ran = Migrations.Apply(database, options.Clock);
        if (ran > 0) log.LogInformation("Database {Database}: {Steps} schema steps applied", database.Describe, ran);

        log.LogInformation("Data folder {Dir}", Path.GetFullPath(options.DataDir));
        bool seeded;
        using (var db = database.Open()) seeded = SeedFile.IsSeeded(db);
        if (!seeded && options.SeedFile is { } seedPath)
        {
            if (!File.Exists(seedPath))
                log.LogWarning("Seed file {Seed} not found; starting with an empty database", seedPath);
            else
            {
                var seed = SeedFile.Read(seedPath);
                if (seed.Apply(database, services.GetRequiredService<AccountStore>(),
                        services.GetRequiredService<OrgStore>(), seedPath, options.Clock, unlessSeeded: true))
                {
                    log.LogInformation("Database seeded from {Seed}", seedPath);
                    var objects = seed.StoreLibrariesAsync(services.GetRequiredService<Storage.ObjectStore>(), seedPath, options.SeedLibraryRoot,
                        (long)options.Limits.MaxObjectMegabytes << 20, log).GetAwaiter().GetResult();
                    if (objects > 0) log.LogInformation("{Count} library files stored from the seed", objects);
                }
            }
        }
        services.GetRequiredService<AccountStore>().Sweep();
        var swept = services.GetRequiredService<Storage.ObjectStore>().SweepTemporaryFiles();
        if (swept > 0) log.LogInformation("Removed {Count} unfinished uploads", swept);
        swept = services.GetRequiredService<Sharing.ShareStore>().SweepUnfinished();
        if (swept > 0) log.LogInformation("Removed {Count} unfinished shares", swept);
    }

    public static WebApplication Build(ServerOptions options)
    {
        Directory.CreateDirectory(options.DataDir);
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = options.HostArgs,
            ContentRootPath = AppContext.BaseDirectory,
        });
        // Kestrel endpoints and certificates, and the token lifetime, may be set in the data folder.
        builder.Configuration.AddJsonFile(Path.Combine(Path.GetFullPath(options.DataDir), SettingsFile), optional: true);
        if (builder.Configuration.GetValue<double?>("Fabrilo:TokenLifetimeDays") is { } days)
            options.TokenLifetime = TimeSpan.FromDays(days);
        builder.Configuration.GetSection("Fabrilo:Limits").Bind(options.Limits);
        if (builder.Configuration.GetSection("Fabrilo:TrustedProxies").Get<string[]>() is { Length: > 0 } proxies)
            options.TrustedProxies = proxies;
        options.PublicAddress = PublicAddress(options.PublicAddress ?? builder.Configuration["Fabrilo:PublicAddress"]);

        var urls = options.Urls.Concat(builder.Configuration.GetSection("Kestrel:Endpoints").GetChildren()
            .Select(e => e["Url"]).OfType<string>()).ToList();
        CheckAddresses(urls);
        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(k => k.AddServerHeader = false);
        ConfigureLogging(builder.Logging, options);
        AddCore(builder.Services, options);

        var app = builder.Build();
        if (app.Services.GetRequiredService<Database>().Dialect == Dialect.Postgres) ReserveThreads();
        Prepare(app.Services);
        // The object store answers in its own XML terms, ahead of the web API's routes.
        var store = app.Services.GetRequiredService<Storage.StoreProtocol>();
        app.Use((ctx, next) => Storage.StoreProtocol.Claims(ctx) ? store.HandleAsync(ctx) : next(ctx));
        app.UseStatusCodePages(ctx => WebApi.WriteBareStatus(ctx.HttpContext));
        WebApi.Map(app);
        return app;
    }

    /// <summary>A request waits for PostgreSQL on its thread (the stores' calls are synchronous), and a burst of them
    /// would otherwise wait for the thread pool to grow by a thread or two a second, long enough for the waits on
    /// locks and connections behind them to time out. Threads are still only made when needed.</summary>
    private static void ReserveThreads()
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 256), Math.Max(io, 256));
    }

    /// <summary>The database a standalone server or an admin command uses when the command line names none: the
    /// FABRILO_DATABASE environment variable, else "Fabrilo:Database" in the data folder's settings.</summary>
    public static string? ConfiguredDatabase(string dataDir)
    {
        if (Environment.GetEnvironmentVariable("FABRILO_DATABASE") is { Length: > 0 } fromEnvironment) return fromEnvironment;
        return new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(Path.GetFullPath(dataDir), SettingsFile), optional: true)
            .Build()["Fabrilo:Database"];
    }

    /// <summary>The public address share links are built on: an absolute http(s) address, ending in "/".</summary>
    public static string? PublicAddress(string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        if (!Uri.TryCreate(value.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)
            || uri.Query.Length > 0 || uri.Fragment.Length > 0)
            throw new UsageException($"The public address must be an http or https address such as https://fabrilo.example.com/, not '{value}'");
        var text = uri.GetLeftPart(UriPartial.Path);
        return text.EndsWith('/') ? text : text + "/";
    }

    /// <summary>Passwords and tokens travel in the forms, so plain http is for this machine only.</summary>
    public static void CheckAddresses(IEnumerable<string> urls)
    {
        foreach (var url in urls)
        {
            if (!url.StartsWith("http://", StringComparison.OrdinalIgnoreCase)) continue;
            if (!IsLoopback(url))
                throw new UnsafeAddressException(
                    $"Refusing to listen on {url}: plain http is allowed on loopback addresses only (127.0.0.1, ::1, localhost). " +
                    "Use https with a certificate (Kestrel settings in " + SettingsFile + ") for any other address.");
        }
    }

    public static bool IsLoopback(string url)
    {
        // Kestrel also takes wildcard hosts ("*", "+") that Uri rejects; those are never loopback.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.IsLoopback) return true;
        return IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip);
    }
}
