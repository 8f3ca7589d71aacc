using Kelu.Platform.Sdk;
using static Kelu.Ads.AdManager;

namespace Kelu.Tests.Ads;

/// <summary>
/// The AdMob banner view's closed event shares the interstitial's closed handler: it logs the
/// closing, reports an interstitial success and so uses up a loaded interstitial.
/// </summary>
[Collection(SharedServicesCollection.Name)]
public sealed class AdMobBannerClosedTests
{
    [Fact]
    public void ClosingTheBanner_ReportsAnInterstitialSuccess_AndTheManagerAsksForANewInterstitial()
    {
        using var rig = new AdRig(m => m.adMobTemplate = ProbeAdMobUnit.Template);
        var sandbox = AdSandbox.Attach(rig.Engine, new AdSandboxSettings { Seed = 7 });
        rig.Configure(AdRig.Config("admob"), run: 1.5f);
        var unit = (ProbeAdMobUnit)rig.Manager.GetAdUnit(0)!;
        unit.RequestInterstitial();
        rig.Host.RunFor(1f);
        Assert.True(unit.CheckReady(AdTypes.Interstitial));
        Assert.True(unit.Banner!.IsShowing);
        var requestsBefore = rig.LogCount("Requesting Interstitial Ad-> admob");

        unit.Banner.Hide();

        Assert.False(unit.Banner.IsShowing);
        Assert.Null(sandbox.BannerOf("admob"));
        Assert.Equal(1, rig.LogCount("Admob Ad Closed event received"));
        Assert.False(unit.CheckReady(AdTypes.Interstitial));
        Assert.Equal(requestsBefore + 1, rig.LogCount("Requesting Interstitial Ad-> admob"));
        Assert.Empty(rig.Probe.Messages);
    }
}
