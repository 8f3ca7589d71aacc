namespace Kelu.Server.Store;

/// <summary>Hourly counts of events the records do not keep by time (see <see cref="EventLedger"/>).</summary>
public abstract partial class SqlStore
{
    private const string CountsSchema = """
        CREATE TABLE IF NOT EXISTS ops_hourly (
            hour BIGINT NOT NULL,
            kind TEXT NOT NULL,
            detail TEXT NOT NULL,
            n BIGINT NOT NULL,
            PRIMARY KEY (hour, kind, detail));
        """;

    /// <summary>Adds hourly event counts to the stored ones, all or none.</summary>
    public Task AddEventCountsAsync(IReadOnlyCollection<KeyValuePair<EventKey, long>> counts, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(counts);
        if (counts.Count == 0)
        {
            return Task.CompletedTask;
        }

        return WriteAsync(null, async (s, t) =>
        {
            foreach (var (key, n) in counts)
            {
                await s.ExecuteAsync("""
                    INSERT INTO ops_hourly (hour, kind, detail, n) VALUES (@hour, @kind, @detail, @n)
                    ON CONFLICT (hour, kind, detail) DO UPDATE SET n = ops_hourly.n + excluded.n
                    """, t, ("hour", key.Hour), ("kind", key.Kind), ("detail", key.Detail), ("n", n));
            }
            return true;
        }, ct);
    }

    /// <summary>Removes the counts of <paramref name="kind"/> from before <paramref name="before"/>.</summary>
    public Task DeleteEventCountsAsync(string kind, DateTimeOffset before, CancellationToken ct) =>
        WriteAsync(null, (s, t) => s.ExecuteAsync("DELETE FROM ops_hourly WHERE kind = @kind AND hour < @before", t,
            ("kind", kind), ("before", Ms(before))), ct, durable: false);
}
