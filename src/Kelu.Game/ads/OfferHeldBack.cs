namespace Kelu.Game.Ads;

/// <summary>Why no rewarded view may be offered now: the first of the ad manager's tests that fails.</summary>
public enum OfferHeldBack
{
    /// <summary>No ad configuration (or no roster) has arrived.</summary>
    NoConfiguration,

    /// <summary>The configuration switches rewarded ads off.</summary>
    AdsOff,

    /// <summary>This hour window's rewarded views are used up.</summary>
    HourlyLimit,

    /// <summary>The configured gap after the last view has not passed.</summary>
    TooSoon,

    /// <summary>The server's word for this device is to wait before the next view.</summary>
    ServerWait,

    /// <summary>Today's rewarded views are used up.</summary>
    DailyLimit,

    /// <summary>The account's credited views of today are used up (the server refused one for its cap).</summary>
    AccountLimit,

    /// <summary>No rewarded network is on the roster.</summary>
    NoNetwork,

    /// <summary>The current rewarded network is switched off.</summary>
    NetworkOff,

    /// <summary>The current rewarded network has no ad loaded.</summary>
    NotLoaded,

    /// <summary>The loaded ad expired before it was shown.</summary>
    AdExpired,
}
