/*
 * Runs the game's AdColony adapter against the sandbox's AdColony SDK and checks what it sends to
 * the SDK, which ads it holds, and which notifications and log lines follow. Start builds the rig,
 * attaches the sandbox and configures one "adcol" unit. Tests then drive the unit directly or
 * through the manager and advance the host so that SDK events arrive. A template from Recorded
 * notes the unit's notifications, which Trace returns as a live list; tests clear it just before
 * the action they examine.
 */
using Kelu.Game.Ads;
using Kelu.Game.Ads.Networks;
using Kelu.Platform.Scene;
using Kelu.AdSandbox;
using Kelu.AdSandbox.AdColony;
using Kelu.Protocol;
using static Kelu.Game.Ads.AdManager;

namespace Kelu.Game.Tests.Ads;

public sealed class AdColonyAdapterTests
{
    /// <summary>
    /// The whole text the adapter must log for a granted reward, compared exactly, so line breaks,
    /// tabs and the "True" spelling count.
    /// </summary>
    private const string RewardLine = "AdColony.Ads.OnRewardGranted called\n\tzoneId: adcol-reward\n\tsuccess: True\n\tname: coins\n\tamount: 10";

    /// <summary>
    /// The hooks change the sandbox settings, the unit's record and the adapter template, each
    /// before it is used. The sandbox must be attached before the rig is configured, because
    /// configuring starts the SDK and its first requests. With default settings the 1.5 seconds
    /// leave a banner and a rewarded ad held; a test that needs an interstitial requests it itself.
    /// </summary>
    private static (AdRig Rig, Sandbox Sandbox) Start(Action<AdSandboxSettings>? settings = null, Action<AdUnitData>? record = null,
        ObjectTemplate? template = null)
    {
        var rig = new AdRig(m => m.adColonyTemplate = template ?? Recorded(null));
        var s = new AdSandboxSettings { Seed = 7 };
        settings?.Invoke(s);
        var sandbox = Sandbox.Attach(rig.Engine, s);
        var data = AdRig.Config("adcol");
        data.units[0].app = "adcol-app";
        record?.Invoke(data.units[0]);
        rig.Configure(data, run: 1.5f);
        return (rig, sandbox);
    }

    private static AdColonyUnit Unit(AdRig rig) => (AdColonyUnit)rig.Manager.GetAdUnit(0)!;

    /// <summary>Notifications in order, each succeed with whether the ad held for its kind at that moment was already destroyed.</summary>
    private static List<string> Trace(AdUnit unit) => NotificationTrace.Of(unit).Lines;

    /// <summary>The game's AdColony adapter, recording its notifications; its privacy values are <paramref name="privacy"/> (the defaults when null).</summary>
    private static ObjectTemplate Recorded(AdColonyPrivacy? privacy) => NotificationTrace.Template(NetworkKeys.AdColony, static (u, n) =>
    {
        var unit = (AdColonyUnit)u;
        // An empty slot counts as destroyed, so "False" in a trace proves that the ad was both
        // held and alive when its kind succeeded.
        return n switch
        {
            "SucceedReward" => n + ", held ad destroyed: " + (unit.rewardView?.Destroyed ?? true),
            "SucceedInterstitial" => n + ", held ad destroyed: " + (unit.instView?.Destroyed ?? true),
            "GrandReward" or "ReadyInterstitial" or "ReadyReward" or "FailInterstitial" or "FailReward" => n,
            _ => null,
        };
    }, setUp: u => ((AdColonyUnit)u).privacy = privacy ?? ((AdColonyUnit)u).privacy);

    private static AdColonyAds Sdk(Sandbox sandbox) => AdColonyAds.For(sandbox);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheConfiguration_DeclaresTheThreeZonesInOrder_WithTheAppTestModeAndPrivacyDefaults(bool testOnly)
    {
        var (rig, sandbox) = Start(record: r => r.testOnly = testOnly);
        using var _rig = rig;
        var sdk = Sdk(sandbox);

        Assert.True(rig.Logged("AdColony initialization complete."));
        Assert.True(Unit(rig).Loaded);
        Assert.Equal("adcol-app", sdk.AppId);
        Assert.Equal(["adcol-banner", "adcol-inst", "adcol-reward"], sdk.Zones.Select(z => z.Identifier));
        var o = sdk.Options!;
        Assert.Equal(testOnly, o.TestModeEnabled);
        // Each pair is the consent string and whether the framework applies. Left alone, the
        // adapter declares GDPR and COPPA as applying and CCPA as not.
        Assert.Equal(("1", true), (o.GetPrivacyConsentString(PrivacyFramework.Gdpr), o.GetPrivacyFrameworkRequired(PrivacyFramework.Gdpr)));
        Assert.Equal(("0", false), (o.GetPrivacyConsentString(PrivacyFramework.Ccpa), o.GetPrivacyFrameworkRequired(PrivacyFramework.Ccpa)));
        Assert.True(o.GetPrivacyFrameworkRequired(PrivacyFramework.Coppa));
    }

