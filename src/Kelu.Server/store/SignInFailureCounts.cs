namespace Kelu.Server.Store;

/// <summary>Failed sign-ins since a moment, over every server process on the database: per address, per address prefix, per operator name.</summary>
public readonly record struct SignInFailureCounts(long Address, long Prefix, long Name);
