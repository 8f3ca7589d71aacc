namespace Kelu.AdCloud;

/// <summary>One row of a network's report: impressions and revenue (micros of USD) of an app's unit and format on a UTC day.</summary>
public sealed record ReportRow(string App, string Network, string Unit, string Format, string Day, long Impressions, long RevenueMicros);
