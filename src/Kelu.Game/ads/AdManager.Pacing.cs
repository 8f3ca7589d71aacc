using System.Globalization;
using Kelu.Protocol;

namespace Kelu.Game.Ads;

public sealed partial class AdManager
{
    private const string FrequencyKey = "ad.fq";
    private const string WindowKey = "ad.dt";
    private const string ServerFrequencyKey = "ad.tfq";
    private const string ServerElapseKey = "ad.tel";

    // Bit 63 of the stored window start marks a local time; the other bits are UTC ticks.
    private const long LocalMark = long.MinValue;

    // Game time before which the server's word for this device rules out a rewarded view.
    private float serverWaitUntil;

    // The UTC day on which the account's views were found used up; null while they are not known to be.
    private DateTime? accountUsedUpOn;

    /// <summary>
    /// A rewarded view may be offered now: an enabled configuration and a roster, the hour window,
    /// the gap after the last view and the daily allowance permit it, and the current rewarded
    /// network has an ad loaded. Polling may start a new hour window.
    /// </summary>
    public bool rewardAvailable => WhyNoOffer(false) is null;

    /// <summary>Why no rewarded view may be offered now ("" when one may), in a few words for the log.</summary>
    public string NoOfferReason => WhyNoOffer(false) is { } why ? Words(why) : "";

    /// <summary>Why no rewarded view may be offered now; null when one may.</summary>
    public OfferHeldBack? HeldBack => WhyNoOffer(false);

    /// <summary>
    /// Whether a rewarded view offered earlier can still be shown when the player asks: as
    /// <see cref="rewardAvailable"/>, or the current network's ad is being replaced and its successor, as far as the network's last replacement tells, comes within <see cref="FreshAdWait"/>.
    /// </summary>
    public bool OfferStands => WhyNoOffer(true) is null;

    /// <summary>The network whose rewarded ad would be shown now.</summary>
    public string OfferedNetwork => GetAdUnit(curRewardIndex)?.Name ?? "";

    // The tests of rewardAvailable in their order, the first failing one named; null when all pass. Beyond the
    // configuration's own limits, the server's word for this device counts (its wait), and only an ad that its
    // SDK still holds, on a network still switched on, is offered.
    private OfferHeldBack? WhyNoOffer(bool replacementWillDo)
    {
        if (curAdData is null || curAdUnits is null)
        {
            return OfferHeldBack.NoConfiguration;
        }

        if (!curAdData.enabled)
        {
            return OfferHeldBack.AdsOff;
        }

        if (!CheckFrequency())
        {
            return OfferHeldBack.HourlyLimit;
        }

        if (!CheckTimelapse())
        {
            return OfferHeldBack.TooSoon;
        }

        if (Time.Now < serverWaitUntil)
        {
            return OfferHeldBack.ServerWait;
        }

        if (totalAdLeft < 1)
        {
            return OfferHeldBack.DailyLimit;
        }

        if (accountUsedUpOn is { } day && day == Clock.GetUtcNow().UtcDateTime.Date)
        {
            return OfferHeldBack.AccountLimit;
        }

        if (GetAdUnit(curRewardIndex) is not { } unit)
        {
            return OfferHeldBack.NoNetwork;
        }

        if (unit.UnitData is not { enabled: true })
        {
            return OfferHeldBack.NetworkOff;
        }

        // An offer made stands while its ad is loaded or being replaced: the show takes the fresh one.
        if (replacementWillDo && (unit.CheckReady(AdTypes.Reward) || FreshAdInTime(rewardState, unit)))
        {
            return null;
        }

        if (!unit.CheckReady(AdTypes.Reward))
        {
            return OfferHeldBack.NotLoaded;
        }

        return Showable(unit, AdTypes.Reward) ? null : OfferHeldBack.AdExpired;
    }

    private static string Words(OfferHeldBack why) => why switch
    {
        OfferHeldBack.NoConfiguration => "no ad configuration",
        OfferHeldBack.AdsOff => "rewarded ads are off",
        OfferHeldBack.HourlyLimit => "hourly limit",
        OfferHeldBack.TooSoon => "too soon after the last view",
        OfferHeldBack.ServerWait => "the server asks to wait",
        OfferHeldBack.DailyLimit => "no views left today",
        OfferHeldBack.AccountLimit => "the account's views are used up today",
        OfferHeldBack.NoNetwork => "no rewarded network",
        OfferHeldBack.NetworkOff => "network switched off",
        OfferHeldBack.NotLoaded => "no rewarded ad loaded",
        _ => "the loaded ad expired",
    };

