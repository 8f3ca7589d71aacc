using System.Data.Common;
using System.Diagnostics;
using System.Globalization;

namespace Kelu.Server.Store;

/// <summary>
/// The store over an ADO.NET database: every table of the server's database and every write to it. Every
/// statement is parameterised; times are kept as Unix milliseconds. Subclasses open sessions and run writes
/// in transactions that serialise the writers of one device (or account).
/// </summary>
/// <remarks>
/// A store operation is a method of this class with its own statements; the tables of a concern, with their
/// schema and operations, have a file of their own (SqlStore.Settings.cs, SqlStore.Counts.cs, ...), and their
/// schema is listed in <see cref="SchemaText"/>. Writes run in <see cref="WriteAsync"/>, the store's writer
/// (SQLite: one connection for all of them); reads on a session of <see cref="ReadSessionAsync"/>.
/// </remarks>
public abstract partial class SqlStore : IKeluStore
{
    private const string RecordsSchema = """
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
        CREATE INDEX IF NOT EXISTS claims_by_email ON claims (email, credited_at);
        CREATE INDEX IF NOT EXISTS unused_claims_by_expiry ON claims (expires_at) WHERE credited_at IS NULL;
        CREATE TABLE IF NOT EXISTS accounts (
            email TEXT PRIMARY KEY,
            rewards BIGINT NOT NULL,
            last_credit BIGINT NOT NULL);
        """;

    // The indexes the console's reports read the records by.
    private const string ReportIndexes = """
        CREATE INDEX IF NOT EXISTS ops_claims_by_created ON claims (created_at);
        CREATE INDEX IF NOT EXISTS ops_claims_by_credited ON claims (credited_at);
        CREATE INDEX IF NOT EXISTS ops_claims_by_email ON claims (email);
        """;

    private const string CountsSql = """
        SELECT COALESCE(SUM(CASE WHEN credited_at >= @day THEN 1 ELSE 0 END), 0),
               COALESCE(SUM(CASE WHEN credited_at >= @hour THEN 1 ELSE 0 END), 0),
               MIN(CASE WHEN credited_at >= @hour THEN credited_at END),
               MAX(credited_at)
        FROM claims WHERE device = @device AND credited_at IS NOT NULL AND credited_at >= @since
        """;

    // The recent credits of devices offers asked about (used when this store is its database's only writer).
    private readonly CreditMemory memory = new();

    // How long a credit whose commit failed is read back before its outcome is given up as unknown.
    private static readonly TimeSpan ReadBackPatience = TimeSpan.FromSeconds(5);

    /// <inheritdoc />
    public abstract string Description { get; }

    /// <summary>A session for reading (outside the writer); the caller disposes it.</summary>
    public abstract ValueTask<SqlSession> ReadSessionAsync(CancellationToken ct);

    /// <summary>The column type of a numbered key that the database assigns.</summary>
    protected abstract string IdentityKey { get; }

    /// <summary>Every table and index, in the order they are made (the records before what indexes them).</summary>
    private string SchemaText => string.Join("\n", RecordsSchema, ReportIndexes, SettingsSchema(IdentityKey), CountsSchema, KeysSchema,
        OperatorsSchema(IdentityKey), ClaimRateSchema, ActiveDaysSchema, SearchIndexes, MarksSchema, RevenueSchema);

    /// <summary>
    /// Runs <paramref name="work"/> in a write transaction in which no other writer holding <paramref name="lockKey"/>
    /// runs (null: no such lock), and gives its result once the transaction is committed. A write that is not
    /// <paramref name="durable"/> (bookkeeping: device records, ad outcomes) may be
    /// answered as soon as it has run, before its commit; a credit is always durable first.
    /// </summary>
    protected abstract Task<T> WriteAsync<T>(string? lockKey, Func<SqlSession, CancellationToken, Task<T>> work, CancellationToken ct,
        bool durable = true);

    /// <summary>Inside a write, keeps other writers of <paramref name="key"/> out until it ends (for databases with many writers).</summary>
    protected virtual Task LockAsync(SqlSession session, string key, CancellationToken ct) => Task.CompletedTask;

    /// <inheritdoc />
    public virtual Task InitializeAsync(CancellationToken ct) =>
        WriteAsync("kelu:schema", async (s, t) =>
        {
            await s.ExecuteOnceAsync(SchemaText, t);
            await FoldAccountKeysAsync(s, t);
            return true;
        }, ct);

