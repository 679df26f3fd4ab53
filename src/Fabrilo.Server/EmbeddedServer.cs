using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Fabrilo.Server;

/// <summary>The backend running inside another program: 127.0.0.1 on a free port, the database in
/// the given data folder, seeded on the first start.</summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    private readonly WebApplication mApp;

    private EmbeddedServer(WebApplication app, Uri baseAddress)
    {
        mApp = app;
        BaseAddress = baseAddress;
    }

    /// <summary>The running server's services (its routes, for tests).</summary>
    internal IServiceProvider Services => mApp.Services;

    /// <summary>The web API and notification service root, ending with "/".</summary>
    public Uri BaseAddress { get; }

    public static Task<EmbeddedServer> StartAsync(string dataDir, string seedFile, CancellationToken ct = default) =>
        StartAsync(new ServerOptions { DataDir = dataDir, SeedFile = seedFile, Quiet = true }, ct);

    /// <summary>Starts with the given options; the listening address is always 127.0.0.1 on a free port.</summary>
    public static async Task<EmbeddedServer> StartAsync(ServerOptions options, CancellationToken ct = default)
    {
        options.Urls = ["http://127.0.0.1:0"];
        // Migrations and the first seed hash passwords for a while: not on the caller's thread.
        var app = await Task.Run(() => ServerHost.Build(options), ct);
        try
        {
            await app.StartAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new EmbeddedServer(app, new Uri(address.TrimEnd('/') + "/"));
    }

    public async ValueTask DisposeAsync()
    {
        var database = mApp.Services.GetRequiredService<Data.Database>();
        await mApp.StopAsync();
        await mApp.DisposeAsync();
        database.Dispose();
    }
}
