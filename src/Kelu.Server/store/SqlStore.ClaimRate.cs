namespace Kelu.Server.Store;

/// <summary>
/// Reward claims per client address and minute, counted in the database when several processes share it, so
/// that the limit holds over all of them.
/// </summary>
public abstract partial class SqlStore
{
    private const string ClaimRateSchema = """
        CREATE TABLE IF NOT EXISTS claim_rate (
            address TEXT NOT NULL,
            minute BIGINT NOT NULL,
            n BIGINT NOT NULL,
            PRIMARY KEY (address, minute));
        """;

    private long prunedMinute;

    /// <summary>True when other server processes may write the same database (the claim limit is then counted in it).</summary>
    public abstract bool IsShared { get; }

    /// <summary>Counts a claim from <paramref name="address"/> in the minute of <paramref name="now"/>; gives the minute's count with it.</summary>
    public async Task<long> CountClaimFromAsync(string address, DateTimeOffset now, CancellationToken ct)
    {
        var minute = Ms(now) / 60_000;
        if (minute != Interlocked.Exchange(ref prunedMinute, minute))
        {
            // Once a minute per process: the minutes gone by are of no more use.
            await WriteAsync(null, (s, t) => s.ExecuteAsync("DELETE FROM claim_rate WHERE minute < @minute", t, ("minute", minute)), ct,
                durable: false);
        }

        return await WriteAsync(null, async (s, t) => SqlSession.Number(await s.ScalarAsync("""
            INSERT INTO claim_rate (address, minute, n) VALUES (@address, @minute, 1)
            ON CONFLICT (address, minute) DO UPDATE SET n = claim_rate.n + 1 RETURNING n
            """, t, ("address", address), ("minute", minute))), ct);
    }
}
