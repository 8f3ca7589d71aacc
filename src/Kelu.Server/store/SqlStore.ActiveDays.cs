namespace Kelu.Server.Store;

/// <summary>The UTC days on which each device was active (started the game or reported an ad): the daily active devices of the reports.</summary>
public abstract partial class SqlStore
{
    private const long DayMs = 86_400_000;

    private const string ActiveDaysSchema = """
        CREATE TABLE IF NOT EXISTS device_days (
            day BIGINT NOT NULL,
            device TEXT NOT NULL,
            PRIMARY KEY (day, device));
        """;

    /// <summary>Active devices per UTC day (days since 1970) from <paramref name="from"/> up to, not including, <paramref name="to"/>.</summary>
    public async Task<Dictionary<long, long>> GetActiveDevicesPerDayAsync(DateTimeOffset from, DateTimeOffset to, CancellationToken ct)
    {
        await using var s = await ReadSessionAsync(ct);
        var rows = await s.RowsAsync("SELECT day, COUNT(*) FROM device_days WHERE day >= @from AND day < @to GROUP BY day",
            r => (Day: SqlSession.Number(r, 0), Count: SqlSession.Number(r, 1)), ct,
            ("from", Ms(from) / DayMs), ("to", (Ms(to) + DayMs - 1) / DayMs));
        return rows.ToDictionary(r => r.Day, r => r.Count);
    }

    // Inside a write: the device is active today.
    private static Task<int> MarkActiveAsync(SqlSession s, string device, DateTimeOffset now, CancellationToken t) =>
        s.ExecuteAsync("INSERT INTO device_days (day, device) VALUES (@day, @device) ON CONFLICT (day, device) DO NOTHING", t,
            ("day", Ms(now) / DayMs), ("device", device));
}
