/*
 * Checks what a server does to its data folder as it starts, stops and starts again: schema steps,
 * seeding, kept sessions, and the addresses it will listen on. Each test gets a fresh folder,
 * starts one or more servers on it, and then reads the tables through a second, direct connection
 * (Db and Count) instead of trusting the server's replies alone. The backend is chosen from the
 * running instance, so the derived class at the end repeats the tests with another one.
 */
using Fabrilo.Server.Data;

namespace Fabrilo.Server.Tests;

public class LifecycleTests : IDisposable
{
    private readonly string mDir = TestServer.NewDataDir();

    private Database? mDb;

    private Backend Backend => TestBackend.Of(this);

    public void Dispose()
    {
        mDb?.Dispose();
        TestServer.TryDelete(mDir);
    }

    /// <summary>
    /// Opened on first use, so a test that never queries leaves mDb null and Dispose has only the
    /// folder to delete.
    /// </summary>
    private Database Db => mDb ??= Database.FromSetting(TestDatabases.SettingFor(Backend, mDir), mDir);

    private long Count(string sql)
    {
        using var db = Db.Open();
        var n = db.Scalar<long>(sql);
        Db.ReleaseFile();
        return n;
    }

    [BackendFact]
    public async Task EmptyFolderGetsEverySchemaStepAndTheSeed()
    {
        await using (await TestServer.StartAsync(mDir, backend: Backend)) { }

        // The version number and the row count are checked separately: a step recorded twice would
        // raise the count but not necessarily the version.
        Assert.Equal(Migrations.Steps.Count, Migrations.CurrentVersion(Db));
        Assert.Equal(Migrations.Steps.Count, Count("SELECT COUNT(*) FROM schema_version"));
        Assert.Equal(13, Count("SELECT COUNT(*) FROM accounts"));
        Assert.Equal(5, Count("SELECT COUNT(*) FROM orgs"));
    }

    [BackendFact]
    public async Task SecondStartRunsNoStepAndKeepsChangesInsteadOfSeedingAgain()
    {
        var clock = new ManualClock();
        await using (var first = await TestServer.StartAsync(mDir, clock: clock, backend: Backend))
        {
            var demo = await first.SignInAsync("demo");
            // This changed right is the marker: seeding again would put demo-staff2 back to 0,
            // which the last assertion would notice.
            Assert.True((await first.PostAsAsync(demo, "api/v2/account/setAuthority", ("username", "demo-staff2"), ("authority", "1"))).Success);
        }

        await using var second = await TestServer.StartAsync(mDir, clock: clock, backend: Backend);

        Assert.Equal(Migrations.Steps.Count, Count("SELECT COUNT(*) FROM schema_version"));
        Assert.Equal(13, Count("SELECT COUNT(*) FROM accounts"));
        var again = await second.SignInAsync("demo");
        var tree = await second.PostAsAsync(again, "api/v2/account/parentSon");
        Assert.Equal(1, tree["serials"][1].GetProperty("user").GetProperty("authority").GetInt32());
    }

    [BackendFact]
    public async Task TwoServersStartingOnOneEmptyFolderSeedItOnce()
    {
        // Neither start is awaited before the other begins, so both may find the folder empty; 26
        // accounts or a failed start would show that they did not coordinate.
        var both = await Task.WhenAll(TestServer.StartAsync(mDir, backend: Backend), TestServer.StartAsync(mDir, backend: Backend));
        try
        {
            Assert.Equal(13, Count("SELECT COUNT(*) FROM accounts"));
            Assert.Equal(Migrations.Steps.Count, Count("SELECT COUNT(*) FROM schema_version"));
            foreach (var server in both) Assert.True((await server.SignInAsync("demo")).Login.Success);
        }
        finally
        {
            foreach (var server in both) await server.DisposeAsync();
        }
    }

