/*
 * Gives the rest of the server its access to SQLite. Database keeps the connection string and
 * hands out an opened Db, which the caller owns and must dispose. A Db runs SQL with named
 * parameters; between Begin and Commit its commands share one transaction, and disposing it
 * without Commit undoes them.
 */
using Microsoft.Data.Sqlite;

namespace Fabrilo.Server.Data;

/// <summary>Opens connections to the server's SQLite file. Connections are pooled by
/// Microsoft.Data.Sqlite, so one per request is cheap.</summary>
internal sealed class Database
{
    private readonly string mConnectionString;

    public Database(string path)
    {
        Path = path;
        mConnectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string Path { get; }

    /// <summary>Closes the pooled connections so that the file may be moved or deleted.</summary>
    public void ReleaseFile()
    {
        // This connection is never opened; its connection string only tells ClearPool which pool
        // to empty.
        using var connection = new SqliteConnection(mConnectionString);
        SqliteConnection.ClearPool(connection);
    }

    public Db Open()
    {
        var connection = new SqliteConnection(mConnectionString);
        connection.Open();
        var db = new Db(connection);
        // These settings belong to the connection, not the file, so they are repeated on each
        // Open. The schema's ON DELETE CASCADE clauses depend on foreign_keys.
        db.Execute("PRAGMA foreign_keys = ON; PRAGMA synchronous = NORMAL;");
        return db;
    }
}

/// <summary>One connection and at most one open transaction. Every value reaches SQL as a
/// parameter, never as text.</summary>
internal sealed class Db(SqliteConnection connection) : IDisposable
{
    private SqliteTransaction? mTransaction;

    public SqliteConnection Connection { get; } = connection;

    /// <summary>
    /// Takes the write lock at once instead of at the first write, so what is read after Begin
    /// cannot be changed by another writer before Commit.
    /// </summary>
    public void Begin() => mTransaction = Connection.BeginTransaction(deferred: false);

    public void Commit()
    {
        mTransaction?.Commit();
        mTransaction?.Dispose();
        // Cleared so that the same Db can Begin again, as Migrations.Apply does for each step.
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
        // No row and SQL NULL both give the default: 0 for long, null for long?.
        if (value is null or DBNull) return default;
        return (T)Convert.ChangeType(value, Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T));
    }

    public List<T> Query<T>(string sql, Func<SqliteDataReader, T> map, params (string name, object? value)[] args)
    {
        using var cmd = Command(sql, args);
        using var reader = cmd.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read()) rows.Add(map(reader));
        return rows;
    }

    public T? QueryFirst<T>(string sql, Func<SqliteDataReader, T> map, params (string name, object? value)[] args)
        where T : class
    {
        using var cmd = Command(sql, args);
        using var reader = cmd.ExecuteReader();
        return reader.Read() ? map(reader) : null;
    }

    private SqliteCommand Command(string sql, (string name, object? value)[] args)
    {
        var cmd = Connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = mTransaction;
        // The provider rejects a parameter whose value is a plain null, so null is sent as DBNull.
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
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
    /// <summary>
    /// Maps NULL to "", as for the administrator columns of an organisation that has none.
    /// </summary>
    public static string Text(this SqliteDataReader r, int i) => r.IsDBNull(i) ? "" : r.GetString(i);
}
