using System.Collections.Concurrent;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Kelu.Server.Store;

/// <summary>
/// The store in one SQLite file, in write-ahead-log mode with full synchronisation. One writer with a
/// long-lived connection and prepared statements takes every queued write into one transaction (should one
/// fail, the batch runs again with a savepoint per write, so one failure does not sink the others), commits once and only
/// then answers the durable ones (credits): their reply never runs ahead of the disk. Readers use pooled
/// connections that keep their statements prepared.
/// </summary>
/// <remarks>
/// The write-ahead log is copied back into the database file beside the writer (passive checkpoints on a
/// connection of their own, more often while the log is long). A passive checkpoint never lets the log start
/// over while the writer keeps writing and readers keep reading, so past <see cref="RestartFrames"/> the writer
/// itself, between two batches, asks for a restarting checkpoint: what is left to copy is little, and it waits
/// for older readers only briefly (longer as the log grows), so the log starts over from its beginning at the
/// next commit and the file is cut back to <see cref="JournalSizeLimit"/>.
/// </remarks>
public sealed class SqliteStore : SqlStore, IAsyncDisposable
{
    private const int MaxBatch = 512;
    private const int MaxIdleReaders = 64;
    private const long CheckpointMilliseconds = 500;
    // While the log is longer than this many frames, passive checkpoints follow each other closely.
    private const long BusyLogFrames = 1024;
    private const long BusyCheckpointMilliseconds = 20;
    // Past this many frames (a frame is a page of 4 KiB and its header) the writer restarts the log.
    internal const long RestartFrames = 4096;
    // Past this many the writer waits longer for the readers that hold the log's older frames.
    private const long UrgentFrames = 8192;
    private const int RestartWaitMilliseconds = 10;
    private const int UrgentRestartWaitMilliseconds = 100;
    // After readers held the log's older frames past the wait, the writer leaves them this long before asking again.
    private const long RestartRetryMilliseconds = 100;
    // What the log file is cut back to when it starts over (bytes).
    internal const long JournalSizeLimit = 32L << 20;
    private const int BusyTimeoutMilliseconds = 10_000;
    private const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly string connectionString;
    private readonly Channel<WriteItem> queue = Channel.CreateUnbounded<WriteItem>(new UnboundedChannelOptions { SingleReader = true });
    // Idle readers. A bag's count takes all its locks, and sessions come back on other threads than the
    // ones that took them: a queue with a count of its own keeps the pool free of locks.
    private readonly ConcurrentQueue<SqlSession> readers = new();
    private int idleReaders;
    private readonly Lazy<Task> writerLoop;
    private SqlSession? writer;
    private long lastCheckpoint;
    private int checkpointing;
    // The log's length in frames, as the last checkpoint saw it.
    private long logFrames;
    // When the writer may next try to restart the log (Environment.TickCount64).
    private long restartNotBefore;

    /// <summary>Creates a store over the file at <paramref name="path"/>; the file and its folder are made on initialisation.</summary>
    public SqliteStore(string path)
    {
        FilePath = Path.GetFullPath(path);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString();
        writerLoop = new Lazy<Task>(() => Task.Run(WriterLoopAsync));
    }

    /// <summary>The database file.</summary>
    public string FilePath { get; }

    /// <inheritdoc />
    public override string Description => "SQLite file " + FilePath;

    /// <inheritdoc />
    protected override string IdentityKey => "INTEGER PRIMARY KEY AUTOINCREMENT";

    /// <inheritdoc />
    /// <remarks>One process writes the file (its writer holds it), so limits are counted in memory.</remarks>
    public override bool IsShared => false;

