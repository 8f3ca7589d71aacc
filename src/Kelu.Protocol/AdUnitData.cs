namespace Kelu.Protocol;

/// <summary>One ad network's configuration, an element of <see cref="AdData.units"/>.</summary>
public class AdUnitData
{
    /// <summary>The network's application identifier or key.</summary>
    public string app = "";

    /// <summary>Network key: one of <see cref="NetworkKeys.All"/>.</summary>
    public string name = "";

    /// <summary>Identifier of the banner unit.</summary>
    public string banner = "";

    /// <summary>Identifier of the interstitial unit.</summary>
    public string interstitial = "";

    /// <summary>Identifier of the rewarded unit.</summary>
    public string reward = "";

    /// <summary>Not read by the client.</summary>
    public string rewardID = "";

    /// <summary>A disabled record gets no adapter.</summary>
    public bool enabled;

    /// <summary>Not read by the client.</summary>
    public int percent;

    /// <summary>Asks the adapter to run its network in test mode.</summary>
    public bool testOnly;
}
