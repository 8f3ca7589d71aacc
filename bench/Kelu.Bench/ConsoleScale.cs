/*
 * Measures how fast the operator console answers over a large database. RunAsync starts the
 * embedded server once so that it creates its schema, fills the tables through SeedAsync on a
 * direct connection, then starts the server again on the same database and signs in. Only after
 * that does it request each entry of Pages in turn and print one table row per page. Seeding
 * writes either SQLite or PostgreSQL SQL, and the server gets the same database through its
 * options. With --reuse the first start and the seeding are skipped, and the rest runs on the rows
 * already there.
 */
using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Kelu.Server.Config;
using Kelu.Server.Embedded;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Kelu.Bench;

/// <summary>
/// The operator's console over a seeded database of a large game: 1,000,000 devices, 1,000,000 accounts,
/// 1,000,000 ad outcomes, 200,000 claims, two active days per device and two months of hourly counts. Each
/// page and filter is fetched several times from an embedded server on it; the median and the slowest time of
/// each are printed (the time to the last byte on the loopback: the server's time).
/// </summary>
public static partial class ConsoleScale
{
    /// <summary>
    /// Milliseconds in a day. Dividing a Unix time in milliseconds by it gives the whole day number
    /// stored in device_days.
    /// </summary>
    private const long Day = 86_400_000;
    private const string Token = "scale-operator-token-0123456789";

    /// <summary>The pages timed, each as its path below /ops.</summary>
    public static readonly string[] Pages =
    [
        "ops?period=today", "ops?period=7d", "ops?period=30d", "ops?period=lastmonth",
        "ops/networks?period=30d", "ops/rewards?period=30d", "ops/accounts?period=30d",
        "ops/devices?period=today", "ops/devices?period=30d", "ops/devices?period=30d&version=9",
        "ops/devices?period=today&network=fb", "ops/devices?period=30d&network=fb",
        "ops/devices?period=today&network=fb&version=9", "ops/devices?period=30d&network=fb&version=9",
        "ops/devices?period=30d&network=admob&version=3",
        "ops/devices?period=30d&q=dev-0001234", "ops/devices?period=30d&q=p123456%40example.com", "ops/devices?period=30d&q=dev-00012",
        "ops/devices?period=30d&pg=2000", "ops/retention?period=30d", "ops/audit", "ops/settings",
        "ops/accounts?handler=export&kind=revenue&period=30d",
    ];

    /// <summary>
    /// console-scale [--devices N] [--claims N] [--runs N] [--postgres CONNECTION] [--keep FOLDER] [--reuse]
    /// (--reuse: the database of an earlier run in --keep, not seeded again).
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var devices = LoadGenerator.Option(args, "--devices", 1_000_000);
        var claims = LoadGenerator.Option(args, "--claims", 200_000);
        var runs = LoadGenerator.Option(args, "--runs", 5);
        var postgres = LoadGenerator.Text(args, "--postgres");
        // Without --keep each run gets a new folder, so a later --reuse finds a SQLite database
        // again only if both runs name the same folder.
        var folder = LoadGenerator.Text(args, "--keep") ?? Path.Combine(Path.GetTempPath(), "kelu-console-scale-" + Guid.NewGuid().ToString("N"));
        var reuse = args.Contains("--reuse");
        var install = InstallSecrets.LoadOrCreate(folder);
        var settings = new Dictionary<string, string?> { ["Ops:Token"] = Token };
        if (postgres is not null)
        {
            // The server and the seeding connection must use the same connection string, or the
            // pages would be timed over a database that was not seeded.
            settings["Store:Postgres"] = postgres;
        }

        var options = new EmbeddedServerOptions
        {
            Secret = install.Secret, Key = install.Key, Iv = install.Iv, DatabasePath = install.DatabasePath, OpsToken = Token,
            Settings = settings, ConfigureLogging = l => l.SetMinimumLevel(LogLevel.Warning),
        };
        // Seeded times count back from this one moment, so all tables agree on what is recent.
        // Under --reuse the rows keep the times of the run that wrote them and have aged since.
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        if (!reuse)
        {
            // The schema is the server's own: start it once on the empty database.
            await (await EmbeddedServer.StartAsync(options)).DisposeAsync();
            var seeding = Stopwatch.StartNew();
            // Scoped to this block, so the connection is closed before the measured server starts.
            await using var db = Open(install.DatabasePath, postgres);
            await SeedAsync(db, postgres is not null, devices, claims, now);
            Console.WriteLine($"seeded {devices:N0} devices, accounts and ad outcomes, {claims:N0} claims in {seeding.Elapsed.TotalSeconds:0.0} s");
        }

