using System.Diagnostics;
using System.Globalization;
using Kelu.Protocol;
using Kelu.Server;

namespace Kelu.Bench;

/// <summary>
/// Drives an embedded server on 127.0.0.1 with concurrent clients over HttpClient and reports
/// requests per second and latency percentiles per scenario, beside a bare endpoint of the same server.
/// Bounded by a time limit and a request count per scenario.
/// </summary>
public static class LoadGenerator
{
    /// <summary>Runs the load: load [--seconds N] [--concurrency N] [--max N] [--postgres CONNECTION].</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var seconds = Option(args, "--seconds", 5);
        var concurrency = Option(args, "--concurrency", 64);
        var max = Option(args, "--max", 500_000);
        var folder = Path.Combine(Path.GetTempPath(), "kelu-load-" + Guid.NewGuid().ToString("N"));
        try
        {
            var install = InstallSecrets.LoadOrCreate(folder);
            var options = new EmbeddedServerOptions
            {
                Secret = install.Secret,
                Key = install.Key,
                Iv = install.Iv,
                DatabasePath = install.DatabasePath,
                // Limits out of the way so every claim takes the full credit path.
                Settings = new Dictionary<string, string?> { ["Ads:PerDay"] = "100000000", ["Ads:Frequency"] = "0" },
            };
            var postgres = Array.IndexOf(args, "--postgres") is var p and >= 0 && p + 1 < args.Length ? args[p + 1] : null;
            if (postgres is not null)
            {
                options.Settings["Store:Postgres"] = postgres;
            }

            await using var server = await EmbeddedServer.StartAsync(options);
            using var codec = new RequestCodec(server.BaseUrl, "Kelu", 8, install.Secret, install.Key, install.Iv);
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = concurrency });
            Console.WriteLine($"server {server.BaseUrl} on {(postgres is null ? "SQLite" : "PostgreSQL")}  concurrency {concurrency}  {seconds} s or {max} operations per scenario");

            var bareUrl = server.BaseUrl.TrimEnd('/') + ApiEndpoints.HealthPath;
            Func<int, Task> bare = async w => await http.GetStringAsync(bareUrl);
            Func<int, Task> gameAds = async w => await SendAsync<AdData>(http, codec, "game_ads", "", w);
            Func<int, Task> ssvPair = async w =>
            {
                var call = await SendAsync<AdMgrCallResult>(http, codec, "ssv_req", "sp=admob", w);
                var add = await SendAsync<AdMgrSSVResult>(http, codec, "ssv_add", "call=" + call.callid + "&email=load" + w + "@example.com", w);
                if (add.success != "yes")
                {
                    throw new InvalidOperationException("claim refused: " + add.message);
                }
            };

            var results = new List<(string Name, Result R)>();
            foreach (var (name, op) in new[] { ("bare /health", bare), ("game_ads", gameAds), ("ssv_req+ssv_add", ssvPair) })
            {
                await RunScenarioAsync(op, concurrency, TimeSpan.FromSeconds(1), 20_000); // warm-up
                results.Add((name, await RunScenarioAsync(op, concurrency, TimeSpan.FromSeconds(seconds), max)));
            }

            var baseline = results[0].R;
            Console.WriteLine();
            Console.WriteLine($"{"scenario",-18} {"ops",9} {"ops/s",10} {"p50 ms",8} {"p99 ms",8} {"errors",7} {"ops/s vs bare",14} {"p99 vs bare",12}");
            foreach (var (name, r) in results)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{name,-18} {r.Count,9} {r.PerSecond,10:F0} {r.P50,8:F2} {r.P99,8:F2} {r.Errors,7} {r.PerSecond / baseline.PerSecond,14:F3} {r.P99 / baseline.P99,12:F2}"));
            }
            return results.Any(r => r.R.Errors > 0) ? 1 : 0;
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static async Task<T> SendAsync<T>(HttpClient http, RequestCodec codec, string api, string param, int worker)
        where T : class, new()
    {
        var request = codec.Build(api, param, "load-device-" + worker.ToString(CultureInfo.InvariantCulture), "");
        using var message = new HttpRequestMessage(HttpMethod.Get, request.Url);
        foreach (var (name, value) in request.Headers)
        {
            message.Headers.TryAddWithoutValidation(name, value);
        }

        using var response = await http.SendAsync(message);
        response.EnsureSuccessStatusCode();
        var body = await response.Content.ReadAsStringAsync();
        if (!codec.TryReadReply(body, out var text, out var error))
        {
            throw new InvalidOperationException("reply: " + error);
        }

        if (!ReplyReader.TryRead<T>(text, out var record, out var readError))
        {
            throw new InvalidOperationException(readError);
        }

        return record;
    }

    private sealed record Result(long Count, long Errors, double PerSecond, double P50, double P99);

    private static async Task<Result> RunScenarioAsync(Func<int, Task> op, int concurrency, TimeSpan duration, int max)
    {
        var latencies = new List<double>[concurrency];
        long started = 0, errors = 0;
        var clock = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, concurrency).Select(w => Task.Run(async () =>
        {
            var mine = latencies[w] = new List<double>(4096);
            while (clock.Elapsed < duration && Interlocked.Increment(ref started) <= max)
            {
                var t0 = Stopwatch.GetTimestamp();
                try
                {
                    await op(w);
                    mine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
                catch (Exception e) when (e is HttpRequestException or InvalidOperationException or TaskCanceledException)
                {
                    Interlocked.Increment(ref errors);
                }
            }
        })).ToArray();
        await Task.WhenAll(workers);
        var elapsed = clock.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        double Percentile(double p) => all.Length == 0 ? double.NaN : all[Math.Min(all.Length - 1, (int)(p * all.Length))];
        return new Result(all.Length, errors, all.Length / elapsed, Percentile(0.50), Percentile(0.99));
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }
}
