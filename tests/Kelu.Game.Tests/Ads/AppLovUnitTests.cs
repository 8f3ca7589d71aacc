/*
 * Runs the AppLovin adapter end to end: the real ad manager makes it from a template, a seeded
 * sandbox decides how its SDK behaves, and game time is stepped by hand. A start helper attaches
 * the sandbox, then configures the manager with one network, so the adapter sits in roster slot 0;
 * a quiet variant turns off the banner and rewarded preloads for tests that ask for ads
 * themselves. Results are read from the unit's ready and fail flags, the log lines, the SDK's call
 * list and the messages the probe records. The event raiser and the quiet screen also serve the
 * table of event lines kept for several networks.
 */
using Kelu.Game.Ads;
using Kelu.Game.Ads.Networks;
using Kelu.Protocol;
using Kelu.Platform.Scene;
using Kelu.AdSandbox;
using Kelu.AdSandbox.AppLovin;
using Kelu.Platform.Ui;
using static Kelu.Game.Ads.AdManager;

namespace Kelu.Game.Tests.Ads;

/// <summary>The AppLovin MAX adapter over its stand-in SDK and a seeded sandbox, driven by the real ad manager.</summary>
public sealed class AppLovUnitTests
{
    private const string Key = "max-sdk-key";

    /// <summary>The game's AppLovin adapter, writing its reward grants to the log among its own lines.</summary>
    private static readonly ObjectTemplate Recorded = NotificationTrace.Logged(NetworkKeys.AppLovin, "GrandReward");

    /// <summary>
    /// The text that a grant leaves in the log; tests count it, or compare its position with other
    /// lines, to learn whether and when a reward was granted.
    /// </summary>
    private static readonly string GrantLine = NotificationTrace.LogLine(NetworkKeys.AppLovin, "GrandReward");

    /// <summary>
    /// Builds the screen, configures it and runs it for the given game time. With the default 1.5
    /// seconds the preloaded rewarded ad is ready and the banner has been shown once. The caller
    /// owns the returned rig and must dispose it.
    /// </summary>
    private static (AdRig Rig, Sandbox Sandbox) Start(Action<AdNetworkSettings>? network = null, Action<AdManager>? setUp = null, float run = 1.5f)
    {
        var rig = new AdRig(m =>
        {
            m.appLovingTemplate = Recorded;
            // Runs after the template is set, so a test's own set-up has the last word on the
            // manager's fields.
            setUp?.Invoke(m);
        });
        var settings = new AdSandboxSettings { Seed = 5 };
        settings.Configure("adlov", n => network?.Invoke(n));
        // The sandbox is attached with its behaviour already set, before the configuration below
        // brings the adapter to life, so even the SDK's start follows the test's settings.
        var sandbox = Sandbox.Attach(rig.Engine, settings);
        var data = AdRig.Config("adlov");
        // The app field carries the SDK key, which the start test expects back in the SetSdkKey
        // call.
        data.units[0].app = Key;
        rig.Configure(data, run);
        return (rig, sandbox);
    }

    /// <summary>
    /// With no preload running, the flags and log lines a test sees come from its own requests, not
    /// from ads loaded in the background.
    /// </summary>
    internal static AdRig Quiet(Action<AdNetworkSettings>? network = null) =>
        Start(network, m =>
        {
            m.preloadBanner = false;
            m.preloadReward = false;
        }).Rig;

    internal static AppLovUnit Unit(AdRig rig) => (AppLovUnit)rig.Manager.GetAdUnit(0)!;

