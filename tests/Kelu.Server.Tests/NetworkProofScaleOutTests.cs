/*
 * Races callbacks and ssv_add over two server processes that share a database, for six views of
 * one device. Each view is claimed through one process, then four callbacks and four adds are
 * started together, two of each per process. Exactly one add may be answered yes, the others must
 * be refused as waiting or used, and at the end process b must offer six ads fewer.
 */
using Kelu.AdCloud;
using Kelu.Protocol;

namespace Kelu.Server.Tests;

/// <summary>Views proven by the network over two server processes on one PostgreSQL database: each credited once, whichever process hears what.</summary>
public class NetworkProofScaleOutTests
{
    [Fact]
    public async Task CallbacksAndSsvAddsSpreadOverTwoProcesses_CreditEachViewOnce()
    {
        var options = new CloudOptions { ApiKey = "scale-out-key" };
        await using var cloud = await CloudHost.StartAsync(options, TestContext.Current.CancellationToken);
        await TwoServerProcesses.RunAsync(async (install, a, b) =>
        {
            using var toA = new ApiClient(a.BaseUrl, install.Secret, install.Key, install.Iv);
            using var toB = new ApiClient(b.BaseUrl, install.Secret, install.Key, install.Iv);
            using var http = new HttpClient();
            const int views = 6;
            // A random name keeps rows that other runs may have left in the database out of this
            // run's counts.
            var device = "scale-" + Guid.NewGuid().ToString("N")[..8];
            var email = device + "@example.com";
            var yes = new List<int>();
            for (var v = 0; v < views; v++)
            {
                // Even views are claimed at a and odd ones at b, so each process also has to
                // accept claims that the other issued.
                var token = await (v % 2 == 0 ? toA : toB).ClaimAsync("adcol", device);
                // Each call signs a new transaction id for the same claim, so two results are
                // distinct callbacks for one view.
                string Query() => new RewardCallback("adcol", "unit", 1, "continue", TimeProvider.System.GetUtcNow().ToUnixTimeMilliseconds(),
                    Guid.NewGuid().ToString("N"), device, token).Query(cloud.Keys.Of("adcol").Current);
                var same = Query();
                // The first two requests carry one query to both processes, a resent callback; the
                // last two carry a transaction each. ToList starts them all before the adds are
                // built.
                var callbacks = new[] { a, b, a, b }.Select((p, i) => http.GetAsync(p.BaseUrl + "ads/callback/adcol?" + (i < 2 ? same : Query()),
                    TestContext.Current.CancellationToken)).ToList();
                var adds = new[] { toA, toB, toA, toB }.Select(c => c.AddAsync(token, email, device)).ToList();
                await Task.WhenAll(callbacks);
                callbacks.ForEach(c => c.Result.Dispose());
                var replies = (await Task.WhenAll(adds)).ToList();
                // Whatever the race gave, one more ask settles it: the view is credited to the account.
                replies.Add(await toA.AddAsync(token, email, device));
                // Counted over five replies. If all four racing adds came before a callback, the
                // fifth gets the yes; otherwise it is refused as used.
                yes.Add(replies.Count(r => r.success == "yes"));
                Assert.All(replies.Where(r => r.success != "yes"), r => Assert.Contains(r.reason, new[] { RefusalReasons.Waiting, RefusalReasons.Used }));
            }

            Assert.All(yes, y => Assert.Equal(1, y));
            // Offers read the device's credits at most a second old.
            await Task.Delay(1500, TestContext.Current.CancellationToken);
            var ads = await toB.SendAsync<AdData>("game_ads", "", device);
            // 100 - 6 = 94, asked of b although a issued half of the claims.
            Assert.Equal(100 - views, ads.perDay);
        }, new Dictionary<string, string>
        {
            ["Ads:RewardProof"] = "network", ["Ads:Cloud:Url"] = cloud.BaseUrl, ["Ads:Cloud:ApiKey"] = "scale-out-key",
            ["Ads:PerDay"] = "100", ["Ads:Frequency"] = "0", ["Ads:Elapse"] = "0", ["Ads:AccountPerDay"] = "0",
            ["Ads:ClaimsPerMinutePerAddress"] = "0",
        });
    }
}
