/*
 * Pins down the sandbox behaviour that the SDKs built on it share: load failures, expiry, hanging
 * shows, placements, banner geometry and lifetime, and release of a full-screen ad. Start gives a
 * test its own host and sandbox with one configured network, "net". Loads take 0.2 seconds of host
 * time, so tests run the host for 0.3 before they use an ad. Some effects are immediate and others
 * need a further step, and the tests assert on both sides of that line.
 */
using System.Numerics;
using Kelu.Platform.Loop;

namespace Kelu.AdSandbox.Tests;

/// <summary>What the sandbox gives every stand-in SDK: failure reasons, expiry, ads by placement, banners and SDK instances.</summary>
public sealed class SandboxGroundTests
{
    /// <summary>
    /// The caller's network settings are applied after the latency, so they can override it. The
    /// view size is set before the sandbox is attached and defaults to 540 by 960.
    /// </summary>
    private static (HeadlessHost Host, Sandbox Sandbox) Start(Action<AdNetworkSettings>? network = null, Vector2? view = null)
    {
        var host = new HeadlessHost();
        host.Engine.ViewSize = view ?? new Vector2(540, 960);
        var settings = new AdSandboxSettings { Seed = 2 }.Configure("net", n =>
        {
            n.LoadLatency = 0.2f;
            network?.Invoke(n);
        });
        return (host, Sandbox.Attach(host.Engine, settings));
    }

    [Theory]
    [InlineData(0.0, "unit", SandboxErrorKind.NoFill)]
    [InlineData(1.0, "", SandboxErrorKind.InvalidRequest)]
    public void AFailedLoad_SaysWhatKindOfFailureItWas(double fill, string unit, SandboxErrorKind kind)
    {
        var (host, sandbox) = Start(n => n.FillRate = fill);
        SandboxError? error = null;
        // The two cases fail for separate reasons: a zero fill rate with a valid unit, and an
        // empty unit although the fill rate is full.
        sandbox.Load("net", "Net", SandboxAdKind.Rewarded, unit, _ => Assert.Fail("filled"), e => error = e);
        host.RunFor(0.3f);

        Assert.Equal(kind, error!.Kind);
        Assert.False(string.IsNullOrEmpty(error.Message));
    }

    [Fact]
    public void ALoadedAdLeftPastItsExpiry_ExpiresOnce_AndItsShowFailsAsExpired()
    {
        var (host, sandbox) = Start(n => n.ExpirySeconds = 2);
        var ad = sandbox.Load("net", "Net", SandboxAdKind.Interstitial, "unit", _ => { }, _ => { });
        var expired = 0;
        ad.Expired += _ => expired++;
        host.RunFor(0.3f);
        Assert.True(ad.IsReady);
        // The load ended about 0.1 seconds ago (0.3 run less 0.2 latency), and expiry counts two
        // seconds from that moment, not from the request. The comparison is to one decimal because
        // time moves in frames.
        Assert.Equal(host.Engine.Time.NowPrecise - 0.1 + 2, ad.ExpiresAt, 1);

        // Takes the clock to about 2.8 seconds, past the expiry at about 2.2; the count then shows
        // that the event was raised once.
        host.RunFor(2.5f);
        Assert.Equal(SandboxAdState.Expired, ad.State);
        Assert.False(ad.IsReady);
        Assert.Equal(1, expired);

        SandboxError? error = null;
        var opened = false;
        sandbox.Show(ad, new SandboxShowHandlers { FailedToShow = e => error = e, Opening = () => opened = true });
        host.Step();
        Assert.Equal(SandboxErrorKind.Expired, error!.Kind);
        Assert.False(opened);
        Assert.Null(sandbox.CurrentAd);
    }

    [Fact]
    public void AShowThatHangs_ReportsNothing_AndLeavesTheAdLoaded()
    {
        // A hang differs from a failure: no handler is called, the ad stays ready and the sandbox
        // does not become busy.
        var (host, sandbox) = Start(n => n.ShowHangs = true);
        var ad = sandbox.Load("net", "Net", SandboxAdKind.Rewarded, "unit", _ => { }, _ => { });
        host.RunFor(0.3f);
        var heard = new List<string>();
        sandbox.Show(ad, new SandboxShowHandlers
        {
            Opening = () => heard.Add("opening"),
            FailedToShow = _ => heard.Add("failed"),
            Closed = () => heard.Add("closed"),
        });
        host.RunFor(10f);

        Assert.Empty(heard);
        Assert.Null(sandbox.CurrentAd);
        Assert.True(ad.IsReady);
    }