    /// <summary>
    /// Stops at 0.1 seconds, when the SDK has been called but has not answered, then runs on past
    /// the answer. A failed start still makes the unit initialized and loaded; the failure surfaces
    /// later, when the rewarded preload is refused because the SDK is not initialized.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheUnitIsLoaded_OnlyOnceTheSdkReportsItsStart_EvenAFailedOne(bool starts)
    {
        var (rig, _) = Start(n => n.Starts = starts, run: 0.1f);
        using var _rig = rig;
        Assert.False(Unit(rig).initialized);
        Assert.False(Unit(rig).loaded);
        Assert.Equal(["SetSdkKey " + Key, "InitializeSdk 0"], Unit(rig).Sdk.Calls);

        rig.Host.RunFor(0.3f);

        Assert.True(Unit(rig).initialized);
        Assert.True(Unit(rig).Loaded);
        Assert.Equal(starts, Unit(rig).Sdk.IsInitialized);
        Assert.Equal(1, rig.LogCount("AppLoving initialization completed."));
        rig.Host.RunFor(1f);
        Assert.Equal(starts, Unit(rig).CheckReady(AdTypes.Reward));
        Assert.Equal(starts ? 0 : 1,
            rig.LogCount("AppLoving reward ad failed to load-> adlov-reward, The SDK has not been initialized"));
    }

    /// <summary>
    /// Rows pair the configured ad unit with a foreign one. For "other-inst" with a fill, the
    /// loaded line is written once, yet the interstitial is neither ready nor failed; for
    /// "adlov-inst" without a fill, the fail flag is set and the manager logs one failed request.
    /// </summary>
    [Theory]
    [InlineData(AdTypes.Banner, "adlov-banner", true, "AppLoving banner loaded-> adlov-banner")]
    [InlineData(AdTypes.Banner, "other-banner", true, "AppLoving banner loaded-> other-banner")]
    [InlineData(AdTypes.Banner, "adlov-banner", false, "AppLoving banner loading failed-> adlov-banner, No fill")]
    [InlineData(AdTypes.Banner, "other-banner", false, "AppLoving banner loading failed-> other-banner, No fill")]
    [InlineData(AdTypes.Interstitial, "adlov-inst", true, "AppLoving interstitial loaded event-> adlov-inst")]
    [InlineData(AdTypes.Interstitial, "other-inst", true, "AppLoving interstitial loaded event-> other-inst")]
    [InlineData(AdTypes.Interstitial, "adlov-inst", false, "AppLoving interstitial failed to load-> adlov-inst, No fill")]
    [InlineData(AdTypes.Interstitial, "other-inst", false, "AppLoving interstitial failed to load-> other-inst, No fill")]
    [InlineData(AdTypes.Reward, "adlov-reward", true, "AppLoving reward ad has been loaded")]
    [InlineData(AdTypes.Reward, "other-reward", true, "AppLoving reward ad has been loaded")]
    [InlineData(AdTypes.Reward, "adlov-reward", false, "AppLoving reward ad failed to load-> adlov-reward, No fill")]
    [InlineData(AdTypes.Reward, "other-reward", false, "AppLoving reward ad failed to load-> other-reward, No fill")]
    public void ALoadOutcome_CountsOnlyForTheStoredAdUnitOfItsFormat(AdTypes kind, string adUnit, bool fills, string line)
    {
        using var rig = Quiet(n => n.FillRate = fills ? 1 : 0);
        var max = Unit(rig).Sdk;
        // Loads go straight to the SDK because the manager would ask only for the configured ad
        // units, and half the rows need another one.
        switch (kind)
        {
            case AdTypes.Banner:
                max.CreateBanner(adUnit, MaxBannerPosition.BottomCenter);
                break;
            case AdTypes.Interstitial:
                max.LoadInterstitial(adUnit);
                break;
            default:
                max.LoadRewardedAd(adUnit);
                break;
        }

        rig.Host.RunFor(1f);

        // The loaded handlers of the full-screen formats ask the SDK about the stored ad unit.
        var own = adUnit.StartsWith("adlov-", StringComparison.Ordinal);
        Assert.Equal(1, rig.LogCount(line));
        Assert.Equal(own && fills, Unit(rig).CheckReady(kind));
        Assert.Equal(own && !fills, Unit(rig).CheckFail(kind));
        // A foreign ad unit's failure must not reach the manager, where it would count as a failed
        // request of this network.
        Assert.Equal(own && !fills ? 1 : 0, rig.LogCount("Ad Request failed-> adlov, Type-> " + kind));
    }

