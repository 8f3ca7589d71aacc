using System.Diagnostics;
using System.Globalization;
using Kelu.Protocol;
using Kelu.Server.Api;
using Kelu.Server.Config;
using Kelu.Server.Embedded;
using Kelu.Server.Store;

namespace Kelu.Bench;

/// <summary>
/// Drives the game server with concurrent clients over HttpClient and reports requests per second and
/// latency percentiles per scenario, beside a bare endpoint of the same server: an embedded server, a
/// server process of its own (at a chosen port), N server processes over one PostgreSQL database, or an
/// outside server. The CPU time of this process (the clients) is reported apart from the server's
/// wherever the server runs in a process of its own, and wrk can be run on the same server in the same
/// run. At the end it checks that the "yes" replies equal the credited rows (where it can read the
/// store). Bounded by a time limit and a request count per scenario.
/// </summary>
public static class LoadGenerator
{
    /// <summary>
    /// Runs the load: load [--seconds N] [--concurrency N] [--max N] [--rate PAIRS_PER_SECOND]
    /// [--postgres CONNECTION [--processes N]] [--only SCENARIO] (the bare endpoint always runs, as the baseline)
    /// [--claims-per-device N] (each worker moves to a new device after N claims, as players' devices stay within
    /// their daily allowance; 0: one device per worker for the whole run)
    /// [--port N] (the server runs as a process of its own on 127.0.0.1:N, on SQLite unless --postgres)
    /// [--url URL [--server-pid PID]] (an outside server, with KELU_SECRET, KELU_KEY and KELU_IV; its CPU is read
    /// when its process is named) [--wrk] (wrk on the bare endpoint and "game_ads" of the same server, after the rest)
    /// [--console N] (N operators read console pages back to back throughout). With SQLite, the largest the
    /// write-ahead log grew in each scenario is reported.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var seconds = Option(args, "--seconds", 5);
        var concurrency = Option(args, "--concurrency", 64);
        var max = Option(args, "--max", 500_000);
        var rate = Option(args, "--rate", 1000);
        var claimsPerDevice = Option(args, "--claims-per-device", 10);
        var processes = Option(args, "--processes", 0);
        var postgres = Text(args, "--postgres");
        var only = Text(args, "--only");
        var port = Option(args, "--port", -1);
        var outside = Text(args, "--url");
        var serverPid = Option(args, "--server-pid", 0);
        var wrk = args.Contains("--wrk");
        var consoleReaders = Option(args, "--console", 0);
        if (processes > 1 && postgres is null)
        {
            Console.Error.WriteLine("--processes above 1 needs --postgres: server processes share one PostgreSQL database.");
            return 2;
        }

        if (port is 0 or < -1 or > 65535 || (port > 0 && processes > 1))
        {
            Console.Error.WriteLine("--port takes a port from 1 to 65535, for one server process.");
            return 2;
        }

        if (outside is not null && (port > 0 || processes > 0 || !Uri.TryCreate(outside, UriKind.Absolute, out _)))
        {
            Console.Error.WriteLine("--url takes an absolute URL of a server already running, and no --port or --processes.");
            return 2;
        }