    [Fact]
    public void ThePlacementStore_KeepsTheLastAdPerPlacement_AndShowsByPlacement()
    {
        var (host, sandbox) = Start();
        var store = sandbox.Placements("net", "Net");
        Assert.Same(store, sandbox.Placements("net", "Net"));
        var first = store.Load(SandboxAdKind.Rewarded, "p1", _ => { }, _ => { });
        store.Load(SandboxAdKind.Interstitial, "p2", _ => { }, _ => { });
        Assert.False(store.IsReady("p1"));
        host.RunFor(0.3f);
        Assert.True(store.IsReady("p1"));
        Assert.True(store.IsReady("p2"));
        Assert.False(store.IsReady("p3"));

        // A second load for the same placement replaces the first ad at once. "p1" stops being
        // ready although its earlier ad had loaded, because the store now answers for the new one.
        var second = store.Load(SandboxAdKind.Rewarded, "p1", _ => { }, _ => { });
        Assert.NotSame(first, second);
        Assert.Same(second, store.AdOf("p1"));
        Assert.False(store.IsReady("p1"));
        host.RunFor(0.3f);

        var opened = false;
        store.Show("p1", new SandboxShowHandlers { Opening = () => opened = true });
        // No step is needed: opening is reported within the call to Show, whereas the failure
        // below is read after a step.
        Assert.True(opened);
        Assert.Same(second, sandbox.CurrentAd!.Ad);
        Assert.False(store.IsReady("p1"));

        SandboxError? error = null;
        store.Show("nothing here", new SandboxShowHandlers { FailedToShow = e => error = e });
        host.Step();
        Assert.Equal(SandboxErrorKind.NotLoaded, error!.Kind);
    }

    /// <summary>
    /// The expected values match a screen 360 units wide. At 540 pixels a unit is 1.5 pixels, so
    /// 960 gives 640 and 1200 gives 800; at 1080 it is 3 pixels, so 1920 gives 640 again.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 640)]
    [InlineData(540, 960, 640)]
    [InlineData(540, 1200, 800)]
    public void PixelsToUnits_GivesTheSdksLayoutUnits(int width, int height, float units)
    {
        var (_, sandbox) = Start(view: new Vector2(width, height));
        Assert.Equal(units, sandbox.PixelsToUnits(height), 3);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(540, 1200)]
    public void ABannerShownAtAHeightFromTheTop_HasItsTopEdgeThere(int width, int height)
    {
        var (host, sandbox) = Start(view: new Vector2(width, height));
        var ad = LoadBanner(host, sandbox);
        // Puts the top edge one banner height, 50 units, above the bottom: 640 - 50 = 590 on the
        // 960-pixel screen. If Y is taken from the top, the strip ends exactly at the screen's
        // edge.
        var y = sandbox.PixelsToUnits(height) - 50;

        Assert.True(sandbox.ShowBanner(ad, new SandboxBannerOptions { Position = SandboxBannerPosition.AtY(y) }));
        var rect = sandbox.BannerOf("net")!.Strip.GetScreenRect();

        // The strip's bottom edge is the screen's bottom edge, whatever the canvas's fit.
        Assert.Equal(height, rect.Max.Y, 1);
        Assert.Equal(width / 2f, rect.Center.X, 1);
    }