    [Theory]
    [InlineData(RewardedOutcome.Watched, true)]
    [InlineData(RewardedOutcome.Skipped, false)]
    public void AHiddenRewardedAd_SucceedsFirst_AndIsGrantedOnlyWhenTheRewardEventCameDuringTheShow(RewardedOutcome viewer, bool granted)
    {
        // The viewer's choice is the only difference between the two rows; load and show are the
        // same.
        var (rig, sandbox) = Start(n => n.Rewarded = viewer);
        using var _rig = rig;
        Assert.True(Unit(rig).CheckReady(AdTypes.Reward));

        rig.Manager.ShowRewardAd();
        // Showing is delayed after the request, so time must pass before the sandbox has an ad on
        // the screen.
        rig.Host.RunFor(0.6f);
        Assert.NotNull(sandbox.CurrentAd);
        rig.Host.RunUntil(() => sandbox.CurrentAd is null);
        rig.Host.Step();

        var lines = rig.Log.Lines.ToList();
        var hidden = lines.IndexOf("AppLoving reward ad was hidden");
        // The search starts at the hidden line because the preloaded banner's impression has
        // already logged the same success text. Math.Max keeps a missing hidden line (-1) from
        // throwing here, so the assertion below reports it instead.
        var shown = lines.IndexOf("Ad has been shown successfully!", Math.Max(hidden, 0));
        Assert.True(hidden >= 0 && shown > hidden, "the hidden event reports the view as shown");
        Assert.Equal(granted ? 1 : 0, rig.LogCount("AppLoving reward receive reward event-> adlov-reward"));
        Assert.Equal(granted ? 1 : 0, rig.LogCount(GrantLine));
        if (granted)
        {
            Assert.True(lines.IndexOf(GrantLine) > shown, "the reward is granted after the success");
        }

        Assert.Equal(1, rig.LogCount("AppLoving reward ad is displaying"));
        Assert.Equal(1, rig.LogCount("AppLoving reward ad revenue paid event"));
        // Both rows give the same two messages; the grant is visible only in the log.
        Assert.Equal(["OnAdShow", "OnAdClose"], rig.Probe.Messages);
    }

    /// <summary>
    /// Guards the received-reward state between views: if it survived the first show, hiding the
    /// second, skipped ad would grant again.
    /// </summary>
    [Fact]
    public void ARewardFromAnEarlierShow_DoesNotGrantALaterSkippedOne()
    {
        var (rig, sandbox) = Start();
        using var _rig = rig;
        rig.Manager.ShowRewardAd();
        rig.Host.RunFor(0.6f);
        rig.Host.RunUntil(() => sandbox.CurrentAd is null);
        // The second show needs a fresh ad, so the test waits for the reload that follows the
        // first view.
        rig.Host.RunUntil(() => Unit(rig).CheckReady(AdTypes.Reward));
        Assert.Equal(1, rig.LogCount(GrantLine));

        // Changed on the running sandbox once the second ad is loaded, so the skip applies to the
        // coming view and the first one keeps its grant.
        sandbox.Settings.Configure("adlov", n => n.Rewarded = RewardedOutcome.Skipped);
        rig.Manager.ShowRewardAd();
        rig.Host.RunFor(0.6f);
        rig.Host.RunUntil(() => sandbox.CurrentAd is null);
        rig.Host.Step();

        // Two hidden lines prove that the second view really ran; without them, a single grant
        // could just mean that no second ad was shown.
        Assert.Equal(2, rig.LogCount("AppLoving reward ad was hidden"));
        Assert.Equal(1, rig.LogCount(GrantLine));
    }

    [Theory]
    [InlineData(AdTypes.Interstitial, "AppLoving interstitial failed to display event-> adlov-inst, Sandbox show failure")]
    [InlineData(AdTypes.Reward, "AppLoving reward ad failed to display-> adlov-reward, Sandbox show failure")]
    public void ADisplayFailure_IsTheKindsFailure(AdTypes kind, string line)
    {
        using var rig = Quiet(n => n.ShowFails = true);
        if (kind == AdTypes.Interstitial)
        {
            rig.Manager.RequestInterstitialAd();
        }
        else
        {
            rig.Manager.RequestRewardAd();
        }

        rig.Host.RunFor(1f);
        // The load must succeed first, so that the failure seen afterwards can come only from the
        // display.
        Assert.True(Unit(rig).CheckReady(kind));

        if (kind == AdTypes.Interstitial)
        {
            rig.Manager.ShowInterstitialAd();
        }
        else
        {
            rig.Manager.ShowRewardAd();
        }

        rig.Host.RunFor(0.7f);

        Assert.Equal(1, rig.LogCount(line));
        Assert.Equal(1, rig.LogCount("Ad Request failed-> adlov, Type-> " + kind));
        // A failed display uses up the ready flag as well as setting the fail flag, so the manager
        // does not take the same ad for showable.
        Assert.False(Unit(rig).CheckReady(kind));
        Assert.True(Unit(rig).CheckFail(kind));
    }

