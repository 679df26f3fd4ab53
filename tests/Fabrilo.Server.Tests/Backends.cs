using Fabrilo.TestSupport;
using Npgsql;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Fabrilo.Server.Tests;

public enum Backend { Sqlite, Postgres }

/// <summary>Marks the copy of a test class that runs its tests against PostgreSQL.</summary>
public interface IOnPostgres;

internal static class TestBackend
{
    public static Backend Of(object tests) => tests is IOnPostgres ? Backend.Postgres : Backend.Sqlite;
}

/// <summary>The database of each test data folder: none for SQLite (the file in the folder); on PostgreSQL a
/// database of its own in the shared cluster.</summary>
internal static class TestDatabases
{
    private static readonly Lock Guard = new();

    /// <summary>The database setting for a test data folder: none for SQLite; on PostgreSQL the folder's own
    /// database, made on first use and named in a file in the folder so that a restart finds it again.</summary>
    public static string? SettingFor(Backend backend, string dataDir)
    {
        if (backend == Backend.Sqlite) return null;
        var marker = Path.Combine(dataDir, MarkerFile);
        lock (Guard)
        {
            if (!File.Exists(marker))
            {
                Directory.CreateDirectory(dataDir);
                File.WriteAllText(marker, PostgresCluster.Shared.CreateDatabase());
            }
        }
        return PostgresCluster.Shared.ConnectionString(File.ReadAllText(marker).Trim());
    }

    public const string MarkerFile = "test-database";

    /// <summary>Drops the database of a data folder that has one.</summary>
    public static void DropFor(string dataDir)
    {
        var marker = Path.Combine(dataDir, MarkerFile);
        if (!File.Exists(marker) || !PostgresCluster.IsStarted) return;
        try { PostgresCluster.Shared.DropDatabase(File.ReadAllText(marker).Trim()); }
        catch (NpgsqlException) { }
    }
}

/// <summary>A fact that also runs, in the copy of its class marked <see cref="IOnPostgres"/>, against PostgreSQL;
/// there it is a reported skip when PostgreSQL is not installed.</summary>
[XunitTestCaseDiscoverer("Fabrilo.Server.Tests.BackendFactDiscoverer", "Fabrilo.Server.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class BackendFactAttribute : FactAttribute;

[XunitTestCaseDiscoverer("Fabrilo.Server.Tests.BackendTheoryDiscoverer", "Fabrilo.Server.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class BackendTheoryAttribute : TheoryAttribute;

internal static class BackendSkip
{
    public static string? For(ITestMethod method) =>
        typeof(IOnPostgres).IsAssignableFrom(method.TestClass.Class.ToRuntimeType()) ? PostgresCluster.Unavailable : null;

    public static IXunitTestCase Skipped(IMessageSink sink, ITestFrameworkDiscoveryOptions options, ITestMethod method, string why) =>
        new XunitSkippedDataRowTestCase(sink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method, why);
}

public sealed class BackendFactDiscoverer(IMessageSink sink) : FactDiscoverer(sink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute) =>
        BackendSkip.For(method) is { } why ? [BackendSkip.Skipped(DiagnosticMessageSink, options, method, why)] : base.Discover(options, method, attribute);
}

public sealed class BackendTheoryDiscoverer(IMessageSink sink) : TheoryDiscoverer(sink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute) =>
        BackendSkip.For(method) is { } why ? [BackendSkip.Skipped(DiagnosticMessageSink, options, method, why)] : base.Discover(options, method, attribute);
}
