using System.Data.Common;
using System.Diagnostics;
using System.Globalization;

namespace Kelu.Server.Store;

/// <summary>
/// The reward ledger, and the only code that reads or writes it: the credited claims (table <c>claims</c>), the
/// accounts they are credited to, the claims per client address and minute, and the counts, searches and reports
/// read from them. How claims are stored changes here and nowhere else.
/// </summary>
/// <remarks>
/// Writes go through the store's writer (<see cref="SqlStore.WriteAsync"/>), reads through its read sessions. A
/// store that is its database's only writer keeps the recent credits of the devices offers asked about in memory
/// (<see cref="CreditMemory"/>), so that "game_ads" and "ssv_req" need no read; a credit always reads the file.
/// </remarks>
public sealed partial class ClaimLedger : IClaimReports
{
    private const string ClaimColumns = "call_id, device, network, created_at, expires_at, credited_at, email";

    private const string CountsSql = """
        SELECT COALESCE(SUM(CASE WHEN credited_at >= @day THEN 1 ELSE 0 END), 0),
               COALESCE(SUM(CASE WHEN credited_at >= @hour THEN 1 ELSE 0 END), 0),
               MIN(CASE WHEN credited_at >= @hour THEN credited_at END),
               MAX(credited_at)
        FROM claims WHERE device = @device AND credited_at IS NOT NULL AND credited_at >= @since
        """;

    // The credited row of a claim token; nothing when the token was credited before.
    private const string InsertCreditSql = """
        INSERT INTO claims (call_id, device, network, created_at, expires_at, credited_at, email)
        VALUES (@id, @device, @network, @created, @expires, @now, @email) ON CONFLICT (call_id) DO NOTHING
        """;

    private const string AddToAccountSql = """
        INSERT INTO accounts (email, rewards, last_credit) VALUES (@email, 1, @now)
        ON CONFLICT (email) DO UPDATE SET rewards = accounts.rewards + 1, last_credit = excluded.last_credit
        """;

    // The row and the account's count in one statement, for a database whose statements may write in a WITH.
    private const string InsertCreditWithAccountSql = "WITH credited AS (" + InsertCreditSql + """
         RETURNING email)
        INSERT INTO accounts (email, rewards, last_credit) SELECT email, 1, @now FROM credited
        ON CONFLICT (email) DO UPDATE SET rewards = accounts.rewards + 1, last_credit = excluded.last_credit
        """;

    // A claim's longest lifetime (the upper bound of Ads:ClaimLifetimeSeconds, 7 days), and the most the clocks of
    // processes that share a database may differ by, as the console's tally of claims made in a range allows for.
    private const long LongestClaimMilliseconds = 7 * 86_400_000L;
    private const long ClockSkewMilliseconds = 60_000;

    // How old an offer's counts may be where other processes credit the same database.
    private const long SharedOfferAgeMilliseconds = 1000;

    // How long a credit whose commit failed is read back before its outcome is given up as unknown.
    private static readonly TimeSpan ReadBackPatience = TimeSpan.FromSeconds(5);

    private readonly SqlStore db;
    private readonly CreditMemory memory = new();
    private long prunedMinute;

    /// <summary>The ledger of the database of <paramref name="db"/>.</summary>
    internal ClaimLedger(SqlStore db) => this.db = db;

    /// <summary>
    /// The ledger's tables and indexes (the console's included), in the order they are made. Every index of claims is
    /// written by every credit, so there are no more than its reads need: a claim's address is its account's key
    /// (lower case), found by claims_by_email, so neither an index of the address alone nor of its lower case is kept;
    /// claims made in a range are found among those credited (see <see cref="TallyClaimsMadeAsync"/>).
    /// </summary>
    internal string Schema => $"""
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
        DROP INDEX IF EXISTS ops_claims_by_created;
        CREATE INDEX IF NOT EXISTS ops_claims_by_credited ON claims (credited_at);
        DROP INDEX IF EXISTS ops_claims_by_email;
        CREATE TABLE IF NOT EXISTS claim_rate (
            address TEXT NOT NULL,
            minute BIGINT NOT NULL,
            n BIGINT NOT NULL,
            PRIMARY KEY (address, minute));
        CREATE INDEX IF NOT EXISTS ops_accounts_by_email ON accounts ({EmailInByteOrder});
        DROP INDEX IF EXISTS ops_claims_by_lower_email;
        """;

