using Kelu.Platform.Log;
using Kelu.Platform.Sequences;
using Kelu.Protocol;

namespace Kelu.Game.Ads;

public sealed partial class AdManager
{
    // A configuration whose roster differs from the one in force, waiting for the full-screen ad on show to end.
    private List<AdUnitData?>? waitingRoster;

    // A refresh asked for and not yet answered (the game may hold its offer for it a little while).
    private bool refreshing;

    /// <summary>A configuration asked for again has not been answered yet.</summary>
    public bool Refreshing => refreshing;

    /// <summary>
    /// Asks the server for the ad configuration again (the game does at each game over; the reply is kept on
    /// the server, so this is cheap): the limits and this device's wait are taken over, and the whole roster
    /// follows the operator (order, networks switched on, off or added, identifiers). Without a roster yet, an
    /// accepted reply builds it.
    /// </summary>
    public void RefreshConfiguration()
    {
        if (server is null)
        {
            return;
        }

        refreshing = true;
        server.Api.GameAds(answer =>
        {
            refreshing = false;
            ServerInitialize(answer);
        });
    }

    // A later "game_ads" reply. The limits hold at once. When the enabled networks are those of the roster in
    // force (in its order, some perhaps switched off), each unit's record takes the reply's switch and a kind
    // whose current network is switched off moves on; otherwise the roster is built anew from the reply, keeping
    // the adapters (and their loaded ads) of entries that did not change, once no full-screen ad is on show.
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
        TakeViewsLeft(data.perDay, data.viewsLeft, data.accountLeft);
        TakeServerWait(data.wait);
        // An entry of the reply that is not a record reads as null.
        List<AdUnitData?> entries = [.. data.units ?? []];
        if (!OnlySwitchesChanged(units, entries))
        {
            waitingRoster = entries;
            if (FullScreenShowOn())
            {
                WriteLog("Ad configuration changed: the new roster follows once the ad on show has ended");
            }
            else
            {
                ApplyWaitingRoster();
            }

            return;
        }

        waitingRoster = null;
        foreach (var unit in units)
        {
            if (unit?.UnitData is not { } record)
            {
                continue;
            }

            var enabled = entries.Exists(u => u is not null && SameUnit(u, record) && u.enabled);
            if (enabled != record.enabled)
            {
                record.enabled = enabled;
                WriteLog("Ad network switched " + (enabled ? "on" : "off") + "-> " + record.name);
            }
        }

        foreach (var (type, preload) in Kinds())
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

    private (AdTypes Type, bool Preload)[] Kinds() =>
        [(AdTypes.Banner, preloadBanner), (AdTypes.Interstitial, preloadInterstitial), (AdTypes.Reward, preloadReward)];

    // The reply's enabled entries are the roster's units in their order, with some perhaps left out (switched
    // off): then flipping the units' switches is the whole change.
    private bool OnlySwitchesChanged(AdUnit?[] units, List<AdUnitData?> entries)
    {
        var wanted = entries.Where(e => e is null || e.enabled).ToList();
        // A unit whose adapter could not be made (it sits in the roster as not loaded) is its entry's too.
        var at = 0;
        foreach (var entry in wanted)
        {
            // An empty slot (an entry that is not a record, or a network without an adapter) matches an empty one.
            while (at < units.Length && !Matches(units[at], entry))
            {
                at++;
            }

            if (at == units.Length)
            {
                return false;
            }

            at++;
        }

        // Every unit of the roster that is not wanted must be one switched off now, not one dropped or replaced.
        return units.Where(u => u?.UnitData is not null).All(u => entries.Exists(e => e is not null && SameUnit(e, u!.UnitData!)));
    }

    private bool Matches(AdUnit? unit, AdUnitData? entry) =>
        entry is null || TemplateFor(entry.name) is null ? unit is null : unit?.UnitData is { } record && SameUnit(entry, record);