    /// <inheritdoc />
    public Task TouchDeviceAsync(string device, string adId, int version, DateTimeOffset now, CancellationToken ct) =>
        WriteAsync(null, async (s, t) =>
        {
            await MarkActiveAsync(s, device, now, t);
            return await s.ExecuteAsync("""
                INSERT INTO devices (device, adid, version, first_seen, last_seen) VALUES (@device, @adid, @version, @now, @now)
                ON CONFLICT (device) DO UPDATE SET adid = excluded.adid, version = excluded.version, last_seen = excluded.last_seen
                """, t, ("device", device), ("adid", adId), ("version", version), ("now", Ms(now)));
        }, ct, durable: false);

    /// <inheritdoc />
    public Task RecordAdOutcomeAsync(string device, string network, bool shown, DateTimeOffset now, CancellationToken ct) =>
        WriteAsync(null, async (s, t) =>
        {
            await MarkActiveAsync(s, device, now, t);
            return await s.ExecuteAsync("""
                INSERT INTO ad_outcomes (device, network, shown, failed, last_at) VALUES (@device, @network, @shown, @failed, @now)
                ON CONFLICT (device, network) DO UPDATE SET shown = ad_outcomes.shown + excluded.shown,
                    failed = ad_outcomes.failed + excluded.failed, last_at = excluded.last_at
                """, t, ("device", device), ("network", network), ("shown", shown ? 1L : 0L), ("failed", shown ? 0L : 1L), ("now", Ms(now)));
        }, ct, durable: false);

    /// <inheritdoc />
    public async Task<AdOutcomeCounts> GetAdOutcomeAsync(string device, string network, CancellationToken ct)
    {
        await using var s = await ReadSessionAsync(ct);
        return await s.QueryAsync("SELECT shown, failed FROM ad_outcomes WHERE device = @device AND network = @network",
            async (r, t) => await r.ReadAsync(t) ? new AdOutcomeCounts(r.GetInt64(0), r.GetInt64(1)) : default,
            ct, ("device", device), ("network", network));
    }

    /// <inheritdoc />
    public async Task<RewardCounts> GetRewardCountsAsync(string device, DateTimeOffset dayStart, DateTimeOffset hourStart, CancellationToken ct)
    {
        await using var s = await ReadSessionAsync(ct);
        return await CountAsync(s, device, dayStart, hourStart, ct);
    }

    /// <inheritdoc />
    public async Task<RewardCounts> GetOfferCountsAsync(string device, DateTimeOffset dayStart, DateTimeOffset hourStart,
        CancellationToken ct)
    {
        if (IsShared)
        {
            return await GetRewardCountsAsync(device, dayStart, hourStart, ct);
        }

        var (day, hour) = (Ms(dayStart), Ms(hourStart));
        var since = Math.Min(day, hour);
        if (memory.TryCount(device, day, hour, since, out var known))
        {
            return known;
        }

        var before = memory.Changes;
        await using var s = await ReadSessionAsync(ct);
        var credits = (await s.RowsAsync(
            "SELECT call_id, credited_at FROM claims WHERE device = @device AND credited_at IS NOT NULL AND credited_at >= @since",
            r => (r.GetString(0), r.GetInt64(1)), ct, ("device", device), ("since", since))).ToArray();
        memory.Remember(device, since, credits, before);
        return CreditMemory.Count(credits, day, hour, since);
    }

    /// <inheritdoc />
    public async Task<CreditResult> CreditClaimAsync(CreditRequest request, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(request);
        // One account however its address is spelt: the cap, the lock and the payout row use its key.
        request = request with { Email = AccountKey.Of(request.Email) };
        CreditResult result;
        try
        {
            // With the credits kept in memory, the credit is waited for even when its client goes, so that memory
            // learns its outcome (the single writer makes it either way, in a few milliseconds).
            result = await WriteAsync(request.Device, (s, t) => CreditInAsync(s, request, t), IsShared ? ct : CancellationToken.None);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The commit may have happened even though its acknowledgement was lost: the device is read afresh.
            memory.Forget(request.Device);
            if (await ReadBackAsync(request, ct) is { } held)
            {
                return held;
            }

            throw;
        }
        if (result.Outcome == CreditOutcome.Credited)
        {
            memory.Credited(request.Device, request.CallId, Ms(request.Now));
        }

        return result;
    }