    /// <inheritdoc />
    public override async Task InitializeAsync(CancellationToken ct)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        CreatePrivately(FilePath);
        await base.InitializeAsync(ct);
        CheckWritable();
        // Each connection reads the planner's statistics when it opens: gather them before any reader opens.
        await UpdateStatisticsAsync(ct);
    }

    // A file this process may only read opens read-only without a word, and then every write fails: try one
    // now, and undo it, so that such a file stops start-up instead.
    private void CheckWritable()
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        using var probe = c.CreateCommand();
        probe.Transaction = tx;
        probe.CommandText = "CREATE TABLE write_probe (x INTEGER)";
        probe.ExecuteNonQuery();
        tx.Rollback();
    }

    // The file holds e-mail addresses: readable by its owner alone, like the keys file. SQLite gives the
    // write-ahead log and its index the mode of the database file.
    private static void CreatePrivately(string file)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        if (!File.Exists(file))
        {
            try
            {
                using var created = new FileStream(file, new FileStreamOptions
                {
                    Mode = FileMode.CreateNew,
                    Access = FileAccess.Write,
                    UnixCreateMode = UserOnly,
                });
            }
            catch (IOException) when (File.Exists(file))
            {
                // Made by another process at the same moment.
            }
        }
        foreach (var f in new[] { file, file + "-wal", file + "-shm" })
        {
            if (File.Exists(f) && (File.GetUnixFileMode(f) & ~UserOnly) != 0)
            {
                File.SetUnixFileMode(f, UserOnly);
            }
        }
    }

    /// <inheritdoc />
    public override ValueTask<SqlSession> ReadSessionAsync(CancellationToken ct)
    {
        if (readers.TryDequeue(out var idle))
        {
            Interlocked.Decrement(ref idleReaders);
            return ValueTask.FromResult(idle);
        }
        return ValueTask.FromResult(new SqlSession(Open(), keepCommands: true, ReturnReader));
    }

    private void ReturnReader(SqlSession s)
    {
        if (Interlocked.Increment(ref idleReaders) <= MaxIdleReaders)
        {
            readers.Enqueue(s);
            return;
        }
        Interlocked.Decrement(ref idleReaders);
        s.Close();
    }

    /// <inheritdoc />
    protected internal override async Task<T> WriteAsync<T>(string? lockKey, Func<SqlSession, CancellationToken, Task<T>> work, CancellationToken ct,
        bool durable = true)
    {
        // One writer: no key needs a lock of its own.
        var item = new WriteItem(async s => await work(s, CancellationToken.None), durable);
        ObjectDisposedException.ThrowIf(!queue.Writer.TryWrite(item), this);
        _ = writerLoop.Value;
        return (T)(await item.Done.Task.WaitAsync(ct))!;
    }

    private async Task WriterLoopAsync()
    {
        var batch = new List<WriteItem>(MaxBatch);
        while (await queue.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && queue.Reader.TryRead(out var item))
            {
                batch.Add(item);
            }

            await RunBatchAsync(batch);
        }
        if (writer is not null)
        {
            await writer.CloseAsync();
        }
    }

    // A batch runs its writes one after the other in one transaction. Should one fail, it may have done part of its
    // work: the transaction is rolled back and the batch run again with a savepoint per write, so that the failure
    // sinks only itself. (Bookkeeping answered in the first run is done again in the second, once.)
    private async Task RunBatchAsync(List<WriteItem> batch)
    {
        if (!await RunBatchAsync(batch, careful: false))
        {
            await RunBatchAsync(batch, careful: true);
        }
    }

    // False when a write failed in a batch run without savepoints (nothing of it kept, nothing durable answered).
    private async Task<bool> RunBatchAsync(List<WriteItem> batch, bool careful)
    {
        var results = new object?[batch.Count];
        var errors = new Exception?[batch.Count];
        try
        {
            var s = writer ??= OpenWriter();
            using var tx = ((SqliteConnection)s.Connection).BeginTransaction(deferred: false);
            s.Transaction = tx;
            for (var i = 0; i < batch.Count; i++)
            {
                if (careful)
                {
                    await s.ExecuteAsync("SAVEPOINT w", CancellationToken.None);
                }

                try
                {
                    results[i] = await batch[i].Work(s);
                    if (!batch[i].Durable)
                    {
                        batch[i].Done.TrySetResult(results[i]);
                    }
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    if (!careful)
                    {
                        tx.Rollback();
                        s.Transaction = null;
                        return false;
                    }

                    errors[i] = e;
                    await s.ExecuteAsync("ROLLBACK TO w", CancellationToken.None);
                }

                if (careful)
                {
                    await s.ExecuteAsync("RELEASE w", CancellationToken.None);
                }
            }
            tx.Commit();
            s.Transaction = null;
            RestartLogIfLong(s);
            Checkpoint();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Nothing of the batch is known to be durable: every write of it fails, and the next batch
            // starts on a fresh connection. The writer itself goes on, whatever the failure was.
            for (var i = 0; i < batch.Count; i++)
            {
                errors[i] ??= e;
            }

            var broken = writer;
            writer = null;
            try
            {
                if (broken is not null)
                {
                    await broken.CloseAsync();
                }
            }
            catch (Exception closing) when (closing is not OutOfMemoryException)
            {
                // Already broken; it goes either way.
            }
        }
        for (var i = 0; i < batch.Count; i++)
        {
            if (errors[i] is { } error)
            {
                batch[i].Done.TrySetException(error);
            }
            else
            {
                batch[i].Done.TrySetResult(results[i]);
            }
        }
        return true;
    }

    // Copies the log back into the database file on a connection of its own, at most one at a time, so the
    // writer's commits never wait for the database file to reach the disk.
    private void Checkpoint()
    {
        var now = Environment.TickCount64;
        var every = Volatile.Read(ref logFrames) > BusyLogFrames ? BusyCheckpointMilliseconds : CheckpointMilliseconds;
        if (now - lastCheckpoint < every || Interlocked.CompareExchange(ref checkpointing, 1, 0) != 0)
        {
            return;
        }

        lastCheckpoint = now;
        _ = Task.Run(() =>
        {
            try
            {
                using var c = Open();
                using var command = c.CreateCommand();
                command.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
                using var result = command.ExecuteReader();
                if (result.Read())
                {
                    Volatile.Write(ref logFrames, result.GetInt64(1));
                }
            }
            catch (SqliteException)
            {
                // The next one copies what this one could not.
            }
            finally
            {
                Volatile.Write(ref checkpointing, 0);
            }
        });
    }

    // Between batches, on the writer's own connection (no other writer to wait for): when the log has grown past
    // its bound, a restarting checkpoint, waiting for readers of its older frames a few milliseconds (up to
    // UrgentRestartWaitMilliseconds once it is twice as long). When they hold on, it is tried again a little later,
    // so that a long read holds the writer back for a small share of its time only.
    private void RestartLogIfLong(SqlSession s)
    {
        var frames = Volatile.Read(ref logFrames);
        if (frames <= RestartFrames || Environment.TickCount64 < restartNotBefore)
        {
            return;
        }

        var connection = (SqliteConnection)s.Connection;
        var wait = frames > UrgentFrames ? UrgentRestartWaitMilliseconds : RestartWaitMilliseconds;
        try
        {
            Pragma(connection, "PRAGMA busy_timeout = " + wait.ToString(System.Globalization.CultureInfo.InvariantCulture));
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA wal_checkpoint(RESTART)";
            using var result = command.ExecuteReader();
            if (result.Read() && result.GetInt64(0) == 0)
            {
                // Done: the next commit writes the log from its start.
                Volatile.Write(ref logFrames, 0);
                return;
            }
        }
        catch (SqliteException)
        {
            // Busy or failing: tried again shortly; a failing file shows in the writes themselves.
        }
        finally
        {
            Pragma(connection, "PRAGMA busy_timeout = " + BusyTimeoutMilliseconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        restartNotBefore = Environment.TickCount64 + RestartRetryMilliseconds;
    }

    private static void Pragma(SqliteConnection c, string text)
    {
        using var pragma = c.CreateCommand();
        pragma.CommandText = text;
        pragma.ExecuteNonQuery();
    }

    // Every connection waits in SQLite's own busy handler (short, growing sleeps) while another holds the file,
    // rather than failing at once into the driver's retry, which sleeps 150 ms a time.
    private SqliteConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        using var pragma = c.CreateCommand();
        pragma.CommandText = "PRAGMA busy_timeout = " + BusyTimeoutMilliseconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        pragma.ExecuteNonQuery();
        return c;
    }

    private SqlSession OpenWriter()
    {
        var c = Open();
        using (var pragma = c.CreateCommand())
        {
            // FULL: a commit is on the disk before its writes are answered.
            // Checkpoints run beside the writer (see Checkpoint), not inside its commits.
            // The log is cut back to JournalSizeLimit whenever it starts over.
            pragma.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL; PRAGMA wal_autocheckpoint = 0; " +
                "PRAGMA journal_size_limit = " + JournalSizeLimit.ToString(System.Globalization.CultureInfo.InvariantCulture) + ";";
            pragma.ExecuteNonQuery();
        }
        return new SqlSession(c, keepCommands: true);
    }

    /// <summary>Finishes the queued writes and closes the connections.</summary>
    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        if (writerLoop.IsValueCreated)
        {
            await writerLoop.Value;
        }

        while (readers.TryDequeue(out var r))
        {
            await r.CloseAsync();
        }
    }

    private sealed class WriteItem(Func<SqlSession, Task<object?>> work, bool durable)
    {
        public Func<SqlSession, Task<object?>> Work { get; } = work;

        public bool Durable { get; } = durable;

        public TaskCompletionSource<object?> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
