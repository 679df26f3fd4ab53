/*
 * Turns the command line into either a server run or one administration command, and turns
 * expected failures into a message and an exit code. Any positional word sends the arguments to
 * AdminCommands.Run, whose result becomes the exit code; with none, RunServer fills ServerOptions,
 * builds the host and blocks until shutdown. Code 2 means the arguments or settings were refused,
 * 1 that the database failed. Other exceptions are not caught here.
 */
using Fabrilo.Server.Admin;

namespace Fabrilo.Server;

public static class Program
{
    /// <summary>
    /// Plain text that nothing parses, so a changed option or default must be edited here by hand
    /// too.
    /// </summary>
    public const string Usage =
        """
        Fabrilo.Server: web API and notification service of Fabrilo.

        Run the server:
          Fabrilo.Server [--data DIR] [--urls URL[;URL...]] [--token-days N] [--public-address URL]
                         [--database DB] [--trusted-proxies IP[;IP...]] [host options]
            --urls        where to listen (default http://127.0.0.1:5080); plain http only on
                          loopback addresses, https for anything else (Kestrel certificate settings
                          in DIR/server.json or as --Kestrel:... host options)
            --token-days  how long a sign-in lasts (default 7)
            --public-address  the address share links start with when the server stands behind a
                          reverse proxy (e.g. https://fabrilo.example.com/); default: the address
                          each client used
            --database    sqlite:FILE (default sqlite:fabrilo.db, relative to DIR), or a PostgreSQL
                          connection string such as "Host=db.example;Database=fabrilo;Username=fabrilo"
                          that several instances share (keep the password in ~/.pgpass or
                          PGPASSWORD, not on the command line); else $FABRILO_DATABASE, else
                          "Fabrilo:Database" in DIR/server.json
            --trusted-proxies  reverse proxies whose X-Forwarded-For is believed (loopback always
                          is); else "Fabrilo:TrustedProxies" in DIR/server.json

        Administer the database (the server may be running):
          Fabrilo.Server user add NAME [--storename S] [--tel T] [--addr A] [--contacts C]
                                       [--authority N] [--sno KEY] [--data DIR]
              the password is read from standard input (first line), or asked for on a terminal
          Fabrilo.Server org add NAME [--admin ACCOUNT] [--parent ORG]... [--authority N] [--data DIR]
          Fabrilo.Server member add ORG ACCOUNT [--external] [--authority N] [--data DIR]
          Fabrilo.Server seed FILE [--data DIR]
          each takes --database DB as the server does

        DIR defaults to $XDG_DATA_HOME/Fabrilo/server (~/.local/share/Fabrilo/server).
        """;

    public static int Main(string[] args)
    {
        // Searched in the raw arguments before parsing, so "user add NAME --help" prints the help
        // and adds no account.
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine(Usage);
            return 0;
        }
        try
        {
            // Parsed inside the try, so that a UsageException raised here would also end as a
            // short message with code 2.
            var arguments = new Arguments(args);
            if (arguments.Positional.Count > 0) return AdminCommands.Run(arguments, Console.In, Console.Out);
            return RunServer(arguments);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("Fabrilo.Server --help lists the commands.");
            return 2;
        }
        catch (UnsafeAddressException e)
        {
            // Comes from ServerHost.CheckAddresses while the host is being built, before it
            // listens.
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        catch (ArgumentException e) when (e.Message.Contains("database setting"))
        {
            // The filter above matches on message text: rewording "database setting" where the
            // exception is thrown would let it escape as an unhandled error.
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        catch (System.Data.Common.DbException e)
        {
            Console.Error.WriteLine($"The database could not be used: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Options left null or at their defaults here may still be filled from the data folder's
    /// settings when ServerHost.Build runs.
    /// </summary>
    private static int RunServer(Arguments arguments)
    {
        var options = new ServerOptions { DataDir = arguments.DataDir };
        if (arguments.Take("--urls") is { } urls)
            options.Urls = urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The invariant culture makes "0.5" twelve hours under any system locale. Zero, negative
        // numbers and text that is no number are refused.
        if (arguments.Take("--token-days") is { } days)
            options.TokenLifetime = TimeSpan.FromDays(
                double.TryParse(days, System.Globalization.CultureInfo.InvariantCulture, out var d) && d > 0
                    ? d : throw new UsageException($"--token-days needs a positive number, not '{days}'"));
        // Passed on unchecked: Build validates it, adds the final "/" and throws a UsageException
        // that Main reports.
        options.PublicAddress = arguments.Take("--public-address");
        // The command line wins, then FABRILO_DATABASE, then server.json; null remains if none
        // names a database.
        options.Database = arguments.Take("--database") ?? ServerHost.ConfiguredDatabase(options.DataDir);
        if (arguments.Take("--trusted-proxies") is { } proxies)
            options.TrustedProxies = proxies.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Must follow the Take calls, as the remaining arguments become the web host's own command
        // line.
        options.HostArgs = arguments.Rest();
        // Build also applies the schema steps, so an unusable database surfaces here, before the
        // server accepts requests.
        using var app = ServerHost.Build(options);
        app.Run();
        return 0;
    }
}
