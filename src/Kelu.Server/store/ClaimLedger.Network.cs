namespace Kelu.Server.Store;

/// <summary>
/// Views proven by the network: each verified callback is kept under its network's transaction id (single use), and
/// credits its claim to the device with no account yet; "ssv_add" then gives the credit its account. A claim is
/// one row of <c>claims</c> whichever comes first, so a view is credited once in every order.
/// </summary>
public sealed partial class ClaimLedger
{
    /// <summary>The table of the networks' transactions.</summary>
    internal const string CallbacksSchema = """
        CREATE TABLE IF NOT EXISTS reward_callbacks (
            network TEXT NOT NULL,
            transaction_id TEXT NOT NULL,
            call_id TEXT NOT NULL,
            device TEXT NOT NULL,
            received_at BIGINT NOT NULL,
            outcome TEXT NOT NULL,
            PRIMARY KEY (network, transaction_id));
        CREATE INDEX IF NOT EXISTS reward_callbacks_by_claim ON reward_callbacks (call_id);
        """;

    /// <summary>Records a verified callback and credits its claim to the device when it is the first word of its view.</summary>
    public async Task<(CallbackOutcome Outcome, RewardCounts Counts)> CreditByNetworkAsync(NetworkCallback q, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(q);
        (CallbackOutcome, RewardCounts) result;
        try
        {
            result = await CreditByNetworkInAsync(q, ct);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The commit may have happened though its acknowledgement was lost: the device is read afresh. The network
            // sends the callback again (the same transaction), which then finds what the ledger holds.
            memory.Forget(q.Device);
            throw;
        }

        if (result.Item1 == CallbackOutcome.Credited)
        {
            memory.Credited(q.Device, q.CallId, Ms(q.Now));
        }

        return result;
    }

    private Task<(CallbackOutcome, RewardCounts)> CreditByNetworkInAsync(NetworkCallback q, CancellationToken ct) =>
        db.WriteAsync(q.Device, async (s, t) =>
        {
            var since = q.DayStart < q.HourStart ? q.DayStart : q.HourStart;
            var gapStart = q.Now.AddSeconds(-Math.Max(0, q.Limits.GapSeconds));
            var counts = await CountAsync(s, q.Device, q.DayStart, q.HourStart, gapStart < since ? gapStart : since, t);
            var outcome = !q.Credits ? CallbackOutcome.Recorded
                : await s.ScalarAsync("SELECT call_id FROM claims WHERE call_id = @id", t, ("id", q.CallId)) is not null
                ? CallbackOutcome.AlreadyCredited
                : q.Limits.DeviceVerdict(counts, q.Now) == CreditOutcome.Credited ? CallbackOutcome.Credited : CallbackOutcome.Limited;
            // The transaction is single use, also against a concurrent writer: its key decides.
            var fresh = await s.ExecuteAsync("""
                INSERT INTO reward_callbacks (network, transaction_id, call_id, device, received_at, outcome)
                VALUES (@network, @tx, @id, @device, @now, @outcome) ON CONFLICT (network, transaction_id) DO NOTHING
                """, t, ("network", q.Network), ("tx", q.TransactionId), ("id", q.CallId), ("device", q.Device), ("now", Ms(q.Now)),
                ("outcome", outcome.ToString())) == 1;
            if (!fresh)
            {
                return (CallbackOutcome.Replayed, counts);
            }

            if (outcome != CallbackOutcome.Credited)
            {
                return (outcome, counts);
            }

            await s.ExecuteAsync("""
                INSERT INTO claims (call_id, device, network, created_at, expires_at, credited_at, email)
                VALUES (@id, @device, @network, @created, @expires, @now, NULL)
                """, t, ("id", q.CallId), ("device", q.Device), ("network", q.Claim.Network), ("created", Ms(q.Claim.IssuedAt)),
                ("expires", Ms(q.Claim.ExpiresAt)), ("now", Ms(q.Now)));
            return (CallbackOutcome.Credited, new RewardCounts(counts.Today + 1, counts.LastHour + 1, counts.OldestInHour ?? q.Now, q.Now));
        }, db.IsShared ? ct : CancellationToken.None);

    /// <summary>
    /// "ssv_add" of a claim proven by the network: gives the device's credit of the claim its account (within the
    /// account's cap); <see cref="CreditOutcome.WaitingForNetwork"/> while no callback has credited it.
    /// </summary>
    public async Task<CreditResult> AttachAccountAsync(CreditRequest request, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(request);
        var q = request with { Email = AccountKey.Of(request.Email) };
        return await db.WriteAsync(q.Device, async (s, t) =>
        {
            if (q.Limits.CapsAccounts)
            {
                await db.LockAsync(s, "account:" + q.Email, t);
            }

            var counts = await CountAsync(s, q.Device, q.DayStart, q.HourStart, t);
            var row = await s.QueryAsync("SELECT device, email FROM claims WHERE call_id = @id", async (r, rt) =>
                await r.ReadAsync(rt) ? (Device: r.GetString(0), Email: r.IsDBNull(1) ? null : r.GetString(1)) : ((string Device, string? Email)?)null,
                t, ("id", q.CallId));
            if (row is null)
            {
                return new CreditResult(CreditOutcome.WaitingForNetwork, counts);
            }

            if (row.Value.Device != q.Device)
            {
                return new CreditResult(CreditOutcome.NotFound, counts);
            }

            if (row.Value.Email is not null)
            {
                return new CreditResult(CreditOutcome.AlreadyCredited, counts);
            }

            if (q.Limits.CapsAccounts && q.Limits.AccountFull(await AccountTodayAsync(s, q, t)))
            {
                return new CreditResult(CreditOutcome.AccountDailyLimitReached, counts);
            }

            var attached = await s.ExecuteAsync("UPDATE claims SET email = @email WHERE call_id = @id AND email IS NULL", t,
                ("email", q.Email), ("id", q.CallId)) == 1;
            if (!attached)
            {
                return new CreditResult(CreditOutcome.AlreadyCredited, counts);
            }

            await s.ExecuteAsync(AddToAccountSql, t, ("email", q.Email), ("now", Ms(q.Now)));
            return new CreditResult(CreditOutcome.Credited, counts);
        }, db.IsShared ? ct : CancellationToken.None);
    }

    /// <summary>Whether the network has called back for the claim (it is credited to the device).</summary>
    public async Task<bool> HasNetworkCreditAsync(string callId, CancellationToken ct)
    {
        await using var s = await db.ReadSessionAsync(ct);
        return await s.ScalarAsync("SELECT call_id FROM reward_callbacks WHERE call_id = @id", ct, ("id", callId)) is not null;
    }
}
