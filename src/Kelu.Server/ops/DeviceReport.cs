namespace Kelu.Server.Ops;

/// <summary>
/// Devices seen in a period: how many, how many were new, the versions they ran, one page of them (most recently
/// seen first) and where the next page starts (null on the last).
/// </summary>
public sealed record DeviceReport(long Seen, long New, IReadOnlyList<(int Version, long Count)> Versions, IReadOnlyList<DeviceRow> Page,
    DeviceCursor? Next);
