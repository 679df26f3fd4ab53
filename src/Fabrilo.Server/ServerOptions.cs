namespace Fabrilo.Server;

/// <summary>Everything a server instance needs to know; the command line and the data folder's
/// "server.json" fill it for a standalone server, <see cref="EmbeddedServer"/> for the desktop program.</summary>
public sealed class ServerOptions
{
    /// <summary>The OWASP floor for PBKDF2-HMAC-SHA256.</summary>
    public const int DefaultPasswordIterations = 600_000;

    public string DataDir { get; set; } = "";

    /// <summary>Applied on the first start only (an empty database); none means start empty.</summary>
    public string? SeedFile { get; set; }

    /// <summary>Where the seed's library folders are found; none means beside the seed file. The desktop program
    /// points it at its shipped data.</summary>
    public string? SeedLibraryRoot { get; set; }

    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromDays(7);

    public int PasswordIterations { get; set; } = DefaultPasswordIterations;

    public LimitOptions Limits { get; set; } = new();

    /// <summary>Addresses to listen on; plain http only on loopback addresses.</summary>
    public string[] Urls { get; set; } = ["http://127.0.0.1:5080"];

    /// <summary>The address the world reaches this server by ("https://fabrilo.example.com/"), for the share links it
    /// answers; none means the address the client used (right unless a reverse proxy stands in front).</summary>
    public string? PublicAddress { get; set; }

    /// <summary>Warnings only on the console, as the desktop program wants.</summary>
    public bool Quiet { get; set; }

    /// <summary>Tests move the clock to expire tokens and codes.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Extra arguments for the ASP.NET Core host (Kestrel certificates and the like).</summary>
    public string[] HostArgs { get; set; } = [];

    internal Microsoft.Extensions.Logging.ILoggerProvider? ExtraLogger { get; set; }

    /// <summary>Which database: none or "sqlite:FILE" for a SQLite file (default "fabrilo.db" in the data folder),
    /// or a PostgreSQL connection string that several instances may share.</summary>
    public string? Database { get; set; }

    /// <summary>Client addresses whose X-Forwarded-For header is believed: the reverse proxies in front of this
    /// instance. Loopback is always among them.</summary>
    public string[] TrustedProxies { get; set; } = [];
    public string SmsOutboxPath => Path.Combine(DataDir, "sms-outbox.txt");
}
