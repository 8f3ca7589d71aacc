namespace Kelu.Server.Store;

/// <summary>One row of a network's own report: impressions and revenue (micros of USD) of a unit and format on a UTC day ("2026-03-10").</summary>
public sealed record NetworkReportRow(string Day, string Network, string Unit, string Format, long Impressions, long RevenueMicros);
