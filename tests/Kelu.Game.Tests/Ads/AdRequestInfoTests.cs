using Kelu.Game.Net;
using Kelu.Game.Tests.Net;
using static Kelu.Game.Ads.AdManager;

namespace Kelu.Game.Tests.Ads;

/// <summary>
/// "ad_req_info" over a real server client and server: a failure of the current network is reported, one of
/// another network is not; a load's outcome says so ("ev=load"), a shown ad its kind and revenue.
/// </summary>
public sealed class AdRequestInfoTests
{
    [Fact]
    public async Task AFailureOfTheCurrentNetwork_IsReportedWithSus0_AndOneOfANetworkThatIsNotCurrent_IsNot()
    {
        // The reports go first to a recording server (their parameters as they arrived, deciphered)…
        await using var server = await ClaimServer.StartAsync("kelu-req-info-");
        await using var recorder = await ScriptedServer.StartAsync();
        var (key, iv) = (server.Settings.Key.ToArray(), server.Settings.Iv.ToArray());
        recorder.ReplyJson("""{"success":"yes","message":"Recorded."}""", key, iv);
        using var rig = new AdRig(m => m.preloadBanner = false);
        rig.Engine.Services.Set(new ServerClientSettings(recorder.BaseUrl, server.Settings.Secret, key, iv));
        var client = rig.Engine.CreateObject("Server").AddComponent<Kelu.Game.Net.Server>();
        rig.Manager.server = client;
        rig.Host.Step();
        rig.Configure(AdRig.Config("unity", "vu", "fb"));
        Assert.Same(rig.Unit(1), rig.Manager.GetCurUnit(AdTypes.Reward));
        var ct = TestContext.Current.CancellationToken;
        List<Dictionary<string, string>> Reports() => recorder.ParametersOf("ad_req_info", key, iv);
        void RunUntilReports(int count) => Assert.True(rig.Host.RunUntilReply(() => Reports().Count >= count, TimeSpan.FromSeconds(10)),
            "the server never received report " + count);
        static Dictionary<string, string> Report(string sus, string ad, string fmt, string? ev = null)
        {
            var report = new Dictionary<string, string> { ["sus"] = sus, ["ad"] = ad, ["fmt"] = fmt };
            if (ev is not null)
            {
                report["ev"] = ev;
            }

            return report;
        }

        // Not current: marked failed, nothing sent (the current network's report, sent after it, is the only one).
        rig.Unit(2).FailReward();
        rig.Host.Step();

        // Current: reported as a failure of that network; outside a show it is a load's outcome.
        rig.Unit(1).FailReward();
        RunUntilReports(1);
        rig.Host.RunFor(0.2f);
        Assert.Equal([Report("0", "vu", "rewarded", "load")], Reports());

        // A filled load, and a shown ad of the kind with its revenue.
        rig.Unit(0).ReadyReward();
        RunUntilReports(2);
        Assert.Equal(Report("1", "unity", "rewarded", "load"), Reports()[1]);
        rig.Unit(0).SucceedInterstitial();
        RunUntilReports(3);
        Assert.Equal(Report("1", "unity", "interstitial"), Reports()[2]);

        // …then to the real server, which counts a shown ad of the current network.
        rig.Engine.Services.Set(server.Settings);
        rig.Unit(0).SucceedInterstitial();
        Assert.True(rig.Host.RunUntilReply(
            () => server.Server.Store.GetAdOutcomeAsync(client.DeviceID, "unity", ct).GetAwaiter().GetResult().Shown == 1,
            TimeSpan.FromSeconds(10)), "the server never counted the show");
        Assert.Equal(0, (await server.Server.Store.GetAdOutcomeAsync(client.DeviceID, "fb", ct)).Failed);
        Assert.Equal(0, (await server.Server.Store.GetAdOutcomeAsync(client.DeviceID, "vu", ct)).Shown);
        Assert.Equal(3, Reports().Count);

        // The shared client instance must not outlive this test's server.
        rig.Engine.Destroy(client.SceneObject);
        rig.Host.Step();
    }
}
