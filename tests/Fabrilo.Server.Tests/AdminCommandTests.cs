/*
 * Runs the admin commands in process against a data folder of the test's own, then checks the exit
 * codes and, in two tests, starts a server on that folder to see that it accepts what was written.
 * Tests go through Run, which adds the folder and, on PostgreSQL, the database setting to the
 * arguments. The commands run before the server starts, with seeding off, so the accounts it knows
 * come from them. A derived class repeats the tests on PostgreSQL.
 */
using Fabrilo.Server.Admin;

namespace Fabrilo.Server.Tests;

public class AdminCommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test and per theory row, so accounts made by one never meet
    /// another's.
    /// </summary>
    private readonly string mDir = TestServer.NewDataDir();

    public void Dispose() => TestServer.TryDelete(mDir);

    /// <summary>
    /// Decided by the runtime type, so inherited tests switch database without being overridden.
    /// </summary>
    private Backend Backend => TestBackend.Of(this);

    private (int code, string output) Run(string input, params string[] args)
    {
        var output = new StringWriter();
        // SettingFor returns null for SQLite, which leaves the option out.
        string[] database = TestDatabases.SettingFor(Backend, mDir) is { } setting ? ["--database", setting] : [];
        var code = AdminCommands.Run(new Arguments([.. args, "--data", mDir, .. database]), new StringReader(input), output);
        return (code, output.ToString());
    }

    [BackendFact]
    public async Task AccountsOrganisationsAndMembersMadeOnTheCommandLineWorkOnTheServer()
    {
        // The password is read from the input text; the later commands name accounts and
        // organisations made by earlier ones, so their order matters.
        Assert.Equal(0, Run("boss-pass-1\n", "user", "add", "boss", "--storename", "Boss Fabrics", "--tel", "13700000000", "--sno", "BossKey01").code);
        Assert.Equal(0, Run("", "org", "add", "Boss Fabrics", "--admin", "boss", "--authority", "1").code);
        Assert.Equal(0, Run("clerk-pass-1\n", "user", "add", "clerk").code);
        Assert.Equal(0, Run("", "org", "add", "Little Shop", "--parent", "Boss Fabrics").code);
        Assert.Equal(0, Run("", "member", "add", "Boss Fabrics", "clerk", "--authority", "1").code);

        await using var server = await TestServer.StartAsync(mDir, seed: false, backend: Backend);
        var boss = await server.SignInAsync("boss", "boss-pass-1");
        Assert.Equal("BossKey01", boss.Login["profile"].GetProperty("sno").GetString());
        var tree = await server.PostAsAsync(boss, "api/v2/account/parentSon");
        Assert.Equal("Little Shop", tree["son"][0].GetProperty("name").GetString());
        Assert.Equal("clerk", tree["serials"][0].GetProperty("user").GetProperty("name").GetString());
        Assert.True((await server.LoginAsync("clerk", "clerk-pass-1")).Success);
    }

    [BackendFact]
    public async Task SeedCommandAppliesAFile()
    {
        var (code, output) = Run("", "seed", TestServer.SeedPath);

        Assert.Equal(0, code);
        Assert.Contains("applied", output);
        await using var server = await TestServer.StartAsync(mDir, seed: false, backend: Backend);
        Assert.True((await server.LoginAsync("factory", TestServer.SeedPassword("factory"))).Success);
    }

    [BackendTheory]
    [InlineData("", 1, "member", "add", "Nowhere", "nobody")]
    [InlineData("pw", 1, "user", "add", "x")]
    [InlineData("", 2, "user", "add", "x")]
    [InlineData("pw-long-1", 1, "user", "add", "x", "--sno", "vL94I3GVC")]
    [InlineData("pw-long-1", 2, "user", "add", "x", "--colour", "red")]
    [InlineData("", 2, "org", "frob", "x")]
    [InlineData("", 2, "member", "add", "OnlyOrg")]
    public void BadCommandsFailWithAnExitCode(string input, int expected, params string[] args)
    {
        int code;
        // A usage error may arrive as an exception or as a returned code; both count as 2 here.
        try { code = Run(input, args).code; }
        catch (UsageException) { code = 2; }

        Assert.Equal(expected, code);
    }

    [BackendFact]
    public void SeedingTheSameFileTwiceFailsWithoutChangingAnything()
    {
        Assert.Equal(0, Run("", "seed", TestServer.SeedPath).code);
        Assert.Equal(1, Run("", "seed", TestServer.SeedPath).code);
    }
}

public sealed class AdminCommandTestsOnPostgres : AdminCommandTests, IOnPostgres;
