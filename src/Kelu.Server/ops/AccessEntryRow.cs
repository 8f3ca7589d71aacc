namespace Kelu.Server.Ops;

/// <summary>A sign-in, sign-out, refused sign-in or operator change as the audit log lists it.</summary>
public sealed record AccessEntryRow(long Id, DateTimeOffset At, string Who, string Action, string Detail);
