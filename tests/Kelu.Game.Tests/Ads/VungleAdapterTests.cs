/*
 * Tests the game's Vungle adapter, which learns about ads from events that the sandbox's VungleSdk
 * raises. Start attaches the sandbox, configures a single unit and runs the game through
 * initialization and, unless preload is off, the first banner and rewarded requests. Tests then
 * load or play placements on the SDK, or show ads through the manager, and advance the host so
 * that the events arrive. They compare the log, the ready and fail flags and the recorded
 * notifications. Playable and error events match identifiers by containment, rewarded and end
 * events by equality, and several tests turn on that difference.
 */
using Kelu.Game.Ads;
using Kelu.Platform.Scene;
using Kelu.Protocol;
using Kelu.AdSandbox;
using Kelu.AdSandbox.Vungle;
using static Kelu.Game.Ads.AdManager;

namespace Kelu.Game.Tests.Ads;

public sealed class VungleAdapterTests
{
    /// <summary>
    /// Turning preload off stops both the banner and the rewarded request, so every ready flag
    /// starts out false and later changes come from the test's own SDK calls. As identifiers, null
    /// keeps the configured one and an empty string removes it.
    /// </summary>
    private static (AdRig Rig, AdUnit Unit, VungleSdk Sdk) Start(
        Action<AdNetworkSettings>? network = null, bool preload = true, string? banner = null, string? inst = null, string? reward = null,
        float bannerSeconds = 30f)
    {
        var rig = new AdRig(m =>
        {
            m.vungleTemplate = Recorded;
            m.preloadBanner = preload;
            m.preloadReward = preload;
        });
        var settings = new AdSandboxSettings { Seed = 7 };
        settings.Configure("vu", n => network?.Invoke(n));
        var sdk = VungleSdk.For(Sandbox.Attach(rig.Engine, settings));
        // Set before rig.Configure, because a preloaded banner is already on screen when that call
        // returns.
        sdk.BannerSeconds = bannerSeconds;
        var data = AdRig.Config("vu");
        var record = data.units[0];
        record.app = "vu-app";
        record.banner = banner ?? record.banner;
        record.interstitial = inst ?? record.interstitial;
        record.reward = reward ?? record.reward;
        rig.Configure(data, run: 1.5f);
        return (rig, rig.Manager.GetAdUnit(0)!, sdk);
    }

    /// <summary>The game's Vungle adapter, recording its succeed and reward notifications in order (a banner's with whether it was still on screen).</summary>
    private static readonly ObjectTemplate Recorded = NotificationTrace.Template(NetworkKeys.Vungle, static (u, n) => n switch
    {
        "SucceedBanner" => n + ", banner showing: " + VungleSdk.For(Sandbox.For(u.Engine)).IsBannerShowing(u.bannerAdUnit),
        "SucceedInterstitial" or "SucceedReward" or "GrandReward" => n,
        _ => null,
    });

    /// <summary>
    /// The lines were built when each notification arrived, so the banner state in them is the
    /// state at that moment, not at the time of reading.
    /// </summary>
    private static List<string> Notifications(AdUnit unit) => NotificationTrace.Of(unit).Lines;

    /// <summary>
    /// The order is banner, interstitial, reward. The expected arrays in the tests and the order in
    /// Failed depend on it.
    /// </summary>
    private static bool[] Ready(AdUnit unit) =>
        [unit.CheckReady(AdTypes.Banner), unit.CheckReady(AdTypes.Interstitial), unit.CheckReady(AdTypes.Reward)];

    private static bool[] Failed(AdUnit unit) =>
        [unit.CheckFail(AdTypes.Banner), unit.CheckFail(AdTypes.Interstitial), unit.CheckFail(AdTypes.Reward)];

    [Fact]
    public void TheSdkStart_UsesTheApplicationIdentifier_AndMarksTheUnitLoaded()
    {
        var (rig, unit, sdk) = Start();
        using var _rig = rig;

        Assert.Equal(1, rig.LogCount("Vungle initialization completed."));
        Assert.True(unit.Loaded);
        Assert.Equal("vu-app", sdk.AppId);
        Assert.True(rig.Logged("Vungle Ad's playable state has been changed! placementID vu-banner. Now: True"));
        // The interstitial is not ready because startup requests only the other two kinds.
        Assert.Equal([true, false, true], Ready(unit));
        Assert.Equal(VungleBannerSize.Banner, sdk.BannerSize);
        Assert.Equal(VungleBannerPosition.BottomCenter, sdk.BannerPosition);
    }

