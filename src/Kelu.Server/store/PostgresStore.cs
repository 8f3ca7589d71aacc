using Npgsql;

namespace Kelu.Server.Store;

/// <summary>The store in PostgreSQL, shared by several server processes.</summary>
public sealed class PostgresStore : SqlStore, IAsyncDisposable, IDisposable
{
    private readonly NpgsqlDataSource dataSource;

    /// <summary>Creates a store for the given connection string.</summary>
    public PostgresStore(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // The same few statements run on every request: let the driver keep them prepared.
        if (builder.MaxAutoPrepare == 0)
        {
            builder.MaxAutoPrepare = 32;
        }
        // No session state outlives a request (the advisory locks end with their transaction), so a pooled
        // connection need not be reset, which would also drop its prepared statements.
        builder.NoResetOnClose = true;
        Description = "PostgreSQL database " + builder.Database + " on " + builder.Host;
        dataSource = NpgsqlDataSource.Create(builder.ConnectionString);
    }

    /// <inheritdoc />
    public override string Description { get; }

    /// <inheritdoc />
    protected override string IdentityKey => "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY";

    /// <inheritdoc />
    public override bool IsShared => true;

    /// <inheritdoc />
    protected override string ByteOrderCollation => " COLLATE \"C\"";

    /// <inheritdoc />
    public override async ValueTask<SqlSession> ReadSessionAsync(CancellationToken ct) =>
        new(await dataSource.OpenConnectionAsync(ct), keepCommands: false);

    /// <inheritdoc />
    /// <remarks>Every write is committed before it is answered: each request has a transaction of its own.</remarks>
    protected internal override async Task<T> WriteAsync<T>(string? lockKey, Func<SqlSession, CancellationToken, Task<T>> work, CancellationToken ct,
        bool durable = true)
    {
        await using var s = new SqlSession(await dataSource.OpenConnectionAsync(ct), keepCommands: false);
        await using var tx = await s.Connection.BeginTransactionAsync(ct);
        s.Transaction = tx;
        if (lockKey is not null)
        {
            await LockAsync(s, lockKey, ct);
        }

        var result = await work(s, ct);
        await tx.CommitAsync(ct);
        return result;
    }

    /// <inheritdoc />
    /// <remarks>A credit's row and its account's count go in one statement: one round trip less per credit.</remarks>
    protected internal override bool WritesInWith => true;

    /// <inheritdoc />
    /// <remarks>A transaction-scoped advisory lock: it serialises the writers of a key across processes.</remarks>
    protected internal override Task LockAsync(SqlSession session, string key, CancellationToken ct) =>
        session.ExecuteAsync("SELECT pg_advisory_xact_lock(hashtextextended(@key, 0))", ct, ("key", key));

    /// <inheritdoc />
    public ValueTask DisposeAsync() => dataSource.DisposeAsync();

    /// <inheritdoc />
    public void Dispose() => dataSource.Dispose();
}
