/*
 * Runs the game's Audience Network adapter against the ad sandbox and checks its loads, shows,
 * closes and failures. Each test gets a configured rig from `Start`, drives the adapter directly
 * or through the manager, and advances the host's clock so that pending outcomes arrive. Results
 * are read from the adapter's own ad fields, its ready flags, the rig's log and the sandbox. The
 * adapter is built from a recording template, so the closing test can also compare the order of
 * notifications.
 */
using System.Numerics;
using Kelu.Game.Ads;
using Kelu.Game.Ads.Networks;
using Kelu.Platform.Scene;
using Kelu.Protocol;
using Kelu.AdSandbox;
using Kelu.AdSandbox.Audience;
using static Kelu.Game.Ads.AdManager;

namespace Kelu.Game.Tests.Ads;

public sealed class FaceBookAdapterTests
{
    /// <summary>
    /// Builds the rig in a fixed order: the sandbox is attached, with the caller's settings
    /// applied, before `Configure` brings up the "fb" network, so the adapter's first loads already
    /// meet that behaviour. `run` is the game time played afterwards: the default 1.5 s lets the
    /// preloaded banner and rewarded video arrive, while 0 stops before any outcome.
    /// </summary>
    private static (AdRig Rig, Sandbox Sandbox) Start(Action<AdSandboxSettings>? settings = null, Action<AdManager>? setUp = null,
        Vector2? view = null, float run = 1.5f)
    {
        var rig = new AdRig(m =>
        {
            // Set before `setUp` runs, so a test's own changes to the manager come last and win.
            m.facebookTemplate = Recorded;
            setUp?.Invoke(m);
        });
        if (view is { } size)
        {
            rig.Engine.ViewSize = size;
        }

        var s = new AdSandboxSettings { Seed = 7 };
        settings?.Invoke(s);
        var sandbox = Sandbox.Attach(rig.Engine, s);
        rig.Configure(AdRig.Config("fb"), run);
        return (rig, sandbox);
    }

    /// <summary>The game's Audience Network adapter, recording its reward and succeed notifications with the state of the rewarded field at that moment.</summary>
    private static readonly ObjectTemplate Recorded = NotificationTrace.Template(NetworkKeys.AudienceNetwork, static (u, n) => n switch
    {
        "GrandReward" or "SucceedReward" => n + ", field empty: " + (((FaceBookAdUnit)u).rewardView is null),
        "SucceedInterstitial" => n,
        _ => null,
    });

    /// <summary>
    /// An adapter of another type throws at the cast, but an empty slot passes through as null,
    /// because `!` checks nothing at run time, and fails at its first use.
    /// </summary>
    private static FaceBookAdUnit Unit(AdRig rig) => (FaceBookAdUnit)rig.Manager.GetAdUnit(0)!;