    /// <inheritdoc />
    public async Task<long> GetAccountRewardsAsync(string email, CancellationToken ct)
    {
        await using var s = await ReadSessionAsync(ct);
        var value = await s.ScalarAsync("SELECT rewards FROM accounts WHERE email = @email", ct, ("email", AccountKey.Of(email)));
        return value is null ? 0 : Convert.ToInt64(value, CultureInfo.InvariantCulture);
    }

    private async Task<CreditResult> CreditInAsync(SqlSession s, CreditRequest q, CancellationToken ct)
    {
        // The account's cap spans devices: its credits are serialised too (always after the device's lock).
        var limits = q.Limits;
        if (limits.CapsAccounts)
        {
            await LockAsync(s, "account:" + q.Email, ct);
        }

        // A claim token was checked by its caller; a claim of an earlier version is its row.
        var outcome = q.Claim is { } claim
            ? claim.ExpiresAt <= q.Now ? CreditOutcome.Expired : CreditOutcome.Credited
            : await CheckClaimRowAsync(s, q, ct);
        // Far enough back for the longest limit: the day, the hour and the gap (which may reach into yesterday).
        var since = Min(q.DayStart, q.HourStart, q.Now.AddSeconds(-Math.Max(0, limits.GapSeconds)));
        var counts = await CountAsync(s, q.Device, q.DayStart, q.HourStart, since, ct);
        if (outcome == CreditOutcome.Credited)
        {
            outcome = limits.DeviceVerdict(counts, q.Now);
        }
        if (outcome == CreditOutcome.Credited && limits.CapsAccounts && limits.AccountFull(await AccountTodayAsync(s, q, ct)))
        {
            outcome = CreditOutcome.AccountDailyLimitReached;
        }
        if (outcome is not CreditOutcome.Credited && q.Claim is not null && await IsCreditedAsync(s, q.CallId, ct))
        {
            // A repeated credit of a token says so, whatever its age or the limits say now.
            outcome = CreditOutcome.AlreadyCredited;
        }
        if (outcome != CreditOutcome.Credited)
        {
            return new CreditResult(outcome, counts);
        }

        // The unique key (token) or the conditional update (row of an earlier version) makes a claim single-use,
        // also against a concurrent writer.
        var credited = q.Claim is { } issued
            ? await InsertCreditAsync(s, q, issued, ct)
            : await s.ExecuteAsync(
                "UPDATE claims SET credited_at = @now, email = @email WHERE call_id = @id AND device = @device AND credited_at IS NULL",
                ct, ("now", Ms(q.Now)), ("email", q.Email), ("id", q.CallId), ("device", q.Device)) == 1 && await AddToAccountAsync(s, q, ct);
        if (!credited)
        {
            return new CreditResult(CreditOutcome.AlreadyCredited, counts);
        }

        return new CreditResult(CreditOutcome.Credited,
            new RewardCounts(counts.Today + 1, counts.LastHour + 1, counts.OldestInHour ?? q.Now, q.Now));
    }

    /// <summary>
    /// Writes the credited row of a claim token and adds it to the account; false (and nothing written) when the token
    /// was credited before. A database that can do both in one statement overrides this.
    /// </summary>
    protected virtual async Task<bool> InsertCreditAsync(SqlSession s, CreditRequest q, IssuedClaim issued, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(s);
        ArgumentNullException.ThrowIfNull(q);
        ArgumentNullException.ThrowIfNull(issued);
        return await s.ExecuteAsync(InsertCreditSql, ct, CreditParameters(q, issued)) == 1 && await AddToAccountAsync(s, q, ct);
    }

    /// <summary>The credited row of a claim token; nothing when the token was credited before.</summary>
    protected const string InsertCreditSql = """
        INSERT INTO claims (call_id, device, network, created_at, expires_at, credited_at, email)
        VALUES (@id, @device, @network, @created, @expires, @now, @email) ON CONFLICT (call_id) DO NOTHING
        """;

    /// <summary>The parameters of <see cref="InsertCreditSql"/>.</summary>
    protected static (string Name, object Value)[] CreditParameters(CreditRequest q, IssuedClaim issued)
    {
        ArgumentNullException.ThrowIfNull(q);
        ArgumentNullException.ThrowIfNull(issued);
        return [("id", q.CallId), ("device", q.Device), ("network", issued.Network), ("created", Ms(issued.IssuedAt)),
            ("expires", Ms(issued.ExpiresAt)), ("now", Ms(q.Now)), ("email", q.Email)];
    }

