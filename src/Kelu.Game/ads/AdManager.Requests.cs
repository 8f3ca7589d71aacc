using Kelu.Platform.Sequences;

namespace Kelu.Game.Ads;

public sealed partial class AdManager
{
    /// <summary>Seconds between raising the overlay and asking the adapter to show.</summary>
    public const float ShowDelay = 0.5f;

    public void RequestBannerAd() => Request(AdTypes.Banner);

    public void RequestInterstitialAd() => Request(AdTypes.Interstitial);

    public void RequestRewardAd() => Request(AdTypes.Reward);

    /// <summary>Shows the current network's banner if it is ready, and stores the next banner network.</summary>
    public void ShowBannerAd()
    {
        var unit = GetCurUnit(AdTypes.Banner);
        if (unit is null || !unit.CheckReady(AdTypes.Banner))
        {
            return;
        }

        WriteLog("Showing Banner Ad-> " + unit.Name);
        try
        {
            unit.ShowBanner();
        }
        catch (Exception e)
        {
            WriteLog("Showing banner ad failed -> " + e);
        }

        StoreNext(AdTypes.Banner);
    }

    /// <summary>Shows the current network's interstitial behind the overlay if it is ready.</summary>
    public void ShowInterstitialAd()
    {
        var unit = GetCurUnit(AdTypes.Interstitial);
        if (unit is null || !unit.CheckReady(AdTypes.Interstitial))
        {
            return;
        }

        WriteLog("Showing Interstitial Ad-> " + unit.Name);
        StartSequence(DelayShowInterstitialAd(BeginShow(AdTypes.Interstitial, unit)));
    }

    /// <summary>Shows the current network's rewarded ad behind the overlay if it is ready; else nothing.</summary>
    public void ShowRewardAd()
    {
        // An ad being replaced (it expired, or was about to) is shown once its successor has loaded.
        var unit = GetCurUnit(AdTypes.Reward);
        if (unit is null || (!unit.CheckReady(AdTypes.Reward) && !FreshAdOnItsWay(rewardState, unit)))
        {
            BeginRewardView(null).ShowFailed("no rewarded ad is ready");
            return;
        }

        WriteLog("Showing Reward Ad-> " + unit.Name);
        BeginRewardView(unit);
        StartSequence(DelayShowRewardAd(BeginShow(AdTypes.Reward, unit)));
    }

    /// <summary>A unit's ad of a kind ended: close the overlay, report, and preload the next full-screen ad.</summary>
    public void OnAdRequestSuccess(AdUnit unit, AdTypes type)
    {
        if (unit is null)
        {
            return;
        }

        if (WatchOf(type) is { } watch && watch.Unit != unit)
        {
            // Another unit of the same SDK (a network listed twice) heard the end of the ad on show: the
            // show is not its own, so nothing is counted, reported or requested for it.
            WriteLog("Ad end of another unit ignored-> " + unit.Name + ", Type-> " + type);
            return;
        }

        WriteLog("Ad has been shown successfully!");
        EndShow(type, unit);
        CountSuccess(unit, type, shown: true);
        StateOf(type)?.ReadySince.Remove(unit);
        if (type == AdTypes.Reward)
        {
            elapseTime = Time.Now + (curAdData?.elapse ?? 0);
            var store = Store;
            store.SetInt(FrequencyKey, store.HasKey(FrequencyKey) ? store.GetInt(FrequencyKey) + 1 : 1);
            store.Save();
        }

        // A banner's success (an impression, which may come while a full-screen ad is up) never
        // ends the full-screen ad's overlay.
        if (type != AdTypes.Banner && adUI is { } overlay && overlay.ActiveInHierarchy)
        {
            overlay.GetComponent<AdUI>()?.Hide();
            callbackObj?.BroadcastMessage("OnAdClose");
        }

        NotifyAdRequestInfo(unit.Name, true, type, revenueMicros: unit.ShownRevenueMicros(type));
        if (type == AdTypes.Reward)
        {
            RewardClosed(unit);
        }

        if (type == AdTypes.Interstitial)
        {
            RequestInterstitialAd();
        }
        else if (type == AdTypes.Reward)
        {
            RequestRewardAd();
        }
    }