    [Fact]
    public void PrivacyValuesSetOnTheTemplate_AreTheOnesTheSdkGets()
    {
        // Each value is the opposite of its default, so one that failed to reach the SDK would
        // show up as the default.
        var privacy = new AdColonyPrivacy { GdprConsent = "0", GdprApplies = false, CcpaConsent = "1", CcpaApplies = true, CoppaApplies = false };
        var (rig, sandbox) = Start(template: Recorded(privacy));
        using var _rig = rig;
        var o = Sdk(sandbox).Options!;

        Assert.Equal(("0", false), (o.GetPrivacyConsentString(PrivacyFramework.Gdpr), o.GetPrivacyFrameworkRequired(PrivacyFramework.Gdpr)));
        Assert.Equal(("1", true), (o.GetPrivacyConsentString(PrivacyFramework.Ccpa), o.GetPrivacyFrameworkRequired(PrivacyFramework.Ccpa)));
        Assert.False(o.GetPrivacyFrameworkRequired(PrivacyFramework.Coppa));
    }

    [Fact]
    public void TheBanner_IsRequestedAtTheBottomWithoutPopups_AndARequestDestroysTheHeldView()
    {
        var (rig, sandbox) = Start();
        using var _rig = rig;
        var first = Unit(rig).adView!;
        Assert.True(rig.Logged("AdColony ad has been loaded"));
        Assert.True(first.IsShowing);
        Assert.Equal((AdPosition.Bottom, AdSize.Banner, false, false),
            (first.Position, first.Size, first.Options!.ShowPrePopup, first.Options.ShowPostPopup));

        // The old view goes at once, not when its successor arrives. Until the new load ends the
        // unit holds no banner, which is why the slot is null here and filled a second later.
        Unit(rig).RequestBanner();

        Assert.True(first.Destroyed);
        Assert.Null(Unit(rig).adView);
        Assert.Null(sandbox.BannerOf("adcol"));
        rig.Host.RunFor(1f);
        Assert.NotSame(first, Unit(rig).adView);
        Assert.True(Unit(rig).CheckReady(AdTypes.Banner));
    }

    [Theory]
    [InlineData(AdTypes.Interstitial, AdTypes.Reward)]
    [InlineData(AdTypes.Reward, AdTypes.Interstitial)]
    public void ARequestOfOneKind_LeavesTheAdHeldForTheOtherKindAndItsReadyFlag(AdTypes held, AdTypes requested)
    {
        var (rig, _) = Start();
        using var _rig = rig;
        var unit = Unit(rig);
        // Start has left a rewarded ad only, and both slots must be full for the comparison.
        unit.RequestInterstitial();
        rig.Host.RunFor(1f);
        // Reads the slot anew at each call, since a request empties it and a later load puts
        // another ad there.
        InterstitialAd? Slot(AdTypes t) => t == AdTypes.Reward ? unit.rewardView : unit.instView;
        var kept = Slot(held);
        var replaced = Slot(requested);
        Assert.NotNull(kept);
        Assert.Equal(held == AdTypes.Reward ? "adcol-reward" : "adcol-inst", kept!.ZoneId);

        AdCalls.Request(unit, requested);

        Assert.Same(kept, Slot(held));
        Assert.False(kept.Destroyed);
        Assert.True(unit.CheckReady(held));
        Assert.True(replaced!.Destroyed);
        Assert.Null(Slot(requested));
        rig.Host.RunFor(1f);
        // Popups are switched off explicitly on a normal request; a renewal after expiry carries
        // no options at all.
        Assert.Equal((false, false), (Slot(requested)!.Options!.ShowPrePopup, Slot(requested)!.Options!.ShowPostPopup));
    }

