namespace Kelu.Protocol;

/// <summary>
/// The order of the networks per ad format, as the server ranks them (network keys, first tried first). Sent with
/// <see cref="AdData"/> beside <see cref="AdData.units"/>, whose order is the rewarded format's.
/// </summary>
public class AdRotationData
{
    /// <summary>Banners' order.</summary>
    public List<string> banner = [];

    /// <summary>Interstitials' order.</summary>
    public List<string> interstitial = [];

    /// <summary>Rewarded ads' order (the order of <see cref="AdData.units"/>).</summary>
    public List<string> reward = [];
}
