namespace Kelu.Server.Ops;

/// <summary>Devices seen in a period, how many were new, the versions they ran and the latest of them.</summary>
public sealed record DeviceReport(long Seen, long New, IReadOnlyList<(int Version, long Count)> Versions, IReadOnlyList<DeviceRow> Latest);