    private static async Task<bool> AddToAccountAsync(SqlSession s, CreditRequest q, CancellationToken ct)
    {
        await s.ExecuteAsync("""
            INSERT INTO accounts (email, rewards, last_credit) VALUES (@email, 1, @now)
            ON CONFLICT (email) DO UPDATE SET rewards = accounts.rewards + 1, last_credit = excluded.last_credit
            """, ct, ("email", q.Email), ("now", Ms(q.Now)));
        return true;
    }

    // Whether the claim is in the ledger as credited by this very request; null when the database cannot say in time.
    private async Task<CreditResult?> ReadBackAsync(CreditRequest q, CancellationToken ct)
    {
        var started = Stopwatch.GetTimestamp();
        for (var delay = 50; ; delay = Math.Min(delay * 2, 1000))
        {
            try
            {
                await using var s = await ReadSessionAsync(ct);
                var credited = await s.QueryAsync("SELECT credited_at, email FROM claims WHERE call_id = @id",
                    async (r, t) => await r.ReadAsync(t) && !r.IsDBNull(0) && r.GetInt64(0) == Ms(q.Now) && r.GetString(1) == q.Email,
                    ct, ("id", q.CallId));
                if (!credited)
                {
                    return null;
                }

                return new CreditResult(CreditOutcome.Credited, await CountAsync(s, q.Device, q.DayStart, q.HourStart, ct));
            }
            catch (Exception e) when (e is DbException or IOException or TimeoutException or InvalidOperationException)
            {
                if (Stopwatch.GetElapsedTime(started) + TimeSpan.FromMilliseconds(delay) > ReadBackPatience)
                {
                    return null;
                }

                await Task.Delay(delay, ct);
            }
        }
    }

    private static async Task<long> AccountTodayAsync(SqlSession s, CreditRequest q, CancellationToken ct) =>
        Convert.ToInt64(await s.ScalarAsync("SELECT COUNT(*) FROM claims WHERE email = @email AND credited_at >= @day",
            ct, ("email", q.Email), ("day", Ms(q.DayStart))), CultureInfo.InvariantCulture);

    private static async Task<bool> IsCreditedAsync(SqlSession s, string callId, CancellationToken ct) =>
        await s.ScalarAsync("SELECT credited_at FROM claims WHERE call_id = @id", ct, ("id", callId)) is not null;

    private static Task<CreditOutcome> CheckClaimRowAsync(SqlSession s, CreditRequest q, CancellationToken ct) =>
        s.QueryAsync("SELECT device, expires_at, credited_at FROM claims WHERE call_id = @id", async (r, t) =>
        {
            if (!await r.ReadAsync(t) || r.GetString(0) != q.Device)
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
        }, ct, ("id", q.CallId));

    private static Task<RewardCounts> CountAsync(SqlSession s, string device, DateTimeOffset dayStart, DateTimeOffset hourStart,
        CancellationToken ct) => CountAsync(s, device, dayStart, hourStart, dayStart < hourStart ? dayStart : hourStart, ct);

    // The device's credits today and in the hour, and its newest credit since <paramref name="since"/>.
    private static Task<RewardCounts> CountAsync(SqlSession s, string device, DateTimeOffset dayStart, DateTimeOffset hourStart,
        DateTimeOffset since, CancellationToken ct) =>
        s.QueryAsync(CountsSql, async (r, t) =>
        {
            await r.ReadAsync(t);
            var today = Convert.ToInt32(r.GetValue(0), CultureInfo.InvariantCulture);
            var hour = Convert.ToInt32(r.GetValue(1), CultureInfo.InvariantCulture);
            DateTimeOffset? oldest = r.IsDBNull(2) ? null : DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(2));
            DateTimeOffset? newest = r.IsDBNull(3) ? null : DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(3));
            return new RewardCounts(today, hour, oldest, newest);
        }, ct, ("day", Ms(dayStart)), ("hour", Ms(hourStart)), ("device", device), ("since", Ms(since)));

    /// <summary>A time as the tables keep it: Unix milliseconds.</summary>
    protected static long Ms(DateTimeOffset t) => t.ToUnixTimeMilliseconds();

    private static DateTimeOffset Min(DateTimeOffset a, DateTimeOffset b, DateTimeOffset c) => a < b ? (a < c ? a : c) : (b < c ? b : c);
}
