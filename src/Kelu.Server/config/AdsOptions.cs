namespace Kelu.Server;

/// <summary>Ad configuration handed to clients and the limits the server enforces on rewarded views.</summary>
public sealed class AdsOptions
{
    /// <summary>Rewarded ads are offered at all; also the "ad_enabled" switch of the admission reply.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Most rewarded views per device within one hour; 0 or less means no limit.</summary>
    public int Frequency { get; set; } = 4;

    /// <summary>Seconds a client waits after a rewarded view before offering the next.</summary>
    public int Elapse { get; set; } = 30;

    /// <summary>Rewarded views a device may have credited per UTC day.</summary>
    public int PerDay { get; set; } = 10;

    /// <summary>IP rating reported to clients.</summary>
    public int IpRating { get; set; }

    /// <summary>Test mode of the clients' ad manager.</summary>
    public bool TestMode { get; set; }

    /// <summary>Seconds a reward claim from "ssv_req" stays valid for "ssv_add".</summary>
    public int ClaimLifetimeSeconds { get; set; } = 300;

    /// <summary>The networks in rotation order; when not configured, <see cref="DefaultUnits"/>.</summary>
    public List<AdNetworkOptions> Units { get; set; } = [];

    /// <summary>
    /// The networks the default configuration enables: those whose adapter the game carries.
    /// Enabling another network by default is adding its key here.
    /// </summary>
    public static readonly IReadOnlyList<string> EnabledByDefault = ["admob", "unity", "vu", "adlov", "is"];

    /// <summary>The seven networks with sandbox identifiers, in rotation order; those of <see cref="EnabledByDefault"/> enabled.</summary>
    public static List<AdNetworkOptions> DefaultUnits()
    {
        string[] keys = ["admob", "unity", "adcol", "vu", "adlov", "is", "fb"];
        return keys.Select(k => new AdNetworkOptions
        {
            Name = k,
            App = "sandbox-" + k + "-app",
            Banner = "sandbox-" + k + "-banner",
            Interstitial = "sandbox-" + k + "-interstitial",
            Reward = "sandbox-" + k + "-reward",
            RewardId = "sandbox-" + k + "-reward-id",
            Enabled = EnabledByDefault.Contains(k),
            Percent = EnabledByDefault.Contains(k) ? 100 / EnabledByDefault.Count : 0,
            TestOnly = true,
        }).ToList();
    }
}
