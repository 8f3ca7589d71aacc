namespace Kelu.Game.Ads;

public sealed partial class AdManager
{
    /// <summary>The kinds of ad; log lines show the enumerator's name.</summary>
    public enum AdTypes
    {
        /// <summary>A strip at the edge of the game screen.</summary>
        Banner = 0,

        /// <summary>A full-screen ad between plays.</summary>
        Interstitial = 1,

        /// <summary>A full-screen ad whose completed view earns the player a reward.</summary>
        Reward = 2,
    }
}
