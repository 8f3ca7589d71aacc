using System.Diagnostics;
using System.Globalization;
using Kelu.Protocol;
using Kelu.Server.Config;

namespace Kelu.Bench;

/// <summary>
/// A long run of a standalone server process at a steady, paced rate of players' requests (each player a new
/// device: admission, the ad configuration, two ad reports, a reward claim and its credit), sampling the
/// process's resident memory, threads and open descriptors at a fixed interval, so that growth shows.
/// </summary>
public static class ServerSoak
{
    /// <summary>
    /// soak [--minutes N] [--rate REQUESTS_PER_SECOND] [--sample SECONDS] [--concurrency N] [--postgres CONNECTION]
    /// [--console] (an operator also reads a console page every second).
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var minutes = LoadGenerator.Option(args, "--minutes", 30);
        var rate = LoadGenerator.Option(args, "--rate", 190);
        var sample = LoadGenerator.Option(args, "--sample", 30);
        var postgres = LoadGenerator.Text(args, "--postgres");
        var concurrency = LoadGenerator.Option(args, "--concurrency", 32);
        var console = args.Contains("--console");
        var folder = Path.Combine(Path.GetTempPath(), "kelu-soak-" + Guid.NewGuid().ToString("N"));
        var install = InstallSecrets.LoadOrCreate(folder);
        var settings = new Dictionary<string, string?>
        {
            // Every player stays within its allowance; the address limit is off (all players come from 127.0.0.1).
            ["Ads:ClaimsPerMinutePerAddress"] = "0",
            ["Ops:Token"] = "soak-operator-token-0123456789",
            ["Store:Sqlite"] = install.DatabasePath,
        };
        if (postgres is not null)
        {
            settings["Store:Postgres"] = postgres;
        }

