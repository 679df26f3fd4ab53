using System.Collections.Concurrent;
using System.Data.Common;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Fabrilo.Server.Data;

internal enum Dialect { Sqlite, Postgres }

/// <summary>Opens connections to the server's database: the SQLite file in the data folder (the default), or a
/// PostgreSQL database that several server instances share. Both pool their connections, so one per request is
/// cheap. SQL is written once, in SQLite's terms with "$name" parameters; <see cref="Db"/> carries the few
/// differences over to PostgreSQL.</summary>
internal sealed partial class Database : IDisposable
{
    /// <summary>The prefix of a setting that names a SQLite file rather than a PostgreSQL connection.</summary>
    public const string SqlitePrefix = "sqlite:";

    // Any fixed numbers do: they only have to be the same in every instance.
    private const long WriteLockKey = 0x4661_6272_696C_6F01;
    internal const long MigrationLockKey = 0x4661_6272_696C_6F02;

    private readonly string mSqliteConnectionString = "";
    private readonly NpgsqlDataSource? mPostgres;

    private Database(string sqlitePath)
    {
        Dialect = Dialect.Sqlite;
        Path = sqlitePath;
        Describe = sqlitePath;
        mSqliteConnectionString = new SqliteConnectionStringBuilder
        {
            DataSource = sqlitePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    private Database(NpgsqlConnectionStringBuilder postgres)
    {
        Dialect = Dialect.Postgres;
        Path = "";
        // Logs and messages name the server and database, never the password.
        Describe = $"PostgreSQL {postgres.Host}:{postgres.Port}/{postgres.Database}";
        // The server sends the same few statements again and again: prepared once per connection, each is parsed
        // and planned once. A setting that says otherwise wins.
        if (postgres.MaxAutoPrepare == 0) postgres.MaxAutoPrepare = 64;
        mPostgres = NpgsqlDataSource.Create(postgres);
    }

    public Dialect Dialect { get; }

    /// <summary>The SQLite file; empty on PostgreSQL.</summary>
    public string Path { get; }

    /// <summary>Where the data lives, for logs: a file, or a PostgreSQL server and database.</summary>
    public string Describe { get; }

    /// <summary>The database a setting names: none or "sqlite:FILE" (relative to the data folder) for SQLite, else a
    /// PostgreSQL connection string ("Host=...;Database=...;Username=...").</summary>
    public static Database FromSetting(string? setting, string dataDir)
    {
        var text = setting?.Trim() ?? "";
        if (text.Length == 0) return new Database(System.IO.Path.Combine(dataDir, "fabrilo.db"));
        if (text.StartsWith(SqlitePrefix, StringComparison.OrdinalIgnoreCase))
        {
            var file = text[SqlitePrefix.Length..].Trim();
            if (file.Length == 0) throw new ArgumentException("The database setting 'sqlite:' needs a file name after it");
            return new Database(System.IO.Path.GetFullPath(file, System.IO.Path.GetFullPath(dataDir)));
        }
        NpgsqlConnectionStringBuilder builder;
        try { builder = new NpgsqlConnectionStringBuilder(text); }
        catch (ArgumentException e)
        {
            throw new ArgumentException($"The database setting is neither 'sqlite:FILE' nor a PostgreSQL connection string: {e.Message}");
        }
        if (string.IsNullOrEmpty(builder.Host) || string.IsNullOrEmpty(builder.Database))
            throw new ArgumentException("A PostgreSQL database setting needs at least Host=... and Database=...");
        return new Database(builder);
    }

    /// <summary>Closes the pooled connections, so that the SQLite file may be moved or deleted, or the PostgreSQL
    /// database dropped.</summary>
    public void ReleaseFile()
    {
        if (mPostgres != null)
        {
            mPostgres.Clear();
            return;
        }
        using var connection = new SqliteConnection(mSqliteConnectionString);
        SqliteConnection.ClearPool(connection);
    }

    public void Dispose()
    {
        ReleaseFile();
        mPostgres?.Dispose();
    }

    public Db Open()
    {
        if (mPostgres != null) return new Db(mPostgres.OpenConnection(), Dialect.Postgres);
        var connection = new SqliteConnection(mSqliteConnectionString);
        connection.Open();
        var db = new Db(connection, Dialect.Sqlite);
        db.Execute("PRAGMA foreign_keys = ON; PRAGMA synchronous = NORMAL;");
        return db;
    }

    /// <summary>The taking of the write lock at the start of a transaction. SQLite has one writer at a time; on
    /// PostgreSQL a transaction-wide advisory lock gives every instance the same order, so that a check and the
    /// write it allows stay one step across instances, as they are on SQLite.</summary>
    internal static string WriteLock => $"SELECT pg_advisory_xact_lock({WriteLockKey})";

    private static readonly ConcurrentDictionary<string, string> PostgresSql = new();

    /// <summary>A statement in PostgreSQL's terms: "@name" parameters.</summary>
    internal static string ForPostgres(string sql) => PostgresSql.GetOrAdd(sql, s => Parameter().Replace(s, "@$1"));

    /// <summary>A schema step in PostgreSQL's terms. The steps are SQLite's; these are all the differences.</summary>
    internal static string SchemaForPostgres(string step)
    {
        var sql = step.Replace("INTEGER PRIMARY KEY", "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY", StringComparison.Ordinal);
        sql = Integer().Replace(sql, "BIGINT");
        sql = sql.Replace("BLOB", "BYTEA", StringComparison.Ordinal);
        sql = sql.Replace(") WITHOUT ROWID", ")", StringComparison.Ordinal);
        // Object keys list in byte order, as SQLite compares text and as the cloud service orders keys.
        sql = sql.Replace("key TEXT NOT NULL", "key TEXT COLLATE \"C\" NOT NULL", StringComparison.Ordinal);
        return sql;
    }

    [GeneratedRegex(@"\$([A-Za-z_][A-Za-z0-9_]*)")]
    private static partial Regex Parameter();

    [GeneratedRegex(@"\bINTEGER\b")]
    private static partial Regex Integer();
}

/// <summary>One connection and at most one open transaction. Every value reaches SQL as a
/// parameter, never as text.</summary>
internal sealed class Db(DbConnection connection, Dialect dialect) : IDisposable
{
    private DbTransaction? mTransaction;

    public DbConnection Connection { get; } = connection;

    public Dialect Dialect { get; } = dialect;

    /// <summary>Starts a transaction that holds the write lock from its first statement on.</summary>
    public void Begin()
    {
        if (Connection is SqliteConnection sqlite)
        {
            mTransaction = sqlite.BeginTransaction(deferred: false);
            return;
        }
        mTransaction = Connection.BeginTransaction();
        Execute(Database.WriteLock);
    }

    /// <summary>Starts a transaction that holds, on PostgreSQL, only the locks named: a busy path (signing in,
    /// storing objects) then waits only for the requests about the same things, not for every writer. SQLite
    /// has one writer at a time whatever the names. Names are taken in one order, so that two such transactions
    /// never wait for each other.</summary>
    public void BeginLocking(params string[] locks)
    {
        if (Connection is SqliteConnection sqlite)
        {
            mTransaction = sqlite.BeginTransaction(deferred: false);
            return;
        }
        mTransaction = Connection.BeginTransaction();
        foreach (var key in locks.Select(LockKey).Distinct().Order())
            Execute("SELECT pg_advisory_xact_lock($k)", ("$k", key));
    }

    private static long LockKey(string name) =>
        System.Buffers.Binary.BinaryPrimitives.ReadInt64BigEndian(
            System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(name)));

    /// <summary>Drops the open transaction, if any, so that the connection can be used again.</summary>
    public void Rollback()
    {
        mTransaction?.Dispose();
        mTransaction = null;
    }

    public void Commit()
    {
        mTransaction?.Commit();
        mTransaction?.Dispose();
        mTransaction = null;
    }

    public int Execute(string sql, params (string name, object? value)[] args)
    {
        using var cmd = Command(sql, args);
        return cmd.ExecuteNonQuery();
    }

    public T? Scalar<T>(string sql, params (string name, object? value)[] args)
    {
        using var cmd = Command(sql, args);
        var value = cmd.ExecuteScalar();
        if (value is null or DBNull) return default;
        return (T)Convert.ChangeType(value, Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T));
    }

