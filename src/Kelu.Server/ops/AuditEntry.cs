namespace Kelu.Server.Ops;

/// <summary>One change of a setting: who made it, when, and the values before and after.</summary>
public sealed record AuditEntry(long Id, DateTimeOffset At, string Who, string Setting, string OldValue, string NewValue);