    /// <summary>
    /// The event's text is searched for each identifier: "vu-inst-2" contains "vu-inst" and marks
    /// the interstitial, and "vu-inst vu-reward" marks two kinds. Any text contains the empty
    /// string, so an unset identifier has to be ruled out separately or it would match each event.
    /// </summary>
    [Theory]
    [InlineData("vu-banner", "vu-inst", "vu-reward", "vu-inst", false, true, false)]
    [InlineData("vu-banner", "vu-inst", "vu-reward", "vu-inst-2", false, true, false)]
    [InlineData("vu-banner", "vu-inst", "vu-reward", "vu-inst vu-reward", false, true, true)]
    [InlineData("vu-banner", "vu-inst", "vu-reward", "vu-banner", true, false, false)]
    [InlineData("vu-banner", "vu-inst", "vu-reward", "elsewhere", false, false, false)]
    [InlineData("", "vu-inst", "vu-reward", "vu-inst", false, true, false)]
    [InlineData("", "", "", "vu-inst", false, false, false)]
    public void PlayableAndErrorEvents_MatchEveryIdentifierTheirTextContains_AndAnEmptyOneMatchesNothing(
        string banner, string inst, string reward, string placement, bool b, bool i, bool r)
    {
        var (rig, unit, sdk) = Start(preload: false, banner: banner, inst: inst, reward: reward);
        using var _rig = rig;
        Assert.Equal([false, false, false], Ready(unit));

        sdk.LoadAd(placement);
        rig.Host.RunFor(0.6f);
        Assert.True(rig.Logged("Vungle Ad's playable state has been changed! placementID " + placement + ". Now: True"));
        Assert.Equal([b, i, r], Ready(unit));

        // Nothing is loaded under this text: playing it raises an error that names it.
        sdk.PlayAd(placement + "?");
        rig.Host.Step(2);
        Assert.True(rig.Logged("Vungle Ad Error: Placement " + placement + "? could not be played: The ad was not requested"));
        // The text with the question mark still contains the same identifiers, so the error clears
        // exactly the kinds that the load made ready and marks them failed.
        Assert.Equal([false, false, false], Ready(unit));
        Assert.Equal([b, i, r], Failed(unit));
    }

    [Fact]
    public void RewardedAndEndEvents_NeedTheExactPlacement()
    {
        var (rig, unit, sdk) = Start(preload: false);
        using var _rig = rig;

        // "vu-reward-2" contains "vu-reward", so the load makes the rewarded kind ready. The
        // rewarded and end events need equality, so playing it is logged but neither closes an ad
        // nor earns a reward.
        sdk.LoadAd("vu-reward-2");
        rig.Host.RunFor(0.6f);
        Assert.True(unit.CheckReady(AdTypes.Reward));
        sdk.PlayAd("vu-reward-2");
        rig.Host.RunFor(7f);

        Assert.True(rig.Logged("onAdRewardedEvent - Log: vu-reward-2"));
        Assert.True(rig.Logged("onAdEnd - Log: vu-reward-2"));
        Assert.Empty(Notifications(unit));
        Assert.False(rig.Logged("Ad has been shown successfully!"));
    }

    /// <summary>
    /// The rewarded event comes before the end event, so here the reward is recorded before the
    /// success. A skipped view raises no reward but still closes.
    /// </summary>
    [Theory]
    [InlineData(RewardedOutcome.Watched, new[] { "GrandReward", "SucceedReward" })]
    [InlineData(RewardedOutcome.Skipped, new[] { "SucceedReward" })]
    public void ARewardedView_EarnsFromTheRewardedEvent_AndClosesFromTheEndEvent_EachOnce(RewardedOutcome outcome, string[] expected)
    {
        var (rig, unit, _) = Start(n => n.Rewarded = outcome);
        using var _rig = rig;

        rig.Manager.ShowRewardAd();
        rig.Host.RunFor(0.6f);
        Assert.True(rig.Logged("Vungle Ad vu-reward is starting!  Pause your game  animation or sound here."));
        rig.Host.RunFor(7f);

        Assert.Equal(expected, Notifications(unit));
        Assert.Equal(["OnAdShow", "OnAdClose"], rig.Probe.Messages.Take(2));
        Assert.Equal(1, rig.LogCount("onAdEnd - Log: vu-reward"));
        // Ready again, because the manager asked for the next rewarded ad after the close.
        Assert.True(unit.CheckReady(AdTypes.Reward));
    }

