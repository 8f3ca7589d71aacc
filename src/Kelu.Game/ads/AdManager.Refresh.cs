using Kelu.Platform.Log;
using Kelu.Protocol;

namespace Kelu.Game.Ads;

public sealed partial class AdManager
{
    /// <summary>
    /// Asks the server for the ad configuration again (the game does at each game over; the reply is kept on
    /// the server, so this is cheap): a network an operator switched off is no longer offered, the limits and
    /// this device's wait are taken over. Without a roster yet, an accepted reply builds it.
    /// </summary>
    public void RefreshConfiguration()
    {
        server?.Api.GameAds(ServerInitialize);
    }

    // A later "game_ads" reply: the roster stays (adapters leave only with the screen), but each unit's record
    // takes the reply's switch for its network, and a kind whose current network is switched off moves on.
    // A view already on screen goes on and is claimed as usual.
    internal void ConfigurationRefreshed(Net.ServerAnswer<AdData> answer)
    {
        if (answer.Reply is not { } data)
        {
            PlatformLog.Write("No ad configuration: " + answer);
            return;
        }

        if (!answer.IsGranted || curAdData is null || curAdUnits is not { } units)
        {
            // A refused refresh changes nothing: the configuration in force stays.
            return;
        }

        curAdData.enabled = data.enabled;
        curAdData.frequency = data.frequency;
        curAdData.elapse = data.elapse;
        curAdData.perDay = data.perDay;
        curAdData.ipRating = data.ipRating;
        curAdData.testMode = data.testMode;
        testMode = data.testMode;
        totalAdLeft = data.perDay;
        TakeServerWait(data.wait);
        foreach (var unit in units)
        {
            if (unit?.UnitData is not { } record)
            {
                continue;
            }

            var enabled = (data.units ?? []).Exists(u => u is not null && u.name == record.name && u.enabled);
            if (enabled != record.enabled)
            {
                record.enabled = enabled;
                WriteLog("Ad network switched " + (enabled ? "on" : "off") + "-> " + record.name);
            }
        }

        foreach (var (type, preload) in new[] { (AdTypes.Banner, preloadBanner), (AdTypes.Interstitial, preloadInterstitial), (AdTypes.Reward, preloadReward) })
        {
            var current = GetCurUnit(type);
            if (preload && current is not null && current.UnitData is { enabled: false } && WatchOf(type)?.Unit != current)
            {
                Request(type);
                if (type == AdTypes.Banner && autoBanner)
                {
                    StartSequence(StartDelayBanner());
                }
            }
        }
    }
}
