using System.Data.Common;

namespace Kelu.Server;

/// <summary>
/// The store over an ADO.NET database. Every statement is parameterised; times are kept as Unix
/// milliseconds. Subclasses open connections and serialise the writers of one device.
/// </summary>
public abstract class SqlStore : IKeluStore
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS devices (
            device TEXT PRIMARY KEY,
            adid TEXT NOT NULL,
            version INTEGER NOT NULL,
            first_seen BIGINT NOT NULL,
            last_seen BIGINT NOT NULL);
        CREATE TABLE IF NOT EXISTS ad_outcomes (
            device TEXT NOT NULL,
            network TEXT NOT NULL,
            shown BIGINT NOT NULL,
            failed BIGINT NOT NULL,
            last_at BIGINT NOT NULL,
            PRIMARY KEY (device, network));
        CREATE TABLE IF NOT EXISTS claims (
            call_id TEXT PRIMARY KEY,
            device TEXT NOT NULL,
            network TEXT NOT NULL,
            created_at BIGINT NOT NULL,
            expires_at BIGINT NOT NULL,
            credited_at BIGINT NULL,
            email TEXT NULL);
        CREATE INDEX IF NOT EXISTS claims_by_device ON claims (device, credited_at);
        CREATE TABLE IF NOT EXISTS accounts (
            email TEXT PRIMARY KEY,
            rewards BIGINT NOT NULL,
            last_credit BIGINT NOT NULL);
        """;

    /// <summary>Opens a new connection.</summary>
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>Begins a transaction in which no other writer for <paramref name="device"/> runs.</summary>
    protected abstract ValueTask<DbTransaction> BeginDeviceWriteAsync(DbConnection connection, string device, CancellationToken ct);

    /// <summary>Waits for this process's turn to write; the result is disposed when the write is done.</summary>
    protected virtual ValueTask<IDisposable?> EnterWriteAsync(CancellationToken ct) => ValueTask.FromResult<IDisposable?>(null);

    /// <summary>Statements run once before the schema (journal mode and the like).</summary>
    protected virtual string Preamble => "";

    /// <inheritdoc />
    public async Task InitializeAsync(CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        if (Preamble.Length > 0)
        {
            await ExecuteAsync(c, null, Preamble, ct);
        }

        await using var tx = await c.BeginTransactionAsync(ct);
        await LockSchemaAsync(c, tx, ct);
        await ExecuteAsync(c, tx, Schema, ct);
        await tx.CommitAsync(ct);
    }

    /// <summary>Keeps other processes from creating the schema at the same moment.</summary>
    protected virtual Task LockSchemaAsync(DbConnection connection, DbTransaction tx, CancellationToken ct) => Task.CompletedTask;

    /// <inheritdoc />
    public async Task TouchDeviceAsync(string device, string adId, int version, DateTimeOffset now, CancellationToken ct)
    {
        using var gate = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        await ExecuteAsync(c, null, """
            INSERT INTO devices (device, adid, version, first_seen, last_seen) VALUES (@device, @adid, @version, @now, @now)
            ON CONFLICT (device) DO UPDATE SET adid = excluded.adid, version = excluded.version, last_seen = excluded.last_seen
            """, ct, ("device", device), ("adid", adId), ("version", version), ("now", Ms(now)));
    }

    /// <inheritdoc />
    public async Task RecordAdOutcomeAsync(string device, string network, bool shown, DateTimeOffset now, CancellationToken ct)
    {
        using var gate = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        await ExecuteAsync(c, null, """
            INSERT INTO ad_outcomes (device, network, shown, failed, last_at) VALUES (@device, @network, @shown, @failed, @now)
            ON CONFLICT (device, network) DO UPDATE SET shown = ad_outcomes.shown + excluded.shown,
                failed = ad_outcomes.failed + excluded.failed, last_at = excluded.last_at
            """, ct, ("device", device), ("network", network), ("shown", shown ? 1L : 0L), ("failed", shown ? 0L : 1L), ("now", Ms(now)));
    }

    /// <inheritdoc />
    public async Task<AdOutcomeCounts> GetAdOutcomeAsync(string device, string network, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT shown, failed FROM ad_outcomes WHERE device = @device AND network = @network",
            ("device", device), ("network", network));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? new AdOutcomeCounts(r.GetInt64(0), r.GetInt64(1)) : default;
    }

    /// <inheritdoc />
    public async Task<RewardCounts> GetRewardCountsAsync(string device, DateTimeOffset dayStart, DateTimeOffset hourStart, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        return await CountAsync(c, null, device, dayStart, hourStart, ct);
    }

    /// <inheritdoc />
    public async Task CreateClaimAsync(string callId, string device, string network, DateTimeOffset now, DateTimeOffset expires, CancellationToken ct)
    {
        using var gate = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        await ExecuteAsync(c, tx, "DELETE FROM claims WHERE device = @device AND credited_at IS NULL AND expires_at < @now",
            ct, ("device", device), ("now", Ms(now)));
        await ExecuteAsync(c, tx, """
            INSERT INTO claims (call_id, device, network, created_at, expires_at, credited_at, email)
            VALUES (@id, @device, @network, @now, @expires, NULL, NULL)
            """, ct, ("id", callId), ("device", device), ("network", network), ("now", Ms(now)), ("expires", Ms(expires)));
        await tx.CommitAsync(ct);
    }

    /// <inheritdoc />
    public async Task<CreditResult> CreditClaimAsync(CreditRequest request, CancellationToken ct)
    {
        using var gate = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        await using var tx = await BeginDeviceWriteAsync(c, request.Device, ct);
        var outcome = await CheckClaimAsync(c, tx, request, ct);
        var counts = await CountAsync(c, tx, request.Device, request.DayStart, request.HourStart, ct);
        if (outcome == CreditOutcome.Credited)
        {
            if (counts.Today >= request.PerDay)
            {
                outcome = CreditOutcome.DailyLimitReached;
            }
            else if (request.Frequency > 0 && counts.LastHour >= request.Frequency)
            {
                outcome = CreditOutcome.HourlyLimitReached;
            }
        }
        if (outcome != CreditOutcome.Credited)
        {
            await tx.RollbackAsync(ct);
            return new CreditResult(outcome, counts);
        }
        // The conditional update is what makes a claim single-use, also against a concurrent writer.
        var updated = await ExecuteAsync(c, tx,
            "UPDATE claims SET credited_at = @now, email = @email WHERE call_id = @id AND device = @device AND credited_at IS NULL",
            ct, ("now", Ms(request.Now)), ("email", request.Email), ("id", request.CallId), ("device", request.Device));
        if (updated != 1)
        {
            await tx.RollbackAsync(ct);
            return new CreditResult(CreditOutcome.AlreadyCredited, counts);
        }
        await ExecuteAsync(c, tx, """
            INSERT INTO accounts (email, rewards, last_credit) VALUES (@email, 1, @now)
            ON CONFLICT (email) DO UPDATE SET rewards = accounts.rewards + 1, last_credit = excluded.last_credit
            """, ct, ("email", request.Email), ("now", Ms(request.Now)));
        await tx.CommitAsync(ct);
        return new CreditResult(CreditOutcome.Credited,
            new RewardCounts(counts.Today + 1, counts.LastHour + 1, counts.OldestInHour ?? request.Now));
    }

    /// <inheritdoc />
    public async Task<long> GetAccountRewardsAsync(string email, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT rewards FROM accounts WHERE email = @email", ("email", email));
        var value = await cmd.ExecuteScalarAsync(ct);
        return value is null or DBNull ? 0 : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
    }

    private static async Task<CreditOutcome> CheckClaimAsync(DbConnection c, DbTransaction tx, CreditRequest q, CancellationToken ct)
    {
        await using var cmd = Command(c, tx, "SELECT device, expires_at, credited_at FROM claims WHERE call_id = @id", ("id", q.CallId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct) || r.GetString(0) != q.Device)
        {
            return CreditOutcome.NotFound;
        }

        if (!r.IsDBNull(2))
        {
            return CreditOutcome.AlreadyCredited;
        }

        if (r.GetInt64(1) <= Ms(q.Now))
        {
            return CreditOutcome.Expired;
        }

        return CreditOutcome.Credited;
    }

    private static async Task<RewardCounts> CountAsync(DbConnection c, DbTransaction? tx, string device,
        DateTimeOffset dayStart, DateTimeOffset hourStart, CancellationToken ct)
    {
        await using var cmd = Command(c, tx, """
            SELECT COALESCE(SUM(CASE WHEN credited_at >= @day THEN 1 ELSE 0 END), 0),
                   COALESCE(SUM(CASE WHEN credited_at >= @hour THEN 1 ELSE 0 END), 0),
                   MIN(CASE WHEN credited_at >= @hour THEN credited_at END)
            FROM claims WHERE device = @device AND credited_at IS NOT NULL AND credited_at >= @since
            """, ("day", Ms(dayStart)), ("hour", Ms(hourStart)), ("device", device), ("since", Math.Min(Ms(dayStart), Ms(hourStart))));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        await r.ReadAsync(ct);
        var today = Convert.ToInt32(r.GetValue(0), System.Globalization.CultureInfo.InvariantCulture);
        var hour = Convert.ToInt32(r.GetValue(1), System.Globalization.CultureInfo.InvariantCulture);
        DateTimeOffset? oldest = r.IsDBNull(2) ? null : DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(2));
        return new RewardCounts(today, hour, oldest);
    }

    /// <summary>Runs a statement and gives the number of rows it changed.</summary>
    protected static async Task<int> ExecuteAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct,
        params (string Name, object Value)[] parameters)
    {
        await using var cmd = Command(c, tx, sql, parameters);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    private static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object Value)[] parameters)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = "@" + name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    private static long Ms(DateTimeOffset t) => t.ToUnixTimeMilliseconds();
}