    /// <summary>A unit failed for a kind: mark it, and when it was current move on to the next network.</summary>
    public void OnAdRequestFail(AdUnit unit, AdTypes type)
    {
        if (unit is null)
        {
            return;
        }

        WriteLog("Ad Request failed-> " + unit.Name + ", Type-> " + type);
        unit.SetFail(type);
        if (StateOf(type) is { } state)
        {
            state.Loading.Remove(unit);
            state.LoadStarted.Remove(unit);
            state.ReadySince.Remove(unit);
            if (state.Replacing == unit)
            {
                state.Replacing = null;
            }
        }

        var showFailed = EndShow(type, unit);
        CountFailure(unit, type, showFailed);
        if (showFailed && type == AdTypes.Reward && NextShowable(type, unit) is { } next)
        {
            // The player's offer goes on with another network's ad that is ready now, behind the same overlay;
            // the game hears of the failure only when no network can show.
            if (unit == GetCurUnit(type))
            {
                NotifyAdRequestInfo(unit.Name, false, type);
            }

            FallOver(type, unit, next);
            return;
        }

        if (showFailed)
        {
            ShowFailed(type);
        }

        if (unit != GetCurUnit(type))
        {
            return;
        }

        // A failure outside a show is a load's: so the report says.
        NotifyAdRequestInfo(unit.Name, false, type, load: !showFailed);
        switch (type)
        {
            case AdTypes.Reward:
                RequestRewardAd();
                break;
            case AdTypes.Interstitial:
                RequestInterstitialAd();
                break;
            default:
                RequestBannerAd();
                break;
        }
    }

    /// <summary>The unit at a kind's current index; null outside the roster.</summary>
    public AdUnit? GetCurUnit(AdTypes type) => GetAdUnit((StateOf(type) ?? bannerState).Index);

    /// <summary>Gives every kind whose networks all failed another round (every 30 s).</summary>
    public void CheckResetAds()
    {
        if (curAdUnits is null)
        {
            return;
        }

        WriteLog("Checking ad failed...");
        if (preloadBanner)
        {
            ResetAndRestart(AdTypes.Banner);
        }

        if (preloadInterstitial)
        {
            ResetAndRestart(AdTypes.Interstitial);
        }

        if (preloadReward)
        {
            ResetAndRestart(AdTypes.Reward);
        }

        resetTimer = Time.Now + ResetPeriod;
    }

    /// <summary>When every network failed for a kind: clear the kind's fail flags and request again.</summary>
    public void ResetAndRestart(AdTypes type)
    {
        if (!AllFailed(type) || curAdUnits is not { } units)
        {
            return;
        }

        WriteLog("Resetting ads -> " + type);
        foreach (var unit in units)
        {
            unit?.ResetFail(type);
        }

        switch (type)
        {
            case AdTypes.Banner:
                RequestBannerAd();
                if (autoBanner)
                {
                    StartSequence(StartDelayBanner());
                }

                break;
            case AdTypes.Interstitial:
                RequestInterstitialAd();
                break;
            default:
                RequestRewardAd();
                break;
        }
    }

    /// <summary>Clears every unit's fail flags (the test panel); requests nothing.</summary>
    public void ResetAllAds()
    {
        if (curAdUnits is not { } units)
        {
            return;
        }

        foreach (var unit in units)
        {
            unit?.ResetFail();
        }

        WriteLog("Reset all Ads");
    }

    // Whether the last request of a kind found no eligible network.
    internal bool AllFailed(AdTypes type) => StateOf(type)?.AllFailed ?? false;