    public List<T> Query<T>(string sql, Func<DbDataReader, T> map, params (string name, object? value)[] args)
    {
        using var cmd = Command(sql, args);
        using var reader = cmd.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read()) rows.Add(map(reader));
        return rows;
    }

    public T? QueryFirst<T>(string sql, Func<DbDataReader, T> map, params (string name, object? value)[] args)
        where T : class
    {
        using var cmd = Command(sql, args);
        using var reader = cmd.ExecuteReader();
        return reader.Read() ? map(reader) : null;
    }

    /// <summary>A reader the caller walks and stops when it has enough.</summary>
    public DbDataReader Reader(string sql, params (string name, object? value)[] args)
    {
        var cmd = Command(sql, args);
        return cmd.ExecuteReader(System.Data.CommandBehavior.Default);
    }

    private DbCommand Command(string sql, (string name, object? value)[] args)
    {
        var cmd = Connection.CreateCommand();
        var postgres = Dialect == Dialect.Postgres;
        cmd.CommandText = postgres ? Database.ForPostgres(sql) : sql;
        cmd.Transaction = mTransaction;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = postgres && name.StartsWith('$') ? "@" + name[1..] : name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public void Dispose()
    {
        // An uncommitted transaction rolls back here: a failed request leaves nothing half written.
        mTransaction?.Dispose();
        Connection.Dispose();
    }
}

internal static class ReaderExtensions
{
    public static string Text(this DbDataReader r, int i) => r.IsDBNull(i) ? "" : r.GetString(i);

    // SQLite's integers are all 64-bit, PostgreSQL's columns say; either way the value is read the same.
    public static int Int(this DbDataReader r, int i) => Convert.ToInt32(r.GetValue(i));

    public static long Long(this DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i));
}
