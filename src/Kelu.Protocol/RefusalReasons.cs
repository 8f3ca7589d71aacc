namespace Kelu.Protocol;

/// <summary>
/// The words a refused "ssv_req" or "ssv_add" puts in its "reason", so that the game can tell the player why
/// in the player's own words. A reply without one (an older server) is a refusal for an unnamed reason.
/// </summary>
public static class RefusalReasons
{
    /// <summary>The device has used all its rewarded views of the day.</summary>
    public const string Daily = "daily";

    /// <summary>The device has had all the rewarded views one hour allows.</summary>
    public const string Hourly = "hourly";

    /// <summary>Too soon after the device's last credited view.</summary>
    public const string Gap = "gap";

    /// <summary>The account (e-mail address) has collected all its rewards of the day.</summary>
    public const string Account = "account";

    /// <summary>No valid e-mail address was given to credit the reward to.</summary>
    public const string Address = "address";

    /// <summary>The claim expired before it was redeemed.</summary>
    public const string Expired = "expired";

    /// <summary>The claim was redeemed already.</summary>
    public const string Used = "used";

    /// <summary>The claim is unknown (or of another device).</summary>
    public const string Unknown = "unknown";

    /// <summary>Rewards are not offered for the network (switched off, or rewarded ads are off).</summary>
    public const string Unoffered = "unoffered";

    /// <summary>Too many claims of the device wait to be redeemed.</summary>
    public const string Outstanding = "outstanding";

    /// <summary>Too many claims came from the device's address, or its address block, this minute.</summary>
    public const string Rate = "rate";

    /// <summary>The view is proven by the network, whose callback has not arrived yet: ask again in a moment.</summary>
    public const string Waiting = "waiting";

    /// <summary>The view is proven by the network, which cannot be reached just now.</summary>
    public const string NetworkDown = "network";

    /// <summary>The server could not carry out the request.</summary>
    public const string Failure = "failure";
}