        var started = Stopwatch.StartNew();
        await using var server = await EmbeddedServer.StartAsync(options);
        Console.WriteLine($"server started in {started.Elapsed.TotalSeconds:0.0} s on {(postgres is null ? "SQLite " + install.DatabasePath : "PostgreSQL")}");
        var cookies = new CookieContainer();
        // Redirects are not followed because the sign-in is judged by its Location header, and a
        // redirected page should show its own status instead of the time of another page. The
        // cookie container carries the cookies of the sign-in on to every page request.
        using var http = new HttpClient(new SocketsHttpHandler { CookieContainer = cookies, AllowAutoRedirect = false })
        {
            BaseAddress = new Uri(server.BaseUrl),
            Timeout = TimeSpan.FromMinutes(2),
        };
        var form = await http.GetStringAsync("ops/signin");
        // The form is fetched first because its hidden __af value has to be posted back along with
        // the cookies received with it.
        using var signIn = new FormUrlEncodedContent([new("name", "bench"), new("password", Token), new("__af", AntiforgeryField().Match(form).Groups[1].Value)]);
        using (var signedIn = await http.PostAsync("ops/signin", signIn))
        {
            // Only a redirect to exactly /ops counts as signed in. Anything else ends the run with
            // exit code 1, since the pages would otherwise be timed without a session.
            if (signedIn.Headers.Location?.ToString() != "/ops")
            {
                Console.Error.WriteLine("The sign-in was refused: " + signedIn.StatusCode);
                return 1;
            }
        }

        Console.WriteLine($"| page | median ms | slowest ms | status |");
        Console.WriteLine($"|---|---:|---:|---|");
        foreach (var page in Pages)
        {
            // No warm-up request is discarded, so a cold first fetch counts and may well be the
            // slowest time.
            var times = new List<double>();
            var status = "";
            for (var i = 0; i < runs; i++)
            {
                var watch = Stopwatch.StartNew();
                try
                {
                    // GetAsync completes only when the whole body is buffered, so the time covers
                    // the full reply and not just its headers.
                    using var response = await http.GetAsync(page);
                    await response.Content.ReadAsByteArrayAsync();
                    status = ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture);
                }
                catch (TaskCanceledException)
                {
                    // HttpClient reports its two-minute timeout as this exception. The time waited
                    // is still recorded, so the list is not empty, and the page's remaining runs
                    // are skipped to avoid waiting again.
                    status = "no answer in 2 min";
                    times.Add(watch.Elapsed.TotalMilliseconds);
                    break;
                }

                times.Add(watch.Elapsed.TotalMilliseconds);
            }

