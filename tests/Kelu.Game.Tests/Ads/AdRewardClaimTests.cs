/*
 * Covers both ends of a reward claim: the request sent when a network reports an earned reward,
 * and the handling of the server's refusal. The first test sends the claim through a real client
 * component to a recording server and inspects the deciphered parameters; the second hands the
 * manager a reply text directly, with no server involved.
 */
using Kelu.Game.Net;
using Kelu.Game.Tests.Net;
using Kelu.Server.Config;
using Kelu.Server.Tests;

namespace Kelu.Game.Tests.Ads;

/// <summary>The start and the end of a reward claim, as the manager makes and reads them.</summary>
public sealed class AdRewardClaimTests
{
    [Fact]
    public async Task AnEarnedReward_IsClaimedForTheConfigurationsNetworkKey_NotTheNetworksOwnIdentifiers()
    {
        // A recording server: the claim's parameters as they arrived, deciphered.
        using var folder = new TempDataFolder("kelu-claim-");
        // The recording server and the client's settings take their key and IV from this one
        // install, otherwise the parameters could not be deciphered for the comparison.
        var install = InstallSecrets.LoadOrCreate(folder.File("server"));
        await using var server = await ScriptedServer.StartAsync();
        server.ReplyJson("""{"success":"yes","message":"Claim created.","callid":"t1"}""", install.Key, install.Iv);
        using var rig = new AdRig(m => m.preloadBanner = false);
        rig.Engine.Services.Set(new ServerClientSettings(server.BaseUrl, install.Secret, install.Key, install.Iv));
        var client = rig.Engine.CreateObject("Server");
        rig.Manager.server = client.AddComponent<Kelu.Game.Net.Server>();
        rig.Host.Step();
        rig.Configure(AdRig.Config("vu", "adcol"));

        rig.Unit(1).EarnReward();
        // The claim travels over a real connection, so the host is run until it arrives, with a
        // limit of ten seconds.
        Assert.True(rig.Host.RunUntilReply(() => server.ParametersOf("ssv_req", install.Key, install.Iv).Count > 0,
            TimeSpan.FromSeconds(10)), "no claim reached the server");
        rig.Host.Step();

        var claim = Assert.Single(server.ParametersOf("ssv_req", install.Key, install.Iv));
        // Comparing the whole dictionary also rules out extra parameters, such as the reward id
        // "adcol-reward" that the configuration gives this network.
        Assert.Equal(new Dictionary<string, string> { ["sp"] = "adcol" }, claim);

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
        // The reply names no perDay, and the allowance drops from 10 to 0 rather than staying as
        // it was.
        Assert.Equal(0, rig.Manager.TotalAds);
        Assert.Equal(fq + 1, rig.Store.GetInt("ad.fq"));
        Assert.False(rig.Manager.rewardAvailable);
        // Running on shows that the refusal is not a pause that wears off after a few seconds.
        rig.Host.RunFor(5f);
        Assert.False(rig.Manager.rewardAvailable);
    }
}
