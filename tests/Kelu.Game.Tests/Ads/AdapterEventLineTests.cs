using Kelu.Game.Ads;
using Kelu.Game.Ads.Networks;
using Kelu.Protocol;

namespace Kelu.Game.Tests.Ads;

/// <summary>
/// SDK events that make no ready, fail or succeed notification, network by network: each writes
/// its own log line and leaves every kind's flags as they were. Each network's test class raises
/// its stand-in's events on a quiet screen (nothing preloaded).
/// </summary>
public sealed class AdapterEventLineTests
{
    public static TheoryData<string, string, string> Events => new()
    {
        // network, SDK event, the line it writes
        { NetworkKeys.AppLovin, "banner clicked", "AppLoving banner has been clicked" },
        { NetworkKeys.AppLovin, "banner expanded", "AppLoving banner expand event" },
        { NetworkKeys.AppLovin, "banner collapsed", "AppLoving banner collapse event" },
        { NetworkKeys.AppLovin, "interstitial displayed", "AppLoving interstitial display event" },
        { NetworkKeys.AppLovin, "interstitial clicked", "AppLoving interstitial clicked event" },
        { NetworkKeys.AppLovin, "rewarded displayed", "AppLoving reward ad is displaying" },
        { NetworkKeys.AppLovin, "rewarded clicked", "AppLoving reward ad was clicked" },
        { NetworkKeys.AppLovin, "rewarded revenue paid", "AppLoving reward ad revenue paid event" },
        { NetworkKeys.AppLovin, "reward received", "AppLoving reward receive reward event-> adlov-reward" },
        { NetworkKeys.IronSource, "banner clicked", "IronSource banner click event" },
        { NetworkKeys.IronSource, "banner screen presented", "IronSource banner screen presented" },
        { NetworkKeys.IronSource, "banner screen dismissed", "IronSource banner screen dismissed event" },
        { NetworkKeys.IronSource, "banner left application", "IronSource banner application left event" },
        { NetworkKeys.IronSource, "interstitial shown", "IronSource interstitial successfully shown" },
        { NetworkKeys.IronSource, "interstitial clicked", "IronSource interstitial click event" },
        { NetworkKeys.IronSource, "interstitial opened", "IronSource interstitial open event" },
        { NetworkKeys.IronSource, "rewarded opened", "IS reward ad open event" },
        { NetworkKeys.IronSource, "rewarded unavailable", "IS reward ad unavailable event" },
        { NetworkKeys.IronSource, "rewarded clicked", "IS reward ad clicked event" },
    };

    /// <summary>Per network: its quiet screen, its unit there, and how its stand-in raises an event by name.</summary>
    private static readonly Dictionary<string, (Func<AdRig> Open, Func<AdRig, AdUnit> Unit, Action<AdUnit, string> Raise)> Networks = new()
    {
        [NetworkKeys.AppLovin] = (() => AppLovUnitTests.Quiet(), AppLovUnitTests.Unit, static (u, e) => AppLovUnitTests.Raise(((AppLovUnit)u).Sdk, e)),
        [NetworkKeys.IronSource] = (() => IronSourceUnitTests.Quiet(), IronSourceUnitTests.Unit, static (u, e) => IronSourceUnitTests.Raise(((IronSourceUnit)u).Sdk, e)),
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void AnEventWithoutAReadyFailOrSucceed_WritesItsLineAndChangesNoFlag(string network, string sdkEvent, string line)
    {
        var (open, unitOf, raise) = Networks[network];
        using var rig = open();
        var unit = unitOf(rig);
        var linesBefore = rig.Log.Lines.Count;

        raise(unit, sdkEvent);

        Assert.Equal([line], rig.Log.Lines.Skip(linesBefore));
        AdRig.AssertNoKindReadyOrFailed(unit);
    }
}
