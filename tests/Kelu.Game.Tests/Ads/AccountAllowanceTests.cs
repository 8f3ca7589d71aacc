using Kelu.Game.Net;

namespace Kelu.Game.Tests.Ads;

/// <summary>
/// The game offers nothing the server will refuse: what the replies say the device and its account may
/// still have credited today rules the offer, and a refusal for the account's cap holds for the day.
/// </summary>
public sealed class AccountAllowanceTests
{
    [Fact]
    public void TheReplysViewsLeft_WithTheAccountsCap_RuleTheOffer()
    {
        using var rig = new AdRig(m => m.preloadBanner = false);
        rig.Configure(AdRig.Config("unity"));
        rig.Unit(0).ReadyReward();
        Assert.True(rig.Manager.rewardAvailable);

        // The device has views left, its account none: nothing is offered.
        rig.Manager.RewardDeliver(ServerApi.ReadCredit("""{"success":"yes","frequency":0,"elapse":0,"perDay":7,"accountLeft":0,"viewsLeft":0}"""));
        Assert.False(rig.Manager.rewardAvailable);
        Assert.Equal(0, rig.Manager.TotalAds);

        // A later configuration says the account has room again.
        rig.Manager.ConfigurationRefreshed(ServerApi.ReadGameAds("""{"success":"yes","enabled":true,"perDay":7,"accountLeft":2,"viewsLeft":2,"units":[{"name":"unity","enabled":true,"reward":"unity-reward","banner":"unity-banner","interstitial":"unity-inst"}]}"""));
        Assert.Equal(2, rig.Manager.TotalAds);
        Assert.True(rig.Manager.rewardAvailable, rig.Manager.NoOfferReason);
    }

    [Fact]
    public void ARefusalForTheAccountsCap_EndsTheOffersForTheDay_EvenFromAServerThatGivesNoAccountFigures()
    {
        using var rig = new AdRig(m => m.preloadBanner = false);
        rig.Configure(AdRig.Config("unity"));
        rig.Unit(0).ReadyReward();

        rig.Manager.SSVRequest(ServerApi.ReadClaim("""{"success":"no","reason":"account","wait":0,"perDay":9}"""));

        Assert.False(rig.Manager.rewardAvailable);
        Assert.Equal("the account's views are used up today", rig.Manager.NoOfferReason);
        Assert.Equal(Kelu.Game.Ads.OfferHeldBack.AccountLimit, rig.Manager.HeldBack);
        Assert.Equal(9, rig.Manager.TotalAds);

        rig.Clock.Advance(TimeSpan.FromDays(1));
        Assert.True(rig.Manager.rewardAvailable, rig.Manager.NoOfferReason);
    }
}
