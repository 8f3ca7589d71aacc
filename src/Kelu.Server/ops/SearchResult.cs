using Kelu.Server.Store;

namespace Kelu.Server.Ops;

/// <summary>
/// What the records hold for a search: the device with that identifier, the account with that address (any case,
/// all its rewards), their ad outcomes and claims; and the devices and accounts whose identifier or address begins with it.
/// </summary>
public sealed record SearchResult(
    string Query,
    DeviceRow? Device,
    long AccountRewards,
    IReadOnlyList<(string Network, long Shown, long Failed)> Ads,
    IReadOnlyList<ClaimRow> Claims,
    IReadOnlyList<DeviceRow> DevicesByPrefix,
    IReadOnlyList<(string Email, long Rewards)> AccountsByPrefix);