    // The lower-case address as the search indexes keep it (prefixes are ranges of them).
    private string EmailInByteOrder => db.InByteOrder("lower(email)");

    /// <summary>Credited rewards of a device since the start of the day and within the last hour.</summary>
    public async Task<RewardCounts> GetRewardCountsAsync(string device, DateTimeOffset dayStart, DateTimeOffset hourStart, CancellationToken ct)
    {
        await using var s = await db.ReadSessionAsync(ct);
        return await CountAsync(s, device, dayStart, hourStart, ct);
    }

    /// <summary>
    /// The same counts for an offer, from memory while the device's credits stay the same; where other processes share
    /// the database, read from it again at most once a second per device, so that their credits show within a second.
    /// </summary>
    public async Task<RewardCounts> GetOfferCountsAsync(string device, DateTimeOffset dayStart, DateTimeOffset hourStart, CancellationToken ct)
    {
        var (day, hour) = (Ms(dayStart), Ms(hourStart));
        var since = Math.Min(day, hour);
        if (memory.TryCount(device, day, hour, since, out var known, db.IsShared ? SharedOfferAgeMilliseconds : long.MaxValue))
        {
            return known;
        }

        var before = memory.Changes;
        var readAt = Environment.TickCount64;
        await using var s = await db.ReadSessionAsync(ct);
        var credits = (await s.RowsAsync(
            "SELECT call_id, credited_at FROM claims WHERE device = @device AND credited_at IS NOT NULL AND credited_at >= @since",
            r => (r.GetString(0), r.GetInt64(1)), ct, ("device", device), ("since", since))).ToArray();
        memory.Remember(device, since, credits, before, readAt);
        return CreditMemory.Count(credits, day, hour, since);
    }

