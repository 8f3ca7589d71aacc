namespace Kelu.Server.Store;

/// <summary>The account a device credits to and the account's credits of the day, for the allowance a reply tells.</summary>
public abstract partial class SqlStore
{
    /// <inheritdoc />
    public Task<AccountDay?> GetAccountDayAsync(string device, string? email, DateTimeOffset dayStart, CancellationToken ct) =>
        Claims.GetAccountDayAsync(device, email, dayStart, ct);
}
