namespace Kelu.Server.Store;

/// <summary>The server's records: devices, per-network ad outcomes, reward claims and credited accounts.</summary>
public interface IKeluStore
{
    /// <summary>Names the database in messages (the SQLite file, or the PostgreSQL host and database).</summary>
    string Description { get; }

    /// <summary>Creates the schema when it does not exist yet.</summary>
    Task InitializeAsync(CancellationToken ct);

    /// <summary>Records that a device was seen, with its advertising identifier and client version.</summary>
    Task TouchDeviceAsync(string device, string adId, int version, DateTimeOffset now, CancellationToken ct);

    /// <summary>Counts a shown (true) or failed (false) ad of a network for a device.</summary>
    Task RecordAdOutcomeAsync(string device, string network, bool shown, DateTimeOffset now, CancellationToken ct);

    /// <summary>The shown and failed counts of a network for a device.</summary>
    Task<AdOutcomeCounts> GetAdOutcomeAsync(string device, string network, CancellationToken ct);

    /// <summary>
    /// The same counts for an offer ("game_ads", "ssv_req"), answered from memory while the device's credits stay the
    /// same (read again at most once a second where other processes share the database).
    /// </summary>
    Task<RewardCounts> GetOfferCountsAsync(string device, DateTimeOffset dayStart, DateTimeOffset hourStart, CancellationToken ct);

    /// <summary>Credited rewards of a device since the start of the day and within the last hour.</summary>
    Task<RewardCounts> GetRewardCountsAsync(string device, DateTimeOffset dayStart, DateTimeOffset hourStart, CancellationToken ct);

    /// <summary>
    /// Credits a claim to an account at most once, within the limits of the request. Answers only once the
    /// outcome is durable; when the database fails while committing, the claim is read back so that the answer
    /// is what the ledger holds.
    /// </summary>
    Task<CreditResult> CreditClaimAsync(CreditRequest request, CancellationToken ct);

    /// <summary>True when other server processes may write the same database.</summary>
    bool IsShared { get; }

    /// <summary>Counts a claim from <paramref name="address"/> in the minute of <paramref name="now"/>; gives the minute's count with it.</summary>
    Task<long> CountClaimFromAsync(string address, DateTimeOffset now, CancellationToken ct);

    /// <summary>Rewards credited to an account (0 when unknown).</summary>
    Task<long> GetAccountRewardsAsync(string email, CancellationToken ct);

    /// <summary>Adds up to <paramref name="micros"/> to the device's revenue of the day, no further than <paramref name="dayCeiling"/>; gives what was added.</summary>
    Task<long> AcceptRevenueAsync(string device, DateTimeOffset dayStart, long micros, long dayCeiling, CancellationToken ct);

    /// <summary>
    /// The account <paramref name="email"/> (when given) or else the account the device last credited to, with its credits
    /// since <paramref name="dayStart"/>; null when the device has credited none yet and no address is given.
    /// </summary>
    Task<AccountDay?> GetAccountDayAsync(string device, string? email, DateTimeOffset dayStart, CancellationToken ct);

    /// <summary>Records a network's verified callback and credits its claim to the device when it is the first word of its view.</summary>
    Task<(CallbackOutcome Outcome, RewardCounts Counts)> CreditByNetworkAsync(NetworkCallback callback, CancellationToken ct);

    /// <summary>"ssv_add" of a claim proven by the network: gives the device's credit its account, or says the network has not called back.</summary>
    Task<CreditResult> AttachAccountAsync(CreditRequest request, CancellationToken ct);
}
