/*
 * Tests the game's Unity Ads adapter against a sandbox standing in for the ad service, with the ad
 * manager running in an AdRig. A test calls Start, which attaches the sandbox, applies a one-unit
 * configuration and runs the game long enough for initialization and the first requests. It then
 * either calls the adapter's callbacks directly or shows ads through the manager and advances the
 * host's time. Results are read from the rig's log, the unit's ready and fail flags, and the
 * ordered notifications recorded by the template that Start installs. The rig belongs to the test,
 * which disposes it.
 */
using Kelu.Game.Ads;
using Kelu.Game.Ads.Networks;
using Kelu.Platform.Scene;
using Kelu.Protocol;
using Kelu.AdSandbox;
using Kelu.AdSandbox.Unity;
using static Kelu.Game.Ads.AdManager;

namespace Kelu.Game.Tests.Ads;

public sealed class UnityAdapterTests
{
    /// <summary>
    /// Builds a rig whose only adjustments are the arguments given. A null identifier keeps the one
    /// from AdRig.Config, while an empty string replaces it, which is how a test gets a start
    /// without a game identifier.
    /// </summary>
    private static (AdRig Rig, UnityAdUnit Unit, Sandbox Sandbox) Start(
        Action<AdNetworkSettings>? network = null, string app = "unity-game", string? inst = null, string? reward = null, bool testOnly = false)
    {
        var rig = new AdRig(m => m.unityTemplate = Recorded);
        var settings = new AdSandboxSettings { Seed = 7 };
        settings.Configure("unity", n => network?.Invoke(n));
        // The sandbox has to be attached before rig.Configure below, because that call already
        // starts the SDK and sends the first requests, and these must meet the settings made here.
        var sandbox = Sandbox.Attach(rig.Engine, settings);
        var data = AdRig.Config("unity");
        var record = data.units[0];
        record.app = app;
        record.testOnly = testOnly;
        record.interstitial = inst ?? record.interstitial;
        record.reward = reward ?? record.reward;
        // Callers check initialization and preload results right after Start returns, so the 1.5
        // passed as run has to cover both.
        rig.Configure(data, run: 1.5f);
        // The cast gives tests the OnUnityAds callbacks, which they call directly.
        return (rig, (UnityAdUnit)rig.Manager.GetAdUnit(0)!, sandbox);
    }

    /// <summary>The game's Unity Ads adapter, recording its succeed and reward notifications in order.</summary>
    private static readonly ObjectTemplate Recorded =
        NotificationTrace.Template(NetworkKeys.Unity, NotificationTrace.Only("SucceedInterstitial", "SucceedReward", "GrandReward"));

    private static List<string> Notifications(AdUnit unit) => NotificationTrace.Of(unit).Lines;

    /// <summary>
    /// Finds the SDK through the sandbox attached to the rig's engine, so it depends on Start
    /// having attached one.
    /// </summary>
    private static UnityAds Sdk(AdRig rig) => UnityAds.For(Sandbox.For(rig.Engine));

    [Theory]
    [InlineData(true, "unity-game", true, "Unity Ads initialization complete.")]
    [InlineData(false, "unity-game", false, "Unity Ads Initialization Failed: InternalError - The ad service could not be reached")]
    [InlineData(true, "", false, "Unity Ads Initialization Failed: InvalidArgument - No game identifier")]
    public void TheSdkStart_StartsWithTheGameIdentifier_AndAFailureNamesItsKind(bool starts, string app, bool loaded, string line)
    {
        // With an empty identifier or a failing service the unit still ends up initialized but not
        // Loaded: initialized says the start was answered, Loaded says it succeeded.
        var (rig, unit, _) = Start(n => n.Starts = starts, app: app, testOnly: true);
        // A variable from a deconstruction can't be declared with using, so this second name for
        // the same rig disposes it when the test ends. It is a real variable, not a discard.
        using var _rig = rig;

        Assert.True(rig.Logged(line));
        Assert.True(unit.initialized);
        Assert.Equal(loaded, unit.Loaded);
        Assert.Equal(app, Sdk(rig).GameId);
        Assert.True(Sdk(rig).TestMode);

        // A unit that did not start is never chosen, and the preload did not wait for it.
        Assert.Equal(!loaded, rig.Logged("No Reward ad to show"));
    }

