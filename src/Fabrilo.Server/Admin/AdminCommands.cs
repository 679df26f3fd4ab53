/*
 * Runs one administrative command on the database and turns its outcome into an exit code. Run
 * picks the command from the positional words, builds its own service container, has ServerHost
 * prepare it and calls one method per command. The Add methods share an order that matters: take
 * the options, call EnsureAllTaken, open a connection, begin, look up and write, commit. A lookup
 * that fails throws before the commit, so the success line is printed for committed work only. Run
 * turns refusals and file or JSON errors into a message on standard error and the result 1;
 * neither catch names UsageException.
 */
using Fabrilo.Server.Accounts;
using Fabrilo.Server.Api;
using Fabrilo.Server.Data;
using Fabrilo.Server.Orgs;
using Microsoft.Extensions.DependencyInjection;

namespace Fabrilo.Server.Admin;

/// <summary>"user add", "org add", "member add" and "seed": the same stores the web API uses, on the
/// same database file, without starting a listener.</summary>
internal static class AdminCommands
{
    public static int Run(Arguments args, TextReader input, TextWriter output)
    {
        var words = args.Positional;
        // The command is two words, except for "seed", whose second word is already its operand:
        // "user add bob" gives "user add", "seed data.json" gives "seed". The caller must pass at
        // least one positional word, since words[0] is read unchecked.
        var command = string.Join(' ', words.Take(words[0] == "seed" ? 1 : 2));
        var options = new ServerOptions { DataDir = args.DataDir, Quiet = true };
        options.Database = args.Take("--database") ?? ServerHost.ConfiguredDatabase(options.DataDir);
        Directory.CreateDirectory(options.DataDir);
        var services = new ServiceCollection();
        services.AddLogging(l => ServerHost.ConfigureLogging(l, options));
        ServerHost.AddCore(services, options);
        using var provider = services.BuildServiceProvider();
        ServerHost.Prepare(provider);
        var database = provider.GetRequiredService<Database>();
        var accounts = provider.GetRequiredService<AccountStore>();
        var orgs = provider.GetRequiredService<OrgStore>();
        try
        {
            switch (command)
            {
                case "user add":
                    return AddUser(args, Operand(words, 2, "user add NAME"), input, output, database, accounts);
                case "org add":
                    return AddOrg(args, Operand(words, 2, "org add NAME"), output, database, accounts, orgs);
                case "member add":
                    return AddMember(args, Operand(words, 2, "member add ORG ACCOUNT"), Operand(words, 3, "member add ORG ACCOUNT"),
                        output, database, accounts, orgs);
                case "seed":
                    var file = Operand(words, 1, "seed FILE");
                    // Comes before the file is read, so a refused option stops the command with
                    // nothing applied.
                    args.EnsureAllTaken();
                    SeedFile.Read(file).Apply(database, accounts, orgs, file, options.Clock);
                    output.WriteLine($"Seed {file} applied to {database.Describe}");
                    return 0;
                default:
                    throw new UsageException($"unknown command '{string.Join(' ', words)}'");
            }
        }
        catch (ApiException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or InvalidDataException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        finally
        {
            // Runs before the provider is disposed, because the using declaration ends only with
            // the method.
            database.Dispose();
        }
    }

    /// <summary>
    /// The index counts the command's own words too: in "member add acme bob" the operands are at 2
    /// and 3. With "member add acme" there are three words, so index 3 is out of range and the
    /// usage text is thrown.
    /// </summary>
    private static string Operand(List<string> words, int index, string usage) =>
        index < words.Count ? words[index] : throw new UsageException($"usage: Fabrilo.Server {usage}");

    private static int AddUser(Arguments args, string name, TextReader input, TextWriter output, Database database, AccountStore accounts)
    {
        var account = new NewAccount(name, args.Take("--sno"), args.TakeInt("--authority", 0),
            args.Take("--storename") ?? "", args.Take("--tel") ?? "", args.Take("--addr") ?? "", args.Take("--contacts") ?? "");
        // Stands after the last Take and before the prompt, so nobody types a password for a
        // command line that is then refused.
        args.EnsureAllTaken();
        // Never on the command line, where other users and the shell history would see it.
        var password = Validation.NewPassword(ReadPassword(input, output));
        // Hashing is slow on purpose, so it is done before the transaction begins and does not
        // hold up other writers.
        var hash = accounts.Hasher.Hash(password);
        using var db = database.Open();
        db.Begin();
        var created = accounts.Create(db, account, hash);
        db.Commit();
        output.WriteLine($"Account {created.Name} created, owner key {created.Sno}");
        return 0;
    }

    private static int AddOrg(Arguments args, string name, TextWriter output, Database database, AccountStore accounts, OrgStore orgs)
    {
        var admin = args.Take("--admin");
        var parents = args.TakeAll("--parent");
        var authority = args.TakeInt("--authority", 0);
        args.EnsureAllTaken();
        using var db = database.Open();
        db.Begin();
        // Without --admin the organisation is created with a null administrator; a name that is
        // given but unknown ends the command instead.
        long? adminId = admin == null ? null : (accounts.FindByName(db, admin) ?? throw ApiException.NotFound($"No account '{admin}'")).Id;
        var org = orgs.Create(db, name, adminId, authority);
        // Links need the new organisation, so they follow its creation but stay in the same
        // transaction: one unknown parent, and neither the organisation nor the earlier links are
        // committed.
        foreach (var p in parents)
            orgs.Link(db, orgs.FindByName(db, p) ?? throw ApiException.NotFound($"No organisation '{p}'"), org);
        db.Commit();
        output.WriteLine($"Organisation {name} created");
        return 0;
    }

    private static int AddMember(Arguments args, string orgName, string accountName, TextWriter output,
        Database database, AccountStore accounts, OrgStore orgs)
    {
        var kind = args.TakeFlag("--external") ? MemberKind.External : MemberKind.Member;
        var authority = args.TakeInt("--authority", 0);
        args.EnsureAllTaken();
        using var db = database.Open();
        db.Begin();
        var org = orgs.FindByName(db, orgName) ?? throw ApiException.NotFound($"No organisation '{orgName}'");
        var account = accounts.FindByName(db, accountName) ?? throw ApiException.NotFound($"No account '{accountName}'");
        orgs.AddMember(db, org, account, kind, authority);
        db.Commit();
        output.WriteLine($"{accountName} is now {(kind == MemberKind.Member ? "a member" : "an external account")} of {orgName}");
        return 0;
    }

    private static string ReadPassword(TextReader input, TextWriter output)
    {
        // With another reader or redirected input there are no keys to read, so one line is taken
        // as the password. End of input is a usage error, while an empty line is returned as it is
        // and left to Validation.NewPassword.
        if (input != Console.In || Console.IsInputRedirected)
            return input.ReadLine() ?? throw new UsageException("no password on standard input");
        output.Write("Password: ");
        var chars = new System.Text.StringBuilder();
        while (true)
        {
            // Intercepting keeps the typed characters off the screen.
            var key = Console.ReadKey(intercept: true);
            if (key.Key == ConsoleKey.Enter) break;
            // Backspace on an empty buffer does nothing, and keys without a printable character,
            // such as the arrows, are ignored. Typing a, b, Backspace, c and Enter returns "ac".
            if (key.Key == ConsoleKey.Backspace) { if (chars.Length > 0) chars.Length--; }
            else if (!char.IsControl(key.KeyChar)) chars.Append(key.KeyChar);
        }
        output.WriteLine();
        return chars.ToString();
    }
}