    /// <summary>
    /// Credits a claim to an account at most once, within the limits of the request. Answers only once the outcome
    /// is durable; when the database fails while committing, the claim is read back so that the answer is what the
    /// ledger holds.
    /// </summary>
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
            result = await db.WriteAsync(request.Device, (s, t) => CreditInAsync(s, request, t), db.IsShared ? ct : CancellationToken.None);
        }
        catch (OperationCanceledException)
        {
            // Given up on (where other processes share the database, with its client): its outcome is not known here.
            memory.Forget(request.Device);
            throw;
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

    /// <summary>Rewards credited to an account (0 when unknown).</summary>
    public async Task<long> GetAccountRewardsAsync(string email, CancellationToken ct)
    {
        await using var s = await db.ReadSessionAsync(ct);
        var value = await s.ScalarAsync("SELECT rewards FROM accounts WHERE email = @email", ct, ("email", AccountKey.Of(email)));
        return value is null ? 0 : Convert.ToInt64(value, CultureInfo.InvariantCulture);
    }

    /// <summary>Counts a claim from <paramref name="address"/> in the minute of <paramref name="now"/>; gives the minute's count with it.</summary>
    public async Task<long> CountClaimFromAsync(string address, DateTimeOffset now, CancellationToken ct)
    {
        var minute = Ms(now) / 60_000;
        if (minute != Interlocked.Exchange(ref prunedMinute, minute))
        {
            // Once a minute per process: the minutes gone by are of no more use.
            await db.WriteAsync(null, (s, t) => s.ExecuteAsync("DELETE FROM claim_rate WHERE minute < @minute", t, ("minute", minute)), ct,
                durable: false);
        }

        return await db.WriteAsync(null, async (s, t) => SqlSession.Number(await s.ScalarAsync("""
            INSERT INTO claim_rate (address, minute, n) VALUES (@address, @minute, 1)
            ON CONFLICT (address, minute) DO UPDATE SET n = claim_rate.n + 1 RETURNING n
            """, t, ("address", address), ("minute", minute))), ct);
    }

    /// <inheritdoc />
    public async Task<List<(long HourMs, long Count)>> CreditsPerHourAsync(DateTimeOffset from, DateTimeOffset to, CancellationToken ct)
    {
        await using var s = await db.ReadSessionAsync(ct);
        return await s.RowsAsync("""
            SELECT credited_at / 3600000, COUNT(*) FROM claims WHERE credited_at >= @from AND credited_at < @to
            GROUP BY credited_at / 3600000
            """, r => (SqlSession.Number(r, 0) * 3_600_000, SqlSession.Number(r, 1)), ct, Range(from, to));
    }

    /// <inheritdoc />
    /// <remarks>
    /// Claims are not indexed by the time they were made (every credit would write that index too): a credited claim
    /// was credited after it was made and before it expired, so the credits of claims made in the range are among
    /// those credited from its start (less the clocks' difference between processes) until a claim's longest
    /// lifetime after its end; the unused rows of an earlier version are found by their own partial index.
    /// </remarks>
    public async Task<ClaimTally> TallyClaimsMadeAsync(DateTimeOffset from, DateTimeOffset to, DateTimeOffset now, DateTimeOffset madeAfter,
        CancellationToken ct)
    {
        await using var s = await db.ReadSessionAsync(ct);
        var (credited, recent) = (await s.RowsAsync("""
            SELECT COUNT(*), COALESCE(SUM(CASE WHEN created_at > @after THEN 1 ELSE 0 END), 0)
            FROM claims WHERE credited_at >= @lo AND credited_at < @hi AND created_at >= @from AND created_at < @to
            """, r => (SqlSession.Number(r, 0), SqlSession.Number(r, 1)), ct,
            [.. Range(from, to), ("after", Ms(madeAfter)), ("lo", Ms(from) - ClockSkewMilliseconds),
             ("hi", Ms(to) + LongestClaimMilliseconds + ClockSkewMilliseconds)]))[0];
        var open = SqlSession.Number(await s.ScalarAsync("""
            SELECT COUNT(*) FROM claims WHERE credited_at IS NULL AND expires_at > @now AND created_at >= @from AND created_at < @to
            """, ct, [.. Range(from, to), ("now", Ms(now))]));
        return new ClaimTally(credited, open, recent);
    }

    /// <inheritdoc />
    public async Task<List<ClaimRow>> ClaimsOfAsync(string device, string email, int limit, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(email);
        await using var s = await db.ReadSessionAsync(ct);
        var lim = ("limit", (object)limit);
        var byDevice = await s.RowsAsync($"SELECT {ClaimColumns} FROM claims WHERE device = @q ORDER BY created_at DESC LIMIT @limit",
            ReadClaim, ct, ("q", device), lim);
        var byEmail = await s.RowsAsync($"SELECT {ClaimColumns} FROM claims WHERE email = @key ORDER BY created_at DESC LIMIT @limit",
            ReadClaim, ct, ("key", AccountKey.Of(email)), lim);
        return byDevice.Concat(byEmail).DistinctBy(r => r.CallId).OrderByDescending(r => r.Created)
            .ThenBy(r => r.CallId, StringComparer.Ordinal).Take(limit).ToList();
    }

    /// <inheritdoc />
    public async Task<long> RewardsOfAddressAsync(string email, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(email);
        await using var s = await db.ReadSessionAsync(ct);
        return SqlSession.Number(await s.ScalarAsync($"SELECT SUM(rewards) FROM accounts WHERE {EmailInByteOrder} = @lq", ct,
            ("lq", email.ToLowerInvariant())));
    }

    /// <inheritdoc />
    public async Task<List<(string Email, long Rewards)>> AccountsByPrefixAsync(string prefix, int limit, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(prefix);
        await using var s = await db.ReadSessionAsync(ct);
        var lower = prefix.ToLowerInvariant();
        var email = EmailInByteOrder;
        return await s.RowsAsync($"""
            SELECT email, rewards FROM accounts WHERE {email} >= @lo AND {email} < @hi ORDER BY {email}, email LIMIT @limit
            """, r => (r.GetString(0), SqlSession.Number(r, 1)), ct, ("lo", lower), ("hi", SqlSession.PrefixEnd(lower)), ("limit", limit));
    }

    /// <inheritdoc />
    public async Task<List<AccountRow>> CreditsPerAccountAsync(DateTimeOffset from, DateTimeOffset to, int limit, CancellationToken ct)
    {
        await using var s = await db.ReadSessionAsync(ct);
        return await s.RowsAsync("""
            SELECT email, COUNT(*), MIN(credited_at), MAX(credited_at) FROM claims
            WHERE credited_at >= @from AND credited_at < @to AND email IS NOT NULL
            GROUP BY email ORDER BY COUNT(*) DESC, email LIMIT @limit
            """, r => new AccountRow(r.GetString(0), SqlSession.Number(r, 1), Time(r, 2), Time(r, 3)), ct,
            [.. Range(from, to), ("limit", limit)]);
    }

    /// <inheritdoc />
    public async Task ForEachCreditAsync(DateTimeOffset from, DateTimeOffset to, Func<ClaimRow, Task> write, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(write);
        await using var s = await db.ReadSessionAsync(ct);
        await s.QueryAsync($"""
            SELECT {ClaimColumns} FROM claims WHERE credited_at >= @from AND credited_at < @to ORDER BY credited_at, call_id
            """, async (r, t) =>
        {
            while (await r.ReadAsync(t))
            {
                await write(ReadClaim(r));
            }

            return true;
        }, ct, Range(from, to));
    }

    private async Task<CreditResult> CreditInAsync(SqlSession s, CreditRequest q, CancellationToken ct)
    {
        // The account's cap spans devices: its credits are serialised too (always after the device's lock).
        var limits = q.Limits;
        if (limits.CapsAccounts)
        {
            await db.LockAsync(s, "account:" + q.Email, ct);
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

    // The credited row of a claim token, added to its account; false (and nothing written) when the token was credited before.
    private async Task<bool> InsertCreditAsync(SqlSession s, CreditRequest q, IssuedClaim issued, CancellationToken ct)
    {
        (string Name, object Value)[] parameters = [("id", q.CallId), ("device", q.Device), ("network", issued.Network),
            ("created", Ms(issued.IssuedAt)), ("expires", Ms(issued.ExpiresAt)), ("now", Ms(q.Now)), ("email", q.Email)];
        if (db.WritesInWith)
        {
            return await s.ExecuteAsync(InsertCreditWithAccountSql, ct, parameters) == 1;
        }

        return await s.ExecuteAsync(InsertCreditSql, ct, parameters) == 1 && await AddToAccountAsync(s, q, ct);
    }

    private static async Task<bool> AddToAccountAsync(SqlSession s, CreditRequest q, CancellationToken ct)
    {
        await s.ExecuteAsync(AddToAccountSql, ct, ("email", q.Email), ("now", Ms(q.Now)));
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
                await using var s = await db.ReadSessionAsync(ct);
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

    private static (string Name, object Value)[] Range(DateTimeOffset from, DateTimeOffset to) => [("from", Ms(from)), ("to", Ms(to))];

    private static ClaimRow ReadClaim(DbDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetString(2), Time(r, 3), Time(r, 4), r.IsDBNull(5) ? null : Time(r, 5), SqlSession.Text(r, 6));

    private static DateTimeOffset Time(DbDataReader r, int i) => DateTimeOffset.FromUnixTimeMilliseconds(SqlSession.Number(r, i));

    private static long Ms(DateTimeOffset t) => t.ToUnixTimeMilliseconds();

    private static DateTimeOffset Min(DateTimeOffset a, DateTimeOffset b, DateTimeOffset c) => a < b ? (a < c ? a : c) : (b < c ? b : c);
}
