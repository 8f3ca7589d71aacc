namespace Kelu.Server.Store;

/// <summary>
/// Accounts are kept under their <see cref="AccountKey"/>. Rows written before that (an address in the case the
/// player typed it) are folded into their key once, when the store starts: the payout rows are summed, the
/// credited claims renamed, so the daily cap and the exports count them with the rest.
/// </summary>
public sealed partial class ClaimLedger
{
    private const string AccountKeysMark = "account-keys";

    // Folds every account and credited claim into its account key, once per database.
    internal static async Task FoldAccountKeysAsync(SqlSession s, CancellationToken ct)
    {
        if (await s.ScalarAsync("SELECT name FROM store_marks WHERE name = @name", ct, ("name", AccountKeysMark)) is not null)
        {
            return;
        }

        var accounts = await s.RowsAsync("SELECT email, rewards, last_credit FROM accounts",
            r => (Email: r.GetString(0), Rewards: r.GetInt64(1), Last: r.GetInt64(2)), ct);
        var folded = 0L;
        foreach (var a in accounts.Where(a => AccountKey.Of(a.Email) != a.Email))
        {
            folded++;
            await s.ExecuteAsync("DELETE FROM accounts WHERE email = @email", ct, ("email", a.Email));
            await s.ExecuteAsync("""
                INSERT INTO accounts (email, rewards, last_credit) VALUES (@key, @rewards, @last)
                ON CONFLICT (email) DO UPDATE SET rewards = accounts.rewards + excluded.rewards,
                    last_credit = CASE WHEN excluded.last_credit > accounts.last_credit THEN excluded.last_credit ELSE accounts.last_credit END
                """, ct, ("key", AccountKey.Of(a.Email)), ("rewards", a.Rewards), ("last", a.Last));
        }

        var claimed = await s.RowsAsync("SELECT DISTINCT email FROM claims WHERE email IS NOT NULL", r => r.GetString(0), ct);
        foreach (var email in claimed.Where(e => AccountKey.Of(e) != e))
        {
            folded += await s.ExecuteAsync("UPDATE claims SET email = @key WHERE email = @email", ct, ("key", AccountKey.Of(email)), ("email", email));
        }

        // The mark keeps how many rows were folded.
        await s.ExecuteAsync("INSERT INTO store_marks (name, folded) VALUES (@name, @folded)", ct, ("name", AccountKeysMark), ("folded", folded));
    }

    /// <summary>
    /// The account <paramref name="email"/> (when given) or else the account the device last credited to, with its credits
    /// since <paramref name="dayStart"/>; null when the device has credited none yet and no address is given.
    /// </summary>
    public async Task<AccountDay?> GetAccountDayAsync(string device, string? email, DateTimeOffset dayStart, CancellationToken ct)
    {
        await using var s = await db.ReadSessionAsync(ct);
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
