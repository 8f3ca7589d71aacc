using Kelu.AdSandbox;

namespace Kelu.Game.Tests.Ads;

/// <summary>Sandbox settings in which one network serves every ad and all the others hand over to it at once.</summary>
internal static class OnlyOneFills
{
    /// <summary>
    /// The network behaves as the defaults, changed by <paramref name="change"/>; every other network
    /// fails its loads without delay, so a failover to the network costs a frame, not a load's latency.
    /// </summary>
    public static AdSandboxSettings Settings(string network, int seed, Action<AdNetworkSettings>? change = null)
    {
        var settings = new AdSandboxSettings { Seed = seed };
        settings.Configure(network, n => change?.Invoke(n));
        settings.Default = new AdNetworkSettings { FillRate = 0, LoadLatency = 0 };
        return settings;
    }
}