            times.Sort();
            // With five runs the median is index 2, the third smallest. With an even count it is
            // the upper of the middle two: four runs also give index 2. The status is that of the
            // last run.
            Console.WriteLine($"| {page} | {times[times.Count / 2]:0.0} | {times[^1]:0.0} | {status} |");
        }

        return 0;
    }

    private static DbConnection Open(string sqlitePath, string? postgres)
    {
        // Pooling is off for SQLite so that disposing the connection really closes the file.
        DbConnection c = postgres is null ? new SqliteConnection("Data Source=" + sqlitePath + ";Pooling=False") : new NpgsqlConnection(postgres);
        c.Open();
        return c;
    }

    private static async Task SeedAsync(DbConnection db, bool pg, long devices, long claims, long now)
    {
        // A series 0..n-1 to select from, and a number written with leading zeros, in each dialect.
        string Series(long n) => pg ? $"generate_series(0::bigint, {n - 1}) AS s(i)" : "s";
        // SQLite needs the series as a recursive query ahead of the INSERT: n = 3 starts at 0 and
        // adds 1 while i < 2, giving 0, 1, 2. PostgreSQL generates it in the FROM clause, so its
        // prefix is empty.
        string With(long n) => pg ? "" : $"WITH RECURSIVE s(i) AS (SELECT 0 UNION ALL SELECT i + 1 FROM s WHERE i < {n - 1}) ";
        // Both forms turn 1234 into 0001234, which the dev-0001234 search in Pages relies on.
        // Seven digits keep device names distinct up to i = 9,999,999.
        string Padded(string e) => pg ? $"lpad(({e})::text, 7, '0')" : $"substr('0000000' || ({e}), -7)";
        // The order matters: device_days is selected from devices, so devices must be filled
        // first. Its second statement adds the last day only where it differs from the first, so
        // no pair is inserted twice. For a device with i = 60, first seen an hour ago, four more
        // days would pass now, so last_seen falls back to first_seen. Claims step through devices
        // by five: 200,000 claims over 1,000,000 devices each land on a different one.
        string[] statements =
        [
            // Devices first seen over the last 60 days, last seen up to 6 days later, on versions 1 to 10.
            $"""
            {With(devices)}INSERT INTO devices (device, adid, version, first_seen, last_seen)
            SELECT 'dev-' || {Padded("i")}, 'ad', 1 + i % 10, f, CASE WHEN f + (i % 7) * {Day} < {now} THEN f + (i % 7) * {Day} ELSE f END
            FROM (SELECT i, {now} - (i % 60) * {Day} - (i % 1440) * 60000 - 1 AS f FROM {Series(devices)}) x
            """,
            // One network per device, fb on a seventh of them.
            $"""
            {With(devices)}INSERT INTO ad_outcomes (device, network, shown, failed, last_at)
            SELECT 'dev-' || {Padded("i")}, CASE i % 7 WHEN 0 THEN 'admob' WHEN 1 THEN 'unity' WHEN 2 THEN 'vu' WHEN 3 THEN 'fb'
                WHEN 4 THEN 'adcolony' WHEN 5 THEN 'applovin' ELSE 'ironsource' END, i % 5, i % 3, {now} - (i % 30) * {Day}
            FROM {Series(devices)}
            """,
            $"""
            {With(devices)}INSERT INTO accounts (email, rewards, last_credit)
            SELECT 'p' || i || '@example.com', 1 + i % 20, {now} - (i % 30) * {Day} FROM {Series(devices)}
            """,
            // Claims over the last 30 days, three in four credited.
            $"""
            {With(claims)}INSERT INTO claims (call_id, device, network, created_at, expires_at, credited_at, email)
            SELECT 'c' || i, 'dev-' || {Padded("i * 5 % " + devices)}, 'admob', c, c + 300000,
                CASE WHEN i % 4 = 0 THEN NULL ELSE c + 5000 END, CASE WHEN i % 4 = 0 THEN NULL ELSE 'p' || (i % 100000) || '@example.com' END
            FROM (SELECT i, {now} - (i % 30) * {Day} - (i % 86400) * 1000 - 10000 AS c FROM {Series(claims)}) x
            """,
            "INSERT INTO device_days (day, device) SELECT first_seen / " + Day + ", device FROM devices",
            "INSERT INTO device_days (day, device) SELECT last_seen / " + Day + ", device FROM devices WHERE last_seen / " + Day + " <> first_seen / " + Day,
            // Two months of hourly counts per network.
            $"""
            {With(60 * 24)}INSERT INTO ops_hourly (hour, kind, detail, n)
            SELECT ({now} / 3600000 - i) * 3600000, k.kind, k.network || k.suffix, 10 + (i * 7 + length(k.network)) % 50
            FROM {Series(60 * 24)} CROSS JOIN (SELECT kind, network, suffix FROM
                (SELECT 'shown' AS kind, '' AS suffix UNION ALL SELECT 'failed', '' UNION ALL SELECT 'issued', ''
                 UNION ALL SELECT 'impression', '|rewarded' UNION ALL SELECT 'revenue', '|rewarded'
                 UNION ALL SELECT 'loaded', '|rewarded' UNION ALL SELECT 'unfilled', '|rewarded') kinds
                CROSS JOIN (SELECT 'admob' AS network UNION ALL SELECT 'unity' UNION ALL SELECT 'vu' UNION ALL SELECT 'fb') networks) k
            """,
        ];
        foreach (var sql in statements)
        {
            var watch = Stopwatch.StartNew();
            await using var cmd = db.CreateCommand();
            cmd.CommandText = sql;
            // Zero means no time limit; an insert of a million rows can outlast the default of 30
            // seconds.
            cmd.CommandTimeout = 0;
            var rows = await cmd.ExecuteNonQueryAsync();
            Console.WriteLine($"  {rows,10:N0} rows in {watch.Elapsed.TotalSeconds,5:0.0} s: {sql.Trim().Split('\n')[0][..Math.Min(70, sql.Trim().Split('\n')[0].Length)]}");
        }
    }

    /// <summary>
    /// Matches only when name, type and value stand in this order with single spaces; group 1 is
    /// the value to post back.
    /// </summary>
    [GeneratedRegex("name=\"__af\" type=\"hidden\" value=\"([^\"]+)\"")]
    private static partial Regex AntiforgeryField();
}