    /// <summary>
    /// Reads the adapter's field at the moment of the call, so it returns null once a close has
    /// cleared it. A test that needs the object afterwards must keep the reference beforehand.
    /// </summary>
    private static AudienceAd? Held(FaceBookAdUnit unit, AdTypes kind) => kind switch
    {
        AdTypes.Banner => unit.bannerView,
        AdTypes.Interstitial => unit.instView,
        _ => unit.rewardView,
    };

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheUnitIsLoadedAtOnce_EvenWhenTheSdkDoesNotRun_WhoseLoadsThenFail(bool starts)
    {
        var (rig, _) = Start(s => s.Configure("fb", n => n.Starts = starts), run: 0);
        // A deconstructed variable cannot itself be declared with `using`; this second name gets
        // the rig disposed when the test ends, even after a failed assertion.
        using var _rig = rig;

        Assert.True(rig.Logged("FB Network initialized..."));
        Assert.True(Unit(rig).initialized);
        Assert.True(Unit(rig).Loaded);
        // With a run of 0 the load's outcome was still open above; only now does it arrive, as a
        // ready ad or as the not-initialized error.
        rig.Host.RunFor(1.5f);
        Assert.Equal(starts, Unit(rig).CheckReady(AdTypes.Reward));
        Assert.Equal(!starts, rig.Logged("FB RewardedVideo ad failed to load with error: " + AudienceNetworkAds.NotInitialized.Message));
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    public void TheBanner_IsShownFiftyUnitsAboveTheBottomOfTheScreen(int width, int height)
    {
        var (rig, sandbox) = Start(view: new Vector2(width, height));
        using var _rig = rig;

        // 1920 pixels are 640 layout units, and so are 960 on the smaller screen.
        Assert.Equal(590, Unit(rig).bannerView!.ShownAt!.Value, 3);
        var strip = sandbox.BannerOf("fb")!.Strip.GetScreenRect();
        Assert.Equal(height, strip.Max.Y, 2);
        // The strip is 50 layout units high: 150 pixels at height 1920 (3 per unit) and 75 at 960
        // (1.5 per unit). Its top at 590 plus 50 gives the full 640.
        Assert.Equal(height * 50f / 640f, strip.Size.Y, 2);
    }

    [Theory]
    [InlineData(AdTypes.Banner)]
    [InlineData(AdTypes.Interstitial)]
    [InlineData(AdTypes.Reward)]
    public void EveryRequest_DisposesTheHeldObject_ThenLoadsANewOneRegisteredWithTheUnitsObject(AdTypes kind)
    {
        var (rig, sandbox) = Start();
        using var _rig = rig;
        var unit = Unit(rig);
        AdCalls.Request(unit, kind);
        var first = Held(unit, kind)!;

        AdCalls.Request(unit, kind);

        var second = Held(unit, kind)!;
        Assert.NotSame(first, second);
        Assert.True(first.IsDisposed);
        Assert.False(second.IsDisposed);
        Assert.Same(unit.SceneObject, second.RegisteredObject);
        rig.Host.RunFor(1f);
        Assert.True(second.IsValid || kind == AdTypes.Banner);
        Assert.True(unit.CheckReady(kind));
        if (kind == AdTypes.Banner)
        {
            // The start had put a banner on screen. The requests disposed of it, and a request
            // alone loads the next one without showing it.
            Assert.Null(sandbox.BannerOf("fb"));
        }
    }

    [Fact]
    public void ARewardRequestOverALoadedAd_LeavesTheReadyFlagUntilTheNewOutcome()
    {
        var (rig, sandbox) = Start();
        using var _rig = rig;
        var unit = Unit(rig);
        Assert.True(unit.CheckReady(AdTypes.Reward));
        // Changed only after the first video has loaded, so just the second load fails.
        sandbox.Settings.Configure("fb", n => n.FillRate = 0);

        unit.RequestReward();
        Assert.True(unit.CheckReady(AdTypes.Reward));
        rig.Host.RunFor(1f);

        Assert.True(rig.Logged("FB RewardedVideo ad failed to load with error: No fill"));
        Assert.False(unit.CheckReady(AdTypes.Reward));
    }

    /// <summary>
    /// Columns: the kind, how the rewarded video ends, whether the close handler is called a second
    /// time, the notifications expected in order, and how often the close is logged. In the fourth
    /// row two closes give two log lines but still one reward and one success.
    /// </summary>
    public static TheoryData<AdTypes, RewardedOutcome, bool, string[], int> Closings => new()
    {
        // A held interstitial closes: disposed, then it succeeds; closed again with the field empty, it still succeeds.
        { AdTypes.Interstitial, RewardedOutcome.Watched, false, ["SucceedInterstitial"], 1 },
        { AdTypes.Interstitial, RewardedOutcome.Watched, true, ["SucceedInterstitial", "SucceedInterstitial"], 2 },
        // A held, watched rewarded video: disposed and cleared, then the reward, then the success.
        { AdTypes.Reward, RewardedOutcome.Watched, false, ["GrandReward, field empty: True", "SucceedReward, field empty: True"], 1 },
        // Closed again with the field empty: only the log line.
        { AdTypes.Reward, RewardedOutcome.Watched, true, ["GrandReward, field empty: True", "SucceedReward, field empty: True"], 2 },
        // A skipped rewarded video ends without a reward.
        { AdTypes.Reward, RewardedOutcome.Skipped, false, ["SucceedReward, field empty: True"], 1 },
    };

    [Theory]
    [MemberData(nameof(Closings))]
    public void ClosingAnInterstitialOrARewardedVideo_WithAndWithoutAHeldObject(AdTypes kind, RewardedOutcome outcome, bool closeAgain,
        string[] trace, int closeLines)
    {
        // Without a manager nothing is requested after the close, so the field stays as the close left it.
        var (rig, _) = Start(s => s.Configure("fb", n => n.Rewarded = outcome));
        using var _rig = rig;
        var unit = Unit(rig);
        if (kind == AdTypes.Interstitial)
        {
            // The start preloads the banner and the rewarded video, not the interstitial, so it
            // has to be requested here.
            unit.RequestInterstitial();
            rig.Host.RunFor(1f);
        }

        var shown = Held(unit, kind)!;
        unit.Manager = null;
        AdCalls.Show(unit, kind);

        // Long enough for the ad to run and close by itself; the handler called below is therefore
        // the second close.
        rig.Host.RunFor(8f);
        if (closeAgain)
        {
            if (kind == AdTypes.Interstitial)
            {
                unit.HandleInterstitialClosed();
            }
            else
            {
                unit.HandleRewardClosed();
            }
        }

        Assert.True(shown.IsDisposed);
        Assert.Null(Held(unit, kind));
        Assert.Equal(trace, NotificationTrace.Of(unit).Lines);
        var line = kind == AdTypes.Interstitial ? "FB Interstitial ad did close." : "FB Rewarded video ad did close.";
        Assert.Equal(closeLines, rig.LogCount(line));
    }

    [Theory]
    [InlineData(AdTypes.Interstitial, "FB Interstitial ad failed to show with error: Sandbox show failure")]
    [InlineData(AdTypes.Reward, "FB RewardedVideo ad failed to show with error: Sandbox show failure")]
    public void AnAdThatFailsToShow_FailsItsKind_AndTheManagerMovesOn(AdTypes kind, string line)
    {
        var (rig, _) = Start(s => s.Configure("fb", n => n.ShowFails = true));
        using var _rig = rig;
        // Needed for the interstitial row; the rewarded video is already loaded by the start.
        rig.Manager.RequestInterstitialAd();
        rig.Host.RunFor(1f);

        // Shown through the manager, not the adapter, because the failed-request line checked
        // below belongs to the manager's handling.
        AdCalls.Show(rig.Manager, kind);

        rig.Host.RunFor(1f);

        Assert.True(rig.Logged(line));
        Assert.True(rig.Logged("Ad Request failed-> fb, Type-> " + kind));
        Assert.False(Unit(rig).CheckReady(kind));
    }

    [Fact]
    public void TheBannersImpression_IsItsSuccess_AndTheViewStaysUp()
    {
        var (rig, sandbox) = Start();
        using var _rig = rig;

        Assert.Equal(1, rig.LogCount("FB Banner loaded."));
        Assert.Equal(1, rig.LogCount("FB Banner logged impression."));
        Assert.Equal(1, rig.LogCount("Ad has been shown successfully!"));
        // The impression uses up the ready flag, although the banner's view is neither disposed
        // nor taken down.
        Assert.False(Unit(rig).CheckReady(AdTypes.Banner));
        Assert.NotNull(sandbox.BannerOf("fb"));
        Assert.False(Unit(rig).bannerView!.IsDisposed);
    }

    [Fact]
    public void ShowingBeforeAnyRequest_DoesNothing()
    {
        var (rig, sandbox) = Start(setUp: m => m.preloadBanner = m.preloadReward = false);
        using var _rig = rig;
        var unit = Unit(rig);
        // The count is compared at the end, after a further second, so a late log line from any of
        // the three shows would also fail the test.
        var lines = rig.Log.Lines.Count;

        unit.ShowBanner();
        unit.ShowInterstitial();
        unit.ShowReward();
        rig.Host.RunFor(1f);

        Assert.Null(sandbox.BannerOf("fb"));
        Assert.Null(sandbox.CurrentAd);
        Assert.Equal(lines, rig.Log.Lines.Count);
    }
}
