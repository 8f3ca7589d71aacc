namespace Kelu.Server.Store;

/// <summary>
/// The store over an ADO.NET database: every table of the server's database and every write to it. Every
/// statement is parameterised; times are kept as Unix milliseconds. Subclasses open sessions and run writes
/// in transactions that serialise the writers of one device (or account).
/// </summary>
/// <remarks>
/// The tables of a concern, with their schema and operations, have a file of their own (SqlStore.Settings.cs,
/// SqlStore.Counts.cs, ...); the reward ledger (claims, accounts, claims per address) is <see cref="ClaimLedger"/>,
/// the only code that touches it. The schema is listed in <see cref="SchemaText"/>. Writes run in
/// <see cref="WriteAsync"/>, the store's writer (SQLite: one connection for all of them); reads on a session of
/// <see cref="ReadSessionAsync"/>.
/// </remarks>
public abstract partial class SqlStore : IKeluStore, IRecordReader, ISettingsStore, IOperatorStore, IKeyStore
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
        """;

    /// <summary>Makes the store; its ledger shares its sessions and writer.</summary>
    protected SqlStore() => Claims = new ClaimLedger(this);

    /// <summary>The reward ledger: claims, credits, accounts and the claims per address.</summary>
    public ClaimLedger Claims { get; }

    /// <inheritdoc />
    public abstract string Description { get; }

    /// <summary>A session for reading (outside the writer); the caller disposes it.</summary>
    public abstract ValueTask<SqlSession> ReadSessionAsync(CancellationToken ct);

    /// <summary>True when other server processes may write the same database (the claim limit is then counted in it).</summary>
    public abstract bool IsShared { get; }

    /// <summary>The column type of a numbered key that the database assigns.</summary>
    protected abstract string IdentityKey { get; }

    /// <summary>True when a statement may write in its WITH clause (one round trip for a credit and its account).</summary>
    protected internal virtual bool WritesInWith => false;

    /// <summary>Every table and index, in the order they are made (the records before what indexes them).</summary>
    private string SchemaText => string.Join("\n", RecordsSchema, Claims.Schema, SettingsSchema(IdentityKey), CountsSchema, KeysSchema,
        OperatorsSchema(IdentityKey), ActiveDaysSchema, SearchIndexes, MarksSchema, RevenueSchema, ClaimLedger.CallbacksSchema, NetworkReportsSchema);

    /// <summary>
    /// Runs <paramref name="work"/> in a write transaction in which no other writer holding <paramref name="lockKey"/>
    /// runs (null: no such lock), and gives its result once the transaction is committed. A write that is not
    /// <paramref name="durable"/> (bookkeeping: device records, ad outcomes) may be
    /// answered as soon as it has run, before its commit; a credit is always durable first.
    /// </summary>
    protected internal abstract Task<T> WriteAsync<T>(string? lockKey, Func<SqlSession, CancellationToken, Task<T>> work, CancellationToken ct,
        bool durable = true);

    /// <summary>Inside a write, keeps other writers of <paramref name="key"/> out until it ends (for databases with many writers).</summary>
    protected internal virtual Task LockAsync(SqlSession session, string key, CancellationToken ct) => Task.CompletedTask;

    /// <inheritdoc />
    public virtual Task InitializeAsync(CancellationToken ct) =>
        WriteAsync("kelu:schema", async (s, t) =>
        {
            await s.ExecuteOnceAsync(SchemaText, t);
            await ClaimLedger.FoldAccountKeysAsync(s, t);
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
    public Task<RewardCounts> GetRewardCountsAsync(string device, DateTimeOffset dayStart, DateTimeOffset hourStart, CancellationToken ct) =>
        Claims.GetRewardCountsAsync(device, dayStart, hourStart, ct);

    /// <inheritdoc />
    public Task<RewardCounts> GetOfferCountsAsync(string device, DateTimeOffset dayStart, DateTimeOffset hourStart, CancellationToken ct) =>
        Claims.GetOfferCountsAsync(device, dayStart, hourStart, ct);

    /// <inheritdoc />
    public Task<CreditResult> CreditClaimAsync(CreditRequest request, CancellationToken ct) => Claims.CreditClaimAsync(request, ct);

    /// <inheritdoc />
    public Task<long> CountClaimFromAsync(string address, DateTimeOffset now, CancellationToken ct) => Claims.CountClaimFromAsync(address, now, ct);

    /// <inheritdoc />
    public Task<long> GetAccountRewardsAsync(string email, CancellationToken ct) => Claims.GetAccountRewardsAsync(email, ct);

    /// <summary>A time as the tables keep it: Unix milliseconds.</summary>
    protected static long Ms(DateTimeOffset t) => t.ToUnixTimeMilliseconds();
}
