using Kelu.Protocol;

namespace Kelu.Server.Config;

/// <summary>Ad configuration handed to clients and the limits the server enforces on rewarded views.</summary>
public sealed class AdsOptions
{
    /// <summary>A copy, networks included, to change without touching these values.</summary>
    public AdsOptions Copy()
    {
        var copy = (AdsOptions)MemberwiseClone();
        copy.Units = Units.Select(u => u.Copy()).ToList();
        copy.MaxEcpmByNetwork = new Dictionary<string, double>(MaxEcpmByNetwork, StringComparer.Ordinal);
        copy.Cloud = Cloud.Copy();
        return copy;
    }

    /// <summary>Rewarded ads are offered at all; also the "ad_enabled" switch of the admission reply.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>
    /// Most rewarded views credited per device within any one hour; 0 or less means no limit. Clients count two
    /// per verified view (and start their window at 1), so they are sent <see cref="ClientFrequency"/>.
    /// </summary>
    public int Frequency { get; set; } = 4;

    /// <summary>
    /// Seconds a client waits after a rewarded view before offering the next; the server also refuses a credit
    /// sooner than this after the device's previous one. 0 or less means no wait.
    /// </summary>
    public int Elapse { get; set; } = 30;

    /// <summary>Rewarded views a device may have credited per UTC day; 0 or less means no limit.</summary>
    public int PerDay { get; set; } = 10;

    /// <summary>Rewarded views one account (e-mail address) may have credited per UTC day, over all devices; 0 or less means no cap.</summary>
    public int AccountPerDay { get; set; } = 20;

    /// <summary>Reward claims ("ssv_req") one client address may make per minute; 0 or less means no limit.</summary>
    public int ClaimsPerMinutePerAddress { get; set; } = 30;

    /// <summary>
    /// Reward claims the addresses of one block (an IPv4 /24, an IPv6 /64) may make together per minute; 0 or less
    /// means no limit. Unset: twice <see cref="ClaimsPerMinutePerAddress"/> (a few players behind one provider's
    /// block share it), and so no limit where addresses have none.
    /// </summary>
    public int? ClaimsPerMinutePerBlockSetting { get; set; }

    /// <summary>The block's limit in force: <see cref="ClaimsPerMinutePerBlockSetting"/>, or twice the address's.</summary>
    public int ClaimsPerMinutePerBlock
    {
        get => ClaimsPerMinutePerBlockSetting ?? (int)Math.Min(int.MaxValue, 2L * Math.Max(0, ClaimsPerMinutePerAddress));
        set => ClaimsPerMinutePerBlockSetting = value;
    }

    /// <summary>
    /// The count limit sent to clients as "frequency": a client adds two to its count per verified view and its
    /// first poll starts the window at 1, so a limit of twice the views per hour admits exactly that many.
    /// </summary>
    public int ClientFrequency => Frequency > 0 ? (int)Math.Min(int.MaxValue, 2L * Frequency) : Frequency;

    /// <summary>
    /// The highest eCPM (US dollars per thousand shown) a network plausibly pays for any ad: one report's revenue
    /// above a thousandth of it is cut off to it (and counted as cut off). <see cref="MaxEcpmByNetwork"/> overrides it per network.
    /// </summary>
    public double MaxEcpm { get; set; } = 60;

    /// <summary>Per network key, the highest plausible eCPM where it differs from <see cref="MaxEcpm"/>.</summary>
    public Dictionary<string, double> MaxEcpmByNetwork { get; set; } = [];

    /// <summary>
    /// The most revenue, in US dollars, that one device's reports may add in a UTC day; what comes past it is cut
    /// off (and counted as cut off). 0 or less: no bound.
    /// </summary>
    public double MaxDeviceRevenuePerDay { get; set; } = 5;

    /// <summary>The most one report of <paramref name="network"/> may add, in micros of USD.</summary>
    public long ReportCeilingMicros(string network) =>
        (long)Math.Round(Math.Max(0, MaxEcpmByNetwork.TryGetValue(network, out var own) ? own : MaxEcpm) * 1000);

    /// <summary>The most one device's reports may add in a day, in micros of USD; <see cref="long.MaxValue"/> without a bound.</summary>
    public long DeviceDayCeilingMicros => MaxDeviceRevenuePerDay > 0 ? (long)Math.Round(MaxDeviceRevenuePerDay * 1_000_000) : long.MaxValue;

