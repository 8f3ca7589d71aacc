/*
 * Runs the AdMob adapter inside the ad manager against the ad sandbox and checks it by the log,
 * the unit's flags, the callback messages and the sandbox's view. Start builds a rig with the real
 * AdMob template, attaches the sandbox with a fixed seed, then configures one network and runs 1.5
 * seconds so that start-up and preload can finish. The tests then drive the manager or the unit
 * and advance the host, because outcomes arrive only as the loop runs.
 */
using Kelu.Protocol;
using System.Numerics;
using Kelu.Game.Ads;
using Kelu.Game.Ads.Networks;
using Kelu.AdSandbox;
using static Kelu.Game.Ads.AdManager;

namespace Kelu.Game.Tests.Ads;

public sealed class AdMobAdapterTests
{
    /// <summary>
    /// The order matters: sandbox settings must be complete before Attach, and the sandbox must be
    /// attached before Configure makes the manager start the network. testOnly is set before
    /// Configure because the configuration is serialised there, so a later change to data would not
    /// reach the manager.
    /// </summary>
    private static (AdRig Rig, Sandbox Sandbox) Start(Action<AdSandboxSettings>? settings = null, bool testOnly = false,
        Action<AdManager>? setUp = null)
    {
        var rig = new AdRig(m =>
        {
            // The rig has already assigned its fake template to this field, so this replaces it
            // for AdMob alone; setUp runs last and can override either.
            m.adMobTemplate = AdNetworks.Templates[NetworkKeys.AdMob];
            setUp?.Invoke(m);
        });
        var s = new AdSandboxSettings { Seed = 7 };
        settings?.Invoke(s);
        var sandbox = Sandbox.Attach(rig.Engine, s);
        var data = AdRig.Config("admob");
        data.units[0].testOnly = testOnly;
        rig.Configure(data, run: 1.5f);
        return (rig, sandbox);
    }

    /// <summary>
    /// Reads the unit through the manager because the rig's own Unit method casts to FakeAdUnit and
    /// would throw for a real adapter.
    /// </summary>
    private static AdMobUnit Unit(AdRig rig) => (AdMobUnit)rig.Manager.GetAdUnit(0)!;

    [Fact]
    public void TheSdkStart_LogsAndMarksTheUnitLoaded_ThenBannerAndRewardAreLoaded()
    {
        var (rig, _) = Start();
        // A deconstructed tuple cannot be declared with using, so this second name is what gets
        // the rig disposed at the end of the test.
        using var _rig = rig;

        Assert.True(rig.Logged("Admob initialization completed."));
        Assert.True(Unit(rig).Loaded);
        Assert.True(rig.Logged("Admob Banner Loaded event received"));
        Assert.True(rig.Logged("AdMob AdLoaded event received"));
        Assert.True(Unit(rig).CheckReady(AdTypes.Reward));
    }

    [Fact]
    public void AStartThatNeverCompletes_LeavesTheUnitUninitialised_AndThePreloadWaitsItsBound()
    {
        var (rig, _) = Start(s => s.Configure("admob", n => n.Starts = false));
        using var _rig = rig;

        Assert.False(Unit(rig).initialized);
        // Together with the 1.5 seconds in Start this makes 11 seconds, by which time the preload
        // must have given up waiting and reported that it has nothing to show.
        rig.Host.RunFor(9.5f);
        Assert.True(rig.Logged("No Reward ad to show"));
        Assert.False(rig.Logged("Admob initialization completed."));
    }

    [Theory]
    [InlineData(true, AdMobUnitIds.TestBanner, AdMobUnitIds.TestReward)]
    [InlineData(false, "admob-banner", "admob-reward")]
    public void TestOnly_MakesEveryRequestUseTheSampleUnitOfItsKind(bool testOnly, string banner, string reward)
    {
        var (rig, _) = Start(testOnly: testOnly);
        using var _rig = rig;
        // The preload has already requested the banner and the rewarded ad; the interstitial has
        // to be requested by hand before its unit id can be read.
        Unit(rig).RequestInterstitial();

        Assert.Equal(banner, Unit(rig).bannerView!.AdUnitId);
        Assert.Equal(reward, Unit(rig).rewardedAd!.AdUnitId);
        Assert.Equal(testOnly ? AdMobUnitIds.TestInterstitial : "admob-inst", Unit(rig).interstitial!.AdUnitId);
    }

    [Fact]
    public void AWatchedRewardedView_YieldsOneRewardAndOneSuccess()
    {
        var (rig, sandbox) = Start();
        using var _rig = rig;

        rig.Manager.ShowRewardAd();
        // Long enough for the view to open but not to finish, so the pause of the game's audio can
        // be seen while the ad is up.
        rig.Host.RunFor(0.6f);
        Assert.NotNull(sandbox.CurrentAd);
        Assert.True(rig.Engine.Audio.Paused);
        rig.Host.RunFor(7f);

        Assert.Null(sandbox.CurrentAd);
        Assert.False(rig.Engine.Audio.Paused);
        Assert.Equal(1, rig.LogCount("Admob Rewarded Ad Opening event received"));
        Assert.Equal(1, rig.LogCount("Admob Rewarded Ad Rewarded event received for 10 coins"));
        Assert.Equal(1, rig.LogCount("Admob Rewarded Ad Closed event received"));
        Assert.Equal(1, rig.LogCount("Ad has been shown successfully!"));
        // The whole list is compared, so a repeated or reordered callback fails too. OnAdReward is
        // absent because no server has confirmed the reward in this test.
        Assert.Equal(["OnAdShow", "OnAdClose"], rig.Probe.Messages);
    }