    /// <summary>
    /// Matching is by equality: "u-inst-2" begins with "u-inst" and still reports nothing, while
    /// "u-both", configured for both kinds, reports both.
    /// </summary>
    [Theory]
    [InlineData("u-inst", "u-reward", "u-inst", true, false)]
    [InlineData("u-inst", "u-reward", "u-reward", false, true)]
    [InlineData("u-both", "u-both", "u-both", true, true)]
    [InlineData("u-inst", "u-reward", "u-inst-2", false, false)]
    [InlineData("u-inst", "u-reward", "", false, false)]
    public void APlacementCallback_IsComparedWithBothIdentifiers_AndReportsEveryKindItEquals(
        string inst, string reward, string placement, bool interstitial, bool rewarded)
    {
        // With a fill rate of 0 the preload leaves nothing ready, so a kind that is ready later
        // can only owe it to the callback called below. The preload's own failures are why the
        // fail flags are reset and the log counts taken as a baseline.
        var (rig, unit, _) = Start(n => n.FillRate = 0, inst: inst, reward: reward);
        using var _rig = rig;
        unit.ResetFail();
        var instFailsBefore = rig.LogCount("Ad Request failed-> unity, Type-> Interstitial");
        var rewardFailsBefore = rig.LogCount("Ad Request failed-> unity, Type-> Reward");

        unit.OnUnityAdsAdLoaded(placement);
        Assert.True(rig.Logged("UnityAd unit loaded-> " + placement));
        Assert.Equal(interstitial, unit.CheckReady(AdTypes.Interstitial));
        Assert.Equal(rewarded, unit.CheckReady(AdTypes.Reward));

        // The load failure and the show failure each report the matching kind as failed, so a
        // matching kind gains two log lines. For "u-both" both counts rise by 2, for "u-inst-2"
        // neither moves.
        unit.OnUnityAdsFailedToLoad(placement, UnityAdsLoadError.NoFill, "No fill");
        unit.OnUnityAdsShowFailure(placement, UnityAdsShowError.NotReady, "not ready");
        Assert.True(rig.Logged("UnityAd Error: " + placement + " - NoFill - No fill"));
        Assert.True(rig.Logged("UnityAd Error " + placement + ": NotReady - not ready"));
        Assert.False(unit.CheckReady(AdTypes.Interstitial));
        Assert.False(unit.CheckReady(AdTypes.Reward));
        Assert.Equal(interstitial, unit.CheckFail(AdTypes.Interstitial));
        Assert.Equal(rewarded, unit.CheckFail(AdTypes.Reward));
        Assert.Equal(instFailsBefore + (interstitial ? 2 : 0), rig.LogCount("Ad Request failed-> unity, Type-> Interstitial"));
        Assert.Equal(rewardFailsBefore + (rewarded ? 2 : 0), rig.LogCount("Ad Request failed-> unity, Type-> Reward"));
    }

    [Theory]
    [InlineData("u-inst", UnityAdsShowCompletionState.Completed, new[] { "SucceedInterstitial" })]
    [InlineData("u-inst", UnityAdsShowCompletionState.Skipped, new[] { "SucceedInterstitial" })]
    [InlineData("u-reward", UnityAdsShowCompletionState.Completed, new[] { "SucceedReward", "GrandReward" })]
    [InlineData("u-reward", UnityAdsShowCompletionState.Skipped, new[] { "SucceedReward" })]
    [InlineData("u-reward", UnityAdsShowCompletionState.Unknown, new[] { "SucceedReward" })]
    [InlineData("u-both", UnityAdsShowCompletionState.Completed, new[] { "SucceedInterstitial", "SucceedReward", "GrandReward" })]
    [InlineData("u-other", UnityAdsShowCompletionState.Completed, new string[0])]
    public void ShowComplete_ClosesEachKindItEquals_AndOnlyACompletedRewardedViewEarns(
        string placement, UnityAdsShowCompletionState state, string[] expected)
    {
        // One flag sets both identifiers alike, so the "u-both" row closes two kinds with a single
        // callback. The other rows keep the identifiers distinct.
        var both = placement == "u-both";
        var (rig, unit, _) = Start(inst: both ? "u-both" : "u-inst", reward: both ? "u-both" : "u-reward");
        using var _rig = rig;
        // Empties the trace so that the comparison covers only what the next call records.
        Notifications(unit).Clear();

        unit.OnUnityAdsShowComplete(placement, state);

        Assert.Equal(expected, Notifications(unit));
        // Each Succeed notification logs one success line, and the reward itself adds none: the
        // completed "u-both" row expects three notifications but two such lines.
        Assert.Equal(expected.Count(n => n.StartsWith("Succeed", StringComparison.Ordinal)), rig.LogCount("Ad has been shown successfully!"));
        Assert.Equal(expected.Contains("GrandReward") ? 1 : 0, rig.LogCount("Unity Ads Rewarded Ad Completed"));
    }

