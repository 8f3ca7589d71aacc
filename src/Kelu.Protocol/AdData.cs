namespace Kelu.Protocol;

/// <summary>Reply of "game_ads": the ad configuration and the limits on rewarded views.</summary>
public class AdData : ServerReply
{
    /// <summary>Rewarded ads are offered at all.</summary>
    public bool enabled;

    /// <summary>Most rewarded views within one hour window; 0 or less means no limit.</summary>
    public int frequency;

    /// <summary>Seconds after a rewarded view before the next is offered; 0 or less means no wait.</summary>
    public int elapse;

    /// <summary>Rewarded views the player has left today.</summary>
    public int perDay;

    /// <summary>
    /// Seconds this device must still wait before a rewarded view can be credited (the gap after its last
    /// credited view, or until its hour has room again); 0 when it may watch one now. An older server sends none.
    /// </summary>
    public int wait;

    /// <summary>
    /// Rewarded views the account this device credits to may still have credited today, over all its devices;
    /// -1 when the reply does not say (no account cap, no account known yet, or an older server).
    /// </summary>
    public int accountLeft = -1;

    /// <summary>
    /// Rewarded views this device may have credited today, its account's cap included: the smaller of
    /// <see cref="perDay"/> and <see cref="accountLeft"/>; -1 when the reply does not say (an older server).
    /// </summary>
    public int viewsLeft = -1;

    /// <summary>The server's IP rating of the player.</summary>
    public int ipRating;

    /// <summary>Copied into the ad manager's test mode.</summary>
    public bool testMode;

    /// <summary>One record per ad network, in rotation order; an entry of the reply that is not an object reads as null.</summary>
    public List<AdUnitData> units = [];

    /// <summary>
    /// The networks' order per format (each by the operator's list or by expected revenue); null from an older
    /// server, where every format follows <see cref="units"/>.
    /// </summary>
    public AdRotationData? rotation;
}