    [Fact]
    public void AShowThatFails_ReportsTheRewardedKindsFail()
    {
        var (rig, unit, _) = Start(n => n.ShowFails = true);
        using var _rig = rig;

        rig.Manager.ShowRewardAd();
        // The ad had loaded, so this error comes from playing it. It reaches the adapter through
        // the same event as a failed load and is matched in the same way.
        rig.Host.RunFor(0.7f);

        Assert.True(rig.Logged("Vungle Ad Error: Placement vu-reward could not be played: Sandbox show failure"));
        Assert.True(rig.Logged("Ad Request failed-> vu, Type-> Reward"));
        Assert.False(unit.CheckReady(AdTypes.Reward));
    }

    [Fact]
    public void NoFill_IsReportedThroughTheErrorEventThatNamesThePlacement()
    {
        var (rig, unit, _) = Start(n => n.FillRate = 0);
        using var _rig = rig;

        Assert.True(rig.Logged("Vungle Ad Error: Placement vu-reward failed to load: No fill"));
        Assert.True(rig.Logged("Vungle Ad Error: Placement vu-banner failed to load: No fill"));
        // The interstitial was not requested, so its flag stays clear although nothing fills.
        Assert.Equal([true, false, true], Failed(unit));
    }

    [Fact]
    public void ARequestForAKindWithNoPlacement_FailsAtOnce_SoTheManagerMovesOn()
    {
        // With the banner and rewarded identifiers empty there is nothing to ask the SDK for. The
        // adapter has to report the failure itself, as no event would come to do it.
        var (rig, unit, _) = Start(banner: "", reward: "");
        using var _rig = rig;

        Assert.True(rig.Logged("Vungle Banner placement not configured"));
        Assert.True(rig.Logged("Ad Request failed-> vu, Type-> Banner"));
        Assert.True(rig.Logged("No Reward ad to show"));
        Assert.Equal([true, false, true], Failed(unit));
    }

    [Fact]
    public void EnablingAgain_SubscribesOnce_AndADestroyedAdapterHearsNothing()
    {
        var (rig, unit, sdk) = Start(preload: false);
        using var _rig = rig;
        // Each round disables and enables the adapter. If enabling added a handler that disabling
        // did not remove, the single load below would be logged several times.
        for (var n = 0; n < 3; n++)
        {
            unit.SceneObject.SetActive(false);
            unit.SceneObject.SetActive(true);
        }

        sdk.LoadAd("vu-inst");
        rig.Host.RunFor(0.6f);
        Assert.Equal(1, rig.LogCount("Vungle Ad's playable state has been changed! placementID vu-inst. Now: True"));

        // While the object is inactive the load must go unheard, so the count stays at 1.
        unit.SceneObject.SetActive(false);
        sdk.LoadAd("vu-inst");
        rig.Host.RunFor(0.6f);
        Assert.Equal(1, rig.LogCount("Vungle Ad's playable state has been changed! placementID vu-inst. Now: True"));

        // Activated again before it is destroyed, so that the silence afterwards is due to the
        // destruction and not to the object being inactive.
        unit.SceneObject.SetActive(true);
        rig.Engine.Destroy(unit.SceneObject);
        rig.Host.Step();
        sdk.LoadAd("vu-inst");
        rig.Host.RunFor(0.6f);
        Assert.Equal(1, rig.LogCount("Vungle Ad's playable state has been changed! placementID vu-inst. Now: True"));
    }

    [Fact]
    public void TheBannersEnd_ClosesItBeforeReportingSuccess_AndANewBannerTakesItsPlace()
    {
        // The banner lasts 2 seconds and Start runs for 1.5, so it is still showing at first. The
        // 2 seconds run below carry it past its end.
        var (rig, unit, sdk) = Start(bannerSeconds: 2f);
        using var _rig = rig;
        var sandbox = Sandbox.For(rig.Engine);
        Assert.True(sdk.IsBannerShowing("vu-banner"));
        // Kept to tell the replacement from the old banner, since both use the placement
        // "vu-banner".
        var first = sandbox.BannerOf("vu")!.Ad;
        Assert.Equal(1, rig.LogCount("Requesting Banner Ad-> vu"));

        rig.Host.RunFor(2f);

        Assert.Equal(1, rig.LogCount("onAdEnd - Log: vu-banner"));
        // The False was read while the success was being reported, which proves that the banner
        // had been closed by then.
        Assert.Equal(["SucceedBanner, banner showing: False"], Notifications(unit));
        Assert.Equal(2, rig.LogCount("Requesting Banner Ad-> vu"));
        rig.Host.RunFor(1f);
        Assert.True(sdk.IsBannerShowing("vu-banner"));
        Assert.NotSame(first, sandbox.BannerOf("vu")!.Ad);
    }
}
