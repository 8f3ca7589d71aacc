namespace Kelu.Server.Store;

/// <summary>
/// The revenue each device's reports added per UTC day, so that one device cannot add more than a plausible
/// day's worth: what comes past the bound is cut off, and the caller counts it as such.
/// </summary>
public abstract partial class SqlStore
{
    private const string RevenueSchema = """
        CREATE TABLE IF NOT EXISTS device_revenue (
            device TEXT NOT NULL,
            day BIGINT NOT NULL,
            micros BIGINT NOT NULL,
            PRIMARY KEY (device, day));
        """;

    /// <summary>
    /// Adds up to <paramref name="micros"/> to the device's revenue of the day starting at <paramref name="dayStart"/>,
    /// no further than <paramref name="dayCeiling"/>; gives what was added.
    /// </summary>
    public Task<long> AcceptRevenueAsync(string device, DateTimeOffset dayStart, long micros, long dayCeiling, CancellationToken ct) =>
        WriteAsync("revenue:" + device, async (s, t) =>
        {
            var day = Ms(dayStart);
            var before = SqlSession.Number(await s.ScalarAsync("SELECT micros FROM device_revenue WHERE device = @device AND day = @day", t,
                ("device", device), ("day", day)));
            var accepted = Math.Clamp(dayCeiling - before, 0, micros);
            if (accepted > 0)
            {
                await s.ExecuteAsync("""
                    INSERT INTO device_revenue (device, day, micros) VALUES (@device, @day, @micros)
                    ON CONFLICT (device, day) DO UPDATE SET micros = device_revenue.micros + excluded.micros
                    """, t, ("device", device), ("day", day), ("micros", accepted));
            }

            return accepted;
        }, ct, durable: false);
}
