namespace Kelu.Server.Store;

/// <summary>What the operator's console reads from the reward ledger (see <see cref="ClaimLedger"/>).</summary>
public interface IClaimReports
{
    /// <summary>Credits per hour (the hour's start, Unix milliseconds) from <paramref name="from"/> up to, not including, <paramref name="to"/>.</summary>
    Task<List<(long HourMs, long Count)>> CreditsPerHourAsync(DateTimeOffset from, DateTimeOffset to, CancellationToken ct);

    /// <summary>
    /// The rows of claims made in the range: credited, still open at <paramref name="now"/>, and credited of those made
    /// after <paramref name="madeAfter"/>.
    /// </summary>
    Task<ClaimTally> TallyClaimsMadeAsync(DateTimeOffset from, DateTimeOffset to, DateTimeOffset now, DateTimeOffset madeAfter, CancellationToken ct);

    /// <summary>The newest claims of the device <paramref name="device"/> and of the address <paramref name="email"/> (in any case), newest first.</summary>
    Task<List<ClaimRow>> ClaimsOfAsync(string device, string email, int limit, CancellationToken ct);

    /// <summary>Rewards credited to the address <paramref name="email"/> in any case.</summary>
    Task<long> RewardsOfAddressAsync(string email, CancellationToken ct);

    /// <summary>The accounts whose address begins with <paramref name="prefix"/> (in any case), in order, with their rewards.</summary>
    Task<List<(string Email, long Rewards)>> AccountsByPrefixAsync(string prefix, int limit, CancellationToken ct);

    /// <summary>Credits per e-mail address in the range, most first.</summary>
    Task<List<AccountRow>> CreditsPerAccountAsync(DateTimeOffset from, DateTimeOffset to, int limit, CancellationToken ct);

    /// <summary>Hands every credit of the range to <paramref name="write"/>, oldest first, without holding them all.</summary>
    Task ForEachCreditAsync(DateTimeOffset from, DateTimeOffset to, Func<ClaimRow, Task> write, CancellationToken ct);
}
