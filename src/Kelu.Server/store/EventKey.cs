namespace Kelu.Server.Store;

/// <summary>One hourly counter: the hour (Unix milliseconds of its start), the kind of event and its detail (a network or a reason).</summary>
public readonly record struct EventKey(long Hour, string Kind, string Detail);