    [Fact]
    public void ShowBanner_SetsAnOpaqueWhiteBackgroundBeforeEveryShow_AndTheBannerSitsOnItAtTheBottomCentre()
    {
        var (rig, _) = Start();
        using var _rig = rig;
        var max = Unit(rig).Sdk;
        // The preloaded banner has already been shown once, so the direct call below is the second
        // show.
        Assert.True(rig.Logged("Showing Banner Ad-> adlov"));

        Unit(rig).ShowBanner();

        var bannerCalls = max.Calls.Where(c => c.EndsWith(" adlov-banner", StringComparison.Ordinal)).ToList();
        // One creation and two colour-and-show pairs: the banner is reused, while the background
        // is set again ahead of each show.
        Assert.Equal(
            ["CreateBanner adlov-banner", "SetBannerBackgroundColor adlov-banner", "ShowBanner adlov-banner",
             "SetBannerBackgroundColor adlov-banner", "ShowBanner adlov-banner"],
            bannerCalls);
        var band = max.BannerBand("adlov-banner")!;
        Assert.Equal(new Color(1, 1, 1, 1), band.Fill.color);
        // On a canvas 360 wide and 640 high, the band spans the full width from the strip's top
        // edge down to 640, and the strip's centre lies at 180, half of 360.
        var bandRect = band.Fill.SceneObject.GetComponent<UiElement>()!.GetCanvasRect();
        var strip = Sandbox.For(rig.Engine).BannerOf("adlov")!;
        var stripRect = strip.Strip.GetCanvasRect();
        Assert.Equal(360f, bandRect.Size.X, 3);
        Assert.Equal(stripRect.Min.Y, bandRect.Min.Y, 3);
        Assert.Equal(640f, bandRect.Max.Y, 3);
        Assert.Equal(180f, stripRect.Center.X, 3);
        Assert.True(band.Fill.SceneObject.GetComponentInParent<Canvas>()!.sortOrder < strip.SceneObject.GetComponent<Canvas>()!.sortOrder,
            "the band is drawn behind the strip");
    }

    [Fact]
    public void BannerRevenue_IsABannerSuccess_ForAnyAdUnit_AndEachImpressionCounts()
    {
        var (rig, _) = Start();
        using var _rig = rig;
        Assert.Equal(1, rig.LogCount("AppLoving banner app revenue paid event"));
        // The first impression was the success that ended the banner's ready state, so the count
        // starts from a banner already shown.
        Assert.False(Unit(rig).CheckReady(AdTypes.Banner));
        var shownBefore = rig.LogCount("Ad has been shown successfully!");

        // A banner of another ad unit makes an impression too: the handler checks no identifier.
        var max = Unit(rig).Sdk;
        max.CreateBanner("other-banner", MaxBannerPosition.BottomCenter);
        max.ShowBanner("other-banner");
        rig.Host.RunFor(1f);

        Assert.Equal(2, rig.LogCount("AppLoving banner app revenue paid event"));
        Assert.Equal(shownBefore + 1, rig.LogCount("Ad has been shown successfully!"));
        // A banner success sends no show or close message, unlike a full-screen ad's.
        Assert.Empty(rig.Probe.Messages);
    }

