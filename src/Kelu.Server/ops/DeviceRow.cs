namespace Kelu.Server.Ops;

/// <summary>A device as the records know it: when it was first and last seen and its client version.</summary>
public sealed record DeviceRow(string Device, int Version, DateTimeOffset FirstSeen, DateTimeOffset LastSeen);
