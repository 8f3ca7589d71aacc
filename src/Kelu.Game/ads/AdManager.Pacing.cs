using System.Globalization;
using Kelu.Platform.Log;
using Kelu.Game.Ui;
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

    /// <summary>
    /// A rewarded view may be offered now: an enabled configuration and a roster, the hour window,
    /// the gap after the last view and the daily allowance permit it, and the current rewarded
    /// network has an ad loaded. Polling may start a new hour window.
    /// </summary>
    public bool rewardAvailable
    {
        get
        {
            if (curAdData is not { enabled: true } || curAdUnits is null)
            {
                return false;
            }

            if (!CheckFrequency() || !CheckTimelapse() || totalAdLeft < 1)
            {
                return false;
            }

            return GetAdUnit(curRewardIndex) is { } unit && unit.CheckReady(AdTypes.Reward);
        }
    }

    /// <summary>Rewarded views left today.</summary>
    public int TotalAds => totalAdLeft;

    /// <summary>The configuration's IP rating; 0 before a configuration has arrived.</summary>
    public int IPRating => curAdData?.ipRating ?? 0;

    /// <summary>An adapter reports an earned reward: have the server verify it for the network.</summary>
    public void GrandAdReward(string serviceProvider)
    {
        rewardsReported++;
        if (Net.Server.Of(Engine) is { } server)
        {
            ClaimSent();
            server.Get(ProtocolNames.SsvReq, "sp=" + serviceProvider, SSVRequest);
        }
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

    // Internal, like the other reply handlers, so that a test can hand over reply texts.
    internal void SSVRequest(string result)
    {
        ClaimAnswered();
        if (!ReplyReader.TryRead<AdMgrCallResult>(result, out var reply, out var error))
        {
            PlatformLog.Write("Unreadable reward claim reply: " + error);
            return;
        }

        if (reply.success != ProtocolNames.Yes)
        {
            claimsRefused++;
            return;
        }

        var email = AccountAddress.Stored(Store);
        if (Net.Server.Of(Engine) is not { } server)
        {
            return;
        }

        ClaimSent();
        server.Get(ProtocolNames.SsvAdd, "call=" + reply.callid + "&email=" + email, RewardDeliver);
    }

    internal void RewardDeliver(string result)
    {
        ClaimAnswered();
        if (!ReplyReader.TryRead<AdMgrSSVResult>(result, out var reply, out var error))
        {
            PlatformLog.Write("Unreadable reward delivery reply: " + error);
            return;
        }

        if (reply.success == ProtocolNames.Yes)
        {
            PlatformLog.Write("Restart Game callback");
            rewardsDelivered++;
            callbackObj?.BroadcastMessage("OnAdReward");
        }
        else
        {
            claimsRefused++;
        }

        var store = Store;
        store.SetInt(ServerFrequencyKey, reply.frequency);
        store.SetFloat(ServerElapseKey, reply.elapse);
        store.Save();
        elapseTime = Time.Now + reply.elapse;
        store.SetInt(FrequencyKey, store.HasKey(FrequencyKey) ? store.GetInt(FrequencyKey) + 1 : 1);
        totalAdLeft = reply.perDay;
        store.Save();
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