    [Fact]
    public void ABanner_AtTheBottomOrTop_IsHiddenAndShownAgain_AndOnceDestroyedIsGoneForGood()
    {
        var (host, sandbox) = Start();
        var ad = LoadBanner(host, sandbox);
        var impressions = 0;
        var options = new SandboxBannerOptions { Impression = () => impressions++ };

        Assert.True(sandbox.ShowBanner(ad, options));
        Assert.Equal(960, sandbox.BannerOf("net")!.Strip.GetScreenRect().Max.Y, 1);
        // Showing does not count the impression itself; it arrives with the next step.
        Assert.Equal(0, impressions);
        host.Step();
        Assert.Equal(1, impressions);

        // Shown again in place: no second impression.
        Assert.True(sandbox.ShowBanner(ad, options));
        host.Step();
        Assert.Equal(1, impressions);

        // Hiding removes the strip but keeps the ad loaded, so it can be shown again. The result
        // tells whether there was something to hide, hence false the second time.
        Assert.True(sandbox.HideBanner(ad));
        Assert.Null(sandbox.BannerOf("net"));
        Assert.Equal(SandboxAdState.Loaded, ad.State);
        Assert.False(sandbox.HideBanner(ad));

        Assert.True(sandbox.ShowBanner(ad, new SandboxBannerOptions { Position = SandboxBannerPosition.TopCenter }));
        Assert.Equal(0, sandbox.BannerOf("net")!.Strip.GetScreenRect().Min.Y, 1);

        Assert.True(sandbox.DestroyBanner(ad));
        Assert.Null(sandbox.BannerOf("net"));
        // Destroying is final: the same ad can be neither shown nor destroyed again, and both
        // calls answer false instead of throwing.
        Assert.False(sandbox.ShowBanner(ad));
        Assert.False(sandbox.DestroyBanner(ad));
        host.Step();
        Assert.DoesNotContain(host.Engine.Objects, o => o.Name == "SandboxBanner" && !o.IsDestroyed);
    }

    [Fact]
    public void AStandInSdk_HasOneInstancePerSandbox()
    {
        var (_, first) = Start();
        var (_, second) = Start();
        var a = first.Sdk(s => new List<Sandbox> { s });
        // The factory would build a different list if it ran again, so getting the same object
        // proves that the first instance was kept.
        Assert.Same(a, first.Sdk(s => new List<Sandbox> { s }));
        var b = second.Sdk(s => new List<Sandbox> { s });
        Assert.NotSame(a, b);
        Assert.Same(second, b[0]);
    }

    [Fact]
    public void AFullScreenAdGoneWithItsScreen_FreesTheSandbox_AndGivesTheSoundBack()
    {
        var catalog = new Kelu.Platform.Scene.ScreenCatalog();
        catalog.Add(new Kelu.Platform.Tests.Core.LambdaScreen("One", _ => { }));
        catalog.Add(new Kelu.Platform.Tests.Core.LambdaScreen("Two", _ => { }));
        var host = new HeadlessHost(catalog);
        host.Engine.LoadScreen("One");
        var sandbox = Sandbox.Attach(host.Engine, new AdSandboxSettings().Configure("net", n => n.LoadLatency = 0));
        var first = sandbox.Load("net", "Net", SandboxAdKind.Interstitial, "unit", _ => { }, _ => { });
        host.Step();
        sandbox.Show(first, new SandboxShowHandlers());
        Assert.NotNull(sandbox.CurrentAd);
        Assert.True(host.Engine.Audio.Paused);

        // Changing the screen takes the open ad away without a normal close. The sandbox must
        // clear its current ad and resume the sound by itself, and this is asserted with no step
        // in between.
        host.Engine.LoadScreen("Two");

        Assert.Null(sandbox.CurrentAd);
        Assert.False(host.Engine.Audio.Paused);
        var second = sandbox.Load("net", "Net", SandboxAdKind.Interstitial, "unit", _ => { }, _ => { });
        host.Step();
        var opened = false;
        sandbox.Show(second, new SandboxShowHandlers { Opening = () => opened = true });
        // A sandbox that still thought itself busy would not open this second ad.
        Assert.True(opened);
    }

    /// <summary>
    /// Loads a banner without showing it; its 0.3 seconds rely on the latency set in Start.
    /// </summary>
    private static SandboxAd LoadBanner(HeadlessHost host, Sandbox sandbox)
    {
        var ad = sandbox.Load("net", "Net", SandboxAdKind.Banner, "banner", _ => { }, _ => { });
        host.RunFor(0.3f);
        Assert.True(ad.IsReady);
        return ad;
    }
}
