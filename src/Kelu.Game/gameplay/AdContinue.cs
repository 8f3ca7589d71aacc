using Kelu.Platform.Log;
using Kelu.Game.Ads;
using Kelu.Game.Logging;
using Kelu.Game.Ui;

namespace Kelu.Game.Gameplay;

/// <summary>
/// Continuing a lost run with a rewarded ad: the ad shown from the game-over panel (mode "ad"), the panel back
/// as soon as the ad is down (saying the reward is being checked, or why none came), and the run going on once
/// the server has confirmed the view. The ad layer is handed in; without one no ad is offered or shown.
/// </summary>
public sealed class AdContinue(GameController owner)
{
    private IRewardAds? ads;
    private GamePanels panels = new();

    /// <summary>The panels that show the offer and the view's outcome.</summary>
    public void SetUp(GamePanels gamePanels)
    {
        panels = gamePanels;
        panels.Offer?.SetUp(ads);
    }

    /// <summary>The ad layer (none: no ad is offered or shown).</summary>
    public void Use(IRewardAds? rewardAds)
    {
        ads = rewardAds;
        panels.Offer?.SetUp(rewardAds);
    }

    /// <summary>The run is lost: the ad configuration is asked for again, so that the offer follows the operator's latest word.</summary>
    public void Lost() => ads?.RefreshConfiguration();

    /// <summary>The ad button: mode "ad", the panel goes, and the ad is shown.</summary>
    public void Watch()
    {
        owner.gameMode = GameController.ModeAd;
        owner.gameOverMenu?.SetActive(false);
        ads?.ShowRewardAd();
    }

    /// <summary>The player moved on while a view was pending: a confirmation that comes later no longer continues the game.</summary>
    public void Abandon()
    {
        if (owner.gameMode == GameController.ModeAd)
        {
            ads?.EndRewardWait();
        }
    }

    /// <summary>
    /// The ad is down: the game-over panel comes back at once with the plain restart, so the player is never left
    /// before a game that ignores taps. Until the server has confirmed the view or it is known to have earned
    /// nothing the mode stays "ad" and the panel says the reward is being checked; else it says why none came.
    /// </summary>
    public void Closed()
    {
        if (owner.gameMode != GameController.ModeAd)
        {
            return;
        }

        var view = ads?.LastRewardView;
        var over = view is { Pending: false, Outcome: not RewardOutcome.Confirmed };
        if (over)
        {
            owner.gameMode = GameController.ModeGameOver;
        }

        var panel = panels.GameOver;
        panels.Offer?.AfterView(panel, over ? panel!.LineFor(view) : GameOverPanel.CheckingRewardText, show: true);
    }

    /// <summary>The ad layer says no reward will come for the ad chosen: back to the game-over panel, saying why.</summary>
    public void NoReward()
    {
        if (owner.gameMode != GameController.ModeAd)
        {
            return;
        }

        owner.music?.SetLevel(MusicLevel.Play);
        owner.gameMode = GameController.ModeGameOver;
        var panel = panels.GameOver;
        panels.Offer?.AfterView(panel, panel?.LineFor(ads?.LastRewardView) ?? "", show: owner.gameOverMenu is { ActiveSelf: false });
    }

    /// <summary>The server confirmed the view: true when a game waiting for a reward (watching, or on the game-over panel) is to go on.</summary>
    public bool Confirmed()
    {
        if (owner.gameMode is not (GameController.ModeAd or GameController.ModeGameOver))
        {
            Logger.Log("Reward confirmation ignored: the game is in mode " + owner.gameMode);
            return false;
        }

        // The earned continue is taken at once: a knife screen opened from the game-over panel goes with the panel.
        if (panels.Knives?.OpenedFrom is not null)
        {
            panels.Knives.Dismiss();
        }

        PlatformLog.Write("Restart Game");
        Logger.Log("Game: continue after reward");
        return true;
    }
}
