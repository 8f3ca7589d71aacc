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
        await using var server = await ClaimServer.StartAsync("kelu-req-info-");
        using var rig = new AdRig(m => m.preloadBanner = false);
        rig.Engine.Services.Set(server.Settings);
        var client = rig.Engine.CreateObject("Server").AddComponent<Kelu.Game.Net.Server>(s => s.debug = true);
        rig.Manager.server = client;
        rig.Host.Step();
        rig.Configure(AdRig.Config("unity", "vu", "fb"));
        Assert.Same(rig.Unit(1), rig.Manager.GetCurUnit(AdTypes.Reward));
        var ct = TestContext.Current.CancellationToken;
        var url = "URL-> " + server.BaseUrl + "ad_req_info.php?sus=";

        // Not current: marked failed, nothing sent.
        rig.Unit(2).FailReward();
        rig.Host.Step();
        Assert.DoesNotContain(rig.Log.Lines, l => l.StartsWith(url, StringComparison.Ordinal));

        // Current: reported as a failure of that network; outside a show it is a load's outcome.
        rig.Unit(1).FailReward();
        rig.Host.Step();
        Assert.Equal([url + "0&ad=vu&fmt=rewarded&ev=load"], rig.Log.Lines.Where(l => l.StartsWith(url, StringComparison.Ordinal)));

        // A filled load, and a shown ad of the kind with its revenue (the server counts the show).
        rig.Unit(0).ReadyReward();
        Assert.Contains(url + "1&ad=unity&fmt=rewarded&ev=load", rig.Log.Lines);
        rig.Unit(0).SucceedInterstitial();
        Assert.Contains(url + "1&ad=unity&fmt=interstitial", rig.Log.Lines);
        Assert.True(rig.Host.RunUntilReply(
            () => server.Server.Store.GetAdOutcomeAsync(client.DeviceID, "unity", ct).GetAwaiter().GetResult().Shown == 1,
            TimeSpan.FromSeconds(10)), "the server never counted the show");
        Assert.Equal(0, (await server.Server.Store.GetAdOutcomeAsync(client.DeviceID, "fb", ct)).Failed);
        Assert.Equal(0, (await server.Server.Store.GetAdOutcomeAsync(client.DeviceID, "vu", ct)).Shown);

        // The shared client instance must not outlive this test's server.
        rig.Engine.Destroy(client.SceneObject);
        rig.Host.Step();
    }
}