    /// <summary>Rewarded views left today.</summary>
    public int TotalAds => totalAdLeft;

    /// <summary>The configuration's IP rating; 0 before a configuration has arrived.</summary>
    public int IPRating => curAdData?.ipRating ?? 0;

    /// <summary>An adapter reports an earned reward: have the server verify it for the network.</summary>
    public void GrandAdReward(string serviceProvider)
    {
        // The claim belongs to the view on, if one is; its answer completes that view and no other.
        (PendingRoad ?? DetachedRoad()).Claim(serviceProvider);
    }

    private bool CheckFrequency()
    {
        var store = Store;
        var now = Clock.GetUtcNow().UtcDateTime;
        var frequency = curAdData?.frequency ?? 0;
        if (store.HasKey(FrequencyKey) && store.HasKey(WindowKey))
        {
            var count = store.GetInt(FrequencyKey) + 1;
            // A window start that does not read back is treated as an expired window.
            var hours = TryReadWindow(store.GetString(WindowKey), out var start) ? (long)(now - start).TotalHours : 1;
            if (hours >= 1)
            {
                StartWindow(now);
                count = 1;
            }

            return frequency <= 0 || count <= frequency;
        }

        StartWindow(now);
        return true;
    }

    private bool CheckTimelapse()
    {
        var elapse = curAdData?.elapse ?? 0;
        return elapse <= 0 || Time.Now >= elapseTime;
    }

    // A claim's answer (granted or refused) says what this device may do now.
    private void ClaimAnswered(AdMgrCallResult reply)
    {
        TakeServerWait(reply.wait);
        if (reply.perDay >= 0 || reply.viewsLeft >= 0)
        {
            TakeViewsLeft(reply.perDay, reply.viewsLeft, reply.accountLeft);
        }

        NoteRefusal(reply.success, reply.reason);
    }

    // A credit's answer (granted or refused): its pacing figures hold from now.
    private void CreditAnswered(AdMgrSSVResult reply)
    {
        var store = Store;
        store.SetInt(ServerFrequencyKey, reply.frequency);
        store.SetFloat(ServerElapseKey, reply.elapse);
        store.Save();
        elapseTime = Time.Now + reply.elapse;
        // The reply's elapse is this device's wait, whatever the configured gap (the hour may be full).
        TakeServerWait(reply.elapse);
        store.SetInt(FrequencyKey, store.HasKey(FrequencyKey) ? store.GetInt(FrequencyKey) + 1 : 1);
        TakeViewsLeft(reply.perDay, reply.viewsLeft, reply.accountLeft);
        store.Save();
        NoteRefusal(reply.success, reply.reason);
    }

    // What the device may have credited today, its account's cap included when the reply says (an older
    // server gives only the device's own figure).
    private void TakeViewsLeft(int perDay, int viewsLeft, int accountLeft)
    {
        totalAdLeft = viewsLeft >= 0 ? viewsLeft : perDay;
        if (accountLeft > 0)
        {
            accountUsedUpOn = null;
        }
        else if (accountLeft == 0)
        {
            accountUsedUpOn = Clock.GetUtcNow().UtcDateTime.Date;
        }
    }

    // A refusal for the account's daily cap holds for the rest of its day, whatever the device's own figures
    // say (a server that does not send the account's figures still sends the refusal).
    private void NoteRefusal(string success, string reason)
    {
        if (success != ProtocolNames.Yes && reason == RefusalReasons.Account)
        {
            accountUsedUpOn = Clock.GetUtcNow().UtcDateTime.Date;
        }
    }

    // The seconds the server says this device must wait before its next view can be credited (negative: not said).
    private void TakeServerWait(int seconds)
    {
        if (seconds >= 0)
        {
            serverWaitUntil = Time.Now + seconds;
        }
    }

    private void StartWindow(DateTime utcNow)
    {
        var store = Store;
        store.SetInt(FrequencyKey, 1);
        store.SetString(WindowKey, (utcNow.Ticks | LocalMark).ToString(CultureInfo.InvariantCulture));
        store.Save();
    }

    private static bool TryReadWindow(string text, out DateTime start)
    {
        start = default;
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
        {
            return false;
        }

        var ticks = value & ~LocalMark;
        if (ticks > DateTime.MaxValue.Ticks)
        {
            return false;
        }

        start = new DateTime(ticks, DateTimeKind.Utc);
        return true;
    }
}