    private void Request(AdTypes type)
    {
        if (curAdUnits is null)
        {
            // No configuration accepted: the ad layer stays idle.
            return;
        }

        var i = nextIndex(type);
        if (i == -1)
        {
            SetAllFailed(type, true);
            WriteLog("No " + type + " ad to show");
            return;
        }

        SelectAd(type, i);
        SetAllFailed(type, false);
        var unit = curAdUnits![i]!;
        if (StateOf(type) is { } asked)
        {
            LoadAsked(asked, unit);
        }

        WriteLog("Requesting " + type + " Ad-> " + unit.Name);
        try
        {
            switch (type)
            {
                case AdTypes.Banner:
                    unit.RequestBanner();
                    break;
                case AdTypes.Interstitial:
                    unit.RequestInterstitial();
                    break;
                default:
                    unit.RequestReward();
                    break;
            }
        }
        catch (Exception e)
        {
            WriteLog("Requesting " + type.ToString().ToLowerInvariant() + " ad failed -> " + e);
        }
    }

    // Roster order starting after the current network; the current one is tried last.
    private int nextIndex(AdTypes type)
    {
        if (curAdUnits is not { } units)
        {
            return -1;
        }

        var n = units.Length;
        var c = GetSelectedAd(type);
        for (var p = c + 1; p < n; p++)
        {
            if (p >= 0 && IsEligible(units[p], type))
            {
                return p;
            }
        }

        for (var p = 0; p <= c && p < n; p++)
        {
            if (IsEligible(units[p], type))
            {
                return p;
            }
        }

        return -1;
    }

    private bool IsEligible(AdUnit? unit, AdTypes type) => unit is not null && !unit.CheckFail(type) && unit.Loaded && !Skipped(unit, type);

    private void SetAllFailed(AdTypes type, bool value)
    {
        if (StateOf(type) is { } state)
        {
            state.AllFailed = value;
        }
    }

    private void StoreNext(AdTypes type)
    {
        var store = Store;
        store.SetInt((StateOf(type) ?? rewardState).StoreKey, nextIndex(type));
        store.Save();
    }

    // The outcome of a load or a show, with the kind of ad, and a shown ad's revenue.
    private void NotifyAdRequestInfo(string ad, bool success, AdTypes type, bool load = false, long revenueMicros = 0) =>
        server?.Api.ReportAd(ad, success, FormatWord(type), load, revenueMicros);

    /// <summary>A unit's ad of a kind loaded: the load's outcome is reported.</summary>
    internal void OnAdLoaded(AdUnit unit, AdTypes type)
    {
        StateOf(type)?.LoadStarted.Remove(unit);
        NotifyAdRequestInfo(unit.Name, true, type, load: true);
    }

    private static string FormatWord(AdTypes type) => type switch
    {
        AdTypes.Banner => "banner",
        AdTypes.Interstitial => "interstitial",
        _ => "rewarded",
    };

    private IEnumerator<object?> DelayShowInterstitialAd(ShowWatch watch) => DelayShow(AdTypes.Interstitial, watch);

    private IEnumerator<object?> DelayShowRewardAd(ShowWatch watch) => DelayShow(AdTypes.Reward, watch);

    // Roster index of the first network after the failed one, in rotation order, with an ad of the kind that can
    // be shown this moment (not failed, not skipped, ready, held and not about to expire); null when none has.
    private int? NextShowable(AdTypes type, AdUnit failed)
    {
        if (curAdUnits is not { } units)
        {
            return null;
        }

        var n = units.Length;
        var c = GetSelectedAd(type);
        for (var step = 1; step <= n; step++)
        {
            var p = (((c + step) % n) + n) % n;
            if (units[p] is { } u && u != failed && IsEligible(u, type) && Showable(u, type))
            {
                return p;
            }
        }

        return null;
    }

