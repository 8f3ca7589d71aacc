using Kelu.Server.Store;
using Microsoft.Data.Sqlite;

namespace Kelu.Server.Ops;

/// <summary>
/// One console report's use of a read session, bounded: it is cancelled when its client leaves, when the server
/// stops, or after the console's query time limit. A statement running at that moment is stopped where it is
/// (SQLite: interrupted on its connection; PostgreSQL: the driver sends the server a cancel request), so a report
/// that would scan holds no core after its page is gone.
/// </summary>
public sealed class OpsQuery : IAsyncDisposable
{
    private readonly CancellationTokenSource bounds;
    private readonly CancellationTokenRegistration interrupt;

    private OpsQuery(SqlSession session, CancellationTokenSource bounds)
    {
        Session = session;
        this.bounds = bounds;
        Token = bounds.Token;
        if (session.Connection is SqliteConnection sqlite)
        {
            interrupt = Token.Register(static c =>
            {
                if (((SqliteConnection)c!).Handle is { } handle)
                {
                    SQLitePCL.raw.sqlite3_interrupt(handle);
                }
            }, sqlite);
        }
    }

    /// <summary>The read session.</summary>
    public SqlSession Session { get; }

    /// <summary>Cancelled when the report must stop.</summary>
    public CancellationToken Token { get; }

    /// <summary>A session for a report under <paramref name="ct"/> (the request's), <paramref name="stopping"/> and <paramref name="limit"/>.</summary>
    public static async Task<OpsQuery> StartAsync(IRecordReader store, TimeSpan limit, CancellationToken stopping, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(store);
        var bounds = CancellationTokenSource.CreateLinkedTokenSource(ct, stopping);
        bounds.CancelAfter(limit);
        try
        {
            return new OpsQuery(await store.ReadSessionAsync(bounds.Token), bounds);
        }
        catch
        {
            bounds.Dispose();
            throw;
        }
    }

    /// <summary>True when <paramref name="e"/> is a report stopped by its bounds (cancelled, or its statement interrupted).</summary>
    public static bool IsStopped(Exception e) =>
        e is OperationCanceledException || e is SqliteException { SqliteErrorCode: 9 } ||
        (e.InnerException is { } inner && IsStopped(inner));

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        // The registration goes first (waiting for a callback under way), so no interrupt can reach the
        // connection once it serves another report.
        await interrupt.DisposeAsync();
        await Session.DisposeAsync();
        bounds.Dispose();
    }
}
