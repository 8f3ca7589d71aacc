using System.Data.Common;
using Kelu.Server.Config;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Kelu.Server.Ops;

/// <summary>
/// Connections to the server's database for the console's own tables and queries: the same SQLite file or
/// PostgreSQL database as the records. Every statement is parameterised.
/// </summary>
public sealed class OpsDatabase : IAsyncDisposable
{
    private readonly string? sqlite;
    private readonly NpgsqlDataSource? postgres;

    /// <summary>Connects to the store named by <paramref name="store"/>.</summary>
    public OpsDatabase(StoreOptions store)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (!string.IsNullOrWhiteSpace(store.Postgres))
        {
            postgres = NpgsqlDataSource.Create(store.Postgres);
        }
        else
        {
            sqlite = new SqliteConnectionStringBuilder
            {
                DataSource = Path.GetFullPath(store.Sqlite!),
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = true,
                DefaultTimeout = 30,
            }.ToString();
        }
    }

    /// <summary>True for PostgreSQL, false for SQLite.</summary>
    public bool IsPostgres => postgres is not null;

    /// <summary>Opens a new connection.</summary>
    public async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        if (postgres is not null)
        {
            return await postgres.OpenConnectionAsync(ct);
        }

        var c = new SqliteConnection(sqlite);
        await c.OpenAsync(ct);
        return c;
    }

    /// <summary>Opens a connection synchronously (for callers with no asynchronous form).</summary>
    public DbConnection Open()
    {
        if (postgres is not null)
        {
            return postgres.OpenConnection();
        }

        var c = new SqliteConnection(sqlite);
        c.Open();
        return c;
    }

    /// <summary>
    /// Begins a transaction that writes: SQLite takes the file's write lock at once, PostgreSQL an advisory
    /// lock named by <paramref name="lockKey"/>, so that read-then-write sequences do not interleave.
    /// </summary>
    public async ValueTask<DbTransaction> BeginWriteAsync(DbConnection c, long lockKey, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(c);
        if (c is SqliteConnection s)
        {
            return s.BeginTransaction(deferred: false);
        }

        var tx = await c.BeginTransactionAsync(ct);
        await ExecuteAsync(c, tx, "SELECT pg_advisory_xact_lock(@key)", ct, ("key", lockKey));
        return tx;
    }

    /// <summary>A command with its parameters bound by name.</summary>
    public static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        ArgumentNullException.ThrowIfNull(c);
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = "@" + name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>Runs a statement; the number of rows it changed.</summary>
    public static async Task<int> ExecuteAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct,
        params (string Name, object? Value)[] parameters)
    {
        await using var cmd = Command(c, tx, sql, parameters);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>Runs a query of one number (0 when it gives none).</summary>
    public static async Task<long> ScalarAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct,
        params (string Name, object? Value)[] parameters)
    {
        await using var cmd = Command(c, tx, sql, parameters);
        var value = await cmd.ExecuteScalarAsync(ct);
        return value is null or DBNull ? 0 : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Reads every row of a query with <paramref name="read"/>.</summary>
    public static async Task<List<T>> RowsAsync<T>(DbConnection c, string sql, Func<DbDataReader, T> read, CancellationToken ct,
        params (string Name, object? Value)[] parameters)
    {
        await using var cmd = Command(c, null, sql, parameters);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<T>();
        while (await r.ReadAsync(ct))
        {
            rows.Add(read(r));
        }

        return rows;
    }

    /// <summary>Reads a 64-bit integer column of either database.</summary>
    public static long Number(DbDataReader r, int i)
    {
        ArgumentNullException.ThrowIfNull(r);
        return r.IsDBNull(i) ? 0 : Convert.ToInt64(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Reads a text column; "" for NULL.</summary>
    public static string Text(DbDataReader r, int i)
    {
        ArgumentNullException.ThrowIfNull(r);
        return r.IsDBNull(i) ? "" : r.GetString(i);
    }

    /// <inheritdoc />
    public ValueTask DisposeAsync() => postgres?.DisposeAsync() ?? ValueTask.CompletedTask;
}