        if (port > 0)
        {
            processes = 1;
        }
        var folder = Path.Combine(Path.GetTempPath(), "kelu-load-" + Guid.NewGuid().ToString("N"));
        var run = Guid.NewGuid().ToString("N")[..8];
        var install = InstallSecrets.LoadOrCreate(folder);
        var settings = new Dictionary<string, string?>
        {
            // Limits out of the way so every claim takes the full credit path (the daily one as high as it goes).
            ["Ads:PerDay"] = "100000",
            ["Ads:Frequency"] = "0",
            ["Ads:Elapse"] = "0",
            ["Ads:AccountPerDay"] = "0",
            ["Ads:ClaimsPerMinutePerAddress"] = "0",
            ["Ops:Token"] = OpsToken,
        };
        if (postgres is not null)
        {
            // Several processes share the database's connections (100 by default): each gets its part.
            var pooled = new Npgsql.NpgsqlConnectionStringBuilder(postgres);
            if (processes > 1 && !postgres.Contains("Pool Size", StringComparison.OrdinalIgnoreCase))
            {
                pooled.MaxPoolSize = Math.Max(8, 80 / processes);
            }

            settings["Store:Postgres"] = pooled.ConnectionString;
        }
        EmbeddedServer? embedded = null;
        var launched = new List<Process>();
        try
        {
            List<string> urls;
            IKeluStore? ledger;
            var (secret, key, iv) = (install.Secret, install.Key, install.Iv);
            if (outside is not null)
            {
                // An outside server: its values come from the environment, as the game's do.
                secret = Environment.GetEnvironmentVariable("KELU_SECRET") ?? "";
                key = KeyText.Parse(Environment.GetEnvironmentVariable("KELU_KEY"), "KELU_KEY");
                iv = KeyText.Parse(Environment.GetEnvironmentVariable("KELU_IV"), "KELU_IV");
                urls = [outside.EndsWith('/') ? outside : outside + "/"];
                ledger = postgres is null ? null : new PostgresStore(postgres);
            }
            else if (processes > 0)
            {
                if (postgres is null)
                {
                    settings["Store:Sqlite"] = install.DatabasePath;
                }

                urls = [];
                for (var i = 0; i < processes; i++)
                {
                    var (process, url) = await LaunchAsync(install, settings, port > 0 ? port : 0);
                    launched.Add(process);
                    urls.Add(url);
                }
                ledger = postgres is null ? null : new PostgresStore(postgres);
            }
            else
            {
                embedded = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
                {
                    Secret = install.Secret,
                    Key = install.Key,
                    Iv = install.Iv,
                    DatabasePath = install.DatabasePath,
                    Settings = settings,
                    OpsToken = OpsToken,
                });
                urls = [embedded.BaseUrl];
                ledger = embedded.Store;
            }