    [Theory]
    [InlineData(RewardedOutcome.Watched, new[] { "SucceedReward", "GrandReward" })]
    [InlineData(RewardedOutcome.Skipped, new[] { "SucceedReward" })]
    public void ARewardedViewInTheSandbox_ClosesFirst_ThenEarnsOnlyWhenWatched(RewardedOutcome outcome, string[] expected)
    {
        var (rig, unit, sandbox) = Start(n => n.Rewarded = outcome);
        using var _rig = rig;
        Assert.True(unit.CheckReady(AdTypes.Reward));

        rig.Manager.ShowRewardAd();
        // At 0.6 seconds the ad must still be on screen for its caption to be read. The 7 seconds
        // after that have to cover its end and the loading of the next one.
        rig.Host.RunFor(0.6f);
        Assert.Equal("Unity Ads rewarded ad", sandbox.CurrentAd!.Caption.text);
        rig.Host.RunFor(7f);

        Assert.Null(sandbox.CurrentAd);
        Assert.Equal(expected, Notifications(unit));
        // Only the first two messages are compared, so later ones do not matter here.
        Assert.Equal(["OnAdShow", "OnAdClose"], rig.Probe.Messages.Take(2));

        // The next rewarded ad was asked for and has loaded again.
        Assert.Equal(2, rig.LogCount("UnityAd unit loaded-> unity-reward"));
        Assert.True(unit.CheckReady(AdTypes.Reward));
    }

    [Fact]
    public void AShowThatFails_ReportsTheRewardedKindsFailWithTheErrorsName()
    {
        var (rig, unit, _) = Start(n => n.ShowFails = true);
        using var _rig = rig;

        // The preloaded ad is ready, so it is the show that fails. The adapter reports that like a
        // failed request and drops the ready flag, and neither a success nor a reward is recorded.
        rig.Manager.ShowRewardAd();
        rig.Host.RunFor(0.7f);

        Assert.True(rig.Logged("UnityAd Error unity-reward: VideoPlayerError - Sandbox show failure"));
        Assert.True(rig.Logged("Ad Request failed-> unity, Type-> Reward"));
        Assert.False(unit.CheckReady(AdTypes.Reward));
        Assert.Empty(Notifications(unit));
    }

    [Fact]
    public void NoFill_IsReportedByPlacement_WithTheLoadErrorsName()
    {
        var (rig, unit, _) = Start(n => n.FillRate = 0);
        using var _rig = rig;

        Assert.True(rig.Logged("UnityAd Error: unity-reward - NoFill - No fill"));
        Assert.True(rig.Logged("Unity Banner Error: No fill"));
        Assert.True(unit.CheckFail(AdTypes.Reward));
        Assert.True(unit.CheckFail(AdTypes.Banner));
        // An interstitial request would also have failed at this fill rate, so the clear flag
        // shows that startup did not ask for one.
        Assert.False(unit.CheckFail(AdTypes.Interstitial));
    }

    [Fact]
    public void EveryBannerRequest_PutsTheBannerAtTheBottomCentreBeforeItLoads()
    {
        var (rig, unit, sandbox) = Start();
        using var _rig = rig;
        Assert.True(rig.Logged("Unity Banner loaded"));
        Assert.NotNull(sandbox.BannerOf("unity"));

        // Moves the banner away first. Otherwise the position left by the first request would
        // satisfy the checks even if the second request set none.
        Sdk(rig).Banner.SetPosition(BannerPosition.TopLeft);
        unit.RequestBanner();

        // One entry for each load, holding the position at that moment: the first from startup,
        // the second from the request above.
        Assert.Equal([BannerPosition.BottomCenter, BannerPosition.BottomCenter], Sdk(rig).Banner.LoadPositions);
        Assert.Equal(BannerPosition.BottomCenter, Sdk(rig).Banner.Position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void HidingTheBanner_TakesItOffTheScreen_AndTheAdapterReportsNothing(bool destroy)
    {
        var (rig, unit, sandbox) = Start();
        using var _rig = rig;
        Assert.True(Sdk(rig).Banner.IsShowing);
        var failsBefore = rig.LogCount("Ad Request failed-> unity, Type-> Banner");

        // Hides the banner through the SDK and not through the adapter, so the adapter's ready
        // flag stays set, even when the banner is destroyed.
        Sdk(rig).Banner.Hide(destroy);
        rig.Host.Step();

        Assert.False(Sdk(rig).Banner.IsShowing);
        Assert.Null(sandbox.BannerOf("unity"));
        Assert.True(unit.CheckReady(AdTypes.Banner));
        Assert.Equal(failsBefore, rig.LogCount("Ad Request failed-> unity, Type-> Banner"));
        Assert.Empty(Notifications(unit));

        // A hidden banner can be shown again; a destroyed one is gone.
        unit.ShowBanner();
        Assert.Equal(!destroy, Sdk(rig).Banner.IsShowing);
    }
}
