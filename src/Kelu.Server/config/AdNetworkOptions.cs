using Kelu.Protocol;

namespace Kelu.Server.Config;

/// <summary>One ad network of the configuration, in rotation order.</summary>
public sealed class AdNetworkOptions
{
    /// <summary>A copy to change without touching these values.</summary>
    public AdNetworkOptions Copy() => (AdNetworkOptions)MemberwiseClone();

    /// <summary>Network key: one of <see cref="NetworkKeys.All"/>.</summary>
    public string Name { get; set; } = "";

    /// <summary>The network's application identifier or key.</summary>
    public string App { get; set; } = "";

    /// <summary>Banner unit identifier.</summary>
    public string Banner { get; set; } = "";

    /// <summary>Interstitial unit identifier.</summary>
    public string Interstitial { get; set; } = "";

    /// <summary>Rewarded unit identifier.</summary>
    public string Reward { get; set; } = "";

    /// <summary>Server-side reward identifier (informational).</summary>
    public string RewardId { get; set; } = "";

    /// <summary>Whether clients create an adapter for this network.</summary>
    public bool Enabled { get; set; }

    /// <summary>Share of traffic (informational).</summary>
    public int Percent { get; set; }

    /// <summary>Ask the adapter to run the network in test mode.</summary>
    public bool TestOnly { get; set; }

    /// <summary>How this network's rewarded views are proven ("client" or "network"); empty: as <see cref="AdsOptions.RewardProof"/>.</summary>
    public string RewardProof { get; set; } = "";
}
