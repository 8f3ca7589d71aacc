namespace Kelu.Game.Ads;

public sealed partial class AdManager
{
    private readonly KindState bannerState = new(AdTypes.Banner, BannerKey);
    private readonly KindState interState = new(AdTypes.Interstitial, InterKey);
    private readonly KindState rewardState = new(AdTypes.Reward, RewardKey);

    // The fields the rotation is written in terms of, each one kind's state.
    private int curBannerIndex
    {
        get => bannerState.Index;
        set => bannerState.Index = value;
    }

    private int curInterIndex
    {
        get => interState.Index;
        set => interState.Index = value;
    }

    private int curRewardIndex
    {
        get => rewardState.Index;
        set => rewardState.Index = value;
    }

    /// <summary>The state of a kind; null for a value that is not one of the three kinds.</summary>
    private KindState? StateOf(AdTypes type) => type switch
    {
        AdTypes.Banner => bannerState,
        AdTypes.Interstitial => interState,
        AdTypes.Reward => rewardState,
        _ => null,
    };

    private IEnumerable<KindState> FullScreenStates()
    {
        yield return interState;
        yield return rewardState;
    }

    /// <summary>
    /// What the manager keeps for one kind of ad: the current network's roster index, whether the last request
    /// found no eligible network, the settings-store key of the next index, the full-screen show on its way, and
    /// what it has learnt of its networks' ads: when the current one became ready, how long each network's ads
    /// stay showable, and a replacement requested for an ad that expired or was about to.
    /// </summary>
    private sealed class KindState(AdTypes kind, string storeKey)
    {
        public AdTypes Kind { get; } = kind;

        /// <summary>Settings-store key of the index to start with next time ("ad.banner", "ad.inst", "ad.reward").</summary>
        public string StoreKey { get; } = storeKey;

        /// <summary>Roster index of the current network; may lie outside the roster (no current network).</summary>
        public int Index { get; set; }

        /// <summary>The last request found no eligible network.</summary>
        public bool AllFailed { get; set; }

        /// <summary>The full-screen show started and not yet opened, ended or failed.</summary>
        public ShowWatch? Watch { get; set; }

        /// <summary>Game time at which each unit last reported an ad of this kind ready.</summary>
        public Dictionary<AdUnit, float> ReadySince { get; } = [];

        /// <summary>Since when each unit reported ready has had its ad no longer held by its SDK, with no event about it.</summary>
        public Dictionary<AdUnit, float> UnheldSince { get; } = [];

        /// <summary>Units asked by the manager for an ad of this kind whose outcome has not come yet.</summary>
        public HashSet<AdUnit> Loading { get; } = [];

        /// <summary>Game time at which each unit was last asked for an ad of this kind.</summary>
        public Dictionary<AdUnit, float> LoadStarted { get; } = [];

        /// <summary>Whether the replacement of <see cref="Replacing"/> has been requested (else it is due shortly).</summary>
        public bool ReplacementRequested { get; set; }

        /// <summary>Seconds an ad of each network (by key) stayed showable before it expired, the shortest seen.</summary>
        public Dictionary<string, float> Lifetimes { get; } = new(StringComparer.Ordinal);

        /// <summary>The unit whose replacement ad is on its way, and since when; null when none is.</summary>
        public AdUnit? Replacing { get; set; }

        public float ReplacingSince { get; set; }

        /// <summary>Seconds each network (by key) took to bring the replacement of an ad, the latest seen.</summary>
        public Dictionary<string, float> ReplaceTimes { get; } = new(StringComparer.Ordinal);

        /// <summary>Each unit's failures in a row for this kind and how long it is skipped.</summary>
        public Dictionary<AdUnit, Breaker> Breakers { get; } = [];
    }
}
