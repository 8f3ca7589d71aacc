/*
 * Checks the sandbox's settings and the money its ads earn, using real sandboxes on headless
 * hosts. A test builds settings in code or loads them from JSON in a temporary folder, attaches a
 * sandbox, starts loads and then advances the host, because results arrive through callbacks as
 * the host runs. The first class covers seeded fills and reading the file; the second shows ads
 * through ShowOne and compares their revenue with the configured or usual eCPM.
 */
using Kelu.Platform.Loop;
using Kelu.Game.Tests.Ads;

namespace Kelu.AdSandbox.Tests;

public sealed class AdSandboxTests
{
    /// <summary>
    /// Gives the results in callback order, true for a fill. Half the loads should fill, and with
    /// no latency two steps settle them all. A new host and sandbox per call keep one run's random
    /// draws out of the next.
    /// </summary>
    private static List<bool> Fills(int seed)
    {
        var host = new HeadlessHost();
        var settings = new AdSandboxSettings { Seed = seed }.Configure("vu", n =>
        {
            n.FillRate = 0.5;
            n.LoadLatency = 0;
        });
        var sandbox = Sandbox.Attach(host.Engine, settings);
        var outcomes = new List<bool>();
        for (var i = 0; i < 24; i++)
        {
            sandbox.Load("vu", "Vungle", SandboxAdKind.Rewarded, "unit", _ => outcomes.Add(true), _ => outcomes.Add(false));
        }

        host.Step(2);
        return outcomes;
    }

    [Fact]
    public void TheSameSeed_GivesTheSameFills()
    {
        var first = Fills(11);
        // Equality alone would also pass for two empty lists or for a constant result, so the
        // count and both outcomes are checked too.
        Assert.Equal(24, first.Count);
        Assert.Equal(first, Fills(11));
        Assert.Contains(true, first);
        Assert.Contains(false, first);
    }

    [Fact]
    public void TheSettingsFile_IsReadFromTheDataFolder_AndAMissingOrDamagedFileGivesDefaults()
    {
        using var folder = new StoreScope();
        // Nothing has been written to the folder yet, so this is the missing-file case.
        Assert.Equal(1.0, AdSandboxSettings.Load(folder.Folder).For("admob").FillRate);

        var written = new AdSandboxSettings { Seed = 42 }.Configure("admob", n =>
        {
            n.Rewarded = RewardedOutcome.Skipped;
            n.Starts = false;
        });
        File.WriteAllText(Path.Combine(folder.Folder, AdSandboxSettings.FileName), written.ToJson());
        var read = AdSandboxSettings.Load(folder.Folder);
        Assert.Equal(42, read.Seed);
        Assert.Equal(RewardedOutcome.Skipped, read.For("admob").Rewarded);
        Assert.False(read.For("admob").Starts);
        // The file says nothing of "unity", which therefore keeps the default while "admob" has
        // Starts off.
        Assert.True(read.For("unity").Starts);

        // Overwrites the valid file, whose Starts was false; reading true afterwards shows that
        // the defaults came back.
        File.WriteAllText(Path.Combine(folder.Folder, AdSandboxSettings.FileName), "{ not json");
        Assert.True(AdSandboxSettings.Load(folder.Folder).For("admob").Starts);
    }
}

/// <summary>Each shown ad earns its network's eCPM for its kind, within the spread, from the settings file or the network's usual rate.</summary>
public sealed class SandboxRevenueTests
{
    // Shows one rewarded ad of a network and one banner, and gives what each earned in micros.
    private static (long Rewarded, long Banner) ShowOne(AdSandboxSettings settings, string network)
    {
        var host = new HeadlessHost();
        var sandbox = Sandbox.Attach(host.Engine, settings);
        SandboxAd? rewarded = null;
        SandboxAd? banner = null;
        sandbox.Load(network, network, SandboxAdKind.Rewarded, "unit-reward", ad => rewarded = ad, _ => { });
        sandbox.Load(network, network, SandboxAdKind.Banner, "unit-banner", ad => banner = ad, _ => { });
        // Must outlast the default load latency, or both ads would still be null when shown.
        host.RunFor(1f);
        sandbox.Show(rewarded!, new SandboxShowHandlers());
        sandbox.ShowBanner(banner!, new SandboxBannerOptions { Impression = () => { } });
        host.Step(2);
        // The banner was shown last, so this also proves that the last revenue is kept per kind.
        Assert.Equal(rewarded!.RevenueMicros, sandbox.LastShownRevenue(network, SandboxAdKind.Rewarded));
        return (rewarded.RevenueMicros, banner!.RevenueMicros);
    }

    [Theory]
    [InlineData(Kelu.AdSandbox.AdMob.AdMobNetwork.Key, 12.0)]
    [InlineData(Kelu.AdSandbox.Audience.AudienceNetwork.Key, 7.0)]
    [InlineData("unknown", 5.0)]
    public void WithoutASetting_ANetworkEarnsItsUsualEcpm_WithinTheSpread(string network, double ecpm)
    {
        var (rewarded, banner) = ShowOne(new AdSandboxSettings { Seed = 3 }, network);

        Assert.Equal(ecpm, AdNetworkSettings.DefaultEcpm(network));
        // An eCPM is the price of a thousand views, so 12.0 is 12000 micros a view, and a quarter
        // either way allows 9000 to 15000. A banner earns a tenth: 900 to 1500.
        Assert.InRange(rewarded, (long)(ecpm * 1000 * 0.75), (long)(ecpm * 1000 * 1.25));
        Assert.InRange(banner, (long)(ecpm * 100 * 0.75), (long)(ecpm * 100 * 1.25));
    }

    [Fact]
    public void TheEcpmAndSpreadOfTheSettingsFile_SetWhatEachShownAdEarns()
    {
        using var folder = new StoreScope();
        File.WriteAllText(Path.Combine(folder.Folder, AdSandboxSettings.FileName),
            """{ "Seed": 5, "Networks": { "vu": { "Ecpm": 20, "EcpmSpread": 0 } } }""");

        var (rewarded, banner) = ShowOne(AdSandboxSettings.Load(folder.Folder), "vu");

        // With no spread the amounts are exact whatever the seed: 20 * 1000 for the rewarded ad
        // and a tenth of that for the banner.
        Assert.Equal((20000L, 2000L), (rewarded, banner));
    }
}
