using System.Data.Common;
using Npgsql;

namespace Kelu.Server;

/// <summary>The store in PostgreSQL, shared by several server processes.</summary>
public sealed class PostgresStore : SqlStore, IAsyncDisposable, IDisposable
{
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
    public ValueTask DisposeAsync() => dataSource.DisposeAsync();

    /// <inheritdoc />
    public void Dispose() => dataSource.Dispose();
}
