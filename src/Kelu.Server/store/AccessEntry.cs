namespace Kelu.Server.Store;

/// <summary>A sign-in, sign-out or operator change for the audit log: who (name and address), what, and about whom or why.</summary>
public readonly record struct AccessEntry(string Who, string Action, string Detail);
