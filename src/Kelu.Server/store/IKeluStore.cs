namespace Kelu.Server;

/// <summary>The server's records: devices, per-network ad outcomes, reward claims and credited accounts.</summary>
public interface IKeluStore
{
    /// <summary>Creates the schema when it does not exist yet.</summary>
    Task InitializeAsync(CancellationToken ct);

    /// <summary>Records that a device was seen, with its advertising identifier and client version.</summary>
    Task TouchDeviceAsync(string device, string adId, int version, DateTimeOffset now, CancellationToken ct);

    /// <summary>Counts a shown (true) or failed (false) ad of a network for a device.</summary>
    Task RecordAdOutcomeAsync(string device, string network, bool shown, DateTimeOffset now, CancellationToken ct);

    /// <summary>The shown and failed counts of a network for a device.</summary>
    Task<AdOutcomeCounts> GetAdOutcomeAsync(string device, string network, CancellationToken ct);

    /// <summary>Credited rewards of a device since the start of the day and within the last hour.</summary>
    Task<RewardCounts> GetRewardCountsAsync(string device, DateTimeOffset dayStart, DateTimeOffset hourStart, CancellationToken ct);

    /// <summary>Stores a new claim; removes the device's expired claims that were never credited.</summary>
    Task CreateClaimAsync(string callId, string device, string network, DateTimeOffset now, DateTimeOffset expires, CancellationToken ct);

    /// <summary>Credits a claim to an account at most once, within the device's daily and hourly limits.</summary>
    Task<CreditResult> CreditClaimAsync(CreditRequest request, CancellationToken ct);

    /// <summary>Rewards credited to an account (0 when unknown).</summary>
    Task<long> GetAccountRewardsAsync(string email, CancellationToken ct);
}
