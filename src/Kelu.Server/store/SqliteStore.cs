using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Kelu.Server;

/// <summary>The store in one SQLite file, in write-ahead-log mode.</summary>
public sealed class SqliteStore : SqlStore, IDisposable
{
    private readonly string connectionString;
    private readonly SemaphoreSlim writeGate = new(1, 1);

    /// <summary>Creates a store over the file at <paramref name="path"/>; its folder is created when missing.</summary>
    public SqliteStore(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        FilePath = full;
    }

    /// <summary>The database file.</summary>
    public string FilePath { get; }

    /// <inheritdoc />
    protected override string Preamble => "PRAGMA journal_mode = WAL;";

    /// <inheritdoc />
    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync(ct);
        return c;
    }

    /// <inheritdoc />
    /// <remarks>
    /// SQLite has one writer at a time. Queueing this process's writers here, without blocking a thread,
    /// spares them the driver's sleep-and-retry on a busy file; other processes still meet the file lock.
    /// </remarks>
    protected override async ValueTask<IDisposable?> EnterWriteAsync(CancellationToken ct)
    {
        await writeGate.WaitAsync(ct);
        return new Releaser(writeGate);
    }

    private sealed class Releaser(SemaphoreSlim gate) : IDisposable
    {
        private int released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref released, 1) == 0)
            {
                gate.Release();
            }
        }
    }

    /// <inheritdoc />
    protected override ValueTask<DbTransaction> BeginDeviceWriteAsync(DbConnection connection, string device, CancellationToken ct) =>
        // BEGIN IMMEDIATE takes the file's write lock at once, so one writer at a time decides.
        ValueTask.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: false));

    /// <inheritdoc />
    public void Dispose() => writeGate.Dispose();
}
