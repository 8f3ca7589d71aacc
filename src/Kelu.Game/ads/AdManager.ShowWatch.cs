using Kelu.Platform.Sequences;

namespace Kelu.Game.Ads;

public sealed partial class AdManager
{
    /// <summary>
    /// Seconds from a full-screen show to its opening, its end or its failure. A show that reports
    /// none of them within this bound is taken as failed: the overlay comes down, the game is told
    /// when it was the rewarded ad it asked for, and the kind fails over to the next network.
    /// </summary>
    public const float ShowOpenLimit = 5f;

    /// <summary>Whether a full-screen show of a kind was started and has not yet opened, ended or failed.</summary>
    public bool ShowPending(AdTypes type) => WatchOf(type) is { Opened: false };

    /// <summary>A unit reports that the full-screen ad it was asked to show is on screen.</summary>
    public void OnAdOpening(AdUnit unit, AdTypes type)
    {
        if (unit is not null && WatchOf(type) is { } watch && watch.Unit == unit)
        {
            watch.Opened = true;
            if (type == AdTypes.Reward)
            {
                road?.Opened(unit);
            }
        }
    }

    // Only full-screen kinds have shows to watch.
    private ShowWatch? WatchOf(AdTypes type) => type == AdTypes.Banner ? null : StateOf(type)?.Watch;

    private void SetWatch(AdTypes type, ShowWatch? watch)
    {
        if (type != AdTypes.Banner && StateOf(type) is { } state)
        {
            state.Watch = watch;
        }
    }

    // The overlay is up and a show is on its way: from here on the show must end somehow.
    private ShowWatch BeginShow(AdTypes type, AdUnit unit)
    {
        var watch = new ShowWatch(unit);
        SetWatch(type, watch);
        return watch;
    }

    // A show of this unit ended, well or not: the watch is over.
    private bool EndShow(AdTypes type, AdUnit unit)
    {
        if (WatchOf(type) is not { } watch || watch.Unit != unit)
        {
            return false;
        }

        SetWatch(type, null);
        return true;
    }

    // The show started by this manager failed: lower the overlay so the game can be used again,
    // and tell the game when it was the rewarded ad the player asked for.
    private void ShowFailed(AdTypes type)
    {
        SetWatch(type, null);
        if (adUI is { } overlay && overlay.ActiveInHierarchy)
        {
            overlay.GetComponent<AdUI>()?.Hide();
        }

        if (type == AdTypes.Reward)
        {
            road?.ShowFailed("the rewarded ad could not be shown");
        }
    }

    // The adapter was asked to show: it has ShowOpenLimit seconds to report something.
    private IEnumerator<object?> AwaitOpening(AdTypes type, ShowWatch watch)
    {
        var deadline = Time.Now + ShowOpenLimit;
        yield return Wait.Until(() => WatchOf(type) != watch || watch.Opened || Time.Now >= deadline);
        if (WatchOf(type) != watch || watch.Opened)
        {
            yield break;
        }

        WriteLog("Showing " + KindWord(type) + " ad did not open -> " + watch.Unit.Name);
        FailKind(watch.Unit, type);
    }

    // The unit's own fail notification: it clears the ready flag and reaches OnAdRequestFail.
    private static void FailKind(AdUnit unit, AdTypes type)
    {
        if (type == AdTypes.Reward)
        {
            unit.FailReward();
        }
        else
        {
            unit.FailInterstitial();
        }
    }

    private static string KindWord(AdTypes type) => type == AdTypes.Reward ? "reward" : "interstitial";

    private sealed class ShowWatch(AdUnit unit)
    {
        public AdUnit Unit { get; set; } = unit;

        public bool Opened { get; set; }
    }
}