            var codecs = urls.Select(u => new RequestCodec(u, "Kelu", 8, secret, key, iv)).ToArray();
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = concurrency });
            var store = postgres is null ? "SQLite" : "PostgreSQL";
            var servers = outside is not null ? "outside server " + urls[0]
                : processes > 0 ? processes + " server process" + (processes > 1 ? "es" : "") + " (" + string.Join(", ", urls) + ")"
                : "embedded server";
            Console.WriteLine($"{servers} on {(outside is null ? store : "its own store")}  concurrency {concurrency}  {seconds} s or {max} operations per scenario  "
                + (claimsPerDevice > 0 ? $"{claimsPerDevice} claims per device" : "one device per worker")
                + $"  load average {LoadAverage()}");

            // The server's CPU is measurable where it runs in processes of its own that this one knows.
            var serverProcesses = launched.ToList();
            if (serverPid > 0)
            {
                serverProcesses.Add(Process.GetProcessById(serverPid));
            }

            var separate = embedded is null;
            // Worker w speaks to server w mod N; the two steps of a claim go to different servers when there are several.
            RequestCodec Codec(int w, int step = 0) => codecs[(w + step) % codecs.Length];
            string Email(int w) => "load-" + run + "-" + w.ToString(CultureInfo.InvariantCulture) + "@example.com";
            string Device(int w) => "load-" + run + "-" + w.ToString(CultureInfo.InvariantCulture);
            Func<int, Task> bare = async w => await http.GetStringAsync(urls[w % urls.Count].TrimEnd('/') + ApiEndpoints.HealthPath);
            Func<int, Task> gameAds = async w => await SendAsync<AdData>(http, Codec(w), "game_ads", "", Device(w));
            // The same request with the reply's bytes read and nothing done with them, as wrk does.
            Func<int, Task> gameAdsUnread = async w => await SendUnreadAsync(http, Codec(w), "game_ads", "", Device(w));
            long yes = 0;
            var claims = new int[concurrency];
            Func<int, Task> ssvPair = async w =>
            {
                var device = claimsPerDevice > 0 ? Device(w) + "-" + (claims[w]++ / claimsPerDevice).ToString(CultureInfo.InvariantCulture) : Device(w);
                var call = await SendAsync<AdMgrCallResult>(http, Codec(w), "ssv_req", "sp=admob", device);
                var add = await SendAsync<AdMgrSSVResult>(http, Codec(w, 1), "ssv_add", "call=" + call.callid + "&email=" + Email(w), device);
                if (add.success != "yes")
                {
                    throw new InvalidOperationException("claim refused: " + add.message);
                }

                Interlocked.Increment(ref yes);
            };

            var results = new List<(string Name, Result R)>();
            // Operators reading the console throughout, and the largest the log has grown (SQLite, where this
            // process can see the file).
            var readingConsole = true;
            var readers = Enumerable.Range(0, consoleReaders)
                .Select(_ => Task.Run(() => ServerSoak.ReadConsoleAsync(urls[0], OpsToken, () => Volatile.Read(ref readingConsole), TimeSpan.Zero)))
                .ToList();
            var journal = postgres is null && outside is null ? install.DatabasePath + "-wal" : null;
            foreach (var (name, op, paced) in new[]
                     {
                         ("bare /health", bare, 0), ("game_ads", gameAds, 0), ("game_ads unread", gameAdsUnread, 0),
                         ("ssv_req+ssv_add", ssvPair, 0),
                         ("pair @" + rate.ToString(CultureInfo.InvariantCulture) + "/s", ssvPair, rate),
                     })
            {
                if (only is not null && results.Count > 0 && !name.StartsWith(only, StringComparison.Ordinal))
                {
                    continue;
                }

                await RunScenarioAsync(op, concurrency, TimeSpan.FromSeconds(1), 20_000, paced); // warm-up
                var cpu = CpuTime(serverProcesses);
                var own = Process.GetCurrentProcess().TotalProcessorTime;
                using var watching = new CancellationTokenSource();
                var largest = journal is null ? Task.FromResult(0L) : LargestAsync(journal, watching.Token);
                var r = await RunScenarioAsync(op, concurrency, TimeSpan.FromSeconds(seconds), max, paced);
                await watching.CancelAsync();
                var perOp = 1.0 / Math.Max(1, r.Count);
                results.Add((name, r with
                {
                    CpuMicroseconds = serverProcesses.Count > 0 || embedded is not null ? (CpuTime(serverProcesses) - cpu).TotalMicroseconds * perOp : double.NaN,
                    ClientMicroseconds = separate ? (Process.GetCurrentProcess().TotalProcessorTime - own).TotalMicroseconds * perOp : double.NaN,
                    JournalMb = await largest / 1048576.0,
                    Load = LoadAverage(),
                }));
            }

            if (wrk)
            {
                results.AddRange(await RunWrkAsync(urls[0], codecs[0].Build("game_ads", "", "load-" + run + "-wrk", ""), concurrency, seconds, serverProcesses, embedded is not null));
            }

            Volatile.Write(ref readingConsole, false);
            await Task.WhenAll(readers);
            var baseline = results[0].R;
            Console.WriteLine();
            // CPU: of the server processes, or of this process (load and embedded server together); the
            // client's: of this process, where the server runs elsewhere. wrk's rows compare with wrk's bare row.
            Console.WriteLine(embedded is not null
                ? "CPU µs/op: of this whole process (clients and embedded server share it; --port runs the server apart); in wrk's rows the server's alone"
                : "CPU µs/op: of the server process" + (serverProcesses.Count > 1 ? "es" : "") + (serverProcesses.Count == 0 ? " (unknown: name it with --server-pid)" : "")
                  + "; client µs/op: of this process");
            Console.WriteLine($"{"scenario",-18} {"ops",9} {"ops/s",10} {"p50 ms",8} {"p99 ms",8} {"errors",7} {"ops/s vs bare",14} {"p99 vs bare",12} {"CPU µs/op",10} {"client µs/op",13} {"log MB",7}  load (1 min)");
            foreach (var (name, r) in results)
            {
                var bareRow = name.StartsWith("wrk ", StringComparison.Ordinal) ? results.First(x => x.Name == "wrk bare /health").R : baseline;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{name,-18} {r.Count,9} {r.PerSecond,10:F0} {r.P50,8:F2} {r.P99,8:F2} {r.Errors,7} {r.PerSecond / bareRow.PerSecond,14:F3} {r.P99 / bareRow.P99,12:F2} {Cell(r.CpuMicroseconds),10} {Cell(r.ClientMicroseconds),13} {r.JournalMb,7:F1}  {r.Load}"));
            }

            if (journal is not null)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"database {new FileInfo(install.DatabasePath).Length / 1048576.0:F1} MB, log {LengthOf(journal) / 1048576.0:F1} MB at the end"));
            }

            // Every "yes" must be a credited row, and no credited row may lack its "yes".
            var exact = true;
            if (ledger is null && postgres is null && launched.Count > 0)
            {
                ledger = new SqliteStore(install.DatabasePath);
            }

            if (ledger is null)
            {
                Console.WriteLine($"ledger check: {yes} \"yes\" replies; the outside server's store is not read (give --postgres CONNECTION to read it)");
            }
            else
            {
                long credited = 0;
                for (var w = 0; w < concurrency; w++)
                {
                    credited += await ledger.GetAccountRewardsAsync(Email(w), CancellationToken.None);
                }

                exact = credited == yes;
                Console.WriteLine($"ledger check: {yes} \"yes\" replies, {credited} credited rows: {(exact ? "equal" : "NOT EQUAL")}");
            }
            foreach (var c in codecs)
            {
                c.Dispose();
            }

            if (embedded is null && ledger is IDisposable d)
            {
                d.Dispose();
            }

            return results.Any(r => r.R.Errors > 0) || !exact ? 1 : 0;
        }
        finally
        {
            foreach (var process in launched)
            {
                if (!process.HasExited)
                {
                    process.Kill(entireProcessTree: true);
                }

                process.Dispose();
            }
            if (embedded is not null)
            {
                await embedded.DisposeAsync();
            }

            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    // The standalone server beside this program, on a free loopback port; its address once it listens.
    internal static async Task<(Process Process, string Url)> LaunchAsync(InstallSecrets install, Dictionary<string, string?> settings, int port = 0)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kelu.Server.dll"));
        start.ArgumentList.Add("--urls");
        start.ArgumentList.Add("http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture));
        start.Environment["KELU_SECRET"] = install.Secret;
        start.Environment["KELU_KEY"] = Convert.ToBase64String(install.Key);
        start.Environment["KELU_IV"] = Convert.ToBase64String(install.Iv);
        foreach (var (key, value) in settings)
        {
            start.Environment["KELU_" + key.Replace(":", "__", StringComparison.Ordinal)] = value;
        }

        var process = Process.Start(start)!;
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            const string marker = "Now listening on: ";
            if (e.Data?.IndexOf(marker, StringComparison.Ordinal) is >= 0 and var at)
            {
                listening.TrySetResult(e.Data[(at + marker.Length)..].Trim().TrimEnd('/') + "/");
            }
        };
        process.BeginOutputReadLine();
        var url = await listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
        return (process, url);
    }

    /// <summary>
    /// Failures surface as HttpRequestException for a bad status and InvalidOperationException for
    /// an unreadable reply, both of which RunScenarioAsync catches and counts.
    /// </summary>
    internal static async Task<T> SendAsync<T>(HttpClient http, RequestCodec codec, string api, string param, string device)
        where T : class, new()
    {
        var request = codec.Build(api, param, device, "");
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

    /// <summary>A request sent as <see cref="SendAsync{T}"/> sends it, whose reply is read to its end and left alone.</summary>
    internal static async Task SendUnreadAsync(HttpClient http, RequestCodec codec, string api, string param, string device)
    {
        var request = codec.Build(api, param, device, "");
        using var message = new HttpRequestMessage(HttpMethod.Get, request.Url);
        foreach (var (name, value) in request.Headers)
        {
            message.Headers.TryAddWithoutValidation(name, value);
        }

        using var response = await http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead);
        response.EnsureSuccessStatusCode();
        await using var body = await response.Content.ReadAsStreamAsync();
        await body.CopyToAsync(Stream.Null);
    }

    // wrk (when on the PATH) on the bare endpoint and on one fixed "game_ads" request of the same server, with
    // the generator's concurrency and time: a client that only sends and counts, beside this one.
    // With the embedded server, this process's CPU during wrk's run is the server's alone.
    private static async Task<List<(string Name, Result R)>> RunWrkAsync(string url, ServerRequest gameAds, int concurrency, int seconds, List<Process> servers, bool serverIsThisProcess)
    {
        var rows = new List<(string Name, Result R)>();
        foreach (var (name, target, headers) in new[]
                 {
                     ("wrk bare /health", url.TrimEnd('/') + ApiEndpoints.HealthPath, (IReadOnlyList<KeyValuePair<string, string>>)[]),
                     ("wrk game_ads", gameAds.Url, gameAds.Headers),
                 })
        {
            var start = new ProcessStartInfo("wrk") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-t", Math.Min(4, concurrency).ToString(CultureInfo.InvariantCulture), "-c", concurrency.ToString(CultureInfo.InvariantCulture),
                         "-d", seconds.ToString(CultureInfo.InvariantCulture) + "s", "--latency" })
            {
                start.ArgumentList.Add(a);
            }

            foreach (var (header, value) in headers)
            {
                start.ArgumentList.Add("-H");
                start.ArgumentList.Add(header + ": " + value);
            }

            start.ArgumentList.Add(target);
            var cpu = CpuTime(servers);
            var measured = servers.Count > 0 || serverIsThisProcess;
            Process wrk;
            try
            {
                wrk = Process.Start(start)!;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                Console.WriteLine("wrk is not on the PATH (Debian: apt-get install wrk): its rows are left out.");
                return rows;
            }

            using (wrk)
            {
                var reading = wrk.StandardOutput.ReadToEndAsync();
                // wrk's own CPU time, sampled while it runs (it cannot be read once it has exited).
                var wrkCpu = TimeSpan.Zero;
                while (!wrk.HasExited)
                {
                    try
                    {
                        wrk.Refresh();
                        wrkCpu = wrk.TotalProcessorTime;
                    }
                    catch (InvalidOperationException)
                    {
                        break;
                    }

                    await Task.Delay(50);
                }

                var output = await reading;
                await wrk.WaitForExitAsync();
                var r = ParseWrk(output);
                rows.Add((name, r with
                {
                    CpuMicroseconds = measured ? (CpuTime(servers) - cpu).TotalMicroseconds / Math.Max(1, r.Count) : double.NaN,
                    ClientMicroseconds = wrkCpu.TotalMicroseconds / Math.Max(1, r.Count),
                    Load = LoadAverage(),
                }));
            }
        }

        return rows;
    }

    // "N requests in Ts", "Requests/sec: R", the latency distribution's 50% and 99% lines and any "Non-2xx" count.
    private static Result ParseWrk(string output)
    {
        long count = 0, errors = 0;
        double perSecond = 0, p50 = double.NaN, p99 = double.NaN;
        foreach (var raw in output.Split('\n'))
        {
            var line = raw.Trim();
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length >= 3 && parts[1] == "requests" && parts[2] == "in")
            {
                count = long.Parse(parts[0], CultureInfo.InvariantCulture);
            }
            else if (line.StartsWith("Requests/sec:", StringComparison.Ordinal))
            {
                perSecond = double.Parse(parts[1], CultureInfo.InvariantCulture);
            }
            else if (parts.Length == 2 && parts[0] == "50%")
            {
                p50 = WrkMilliseconds(parts[1]);
            }
            else if (parts.Length == 2 && parts[0] == "99%")
            {
                p99 = WrkMilliseconds(parts[1]);
            }
            else if (line.StartsWith("Non-2xx", StringComparison.Ordinal) || line.StartsWith("Socket errors", StringComparison.Ordinal))
            {
                errors += line.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries).Select(t => long.TryParse(t, CultureInfo.InvariantCulture, out var n) ? n : 0).Sum();
            }
        }

        return new Result(count, errors, perSecond, p50, p99);
    }

    private static double WrkMilliseconds(string text)
    {
        var unit = text.EndsWith("us", StringComparison.Ordinal) ? 0.001 : text.EndsWith("ms", StringComparison.Ordinal) ? 1 : text.EndsWith('s') ? 1000 : 1;
        var digits = text.TrimEnd('u', 'm', 's');
        return double.Parse(digits, CultureInfo.InvariantCulture) * unit;
    }

    private static string Cell(double value) =>
        double.IsNaN(value) ? "-" : value.ToString("F0", CultureInfo.InvariantCulture);

    // The machine's load average over the last minute, as /proc has it (empty where there is none).
    internal static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "";

    private sealed record Result(long Count, long Errors, double PerSecond, double P50, double P99, double CpuMicroseconds = 0,
        double ClientMicroseconds = double.NaN, double JournalMb = 0, string Load = "");

    private const string OpsToken = "load-generator-operator-token";

    // The largest a file grew until cancelled, sampled every few milliseconds.
    private static async Task<long> LargestAsync(string file, CancellationToken ct)
    {
        var largest = LengthOf(file);
        while (!ct.IsCancellationRequested)
        {
            largest = Math.Max(largest, LengthOf(file));
            await Task.Delay(5, CancellationToken.None);
        }
        return Math.Max(largest, LengthOf(file));
    }

    private static long LengthOf(string file) => new FileInfo(file) is { Exists: true } f ? f.Length : 0;

    // CPU time used so far by the server processes, or by this process when the server is embedded.
    private static TimeSpan CpuTime(List<Process> servers)
    {
        if (servers.Count == 0)
        {
            return Process.GetCurrentProcess().TotalProcessorTime;
        }

        var total = TimeSpan.Zero;
        foreach (var server in servers)
        {
            // Process caches its figures; without a refresh the second reading could repeat the
            // first and show no CPU use.
            server.Refresh();
            total += server.TotalProcessorTime;
        }
        return total;
    }

    // Closed loop (every worker back to back), or paced to an offered rate of operations per second over all workers.
    private static async Task<Result> RunScenarioAsync(Func<int, Task> op, int concurrency, TimeSpan duration, int max, int paced = 0)
    {
        // One list per worker avoids locking while measuring; they are merged once all workers
        // have ended.
        var latencies = new List<double>[concurrency];
        long started = 0, errors = 0;
        string? firstError = null;
        var clock = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, concurrency).Select(w => Task.Run(async () =>
        {
            var mine = latencies[w] = new List<double>(4096);
            // Each pass draws a ticket n, starting at 1, from a counter shared by all workers, so
            // together they start at most max operations.
            while (clock.Elapsed < duration && Interlocked.Increment(ref started) is var n && n <= max)
            {
                if (paced > 0)
                {
                    // Ticket n is due at (n - 1) / rate: at 1000 per second, ticket 501 is due at
                    // 500 ms. A late ticket gives a negative wait and runs at once, so the workers
                    // catch up.
                    var due = TimeSpan.FromSeconds((n - 1) / (double)paced) - clock.Elapsed;
                    if (due > TimeSpan.Zero)
                    {
                        await Task.Delay(due);
                    }

                    // The wait may have run past the end of the scenario; the ticket is then
                    // dropped without being counted.
                    if (clock.Elapsed >= duration)
                    {
                        break;
                    }
                }
                // Timed from after the pacing wait, so latency covers the operation alone.
                var t0 = Stopwatch.GetTimestamp();
                try
                {
                    await op(w);
                    mine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
                catch (Exception e) when (e is HttpRequestException or InvalidOperationException or TaskCanceledException)
                {
                    Interlocked.Increment(ref errors);
                    // Stores a message only while none is set, so the first error is the one
                    // printed.
                    Interlocked.CompareExchange(ref firstError, e.Message, null);
                }
            }
        })).ToArray();
        await Task.WhenAll(workers);
        if (firstError is not null)
        {
            Console.WriteLine($"{errors} errors, the first: {firstError}");
        }

        // Read after the last worker ends, so operations finishing past the time limit count in
        // both the total and the time.
        var elapsed = clock.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        // Truncates to an index in the sorted samples: with 50 of them, p50 reads index 25 and p99
        // index 49, the largest.
        double Percentile(double p) => all.Length == 0 ? double.NaN : all[Math.Min(all.Length - 1, (int)(p * all.Length))];
        return new Result(all.Length, errors, all.Length / elapsed, Percentile(0.50), Percentile(0.99));
    }

    /// <summary>
    /// Takes whatever follows the name, and gives null when the name is absent or comes last.
    /// </summary>
    internal static string? Text(string[] args, string name) =>
        Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length ? args[i + 1] : null;

    internal static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }
}