    [Fact]
    public void PressingCloseBeforeTheEnd_SkipsTheRewardedAd()
    {
        var (rig, sandbox) = Start(s => s.Configure("admob", n => n.CloseAfterEnd = -1));
        using var _rig = rig;
        rig.Manager.ShowRewardAd();
        // Stops while the countdown is still running, which the "Reward in " text confirms;
        // closing at this point must give a closed event without a reward event.
        rig.Host.RunFor(1.5f);
        var view = sandbox.CurrentAd!;
        Assert.Equal("AdMob rewarded ad", view.Caption.text);
        Assert.StartsWith("Reward in ", view.Countdown.text, StringComparison.Ordinal);

        rig.Host.Tap(view.CloseControl.GetScreenRect().Center);
        rig.Host.Step(2);

        Assert.Null(sandbox.CurrentAd);
        Assert.Equal(0, rig.LogCount("Admob Rewarded Ad Rewarded event received for 10 coins"));
        Assert.Equal(1, rig.LogCount("Admob Rewarded Ad Closed event received"));
    }

    [Fact]
    public void ARewardedAdThatFailsToShow_ClearsTheReadyFlagAndFailsOver()
    {
        var (rig, _) = Start(s => s.Configure("admob", n => n.ShowFails = true));
        using var _rig = rig;

        rig.Manager.ShowRewardAd();
        rig.Host.RunFor(0.7f);

        Assert.True(rig.Logged("Admob Error message: Sandbox show failure"));
        Assert.True(rig.Logged("Ad Request failed-> admob, Type-> Reward"));
        Assert.False(Unit(rig).CheckReady(AdTypes.Reward));
        // AdMob is the sole configured network, so the failover finds no other unit and ends with
        // this line.
        Assert.True(rig.Logged("No Reward ad to show"));
    }

    [Fact]
    public void NoFill_IsReportedWithTheSdksMessage()
    {
        var (rig, _) = Start(s => s.Configure("admob", n => n.FillRate = 0));
        using var _rig = rig;

        Assert.True(rig.Logged("Admob Error message: No fill"));
        Assert.True(Unit(rig).CheckFail(AdTypes.Reward));
        Assert.True(Unit(rig).CheckFail(AdTypes.Banner));
    }

    [Fact]
    public void ARequest_TakesTheHandlersOfTheObjectItReplacesOffWithIt_SoTheOldObjectNeitherNotifiesNorStaysAlive()
    {
        var (rig, _) = Start();
        using var _rig = rig;
        var unit = Unit(rig);
        rig.Host.RunFor(1f);
        // Counted after a second of running, so that loads already under way are not mistaken for
        // those caused by the requests below.
        var loadedBefore = rig.LogCount("Admob Inst Ad Loaded event received");

        var first = RequestInterstitialTwice(unit);
        rig.Host.RunFor(1f);
        // No host step runs between these requests, so each pass replaces objects whose loads have
        // not been reported yet, and only the last of each kind is left to report.
        for (var i = 0; i < 5; i++)
        {
            unit.RequestReward();
            unit.RequestInterstitial();
            unit.RequestBanner();
        }

        rig.Host.RunFor(1f);

        // Only the object in the field reports its load; the adapter holds one handler pair per kind.
        Assert.Equal(loadedBefore + 2, rig.LogCount("Admob Inst Ad Loaded event received"));
        Assert.True(unit.CheckReady(AdTypes.Interstitial));
        // One pair each for banner, interstitial and rewarded ad; a larger number would mean that
        // replaced objects kept their handlers.
        Assert.Equal(3, unit.HandlerPairs);
        // The second collection frees objects that the first one only queued for finalisation.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(first.IsAlive, "the replaced interstitial is still referenced");
    }

    // Two requests in a row; the first object, replaced by the second, is handed back weakly.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference RequestInterstitialTwice(AdMobUnit unit)
    {
        // This runs in its own method, kept from being inlined, so that no local or temporary in
        // the test's frame holds the first interstitial and keeps it alive through the collection.
        unit.RequestInterstitial();
        var first = new WeakReference(unit.interstitial);
        unit.RequestInterstitial();
        Assert.NotSame(first.Target, unit.interstitial);
        return first;
    }

    [Fact]
    public void TheBanner_IsAStripOf320By50AtTheBottomCentre()
    {
        var (rig, sandbox) = Start();
        using var _rig = rig;

        var banner = sandbox.BannerOf("admob");
        Assert.NotNull(banner);
        Assert.True(rig.Logged("Showing Banner Ad-> admob"));
        var rect = banner!.Strip.GetCanvasRect();
        // At 320 by 50, centred on x 180 with its lower edge at y 640, the strip covers x 20 to
        // 340 and y 590 to 640.
        Assert.Equal(new Vector2(320, 50), rect.Size);
        Assert.Equal(180f, rect.Center.X, 3);
        Assert.Equal(640f, rect.Max.Y, 3);
    }
}