    /// <summary>
    /// How rewarded views are proven: "client" (the claim token and "ssv_add" alone, what every game speaks) or
    /// "network" (the network's signed callback must have arrived for the claim before "ssv_add" credits it). A
    /// network's own <see cref="AdNetworkOptions.RewardProof"/> overrides it.
    /// </summary>
    public string RewardProof { get; set; } = ClientProof;

    /// <summary>The proof by the client's word.</summary>
    public const string ClientProof = "client";

    /// <summary>The proof by the network's callback.</summary>
    public const string NetworkProof = "network";

    /// <summary>True when <paramref name="network"/>'s views are proven by the network's callback.</summary>
    public bool ProvenByNetwork(string network)
    {
        var own = Units.FirstOrDefault(u => u.Name == network)?.RewardProof;
        return string.Equals(string.IsNullOrWhiteSpace(own) ? RewardProof : own, NetworkProof, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The rotation as listed.</summary>
    public const string ManualOrder = "manual";

    /// <summary>The rotation by expected revenue: eCPM × fill × show rate over the last <see cref="OrderDays"/>.</summary>
    public const string RevenueOrder = "revenue";

    /// <summary>How banners' rotation is ordered: <see cref="ManualOrder"/> or <see cref="RevenueOrder"/>.</summary>
    public string OrderBanner { get; set; } = ManualOrder;

    /// <summary>How interstitials' rotation is ordered: <see cref="ManualOrder"/> or <see cref="RevenueOrder"/>.</summary>
    public string OrderInterstitial { get; set; } = ManualOrder;

    /// <summary>
    /// How rewarded ads' rotation is ordered: <see cref="ManualOrder"/> or <see cref="RevenueOrder"/>. The list of
    /// networks in "game_ads" follows this order (the game keeps one roster for every kind).
    /// </summary>
    public string OrderRewarded { get; set; } = ManualOrder;

    /// <summary>The order of <paramref name="format"/> ("banner", "interstitial", "rewarded").</summary>
    public string OrderOf(string format) => format switch
    {
        "banner" => OrderBanner,
        "interstitial" => OrderInterstitial,
        _ => OrderRewarded,
    };

    /// <summary>UTC days, today included, whose reports the order by expected revenue weighs.</summary>
    public int OrderDays { get; set; } = 7;

    /// <summary>
    /// Percent of devices (by a hash of the device and the hour) whose rotation starts with a network that has
    /// too few reports to be ranked, so that it gathers them; 0: none.
    /// </summary>
    public int ExplorePercent { get; set; } = 10;

    /// <summary>The networks' cloud: where their key sets and reports are (the reward callbacks come from it).</summary>
    public CloudLinkOptions Cloud { get; set; } = new();

    /// <summary>Seconds a callback's timestamp may be from the server's clock, either way, before it is refused as stale.</summary>
    public int CallbackMaxAgeSeconds { get; set; } = 900;

    /// <summary>IP rating reported to clients.</summary>
    public int IpRating { get; set; }

    /// <summary>Test mode of the clients' ad manager.</summary>
    public bool TestMode { get; set; }

    /// <summary>Seconds a reward claim from "ssv_req" stays valid for "ssv_add".</summary>
    public int ClaimLifetimeSeconds { get; set; } = 300;

    /// <summary>The first network key that <see cref="Units"/> lists more than once, or null when each is listed once.</summary>
    public string? RepeatedNetwork()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        return Units.Select(u => u.Name).FirstOrDefault(name => !seen.Add(name));
    }

    /// <summary>The networks in rotation order; when not configured, <see cref="DefaultUnits"/>.</summary>
    public List<AdNetworkOptions> Units { get; set; } = [];

    /// <summary>
    /// The networks the default configuration enables: those whose adapter the game carries.
    /// Enabling another network by default is adding its key here.
    /// </summary>
    public static readonly IReadOnlyList<string> EnabledByDefault = NetworkKeys.All;

    /// <summary>The seven networks with sandbox identifiers, in rotation order; those of <see cref="EnabledByDefault"/> enabled.</summary>
    public static List<AdNetworkOptions> DefaultUnits()
    {
        return NetworkKeys.All.Select(k => new AdNetworkOptions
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
