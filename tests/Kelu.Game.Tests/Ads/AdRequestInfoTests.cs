using static Kelu.Game.Ads.AdManager;

namespace Kelu.Tests.Ads;

/// <summary>"ad_req_info" over a real server client and server: a failure of the current network is reported, one of another network is not.</summary>
public sealed class AdRequestInfoTests
{
    [Fact]
    public async Task AFailureOfTheCurrentNetwork_IsReportedWithSus0_AndOneOfANetworkThatIsNotCurrent_IsNot()
    {
        await using var server = await ClaimServer.StartAsync("kelu-req-info-");
        using var rig = new AdRig(m => m.preloadBanner = false);
        rig.Engine.Services.Set(server.Settings);
        var client = rig.Engine.CreateObject("Server").AddComponent<Kelu.Game.Net.Server>(s => s.debug = true);
        rig.Host.Step();
        rig.Configure(AdRig.Config("unity", "vu", "fb"));
        Assert.Same(rig.Unit(1), rig.Manager.GetCurUnit(AdTypes.Reward));
        var ct = TestContext.Current.CancellationToken;
        var url = "URL-> " + server.BaseUrl + "ad_req_info.php?sus=";

        // Not current: marked failed, nothing sent.
        rig.Unit(2).FailReward();
        rig.Host.Step();
        Assert.DoesNotContain(rig.Log.Lines, l => l.StartsWith(url, StringComparison.Ordinal));

        // Current: reported as a failure of that network, and the server counts it.
        rig.Unit(1).FailReward();
        Assert.True(rig.Host.RunUntilReply(
            () => server.Server.Store.GetAdOutcomeAsync(client.DeviceID, "vu", ct).GetAwaiter().GetResult().Failed == 1,
            TimeSpan.FromSeconds(10)), "the server never counted the failure");

        Assert.Equal([url + "0&ad=vu"], rig.Log.Lines.Where(l => l.StartsWith(url, StringComparison.Ordinal)));
        Assert.Equal(0, (await server.Server.Store.GetAdOutcomeAsync(client.DeviceID, "fb", ct)).Failed);
        Assert.Equal(0, (await server.Server.Store.GetAdOutcomeAsync(client.DeviceID, "vu", ct)).Shown);

        // The shared client instance must not outlive this test's server.
        rig.Engine.Destroy(client.SceneObject);
        rig.Host.Step();
    }
}
