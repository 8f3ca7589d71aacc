/*
 * Loads a banner and an interstitial through the real AdMob adapter and the ad sandbox, hides the
 * banner, and compares logs, ready flags and callbacks with the state before.
 */
using Kelu.Game.Ads.Networks;
using Kelu.Protocol;
using Kelu.AdSandbox;
using static Kelu.Game.Ads.AdManager;

namespace Kelu.Game.Tests.Ads;

/// <summary>
/// The AdMob banner view's closing is the banner's own event: it is logged, and it neither reports
/// an interstitial success nor uses up a loaded interstitial.
/// </summary>
public sealed class AdMobBannerClosedTests
{
    [Fact]
    public void ClosingTheBanner_IsLogged_AndLeavesTheLoadedInterstitialReady()
    {
        using var rig = new AdRig(m => m.adMobTemplate = AdNetworks.Templates[NetworkKeys.AdMob]);
        var sandbox = Sandbox.Attach(rig.Engine, new AdSandboxSettings { Seed = 7 });
        rig.Configure(AdRig.Config("admob"), run: 1.5f);
        var unit = (AdMobUnit)rig.Manager.GetAdUnit(0)!;
        // The interstitial is requested explicitly so that a loaded one exists for the banner's
        // closing to use up by mistake.
        unit.RequestInterstitial();
        rig.Host.RunFor(1f);
        Assert.True(unit.CheckReady(AdTypes.Interstitial));
        Assert.True(unit.bannerView!.IsShowing);
        // Taken just before the hide: an equal count afterwards shows that the closing did not
        // trigger a reload, which a ready flag alone could not tell.
        var requestsBefore = rig.LogCount("Requesting Interstitial Ad-> admob");

        unit.bannerView.Hide();
        rig.Host.Step();

        Assert.False(unit.bannerView.IsShowing);
        Assert.Null(sandbox.BannerOf("admob"));
        Assert.Equal(1, rig.LogCount("Admob Banner Closed event received"));
        Assert.Equal(0, rig.LogCount("Admob Ad Closed event received"));
        Assert.Equal(0, rig.LogCount("Ad has been shown successfully!"));
        Assert.True(unit.CheckReady(AdTypes.Interstitial));
        Assert.Equal(requestsBefore, rig.LogCount("Requesting Interstitial Ad-> admob"));
        // No callback at all may reach the game, since a closed banner is not a finished ad.
        Assert.Empty(rig.Probe.Messages);
    }
}
