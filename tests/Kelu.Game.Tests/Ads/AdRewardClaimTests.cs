namespace Kelu.Game.Tests.Ads;

/// <summary>The start and the end of a reward claim, as the manager makes and reads them.</summary>
public sealed class AdRewardClaimTests
{
    [Fact]
    public async Task AnEarnedReward_IsClaimedForTheConfigurationsNetworkKey_NotTheNetworksOwnIdentifiers()
    {
        await using var server = await ClaimServer.StartAsync("kelu-claim-");
        using var rig = new AdRig(m => m.preloadBanner = false);
        rig.Engine.Services.Set(server.Settings);
        var client = rig.Engine.CreateObject("Server");
        rig.Manager.server = client.AddComponent<Kelu.Game.Net.Server>(s => s.debug = true);
        rig.Host.Step();
        rig.Configure(AdRig.Config("vu", "adcol"));

        rig.Unit(1).EarnReward();
        rig.Host.Step();

        Assert.Equal(["URL-> " + server.BaseUrl + "ssv_req.php?sp=adcol"],
            rig.Log.Lines.Where(l => l.Contains("ssv_req", StringComparison.Ordinal)));

        // The shared client instance must not outlive this test's server.
        rig.Engine.Destroy(client);
        rig.Host.Step();
    }

    [Fact]
    public void ARefusedDeliveryWithoutLimits_LeavesNoRewardedViewForTheRestOfTheRun()
    {
        using var rig = new AdRig(m => m.preloadBanner = false);
        rig.Configure(AdRig.Config("unity"));
        rig.Unit(0).ReadyReward();
        Assert.True(rig.Manager.rewardAvailable);
        var fq = rig.Store.GetInt("ad.fq");

        rig.Manager.RewardDeliver(Kelu.Game.Net.ServerApi.ReadCredit("""{"success":"no","message":"Unknown reward claim."}"""));

        Assert.Empty(rig.Probe.Messages);
        Assert.Equal(0, rig.Manager.TotalAds);
        Assert.Equal(fq + 1, rig.Store.GetInt("ad.fq"));
        Assert.False(rig.Manager.rewardAvailable);
        rig.Host.RunFor(5f);
        Assert.False(rig.Manager.rewardAvailable);
    }
}
