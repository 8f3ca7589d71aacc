namespace Kelu.Server.Ops;

/// <summary>What the records hold for a device identifier or an e-mail address.</summary>
public sealed record SearchResult(
    string Query,
    DeviceRow? Device,
    long AccountRewards,
    IReadOnlyList<(string Network, long Shown, long Failed)> Ads,
    IReadOnlyList<ClaimRow> Claims);