    // The same network with the same identifiers: its adapter can stay.
    private static bool SameUnit(AdUnitData a, AdUnitData b) =>
        a.name == b.name && a.app == b.app && a.banner == b.banner && a.interstitial == b.interstitial
        && a.reward == b.reward && a.rewardID == b.rewardID && a.testOnly == b.testOnly;

    // A full-screen ad is on its way or on the screen: its units stay until it has ended.
    private bool FullScreenShowOn() =>
        WatchOf(AdTypes.Interstitial) is not null || WatchOf(AdTypes.Reward) is not null
        || road?.View is { Opened: true, Closed: false, Pending: true };

    // Builds the roster of the waiting configuration: unchanged entries keep their adapters (a unit is kept
    // once), new or changed ones get new adapters, and adapters no longer listed leave. Each kind keeps its
    // current network if it is still listed, else starts over from the first; kinds without a ready ad ask anew.
    private void ApplyWaitingRoster()
    {
        if (waitingRoster is not { } entries || curAdUnits is not { } old)
        {
            return;
        }

        waitingRoster = null;
        var spare = old.Where(u => u is not null).Select(u => u!).ToList();
        var roster = new AdUnit?[entries.Count];
        var slot = 0;
        var added = new List<string>();
        foreach (var entry in entries)
        {
            if (entry is null)
            {
                slot++;
                continue;
            }

            if (!entry.enabled)
            {
                continue;
            }

            var kept = spare.Find(u => u.UnitData is { } record && SameUnit(entry, record));
            if (kept is not null)
            {
                spare.Remove(kept);
                kept.UnitData!.enabled = true;
                roster[slot] = kept;
            }
            else
            {
                roster[slot] = InitAdObject(entry);
                added.Add(entry.name);
            }

            slot++;
        }

        var currents = Kinds().Select(k => GetCurUnit(k.Type)).ToArray();
        foreach (var unit in spare)
        {
            Forget(unit);
            Engine.Destroy(unit.SceneObject);
        }

        curAdUnits = roster;
        WriteLog("Ad roster rebuilt-> " + string.Join(", ", roster.Select(u => u?.Name ?? "-"))
            + (added.Count > 0 ? " (new: " + string.Join(", ", added) + ")" : ""));
        var kinds = Kinds();
        for (var k = 0; k < kinds.Length; k++)
        {
            var (type, preload) = kinds[k];
            var index = currents[k] is { } current ? Array.IndexOf(roster, current) : -1;
            SelectAd(type, index);
            if (preload && (index < 0 || !roster[index]!.CheckReady(type)))
            {
                SelectAd(type, -1);
                Request(type);
            }
        }

        StartSequence(RequestOnceStarted());
    }

    // New adapters start their SDKs first: once they have (or the preload's bound has passed), a kind still
    // without a ready ad asks again, now that they may be chosen.
    private IEnumerator<object?> RequestOnceStarted()
    {
        for (var waits = 0; waits <= InitWaitLimit && !AllInitialized(); waits++)
        {
            yield return Wait.Seconds(InitWait);
        }

        foreach (var (type, preload) in Kinds())
        {
            if (!preload || WatchOf(type) is not null)
            {
                continue;
            }

            var current = GetCurUnit(type);
            if (current is null || (!current.CheckReady(type) && !(StateOf(type)?.Loading.Contains(current) ?? false)))
            {
                Request(type);
                if (type == AdTypes.Banner && autoBanner)
                {
                    StartSequence(StartDelayBanner());
                }
            }
        }
    }

    // A unit that leaves the roster leaves every kind's records.
    private void Forget(AdUnit unit)
    {
        foreach (var state in new[] { bannerState, interState, rewardState })
        {
            state.ReadySince.Remove(unit);
            state.UnheldSince.Remove(unit);
            state.Loading.Remove(unit);
            if (state.Replacing == unit)
            {
                state.Replacing = null;
            }
        }
    }
}