    [BackendFact]
    public async Task SessionsSurviveARestart()
    {
        var clock = new ManualClock();
        Session demo;
        // The session outlives the server that issued it, and the shared clock keeps the second
        // server at the same time.
        await using (var first = await TestServer.StartAsync(mDir, clock: clock, backend: Backend)) demo = await first.SignInAsync("demo");

        await using var second = await TestServer.StartAsync(mDir, clock: clock, backend: Backend);

        Assert.True((await second.PostAsAsync(demo, "api/v2/account/parentSon")).Success);
    }

    [BackendFact]
    public async Task OlderDatabaseIsBroughtUpToDate()
    {
        // Builds a database that stops after the first step. Apply returns how many steps it ran,
        // hence 1 here.
        Assert.Equal(1, Migrations.Apply(Db, TimeProvider.System, upTo: 1));
        Db.ReleaseFile();

        await using var server = await TestServer.StartAsync(mDir, backend: Backend);

        Assert.Equal(Migrations.Steps.Count, Migrations.CurrentVersion(Db));
        Assert.True((await server.SignInAsync("demo")).Login.Success);
    }

    [BackendFact]
    public void ApplyingTwiceRunsEachStepOnce()
    {
        Assert.Equal(Migrations.Steps.Count, Migrations.Apply(Db, TimeProvider.System));
        // Zero means that the steps already recorded were recognised and skipped.
        Assert.Equal(0, Migrations.Apply(Db, TimeProvider.System));
        Assert.Equal(Migrations.Steps.Count, Count("SELECT COUNT(*) FROM schema_version"));
    }

    [BackendFact]
    public async Task WithoutSeedFileTheServerStartsEmpty()
    {
        await using var server = await TestServer.StartAsync(mDir, seed: false, backend: Backend);

        // With no accounts, even the right seed password gets the ordinary 401 and not a server
        // error.
        Assert.Equal(401, (await server.LoginAsync("demo", TestServer.SeedPassword("demo"))).Status);
        Assert.Equal(0, Count("SELECT COUNT(*) FROM accounts"));
    }

    [Fact]
    public async Task EmbeddedServerListensOnLoopbackAndReleasesItsFolder()
    {
        var server = await EmbeddedServer.StartAsync(new ServerOptions
        {
            DataDir = mDir, SeedFile = TestServer.SeedPath, PasswordIterations = TestServer.TestIterations, Quiet = true,
        });
        Assert.Equal("127.0.0.1", server.BaseAddress.Host);
        Assert.EndsWith("/", server.BaseAddress.AbsoluteUri);
        Assert.NotEqual(0, server.BaseAddress.Port);

        await server.DisposeAsync();

        // On Windows this delete throws while a handle is still open, so the call itself tests the
        // release. It must come after DisposeAsync.
        File.Delete(Path.Combine(mDir, "fabrilo.db"));
        Assert.False(File.Exists(Path.Combine(mDir, "fabrilo.db")));
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://127.4.5.6:5080", true)]
    [InlineData("http://localhost:5080", true)]
    [InlineData("http://[::1]:5080", true)]
    [InlineData("http://0.0.0.0:5080", false)]
    [InlineData("http://*:5080", false)]
    [InlineData("http://+:5080", false)]
    [InlineData("http://192.168.1.20:5080", false)]
    [InlineData("http://fabrilo.example:80", false)]
    [InlineData("https://0.0.0.0:5443", true)]
    [InlineData("https://*:5443", true)]
    public void PlainHttpIsAcceptedOnLoopbackOnly(string url, bool accepted)
    {
        var check = Record.Exception(() => ServerHost.CheckAddresses([url]));

        if (accepted) Assert.Null(check);
        else Assert.IsType<UnsafeAddressException>(check);
    }

    [Fact]
    public void StandaloneStartRefusesAPlainHttpNetworkAddress()
    {
        // Main reports the refusal as exit code 2 and returns; had it accepted the address, the
        // call would go on to serve.
        var code = Program.Main(["--urls", "http://0.0.0.0:5999", "--data", mDir]);

        Assert.Equal(2, code);
    }
}

/// <summary>
/// Inherits the tests unchanged; the marker interface is the only difference that TestBackend.Of
/// can see in the instance.
/// </summary>
public sealed class LifecycleTestsOnPostgres : LifecycleTests, IOnPostgres;
