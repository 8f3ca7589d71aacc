/*
 * Runs the ironSource adapter through its life: initialisation, loading, showing, pausing, failure
 * and destruction. Start builds a rig whose manager uses the recording template, attaches a
 * sandbox that plays the network, and configures the roster; Quiet does the same with banner and
 * reward preloading off, so a test makes the requests itself. A test then acts through the
 * manager, the unit or the SDK, lets game time run, and reads the result from the SDK's call list,
 * the log and the unit's state. Time passes only through the rig's host, so each check depends on
 * the steps run before it. The order of log lines matters too, because recorded notifications and
 * the adapter's own lines share one log.
 */
using Kelu.Game.Ads;
using Kelu.Game.Ads.Networks;
using Kelu.Platform.Scene;
using Kelu.Protocol;
using Kelu.AdSandbox;
using Kelu.AdSandbox.IronSource;
using static Kelu.Game.Ads.AdManager;

namespace Kelu.Game.Tests.Ads;

/// <summary>The ironSource adapter over its stand-in SDK and a seeded sandbox, driven by the real ad manager.</summary>
public sealed class IronSourceUnitTests
{
    /// <summary>
    /// Start puts this key on the "is" units, and the initialisation test expects it back in the
    /// log line and in each Init call, so it must reach the unit before the manager is configured.
    /// </summary>
    private const string AppKey = "is-app-key";

    /// <summary>The game's ironSource adapter, writing its reward grants and rewarded outcomes to the log among its own lines.</summary>
    private static readonly ObjectTemplate Recorded = NotificationTrace.Logged(NetworkKeys.IronSource, "GrandReward", "ReadyReward", "FailReward");

    /// <summary>
    /// The three expected lines come from the same LogLine function that the recording template
    /// writes with, so tests can compare whole lines and a change of format reaches both sides.
    /// </summary>
    private static readonly string GrantLine = NotificationTrace.LogLine(NetworkKeys.IronSource, "GrandReward");

    private static readonly string ReadyLine = NotificationTrace.LogLine(NetworkKeys.IronSource, "ReadyReward");

    private static readonly string FailLine = NotificationTrace.LogLine(NetworkKeys.IronSource, "FailReward");

    /// <summary>
    /// Returns a rig the caller must dispose, with its sandbox. The settings callback runs after
    /// the seed is set and before the sandbox is attached; setUp runs after the templates are in
    /// place, so either can override the defaults. The run argument is the game time spent while
    /// configuring: 0 lets a test look at the state before any time has passed.
    /// </summary>
    private static (AdRig Rig, Sandbox Sandbox) Start(Action<AdSandboxSettings>? settings = null, Action<AdManager>? setUp = null,
        float run = 1.5f, params string[] roster)
    {
        var rig = new AdRig(m =>
        {
            m.adMobTemplate = AdNetworks.Templates[NetworkKeys.AdMob];
            m.ironSourceTemplate = Recorded;
            setUp?.Invoke(m);
        });
        var s = new AdSandboxSettings { Seed = 9 };
        settings?.Invoke(s);
        // The sandbox has to be on the engine before Configure, since configuring starts the SDK
        // and may already send the first requests.
        var sandbox = Sandbox.Attach(rig.Engine, s);
        // With no roster named, the "is" network stands alone, so its failure leaves the manager
        // nothing to turn to.
        var data = AdRig.Config(roster.Length == 0 ? ["is"] : roster);
        foreach (var u in data.units.Where(u => u.name == "is"))
        {
            u.app = AppKey;
        }

        rig.Configure(data, run);
        return (rig, sandbox);
    }

    internal static AdRig Quiet(Action<AdNetworkSettings>? network = null, bool autoBanner = true) =>
        Start(s => s.Configure("is", n => network?.Invoke(n)), m =>
        {
            m.preloadBanner = false;
            m.preloadReward = false;
            m.autoBanner = autoBanner;
        }).Rig;

    /// <summary>
    /// Single makes this throw unless the rig holds exactly one ironSource unit, so a roster that
    /// lists it twice or not at all stops the test here.
    /// </summary>
    internal static IronSourceUnit Unit(AdRig rig) =>
        Enumerable.Range(0, rig.Manager.AdUnitCount()).Select(rig.Manager.GetAdUnit).OfType<IronSourceUnit>().Single();

    private static int Count(IronSourceUnit unit, string call) => unit.Sdk.Calls.Count(c => c == call);