        var (process, url) = await LoadGenerator.LaunchAsync(install, settings);
        try
        {
            using var codec = new RequestCodec(url, "Kelu", 8, install.Secret, install.Key, install.Iv);
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = concurrency });
            var run = Guid.NewGuid().ToString("N")[..8];
            long requests = 0, errors = 0;
            string? firstError = null;
            // A player's visit: six requests, paced over all players to the offered rate.
            async Task VisitAsync(long n)
            {
                var device = "soak-" + run + "-" + n.ToString(CultureInfo.InvariantCulture);
                await LoadGenerator.SendAsync<LoadData>(http, codec, "game_info", "", device);
                await LoadGenerator.SendAsync<AdData>(http, codec, "game_ads", "", device);
                await LoadGenerator.SendAsync<ServerReply>(http, codec, "ad_req_info", "sus=1&ad=admob", device);
                await LoadGenerator.SendAsync<ServerReply>(http, codec, "ad_req_info", "sus=0&ad=unity", device);
                var call = await LoadGenerator.SendAsync<AdMgrCallResult>(http, codec, "ssv_req", "sp=admob", device);
                await LoadGenerator.SendAsync<AdMgrSSVResult>(http, codec, "ssv_add", "call=" + call.callid + "&email=" + device + "@example.com", device);
            }

            const int perVisit = 6;
            var duration = TimeSpan.FromMinutes(minutes);
            var clock = Stopwatch.StartNew();
            long visits = 0;
            var workers = Enumerable.Range(0, concurrency).Select(_ => Task.Run(async () =>
            {
                while (Interlocked.Increment(ref visits) is var n && clock.Elapsed < duration)
                {
                    var due = TimeSpan.FromSeconds((n - 1) * perVisit / (double)rate) - clock.Elapsed;
                    if (due > TimeSpan.Zero)
                    {
                        await Task.Delay(due);
                    }

                    try
                    {
                        await VisitAsync(n);
                    }
                    catch (Exception e) when (e is HttpRequestException or InvalidOperationException or TaskCanceledException)
                    {
                        Interlocked.Increment(ref errors);
                        Interlocked.CompareExchange(ref firstError, e.Message, null);
                    }
                    Interlocked.Add(ref requests, perVisit);
                }
            })).ToArray();

            if (console)
            {
                workers = [.. workers, Task.Run(() => ReadConsoleAsync(url, settings["Ops:Token"]!, () => clock.Elapsed < duration,
                    TimeSpan.FromSeconds(1)))];
            }

            Console.WriteLine($"soak: one server process on {(postgres is null ? "SQLite" : "PostgreSQL")}, {rate} requests/s offered by {concurrency} clients"
                + (console ? " and the console read every second" : "") + $", {minutes} min, a sample every {sample} s");
            Console.WriteLine($"{"time",6} {"requests",10} {"req/s",7} {"RSS MB",8} {"threads",8} {"fds",5} {"errors",7}");
            double? firstRss = null;
            double lastRss = 0;
            var all = Task.WhenAll(workers);
            long lastRequests = 0;
            var lastAt = TimeSpan.Zero;
            while (!all.IsCompleted)
            {
                await Task.WhenAny(all, Task.Delay(TimeSpan.FromSeconds(sample)));
                var (rss, threads, fds) = Sample(process.Id);
                var now = clock.Elapsed;
                var done = Interlocked.Read(ref requests);
                var perSecond = (done - lastRequests) / Math.Max(0.001, (now - lastAt).TotalSeconds);
                (lastRequests, lastAt) = (done, now);
                // The first minute warms the server up; growth is counted from the first sample after it.
                if (firstRss is null && now >= TimeSpan.FromMinutes(Math.Min(1, minutes / 2.0)))
                {
                    firstRss = rss;
                }

                lastRss = rss;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{now.TotalMinutes,5:F1}m {done,10} {perSecond,7:F0} {rss,8:F1} {threads,8} {fds,5} {Interlocked.Read(ref errors),7}"));
            }

            if (firstError is not null)
            {
                Console.WriteLine($"{errors} errors, the first: {firstError}");
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"RSS after warm-up {firstRss ?? lastRss:F1} MB, at the end {lastRss:F1} MB: {lastRss - (firstRss ?? lastRss):+0.0;-0.0} MB"));
            return errors > 0 ? 1 : 0;
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }

            process.Dispose();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    // An operator who signs in and reads a console page, then another after a pause, round the pages, while going.
    internal static async Task ReadConsoleAsync(string url, string token, Func<bool> going, TimeSpan pause)
    {
        using var http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { BaseAddress = new Uri(url) };
        var form = await http.GetStringAsync("ops/signin");
        const string marker = "name=\"__af\" type=\"hidden\" value=\"";
        var at = form.IndexOf(marker, StringComparison.Ordinal) + marker.Length;
        using var fields = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["name"] = "soak", ["password"] = token, ["__af"] = form[at..form.IndexOf('"', at)],
        });
        using (var signedIn = await http.PostAsync("ops/signin", fields))
        {
            if (signedIn.StatusCode != System.Net.HttpStatusCode.Redirect)
            {
                throw new InvalidOperationException("console sign-in: " + signedIn.StatusCode);
            }
        }

        string[] pages = ["ops", "ops/networks", "ops/rewards", "ops/devices", "ops/accounts", "ops/audit", "ops/settings"];
        for (var i = 0; going(); i++)
        {
            using var page = await http.GetAsync(pages[i % pages.Length]);
            page.EnsureSuccessStatusCode();
            if (pause > TimeSpan.Zero)
            {
                await Task.Delay(pause);
            }
        }
    }

    // Resident memory (MB), threads and open descriptors of a process, from /proc.
    private static (double RssMb, int Threads, int Descriptors) Sample(int pid)
    {
        double rss = 0;
        var threads = 0;
        foreach (var line in File.ReadLines("/proc/" + pid.ToString(CultureInfo.InvariantCulture) + "/status"))
        {
            // A line such as "VmRSS:   204800 kB" splits into label, number and unit, so the
            // number is parts[1]; 204800 kB / 1024 gives 200 MB.
            var parts = line.Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                rss = long.Parse(parts[1], CultureInfo.InvariantCulture) / 1024.0;
            }
            else if (line.StartsWith("Threads:", StringComparison.Ordinal))
            {
                threads = int.Parse(parts[1], CultureInfo.InvariantCulture);
            }
        }
        // The fd directory holds one entry per open descriptor, so their number is the count.
        var fds = Directory.GetFileSystemEntries("/proc/" + pid.ToString(CultureInfo.InvariantCulture) + "/fd").Length;
        return (rss, threads, fds);
    }
}