    /// <summary>
    /// The SDK's events identify an ad by its zone, so with equal zones one load fills both slots
    /// with the same object. By the same rule a failure cannot tell the kinds apart and goes to the
    /// reward, even though the interstitial was requested.
    /// </summary>
    [Fact]
    public void WithTheInterstitialAndRewardZonesEqual_OneAdFillsBothKinds_AndAFailureReportsOnlyTheReward()
    {
        var (rig, sandbox) = Start(record: r => r.interstitial = r.reward = "adcol-both-reward");
        using var _rig = rig;
        var unit = Unit(rig);

        Assert.NotNull(unit.rewardView);
        Assert.Same(unit.rewardView, unit.instView);
        Assert.True(unit.CheckReady(AdTypes.Interstitial));
        Assert.True(unit.CheckReady(AdTypes.Reward));

        // Changed only after Start, so the first ad could load and just the coming request finds
        // no fill.
        sandbox.Settings.Configure("adcol", n => n.FillRate = 0);
        Trace(unit).Clear();
        unit.RequestInterstitial();
        rig.Host.RunFor(1f);

        Assert.True(rig.Logged("AdColony.Ads.OnRequestInterstitialFailedWithZone called, zone: adcol-both-reward"));
        Assert.Equal(["FailReward"], Trace(unit));
    }

    [Fact]
    public void AnExpiringAd_IsRequestedAgainWithoutOptionsOrNotification_AndTheNewAdReplacesAndReleasesIt()
    {
        var (rig, sandbox) = Start(s => s.Configure("adcol", n => n.ExpirySeconds = 3));
        using var _rig = rig;
        var unit = Unit(rig);
        var old = unit.rewardView!;
        Trace(unit).Clear();

        // The ad loaded during Start lives three seconds, so five more are enough to reach its
        // expiry.
        Assert.True(rig.Host.RunUntil(() => rig.Logged("AdColony Interstitial ad is expiring, requesting new one..."), 5f));

        Assert.Contains("adcol Rewarded expired", sandbox.Events);
        Assert.True(old.Expired);
        Assert.Empty(Trace(unit));
        // Until the replacement arrives the unit keeps the expired ad and still calls itself
        // ready; expiry alone neither empties the slot nor notifies.
        Assert.Same(old, unit.rewardView);
        Assert.True(unit.CheckReady(AdTypes.Reward));
        rig.Host.RunFor(0.7f);

        var fresh = unit.rewardView!;
        Assert.NotSame(old, fresh);
        // The missing options show that this ad came from the expiry handler and not from an
        // ordinary request, which always sets them.
        Assert.Null(fresh.Options);
        Assert.True(old.Destroyed);
        Assert.Equal(["ReadyReward"], Trace(unit));
    }

    /// <summary>
    /// Each row gives the outcome, the expected reward line (null for none) and the expected
    /// notifications in order. The grant comes before the success, and the ad is still alive at
    /// that point.
    /// </summary>
    public static TheoryData<RewardedOutcome, string?, string[]> RewardEvents => new()
    {
        // Watched: the reward line and the reward, then the end of the view.
        { RewardedOutcome.Watched, RewardLine, ["GrandReward", "SucceedReward, held ad destroyed: False"] },
        // Skipped: the event says no success; nothing is granted, the view still ends.
        { RewardedOutcome.Skipped, null, ["SucceedReward, held ad destroyed: False"] },
    };

    [Theory]
    [MemberData(nameof(RewardEvents))]
    public void TheRewardEvent_IsLoggedAndGrantedOnlyWithSuccess(RewardedOutcome outcome, string? line, string[] trace)
    {
        var (rig, _) = Start(s => s.Configure("adcol", n => n.Rewarded = outcome));
        using var _rig = rig;
        var unit = Unit(rig);
        Assert.Equal("adcol-reward", unit.rewardView!.ZoneId);
        Trace(unit).Clear();

        rig.Manager.ShowRewardAd();
        rig.Host.RunFor(8f);

        var rewardLines = rig.Log.Lines.Where(l => l.StartsWith("AdColony.Ads.OnRewardGranted", StringComparison.Ordinal)).ToList();
        Assert.Equal(line is null ? [] : [line], rewardLines);
        // A new ad may load within the eight seconds, so its Ready entries are left out; what
        // remains must match in full and in order.
        Assert.Equal(trace, Trace(unit).Where(t => !t.StartsWith("Ready", StringComparison.Ordinal)));
    }

    [Fact]
    public void ARewardForAnotherZone_IsIgnored()
    {
        // The interstitial zone here serves rewarded ads: its reward event names that zone, not the unit's reward zone.
        var (rig, _) = Start(record: r => r.interstitial = "adcol-inst-reward");
        using var _rig = rig;
        var unit = Unit(rig);
        // Start does not load an interstitial, so it is requested here, and the trace is cleared
        // afterwards to drop its Ready entry.
        rig.Manager.RequestInterstitialAd();
        rig.Host.RunFor(1f);
        Trace(unit).Clear();

        rig.Manager.ShowInterstitialAd();
        rig.Host.RunFor(8f);

        Assert.DoesNotContain(rig.Log.Lines, l => l.StartsWith("AdColony.Ads.OnRewardGranted", StringComparison.Ordinal));
        Assert.DoesNotContain("GrandReward", Trace(unit));
        // The ignored reward does not stop the view from ending normally as an interstitial.
        Assert.Contains("SucceedInterstitial, held ad destroyed: False", Trace(unit));
    }

