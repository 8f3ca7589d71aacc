/*
 * Kills a server process three times while eight workers send callbacks and ssv_add for 160
 * claimed views, then reads the ledger to see that each view was credited once. Claims and signed
 * queries are prepared before the first kill; workers then take views from a shared queue and
 * retry each until its credit is confirmed. They share the server's address in url, rewritten
 * after a restart, and the done bag, whose size paces the kills. The ledger is read after the last
 * server is disposed.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Kelu.AdCloud;
using Kelu.Protocol;
using Kelu.Server.Config;

namespace Kelu.Server.Tests;

/// <summary>Views proven by the network through kill -9 of the server: each view's callback and credit land once, whatever was cut.</summary>
public sealed class NetworkProofKillTests : IDisposable
{
    private readonly TempDataFolder data = new("kelu-proof-kill-");

    [Fact]
    public async Task KilledWhileCallbacksAndSsvAddsArrive_AndRestarted_EachViewIsCreditedOnce()
    {
        var install = InstallSecrets.LoadOrCreate(data.File("server"));
        var options = new CloudOptions { ApiKey = "kill-key" };
        await using var cloud = await CloudHost.StartAsync(options, TestContext.Current.CancellationToken);
        // The same settings serve every restart, so each new process opens the same database with
        // the same secrets. The limits are off because each device gets 20 views.
        var settings = ServerProcess.SettingsOf(install, ("Ads:RewardProof", "network"), ("Ads:Cloud:Url", cloud.BaseUrl),
            ("Ads:Cloud:ApiKey", "kill-key"), ("Ads:PerDay", "100000"), ("Ads:Frequency", "0"), ("Ads:Elapse", "0"),
            ("Ads:AccountPerDay", "0"), ("Ads:ClaimsPerMinutePerAddress", "0"));
        var server = await ServerProcess.StartAsync(settings);
        var url = server.BaseUrl;
        const int views = 160;
        var tokens = new List<(string Device, string Token, string Query)>();
        using (var client = new ApiClient(url, install.Secret, install.Key, install.Iv))
        {
            for (var i = 0; i < views; i++)
            {
                // Eight devices share the 160 views in turn, so one device's views are in flight
                // on several workers at once.
                var device = "kill-" + (i % 8).ToString(CultureInfo.InvariantCulture);
                var token = await client.ClaimAsync("vu", device);
                // One transaction per view: the network sends the same callback again until it is answered.
                tokens.Add((device, token, new RewardCallback("vu", "unit", 1, "continue", TimeProvider.System.GetUtcNow().ToUnixTimeMilliseconds(),
                    Guid.NewGuid().ToString("N"), device, token).Query(cloud.Keys.Of("vu").Current)));
            }
        }

        var done = new ConcurrentBag<string>();
        // Ends a stuck run after 90 seconds: the loops stop, and either an uncaught cancellation
        // or the count check fails the test instead of letting it hang.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        try
        {
            var queue = new ConcurrentQueue<(string Device, string Token, string Query)>(tokens);
            var workers = Enumerable.Range(0, 8).Select(_ => Task.Run(async () =>
            {
                using var http = new HttpClient();
                using var client = new ApiClient(url, install.Secret, install.Key, install.Iv);
                while (!stop.IsCancellationRequested && queue.TryDequeue(out var view))
                {
                    // Remembered across tries of one view. A callback that was answered is not
                    // sent again, while one whose answer was cut goes out again with the same
                    // transaction id.
                    var (called, credited) = (false, false);
                    while (!credited && !stop.IsCancellationRequested)
                    {
                        // Read anew on each try, because a restarted server may listen at another
                        // address.
                        var now = Volatile.Read(ref url);
                        client.BaseUrl = now;
                        try
                        {
                            if (!called)
                            {
                                using var reply = await http.GetAsync(now + "ads/callback/vu?" + view.Query, stop.Token);
                                called = reply.IsSuccessStatusCode;
                            }

                            var add = await client.AddAsync(view.Token, view.Device + "@example.com", view.Device);
                            // "used" is this view's own credit, made by a try whose answer was cut.
                            credited = add.success == "yes" || add.reason == RefusalReasons.Used;
                        }
                        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException && !stop.IsCancellationRequested)
                        {
                            // The server is probably down, so wait briefly. No token is passed, so
                            // that the wait cannot throw from inside the handler; the loop
                            // conditions look at stop.
                            await Task.Delay(20, CancellationToken.None);
                        }
                    }

                    if (credited)
                    {
                        done.Add(view.Token);
                    }
                }
            })).ToArray();

            for (var kill = 0; kill < 3; kill++)
            {
                // Waits for 30 more finished views before each kill, so that work is under way: 10
                // done gives a target of 40. The cap at 160 keeps it from waiting for views that
                // do not exist.
                var target = Math.Min(views, done.Count + 30);
                while (done.Count < target && !stop.IsCancellationRequested)
                {
                    await Task.Delay(5, TestContext.Current.CancellationToken);
                }

                await server.KillAsync();
                await server.DisposeAsync();
                server = await ServerProcess.StartAsync(settings);
                // Published only once the new process has started; until then the workers keep
                // failing against the old address and retrying.
                Volatile.Write(ref url, server.BaseUrl);
            }

            await Task.WhenAll(workers);
        }
        finally
        {
            await server.DisposeAsync();
        }

        var credits = await LedgerFile.CreditsAsync(install.DatabasePath);
        Assert.Equal(views, done.Count);
        Assert.Equal(views, credits.Count);
        // Comparing the sorted tokens catches one view credited twice while another is missing,
        // which the row count alone would let through.
        Assert.Equal(tokens.Select(t => t.Token).Order(), credits.Select(c => c.CallId).Order());
        Assert.All(credits, c => Assert.EndsWith("@example.com", c.Email, StringComparison.Ordinal));
        // The account totals must agree with the rows: eight accounts of 20 rewards make 160.
        Assert.Equal(views, (await LedgerFile.AccountsAsync(install.DatabasePath)).Sum(a => a.Rewards));
    }

    public void Dispose() => data.Dispose();
}
