namespace Kelu.Server.Store;

/// <summary>What became of an attempt to credit a claim.</summary>
public enum CreditOutcome
{
    /// <summary>The claim was credited now.</summary>
    Credited,

    /// <summary>No claim with this identifier belongs to the device.</summary>
    NotFound,

    /// <summary>The claim has expired.</summary>
    Expired,

    /// <summary>The claim was credited before.</summary>
    AlreadyCredited,

    /// <summary>The device has used its daily allowance.</summary>
    DailyLimitReached,

    /// <summary>The device has reached the most rewards per hour.</summary>
    HourlyLimitReached,

    /// <summary>The device's previous credit is more recent than the gap between rewarded views.</summary>
    TooSoon,

    /// <summary>The account has reached the most rewards per day.</summary>
    AccountDailyLimitReached,

    /// <summary>The network has not (yet) called back for the claim, and the claim is proven by the network alone.</summary>
    WaitingForNetwork,
}