    // A rewarded show failed and the network at the index has an ad ready: the failed view ends without telling
    // the game (no claim: nothing was earned on it) and a view of the next network's ad starts at once.
    private void FallOver(AdTypes type, AdUnit failed, int index)
    {
        var next = curAdUnits![index]!;
        WriteLog("Showing reward ad failed over-> " + failed.Name + " to " + next.Name);
        SelectAd(type, index);
        road?.FailedOver("the rewarded ad of " + failed.Name + " could not be shown");
        BeginRewardView(next);
        StartSequence(DelayShow(type, BeginShow(type, next), overlayUp: true));
    }

    private IEnumerator<object?> DelayShow(AdTypes type, ShowWatch watch, bool overlayUp = false)
    {
        if (!overlayUp && adUI is { } overlay)
        {
            overlay.GetComponent<AdUI>()?.Show();
            callbackObj?.BroadcastMessage("OnAdShow");
            yield return Wait.Seconds(ShowDelay);
        }

        if (WatchOf(type) != watch)
        {
            // The unit failed while the overlay came up: that show is over.
            yield break;
        }

        // A rewarded view's one claim is asked before its show, behind the overlay, for at most
        // ClaimBeforeShowLimit: the SDK takes its token at the show. Refused or unanswered, nothing is shown
        // (nothing is watched for nothing) and the player is told why; the ad stays ready.
        if (type == AdTypes.Reward && road is { } r && r.View.Unit == watch.Unit && r.ClaimBeforeShow())
        {
            var until = Time.Now + RewardRoad.ClaimBeforeShowLimit;
            yield return Wait.Until(() => WatchOf(type) != watch || !r.ClaimBeforeShowPending || Time.Now >= until);
            if (WatchOf(type) != watch)
            {
                yield break;
            }

            if (r.Token is null)
            {
                WriteLog("Showing reward ad withheld -> its claim was not granted on " + watch.Unit.Name);
                r.NoTokenBeforeShow();
                ShowFailed(type);
                yield break;
            }
        }

        // An ad that can no longer be shown (it expired while the overlay came up) is not shown: its
        // successor is, once loaded, so the network is not blamed for a failed show.
        var state = StateOf(type)!;
        if (GetCurUnit(type) is { } stale && stale == watch.Unit && !CanShowNow(stale, type))
        {
            if (!FreshAdOnItsWay(state, stale))
            {
                Replace(state, stale);
            }

            yield return Wait.Until(() => WatchOf(type) != watch || CanShowNow(stale, type) || !FreshAdOnItsWay(state, stale));
            if (WatchOf(type) != watch)
            {
                yield break;
            }

            if (!CanShowNow(stale, type))
            {
                // No fresh ad in time: the show is over, without blaming the network for an ad it did not fail.
                WriteLog("Showing " + KindWord(type) + " ad failed -> no fresh ad in time on " + stale.Name);
                ShowFailed(type);
                yield break;
            }
        }

        var unit = GetCurUnit(type);
        try
        {
            if (unit is null)
            {
                throw new InvalidOperationException("No " + KindWord(type) + " ad unit at index " + GetSelectedAd(type));
            }

            watch.Unit = unit;
            if (type == AdTypes.Reward)
            {
                HandRewardData(unit);
                unit.ShowReward();
            }
            else
            {
                unit.ShowInterstitial();
            }
        }
        catch (Exception e)
        {
            WriteLog("Showing " + KindWord(type) + " ad failed -> " + e);
            if (WatchOf(type) == watch)
            {
                // Nothing was shown: count it as a failed show, so the game is not left waiting.
                if (unit is null)
                {
                    ShowFailed(type);
                }
                else
                {
                    FailKind(unit, type);
                }
            }
        }

        StoreNext(type);
        if (WatchOf(type) == watch && !watch.Opened)
        {
            StartSequence(AwaitOpening(type, watch));
        }
    }

    private IEnumerator<object?> StartDelayBanner()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            var unit = GetCurUnit(AdTypes.Banner);
            if (unit is null)
            {
                yield break;
            }

            if (unit.CheckReady(AdTypes.Banner))
            {
                ShowBannerAd();
                yield break;
            }
        }
    }
}
