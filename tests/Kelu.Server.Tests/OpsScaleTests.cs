using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Kelu.Server.Ops;
using Kelu.Server.Store;
using Microsoft.Data.Sqlite;

namespace Kelu.Server.Tests;

/// <summary>
/// The console's device reports on a database of many devices, and its reports' bounds: a statement stopped when
/// its time is up or its client leaves. (How fast the pages are on a million rows is measured in bench/.)
/// </summary>
public class OpsScaleTests
{
    private const int Devices = 200_000;

    // Devices over the last 60 days on versions 1..10, each with the outcomes of one of seven networks (fb: i % 7 == 3).
    private static async Task SeedAsync(ServerHarness h)
    {
        var now = h.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        const long day = 86_400_000;
        await using var db = new SqliteConnection("Data Source=" + h.Install.DatabasePath + ";Pooling=False");
        await db.OpenAsync(TestContext.Current.CancellationToken);
        foreach (var sql in new[]
                 {
                     $"""
                     WITH RECURSIVE s(i) AS (SELECT 0 UNION ALL SELECT i + 1 FROM s WHERE i < {Devices - 1})
                     INSERT INTO devices (device, adid, version, first_seen, last_seen)
                     SELECT 'dev-' || substr('0000000' || i, -7), 'ad', 1 + i % 10, {now} - (i % 60) * {day} - i % 1000 - 1, {now} - (i % 60) * {day} - i % 1000 FROM s
                     """,
                     $"""
                     WITH RECURSIVE s(i) AS (SELECT 0 UNION ALL SELECT i + 1 FROM s WHERE i < {Devices - 1})
                     INSERT INTO ad_outcomes (device, network, shown, failed, last_at)
                     SELECT 'dev-' || substr('0000000' || i, -7), CASE i % 7 WHEN 3 THEN 'fb' WHEN 0 THEN 'admob' ELSE 'net' || (i % 7) END, 1, 0, {now} FROM s
                     """,
                 })
        {
            await using var cmd = db.CreateCommand();
            cmd.CommandText = sql;
            await cmd.ExecuteNonQueryAsync(TestContext.Current.CancellationToken);
        }
    }

    [Fact]
    public async Task TheNetworkAndVersionFilter_AnswersOnManyDevices_WithTheRecordsCounts()
    {
        await using var h = await ServerHarness.StartWithConsoleAsync();
        await SeedAsync(h);
        using var ops = new OpsHttp(h.Server.BaseUrl);
        await ops.SignInAsync(ServerHarness.OpsToken);
        var now = h.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        var dayStart = now - now % 86_400_000;

        foreach (var (query, from, version) in new[] { ("period=30d&network=fb&version=9", dayStart - 29 * 86_400_000L, 9),
                     ("period=today&network=fb&version=1", dayStart, 1), ("period=7d&network=admob&version=1", dayStart - 6 * 86_400_000L, 1) })
        {
            // Before, the planner read every device of the version for each of the network's outcomes: no answer for minutes.
            var (status, page) = await ops.GetAsync("ops/devices?" + query);
            var network = Regex.Match(query, "network=(\\w+)").Groups[1].Value;
            var truth = Convert.ToInt64(await h.SqlAsync($"""
                SELECT COUNT(*) FROM devices d WHERE d.last_seen >= {from} AND d.last_seen < {dayStart + 86_400_000} AND d.version = {version}
                AND EXISTS (SELECT 1 FROM ad_outcomes o WHERE o.device = d.device AND o.network = '{network}')
                """), CultureInfo.InvariantCulture);

            Assert.Equal(HttpStatusCode.OK, status);
            Assert.True(truth > 0);
            Assert.Equal(truth.ToString("N0", CultureInfo.InvariantCulture), Regex.Match(page, "id=\"devices-seen\">([^<]*)<").Groups[1].Value);
            var rows = Regex.Matches(page, "<tr data-device=\"(dev-\\d+)\"><td>.*?</td><td class=\"n\">(\\d+)</td>").Select(m => m.Groups).ToList();
            Assert.Equal(Math.Min(truth, DevicesPageSize), rows.Count);
            Assert.All(rows, r => Assert.Equal(version.ToString(CultureInfo.InvariantCulture), r[2].Value));
            // Every device listed reported the network.
            var index = rows.Select(r => int.Parse(r[1].Value[4..], CultureInfo.InvariantCulture)).ToList();
            Assert.All(index, i => Assert.Equal(network == "fb" ? 3 : 0, i % 7));
        }
    }

    private const int DevicesPageSize = Kelu.Server.Ops.Pages.DevicesModel.Listed;

