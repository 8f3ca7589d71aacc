using System.Data.Common;
using Npgsql;

namespace Kelu.Server;

/// <summary>The store in PostgreSQL, shared by several server processes.</summary>
public sealed class PostgresStore : SqlStore, IAsyncDisposable, IDisposable
{
    // An arbitrary fixed number that names the schema lock among the database's advisory locks.
    private const long SchemaLockKey = 0x4B454C55;

    private readonly NpgsqlDataSource dataSource;

    /// <summary>Creates a store for the given connection string.</summary>
    public PostgresStore(string connectionString)
    {
        dataSource = NpgsqlDataSource.Create(connectionString);
    }

    /// <inheritdoc />
    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) =>
        await dataSource.OpenConnectionAsync(ct);

    /// <inheritdoc />
    protected override async ValueTask<DbTransaction> BeginDeviceWriteAsync(DbConnection connection, string device, CancellationToken ct)
    {
        var tx = await connection.BeginTransactionAsync(ct);
        // A transaction-scoped advisory lock per device serialises its credits across processes.
        await ExecuteAsync(connection, tx, "SELECT pg_advisory_xact_lock(hashtextextended(@device, 0))", ct, ("device", device));
        return tx;
    }

    /// <inheritdoc />
    protected override Task LockSchemaAsync(DbConnection connection, DbTransaction tx, CancellationToken ct) =>
        ExecuteAsync(connection, tx, "SELECT pg_advisory_xact_lock(@key)", ct, ("key", SchemaLockKey));

    /// <inheritdoc />
    public ValueTask DisposeAsync() => dataSource.DisposeAsync();

    /// <inheritdoc />
    public void Dispose() => dataSource.Dispose();
}
