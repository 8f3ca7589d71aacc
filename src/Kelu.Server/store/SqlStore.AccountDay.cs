namespace Kelu.Server.Store;

/// <summary>The account a device credits to and the account's credits of the day, for the allowance a reply tells.</summary>
public abstract partial class SqlStore
{
    /// <inheritdoc />
    public async Task<AccountDay?> GetAccountDayAsync(string device, string? email, DateTimeOffset dayStart, CancellationToken ct)
    {
        await using var s = await ReadSessionAsync(ct);
        var account = string.IsNullOrEmpty(email)
            ? await s.ScalarAsync("""
                SELECT email FROM claims WHERE device = @device AND credited_at IS NOT NULL AND email IS NOT NULL
                ORDER BY credited_at DESC LIMIT 1
                """, ct, ("device", device)) as string
            : AccountKey.Of(email);
        if (string.IsNullOrEmpty(account))
        {
            return null;
        }

        var today = SqlSession.Number(await s.ScalarAsync("SELECT COUNT(*) FROM claims WHERE email = @email AND credited_at >= @day", ct,
            ("email", account), ("day", Ms(dayStart))));
        return new AccountDay(account, today);
    }
}