    // A statement that never ends on its own: counting an endless series.
    private const string Endless = "WITH RECURSIVE s(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM s) SELECT COUNT(*) FROM s";

    public static TheoryData<string> Stops() => ["time limit", "client left", "server stopping"];

    [Theory]
    [MemberData(nameof(Stops))]
    public async Task AReportsStatement_IsStopped_WhenItsTimeIsUpItsClientLeavesOrTheServerStops(string why)
    {
        await using var h = await ServerHarness.StartWithConsoleAsync();
        var store = (SqlStore)h.Server.Store;
        using var client = new CancellationTokenSource();
        using var stopping = new CancellationTokenSource();
        var limit = why == "time limit" ? TimeSpan.FromMilliseconds(300) : TimeSpan.FromMinutes(10);

        var q = await OpsQuery.StartAsync(store, limit, stopping.Token, client.Token);
        // SQLite runs a statement on the calling thread: this one runs on its own, as a request's would.
        var running = Task.Run(() => q.Session.ScalarAsync(Endless, q.Token));
        await Task.Delay(300, TestContext.Current.CancellationToken);
        if (why == "client left")
        {
            await client.CancelAsync();
        }
        else if (why == "server stopping")
        {
            await stopping.CancelAsync();
        }

        // A guard against a hang, not a measure of speed: the statement ends long before it.
        var ended = await Task.WhenAny(running, Task.Delay(TimeSpan.FromSeconds(60), TestContext.Current.CancellationToken));
        Assert.Same(running, ended);
        var e = await Assert.ThrowsAnyAsync<Exception>(() => running);
        Assert.True(OpsQuery.IsStopped(e), e.ToString());
        await q.DisposeAsync();

        // The session goes back to the pool unharmed: the next report on it runs.
        await using var next = await OpsQuery.StartAsync(store, TimeSpan.FromSeconds(30), CancellationToken.None, CancellationToken.None);
        Assert.Equal(1L, Convert.ToInt64(await next.Session.ScalarAsync("SELECT 1", next.Token), CultureInfo.InvariantCulture));
    }

    [Fact]
    public async Task AReportsStatement_IsStoppedOnPostgres_WhenItsTimeIsUp()
    {
        var connection = Environment.GetEnvironmentVariable("KELU_TEST_PG");
        if (string.IsNullOrWhiteSpace(connection))
        {
            Assert.Skip("Set KELU_TEST_PG to a PostgreSQL connection string to run the PostgreSQL tests.");
        }

        await using var h = await ServerHarness.StartWithConsoleAsync(new Dictionary<string, string?> { ["Store:Postgres"] = connection });
        var store = (SqlStore)h.Server.Store;
        await using var q = await OpsQuery.StartAsync(store, TimeSpan.FromMilliseconds(300), CancellationToken.None, CancellationToken.None);
        var running = q.Session.ScalarAsync("SELECT pg_sleep(600)", q.Token);

        var ended = await Task.WhenAny(running, Task.Delay(TimeSpan.FromSeconds(60), TestContext.Current.CancellationToken));
        Assert.Same(running, ended);
        Assert.True(OpsQuery.IsStopped(await Assert.ThrowsAnyAsync<Exception>(() => running)));
        // The database itself no longer runs it.
        await using var check = await OpsQuery.StartAsync(store, TimeSpan.FromSeconds(30), CancellationToken.None, CancellationToken.None);
        Assert.Equal(0L, Convert.ToInt64(await check.Session.ScalarAsync(
            "SELECT COUNT(*) FROM pg_stat_activity WHERE query = 'SELECT pg_sleep(600)' AND state = 'active'", check.Token), CultureInfo.InvariantCulture));
    }

    [Fact]
    public async Task APageWhoseReportIsStoppedByTheTimeLimit_SaysSo()
    {
        await using var h = await ServerHarness.StartWithConsoleAsync(new Dictionary<string, string?> { ["Ops:QueryTimeoutSeconds"] = "1" });
        // A report made to read an endless series: a view over the devices that never ends (what a runaway plan is).
        await h.SqlAsync("DROP TABLE ad_outcomes");
        await h.SqlAsync("CREATE VIEW ad_outcomes AS WITH RECURSIVE s(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM s) " +
                         "SELECT 'dev-x' AS device, 'fb' AS network, i AS shown, 0 AS failed, 0 AS last_at FROM s");
        using var ops = new OpsHttp(h.Server.BaseUrl);
        await ops.SignInAsync(ServerHarness.OpsToken);

        var (status, body) = await ops.GetAsync("ops/devices?period=today&network=fb");

        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        Assert.Contains("reading it took longer than 1 s", body, StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.OK, (await ops.GetAsync("ops/audit")).Status);
    }
}