    [Fact]
    public void Initialize_MarksTheUnitLoadedAtOnce_AndInitialisesTheSdkOncePerFormat_RewardedThenInterstitialThenBanner()
    {
        // No time runs here, so the first assertions see only what initialisation does
        // synchronously. The unit already counts as loaded, while the SDK's completion line is
        // checked after another half second.
        var (rig, _) = Start(run: 0f);
        using var _rig = rig;
        var unit = Unit(rig);

        Assert.True(unit.initialized);
        Assert.True(unit.Loaded);
        Assert.True(rig.Logged("Initializing IronSource -> " + AppKey));
        Assert.Equal(["Init RewardedVideo " + AppKey, "Init Interstitial " + AppKey, "Init Banner " + AppKey], unit.Sdk.Calls);

        rig.Host.RunFor(0.5f);
        Assert.Equal(1, rig.LogCount("IronSource Ads initialization complete."));
        Assert.True(unit.Sdk.IsStarted);
        Assert.True(unit.Loaded);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void ARewardedRequest_IsReadyAtOnceWithAVideo_AndOtherwiseReportsTheOutcomeOfTheLoadItAsksFor(bool available, bool fills)
    {
        using var rig = Quiet();
        var unit = Unit(rig);
        if (available)
        {
            // Loading straight on the SDK puts a video in stock without the manager having asked
            // for one, so the later request finds it ready.
            unit.Sdk.LoadRewardedVideo();
            rig.Host.RunFor(1f);
            Assert.True(unit.Sdk.IsRewardedVideoAvailable());
        }

        // Set after the stock is loaded, so the fill rate governs only a load that the request
        // itself starts: 1 fills it, 0 makes it fail.
        Sandbox.For(rig.Engine).Settings.Configure("is", n => n.FillRate = fills ? 1 : 0);
        var loadsBefore = Count(unit, "LoadRewardedVideo");
        var linesBefore = rig.Log.Lines.Count;

        rig.Manager.RequestRewardAd();

        // Read before any frame runs. With a video in stock the ready notification comes inside
        // the request call; without one only the request line is there, and one more load has been
        // asked for.
        Assert.Equal(available ? ["Requesting Reward Ad-> is", ReadyLine] : ["Requesting Reward Ad-> is"],
            rig.Log.Lines.Skip(linesBefore));
        Assert.Equal(loadsBefore + (available ? 0 : 1), Count(unit, "LoadRewardedVideo"));

        // Nothing more while the video loads; then one outcome.
        rig.Host.RunFor(0.4f);
        Assert.Equal(available ? 1 : 0, rig.Log.Lines.Skip(linesBefore).Count(l => l.StartsWith("recorded: ", StringComparison.Ordinal)));
        rig.Host.RunFor(0.6f);
        var outcome = rig.Log.Lines.Skip(linesBefore).Where(l => l.StartsWith("recorded: ", StringComparison.Ordinal)).ToList();
        // After 1 s in all, the list must hold exactly one outcome. With a video in stock that is
        // still the line written at the request, which proves no second report followed.
        Assert.Equal([fills ? ReadyLine : FailLine], outcome);
        Assert.Equal(fills, unit.CheckReady(AdTypes.Reward));
        Assert.Equal(!fills, unit.CheckFail(AdTypes.Reward));
        Assert.Equal(fills ? 0 : 1, rig.LogCount("Ad Request failed-> is, Type-> Reward"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OnAdMobAndIronSource_IronSourceWithoutAVideoIsWaitedFor_AndHandsOverOnlyWhenNoneCame(bool video)
    {
        var (rig, _) = Start(s =>
        {
            s.Configure("is", n =>
            {
                n.FillRate = video ? 1 : 0;
                // The load takes 2 s and Start runs only 1 s, so the checks below catch it in
                // flight. The 2 s run after them takes the total to 3 s, past the answer.
                n.LoadLatency = 2f;
            });
        }, m => m.preloadBanner = false, run: 1f, roster: ["admob", "is"]);
        using var _rig = rig;
        var unit = Unit(rig);

        // The first rewarded request goes to ironSource, which has no video yet: it loads one, and
        // the manager stays with it meanwhile.
        Assert.True(rig.Logged("Requesting Reward Ad-> is"));
        Assert.False(rig.Logged("Requesting Reward Ad-> admob"));
        // Index 1 is "is" in the roster "admob", "is"; after a load without fill the selection
        // moves to 0, which is "admob".
        Assert.Equal(1, rig.Manager.GetSelectedAd(AdTypes.Reward));
        Assert.False(rig.Manager.rewardAvailable);

        rig.Host.RunFor(2f);
        Assert.Equal(video, rig.Logged("IS reward ad available"));
        Assert.Equal(!video, rig.Logged("IS reward ad unavailable event"));
        Assert.Equal(!video, rig.Logged("Requesting Reward Ad-> admob"));
        Assert.Equal(video ? 1 : 0, rig.Manager.GetSelectedAd(AdTypes.Reward));
        Assert.Equal(!video, unit.CheckFail(AdTypes.Reward));
        // Gives "admob" time to load its own ad when the request was handed over, so a reward is
        // available in both cases.
        rig.Host.RunFor(1f);
        Assert.True(rig.Manager.rewardAvailable);
        Assert.Equal(video ? 0 : 1, rig.LogCount("Ad Request failed-> is, Type-> Reward"));
    }

    [Fact]
    public void PauseAndResumeOfTheApp_ReachTheSdk_OncePerChange()
    {
        var (rig, sandbox) = Start();
        using var _rig = rig;
        var sdk = Unit(rig).Sdk;
        var before = sdk.Calls.Count;

        rig.Host.SetApplicationPaused(true);
        Assert.True(sdk.IsPaused);
        // A repeated pause without a resume between must not reach the SDK, so the call list gains
        // one Pause and one Resume from three notifications.
        rig.Host.SetApplicationPaused(true);
        rig.Host.Step();
        rig.Host.SetApplicationPaused(false);

        Assert.False(sdk.IsPaused);
        Assert.Equal(["Pause", "Resume"], sdk.Calls.Skip(before));
        Assert.Equal(["is paused", "is resumed"], sandbox.Events.Where(e => e is "is paused" or "is resumed"));
    }

    [Fact]
    public void EveryBannerRequest_DestroysThenLoads_AndTheBannerShowsOnceLoaded_WithoutAShowCall()
    {
        using var rig = Quiet();
        var unit = Unit(rig);
        var before = unit.Sdk.Calls.Count;

        unit.RequestBanner();
        unit.RequestBanner();
        Assert.Null(unit.Sdk.BannerView);
        rig.Host.RunFor(1f);

        Assert.Equal(["DestroyBanner", "LoadBanner", "DestroyBanner", "LoadBanner"], unit.Sdk.Calls.Skip(before));
        Assert.NotNull(unit.Sdk.BannerView);
        // Two loads were asked for but one loaded line is logged: the second request's destroy
        // came before the first load was answered.
        Assert.Equal(1, rig.LogCount("IronSource banner loaded"));
        Assert.True(unit.CheckReady(AdTypes.Banner));

        unit.ShowBanner();
        // Still the four calls of the two requests, so ShowBanner added none.
        Assert.Equal(4, unit.Sdk.Calls.Count - before);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithAutoBannerOff_TheBannerStaysOffTheScreenUntilTheManagerShowsIt(bool autoBanner)
    {
        using var rig = Quiet(autoBanner: autoBanner);
        var unit = Unit(rig);

        rig.Manager.RequestBannerAd();
        rig.Host.RunFor(1f);
        Assert.True(unit.CheckReady(AdTypes.Banner));
        // The banner is ready in both cases, but with autoBanner off there is no view yet;
        // ShowBannerAd then brings it up through one DisplayBanner call.
        Assert.Equal(autoBanner, unit.Sdk.BannerView is not null);

        rig.Manager.ShowBannerAd();

        Assert.NotNull(unit.Sdk.BannerView);
        Assert.Equal(autoBanner ? 0 : 1, Count(unit, "DisplayBanner"));
    }

    [Theory]
    [InlineData(RewardedOutcome.Watched, true)]
    [InlineData(RewardedOutcome.Skipped, false)]
    public void TheRewardEventGrants_AndTheCloseEventSucceeds_EachOnItsOwn(RewardedOutcome viewer, bool granted)
    {
        // Reward preloading stays on here, so the default 1.5 s run leaves an ad ready to show
        // without a request.
        var (rig, sandbox) = Start(s => s.Configure("is", n => n.Rewarded = viewer), m => m.preloadBanner = false);
        using var _rig = rig;
        Assert.True(rig.Manager.rewardAvailable);

        rig.Manager.ShowRewardAd();
        rig.Host.RunFor(0.6f);
        Assert.NotNull(sandbox.CurrentAd);
        rig.Host.RunUntil(() => sandbox.CurrentAd is null);
        rig.Host.Step();

        var lines = rig.Log.Lines.ToList();
        var closed = lines.IndexOf("IS reward ad closed event");
        Assert.True(closed >= 0);
        // The success line must directly follow the close line for a skipped ad as well: success
        // means the ad was closed, while the grant depends on the reward event.
        Assert.Equal("Ad has been shown successfully!", lines[closed + 1]);
        Assert.Equal(granted ? 1 : 0, rig.LogCount("IS reward ad reward granted event"));
        Assert.Equal(granted ? 1 : 0, rig.LogCount(GrantLine));
        if (granted)
        {
            Assert.True(lines.IndexOf(GrantLine) < closed, "the reward came before the close");
        }

        Assert.Equal(1, rig.LogCount("IS reward ad open event"));
        Assert.Equal(["OnAdShow", "OnAdClose"], rig.Probe.Messages);
    }

    [Theory]
    [InlineData(AdTypes.Interstitial, "IronSource interstitial ad show failed")]
    [InlineData(AdTypes.Reward, "IS reward ad failed to show -> Sandbox show failure")]
    public void AShowFailure_IsTheKindsFailure(AdTypes kind, string line)
    {
        using var rig = Quiet(n => n.ShowFails = true);
        var unit = Unit(rig);
        if (kind == AdTypes.Interstitial)
        {
            rig.Manager.RequestInterstitialAd();
            rig.Host.RunFor(1f);
            Assert.True(unit.CheckReady(kind));
            rig.Manager.ShowInterstitialAd();
        }
        else
        {
            // The video is loaded first so that the manager's request finds it ready at once; the
            // interstitial branch requests first and waits for the load.
            unit.Sdk.LoadRewardedVideo();
            rig.Host.RunFor(1f);
            rig.Manager.RequestRewardAd();
            Assert.True(unit.CheckReady(kind));
            rig.Manager.ShowRewardAd();
        }

        rig.Host.RunFor(0.7f);

        Assert.Equal(1, rig.LogCount(line));
        Assert.Equal(1, rig.LogCount("Ad Request failed-> is, Type-> " + kind));
        Assert.False(unit.CheckReady(kind));
    }

    [Theory]
    [InlineData(AdTypes.Banner, "IronSource banner failed to load banner")]
    [InlineData(AdTypes.Interstitial, "IronSource interstitial loaded fail")]
    public void ALoadWithoutFill_IsTheKindsFailure(AdTypes kind, string line)
    {
        using var rig = Quiet(n => n.FillRate = 0);
        if (kind == AdTypes.Banner)
        {
            rig.Manager.RequestBannerAd();
        }
        else
        {
            rig.Manager.RequestInterstitialAd();
        }

        rig.Host.RunFor(1f);

        Assert.Equal(1, rig.LogCount(line));
        Assert.True(Unit(rig).CheckFail(kind));
        // Holds because the roster has a single network, so one failed load means all have failed.
        Assert.True(rig.Manager.AllFailed(kind));
    }

    [Fact]
    public void ADestroyedUnit_HearsNoMoreSdkEvents()
    {
        using var rig = Quiet();
        var unit = Unit(rig);
        // Kept before the unit is destroyed, since the SDK is used afterwards to raise events and
        // start a load that nobody should report.
        var sdk = unit.Sdk;
        rig.Engine.Destroy(unit.SceneObject);
        rig.Host.Step();
        var linesBefore = rig.Log.Lines.Count;

        Raise(sdk, "banner clicked");
        Raise(sdk, "rewarded opened");
        sdk.LoadRewardedVideo();
        rig.Host.RunFor(1f);

        Assert.DoesNotContain(rig.Log.Lines.Skip(linesBefore), l => l.StartsWith("IS ", StringComparison.Ordinal) || l.StartsWith("IronSource", StringComparison.Ordinal));
    }

    /// <summary>
    /// Raises an SDK event by name without any ad being loaded or shown. The ad info and placement
    /// are built for each call but go only to the rewarded opened and clicked events.
    /// </summary>
    internal static void Raise(IronSourceSdk sdk, string sdkEvent)
    {
        var info = new IronSourceAdInfo(IronSourceSdk.UnitOf(AppKey, IronSourceAdFormat.RewardedVideo), "sandbox");
        var placement = new IronSourcePlacement("DefaultRewardedVideo", "coins", 10);
        switch (sdkEvent)
        {
            case "banner clicked":
                sdk.Events.RaiseBannerAdClicked();
                break;
            case "banner screen presented":
                sdk.Events.RaiseBannerAdScreenPresented();
                break;
            case "banner screen dismissed":
                sdk.Events.RaiseBannerAdScreenDismissed();
                break;
            case "banner left application":
                sdk.Events.RaiseBannerAdLeftApplication();
                break;
            case "interstitial shown":
                sdk.Events.RaiseInterstitialAdShowSucceeded();
                break;
            case "interstitial clicked":
                sdk.Events.RaiseInterstitialAdClicked();
                break;
            case "interstitial opened":
                sdk.Events.RaiseInterstitialAdOpened();
                break;
            case "rewarded opened":
                sdk.RewardedVideo.RaiseOpened(info);
                break;
            case "rewarded unavailable":
                sdk.RewardedVideo.RaiseUnavailable();
                break;
            // Any name not listed above raises the rewarded click, so a new event needs its own
            // case.
            default:
                sdk.RewardedVideo.RaiseClicked(placement, info);
                break;
        }
    }
}
