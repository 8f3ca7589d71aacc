namespace Kelu.Server.Store;

/// <summary>One reward claim: its device and network, when it was made and expires, and its credit if any.</summary>
public sealed record ClaimRow(string CallId, string Device, string Network, DateTimeOffset Created, DateTimeOffset Expires,
    DateTimeOffset? Credited, string Email)
{
    /// <summary>"credited", "open" or "expired" at <paramref name="now"/>.</summary>
    public string Status(DateTimeOffset now) => Credited is not null ? "credited" : Expires > now ? "open" : "expired";
}