    /// <summary>
    /// A banner success arriving during a rewarded view must not be taken for the end of that view,
    /// which would lower the overlay and send the close too early.
    /// </summary>
    [Fact]
    public void BannerRevenueWhileAFullScreenAdIsUp_LeavesItsOverlayUp_AndItsCloseIsSentOnce()
    {
        var (rig, sandbox) = Start();
        using var _rig = rig;
        rig.Manager.ShowRewardAd();
        rig.Host.RunFor(0.6f);
        Assert.NotNull(sandbox.CurrentAd);
        var overlay = rig.Manager.adUI!;

        // The banner is requested anew and makes its impression behind the rewarded ad.
        var revenueBefore = rig.LogCount("AppLoving banner app revenue paid event");
        rig.Manager.RequestBannerAd();
        rig.Host.RunUntil(() => Unit(rig).CheckReady(AdTypes.Banner));
        rig.Manager.ShowBannerAd();
        rig.Host.Step();

        Assert.Equal(revenueBefore + 1, rig.LogCount("AppLoving banner app revenue paid event"));
        Assert.True(overlay.ActiveInHierarchy);
        // The overlay's backing must also stay fully opaque, since an active overlay could still
        // have begun to fade.
        Assert.Equal(1f, overlay.GetComponent<AdUI>()!.bk!.color.A, 3);
        Assert.Equal(["OnAdShow"], rig.Probe.Messages);

        rig.Host.RunUntil(() => sandbox.CurrentAd is null);
        // The extra second lets the overlay go down and would bring out a second close message.
        rig.Host.RunFor(1f);
        Assert.Equal(["OnAdShow", "OnAdClose"], rig.Probe.Messages);
        Assert.False(overlay.ActiveInHierarchy);
    }

    [Fact]
    public void ADestroyedUnit_TakesItsBannerAlong_AndHearsNoMoreSdkEvents()
    {
        var (rig, sandbox) = Start();
        using var _rig = rig;
        var unit = Unit(rig);
        // Kept in a local because the SDK object is still used after its unit is destroyed.
        var max = unit.Sdk;
        Assert.NotNull(sandbox.BannerOf("adlov"));
        Assert.NotNull(max.BannerBand("adlov-banner"));
        rig.Engine.Destroy(unit.SceneObject);
        // The destruction takes effect with this step; the checks on the banner and its band rely
        // on it.
        rig.Host.Step();
        Assert.Null(sandbox.BannerOf("adlov"));
        Assert.Null(rig.Engine.Find("MaxBannerBackground"));
        var linesBefore = rig.Log.Lines.Count;

        foreach (var sdkEvent in new[] { "banner clicked", "rewarded displayed", "reward received" })
        {
            Raise(max, sdkEvent);
        }

        // Besides the events raised by hand, a real load checks that the SDK's own later outcome
        // finds no listener either.
        max.LoadRewardedAd("adlov-reward");
        rig.Host.RunFor(1f);
        Assert.DoesNotContain(rig.Log.Lines.Skip(linesBefore), l => l.StartsWith("AppLoving", StringComparison.Ordinal));
    }

    /// <summary>
    /// Raises one SDK event by name, with the configured ad units. A name without a case of its own
    /// falls to the default and raises the reward event, so a new event needs its own case here
    /// before a test can name it.
    /// </summary>
    internal static void Raise(MaxSdk max, string sdkEvent)
    {
        switch (sdkEvent)
        {
            case "banner clicked":
                max.Banner.RaiseClicked("adlov-banner");
                break;
            case "banner expanded":
                max.Banner.RaiseExpanded("adlov-banner");
                break;
            case "banner collapsed":
                max.Banner.RaiseCollapsed("adlov-banner");
                break;
            case "interstitial displayed":
                max.Interstitial.RaiseDisplayed("adlov-inst");
                break;
            case "interstitial clicked":
                max.Interstitial.RaiseClicked("adlov-inst");
                break;
            case "rewarded displayed":
                max.Rewarded.RaiseDisplayed("adlov-reward");
                break;
            case "rewarded clicked":
                max.Rewarded.RaiseClicked("adlov-reward");
                break;
            case "rewarded revenue paid":
                max.Rewarded.RaiseRevenuePaid("adlov-reward");
                break;
            default:
                max.Rewarded.RaiseReceivedReward("adlov-reward", new MaxReward("coins", 10));
                break;
        }
    }
}