    [Theory]
    [InlineData(AdTypes.Interstitial)]
    [InlineData(AdTypes.Reward)]
    public void OnClose_TheKindSucceedsBeforeItsAdIsDestroyed(AdTypes kind)
    {
        var (rig, _) = Start();
        using var _rig = rig;
        var unit = Unit(rig);
        if (kind == AdTypes.Interstitial)
        {
            rig.Manager.RequestInterstitialAd();
            rig.Host.RunFor(1f);
        }

        // Kept in a local because the unit's slot may be empty or hold another ad by the time the
        // close has been handled.
        var shown = kind == AdTypes.Reward ? unit.rewardView! : unit.instView!;
        Trace(unit).Clear();

        AdCalls.Show(rig.Manager, kind);

        rig.Host.RunFor(8f);

        Assert.True(rig.Logged("AdColony Interstitial ad has been closed"));
        // "False" fixes the order: success is notified while the ad still exists, and the
        // destruction checked next follows it. Destroying first would turn this entry into "True".
        Assert.Contains("Succeed" + kind + ", held ad destroyed: False", Trace(unit));
        Assert.True(shown.Destroyed);
        Assert.Equal(["OnAdShow", "OnAdClose"], rig.Probe.Messages);
    }

    [Theory]
    [InlineData(AdTypes.Interstitial, "FailInterstitial")]
    [InlineData(AdTypes.Reward, "FailReward")]
    public void AnAdThatFailsToShow_FailsItsKind_AndTheManagerMovesOn(AdTypes kind, string fail)
    {
        var (rig, _) = Start(s => s.Configure("adcol", n => n.ShowFails = true));
        using var _rig = rig;
        var unit = Unit(rig);
        // Needed for the interstitial case alone, but done for both so that each starts with the
        // two kinds loaded.
        rig.Manager.RequestInterstitialAd();
        rig.Host.RunFor(1f);
        Trace(unit).Clear();

        AdCalls.Show(rig.Manager, kind);

        rig.Host.RunFor(1f);

        Assert.True(rig.Logged("AdColony Interstitial ad failed to show: Sandbox show failure"));
        // The trace must hold the failure and nothing else, so a failed show neither succeeds nor
        // grants a reward.
        Assert.Equal([fail], Trace(unit));
        Assert.True(rig.Logged("Ad Request failed-> adcol, Type-> " + kind));
        // The ad had loaded, yet its kind must stop being ready, or the manager could offer the
        // same failing ad again.
        Assert.False(unit.CheckReady(kind));
    }

    /// <summary>
    /// A full-screen failure event carries its zone, from which the adapter finds the kind that
    /// failed. The banner's event brings no detail, so its line ends after the arrow. Both kinds
    /// must still be marked as failed.
    /// </summary>
    [Fact]
    public void NoFill_ReportsTheZoneOfEachFailedRequest_AndABannerWithoutDetail()
    {
        var (rig, _) = Start(s => s.Configure("adcol", n => n.FillRate = 0));
        using var _rig = rig;

        Assert.True(rig.Logged("AdColony.Ads.OnRequestInterstitialFailedWithZone called, zone: adcol-reward"));
        Assert.True(rig.Logged("AdColony Banner ad failed to load-> "));
        Assert.True(Unit(rig).CheckFail(AdTypes.Reward));
        Assert.True(Unit(rig).CheckFail(AdTypes.Banner));
    }

    [Fact]
    public void ShowingWithNoHeldAd_DoesNothing()
    {
        // With no fill, all three slots are empty when the shows below are called.
        var (rig, sandbox) = Start(s => s.Configure("adcol", n => n.FillRate = 0));
        using var _rig = rig;
        var unit = Unit(rig);
        var lines = rig.Log.Lines.Count;

        unit.ShowInterstitial();
        unit.ShowReward();
        unit.ShowBanner();
        rig.Host.RunFor(1f);

        Assert.Null(sandbox.CurrentAd);
        Assert.Null(sandbox.BannerOf("adcol"));
        // An unchanged line count shows that the calls were silent as well as harmless: no show
        // was tried and no failure was logged.
        Assert.Equal(lines, rig.Log.Lines.Count);
    }
}
