/*
 * Walks through the game's panels as a player would, tapping buttons and running game time between
 * taps. Most tests start from a harness on the main menu or from Lost, which plays one losing
 * throw and waits for the game-over panel. Mode changes are checked right after a press, while
 * panel changes are awaited with RunUntil because panels take time to shrink and grow. The waits
 * before presses matter: a button answers only from its pressableFrom time on.
 */
using Kelu.Game.Ads;
using Kelu.Game.Gameplay;
using Kelu.Game.Ui;
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;

namespace Kelu.Game.Tests.Game;

/// <summary>
/// The panels as a player moves between them: the knife screen and the menu from the game-over and pause
/// panels, buttons that answer soon after they are drawn, an offer that can be declined and says why it is
/// missing, and the small things (the knife column, the boss banner's place, Escape on the quit question,
/// the new best, a day with no limit).
/// </summary>
public class PanelsWithinReachTests
{
    /// <summary>
    /// An ad source whose answers the test sets by hand. Showing an ad does nothing, so the game
    /// stays in ad mode until the test itself sends OnAdClose or OnAdReward.
    /// </summary>
    private sealed class FakeAds : Component, IRewardAds
    {
        public bool available = true;

        public OfferHeldBack? reason;

        public bool rewardAvailable => available;

        /// <summary>
        /// A reason is reported only while no ad is available; with one available this is null even
        /// if a reason has been set.
        /// </summary>
        public OfferHeldBack? HeldBack => available ? null : reason;

        // Words for the log only, on purpose unlike any the panel could match.
        public string NoOfferReason => available ? "" : "held back: " + reason;

        public void ShowRewardAd()
        {
        }
    }

    /// <summary>
    /// Returns a game that has just been lost, with the game-over panel up and ready for presses.
    /// The barrel stands still with a knife in slot 0, so the first throw hits it and bounces. Ads
    /// are handed over before Start. The caller must dispose the harness.
    /// </summary>
    private static GameHarness Lost(bool withAds = false, bool available = true, OfferHeldBack? reason = null)
    {
        var game = new GameHarness().WithLayout(GameHarness.Layout([0], [], 0f));
        game.Store.SetString(AccountAddress.Key, "player@example.com");
        if (withAds)
        {
            var ads = game.Engine.CreateObject(GameController.AdName).AddComponent<FakeAds>();
            ads.available = available;
            ads.reason = reason;
            game.Controller.UseAds(ads);
        }

        game.Start();
        game.PressPlay();
        game.Throw(0.3f);
        Assert.Equal(GameController.ModeGameOver, game.Controller.gameMode);
        game.WaitForGameOverPanel();
        game.Host.RunFor(1.2f);
        return game;
    }

    /// <summary>
    /// Looks a child up by its object name. A missing name throws here, so renaming a button in the
    /// screen breaks these tests.
    /// </summary>
    private static SceneObject Child(SceneObject panel, string name) => panel.Transform.Find(name)!.SceneObject;

    /// <summary>
    /// The step after the tap lets the engine handle it, so the caller can assert the result at
    /// once.
    /// </summary>
    private static void Press(GameHarness game, SceneObject button)
    {
        game.TapButton(button);
        game.Host.Step();
    }

    [Fact]
    public void FromTheGameOverPanel_TheKnifeScreen_ChoosesTheNextRunsKnife_AndBackReturnsToThePanel()
    {
        using var game = Lost();
        // Sets the two lowest bits of the owned value, so that knife 1 can be chosen below and not
        // only knife 0.
        game.Store.SetInt(KnifeShop.OwnedKey, 0b11);
        Press(game, Child(game.Screen.GameOverMenu, "Knives"));
        Assert.True(game.Host.RunUntil(() => game.Screen.KnifeMenu.ActiveSelf, 1f), "no knife screen from the game-over panel");
        game.Host.RunFor(1f);

        // Calls the shop directly instead of tapping an icon. The choice takes effect at once,
        // though the lost run is still on the game-over panel.
        game.Screen.Shop.Press(1);
        Assert.Equal(1, game.Controller.knifeType);
        Press(game, Child(game.Screen.KnifeMenu, "Back"));
        Assert.True(game.Host.RunUntil(() => game.Screen.GameOverMenu.ActiveSelf && !game.Screen.KnifeMenu.ActiveSelf, 1.5f));
        Assert.Equal(GameController.ModeGameOver, game.Controller.gameMode);

        game.Host.RunFor(1f);
        Press(game, game.Screen.RestartButton.SceneObject);
        Assert.Equal(GameController.ModeGame, game.Controller.gameMode);
        // The colour of the handle shows that the new run's knife was really built with the chosen
        // look, not just that the number was stored.
        var handle = game.Controller.CurrentKnife!.Transform.Find("handle")!.SceneObject.GetComponent<Kelu.Platform.Scene.MeshLook>()!.color;
        Assert.Equal(Kelu.Game.Art.KnifeLooks.All[1].Handle, handle);
    }

    [Fact]
    public void FromTheGameOverPanel_Menu_EndsTheRun_AndThePlayButtonStartsANewOne()
    {
        using var game = Lost();
        Press(game, Child(game.Screen.GameOverMenu, "Menu"));

        // The mode changes with the press itself; the panels follow later and are awaited
        // separately.
        Assert.Equal(GameController.ModeMain, game.Controller.gameMode);
        Assert.True(game.Host.RunUntil(() => game.Screen.MainMenu.ActiveSelf && !game.Screen.GameOverMenu.ActiveSelf, 1.5f));
        // Leaving for the menu already sets up a fresh first stage with its barrel, so Play can
        // start without a restart.
        Assert.Equal(1, game.Controller.StageNumber);
        Assert.NotNull(game.Controller.CurrentBarrel);

        game.PressPlay();
        Assert.Equal(GameController.ModeGame, game.Controller.gameMode);
    }

    [Fact]
    public void FromThePausePanel_TheKnifeScreen_AndEscapeBack_ThenMenu()
    {
        using var game = new GameHarness().WithLayout(GameHarness.Layout([0], [], 0f)).Start();
        game.PressPlay();
        game.Controller.Pause.Hold();
        game.Host.RunFor(1f);

        Press(game, Child(game.Screen.PauseMenu, "Knives"));
        Assert.True(game.Host.RunUntil(() => game.Screen.KnifeMenu.ActiveSelf, 1f), "no knife screen from the pause panel");
        // Opening the knife screen must not end the pause, or the game would go on behind it.
        Assert.Equal(GameController.ModePaused, game.Controller.gameMode);

        // Escape on the knife screen is its BACK: the pause panel comes back, play still held.
        game.Host.RunFor(0.5f);
        game.Host.PressBack();
        game.Host.Step();
        Assert.True(game.Host.RunUntil(() => game.Screen.PauseMenu.ActiveSelf && !game.Screen.KnifeMenu.ActiveSelf, 1.5f));
        Assert.Equal(GameController.ModePaused, game.Controller.gameMode);
        Assert.True(game.Engine.PhysicsPaused);

        game.Host.RunFor(0.5f);
        Press(game, Child(game.Screen.PauseMenu, "Menu"));
        Assert.Equal(GameController.ModeMain, game.Controller.gameMode);
        // Menu leaves the pause for good. If physics stayed paused, the next run would start
        // frozen.
        Assert.False(game.Engine.PhysicsPaused);
        Assert.True(game.Host.RunUntil(() => game.Screen.MainMenu.ActiveSelf, 1.5f));
    }

    [Fact]
    public void PlayRightAfterTheKnifeScreensBack_AndExitRightAfterTheAccountPanelsClose_Answer()
    {
        using var game = new GameHarness().WithLayout(GameHarness.Layout([0], [], 0f)).Start();
        game.Host.RunFor(1.2f);
        Press(game, Child(game.Screen.MainMenu, "Knives"));
        game.Host.RunFor(1f);
        Press(game, Child(game.Screen.KnifeMenu, "Back"));
        // One second after BACK the main menu is up again and its Play button must already answer.
        game.Host.RunFor(1f);
        Press(game, game.Screen.PlayButton.SceneObject);
        Assert.Equal(GameController.ModeGame, game.Controller.gameMode);

        // A second game, because the first one is now in play and no longer on the main menu.
        using var other = new GameHarness().Start();
        other.Host.RunFor(1.2f);
        Press(other, Child(other.Screen.MainMenu, "Account"));
        other.Host.RunFor(1f);
        Press(other, Child(other.Screen.AccountMenu, "Close"));
        other.Host.RunFor(1.5f);
        Press(other, Child(other.Screen.MainMenu, "Exit"));
        Assert.True(other.Screen.QuitMenu.ActiveSelf, "EXIT 1.5 s after the account panel's CLOSE did nothing");
    }

    [Fact]
    public void EveryButtonOfAPanel_AnswersWithinAFifthOfASecondOfStartingToGrowIn()
    {
        using var game = new GameHarness().Start();
        var menu = game.Screen.MainMenu.GetComponent<Menu>()!;
        var shownAt = game.Engine.Time.Now;
        // Shows the menu anew, so that the time its growing started is known exactly.
        menu.Show();
        var children = game.Screen.MainMenu.Transform.Children;
        for (var k = 0; k < children.Count; k++)
        {
            foreach (var button in children[k].SceneObject.GetComponentsInChildren<Button>(includeInactive: true))
            {
                // Child k starts to grow k times inDelay after Show. With a delay of 0.2 s, child
                // 2 starts at 0.4 s and its buttons must answer by 0.6 s. The 1e-4 allows for
                // rounding.
                Assert.True(button.pressableFrom - (shownAt + (k * menu.inDelay)) <= 0.2f + 1e-4f, $"{button.SceneObject.Name} waits too long");
            }
        }
    }

    [Fact]
    public void TheOffer_CanBeDeclinedAfterTwoSeconds_ItsCountdownGoingOn()
    {
        // Set up by hand and not through Lost, whose extra 1.2 s after the panel would use up part
        // of the countdown measured here.
        var game = new GameHarness().WithLayout(GameHarness.Layout([0], [], 0f));
        using var _ = game;
        game.Store.SetString(AccountAddress.Key, "player@example.com");
        game.Controller.UseAds(game.Engine.CreateObject(GameController.AdName).AddComponent<FakeAds>());
        game.Start();
        game.PressPlay();
        game.Throw(0.3f);
        game.WaitForGameOverPanel();
        var noThanks = Child(game.Screen.GameOverMenu, "NoThanks");
        Assert.True(game.Screen.Offer.Running);

        // Looks 0.3 s before the button is due and again 0.2 s after: with two seconds, at 1.7 s
        // and 2.2 s.
        game.Host.RunFor(ContinueOffer.NoThanksAfter - 0.3f);
        Assert.False(noThanks.ActiveSelf);
        game.Host.RunFor(0.5f);
        Assert.True(noThanks.ActiveSelf);
        Assert.True(game.Screen.Offer.Running, "the countdown stopped when No thanks came");
        Assert.True(game.Controller.restartAdBut!.ActiveSelf);

        // The button has only just appeared, so it gets half a second before it is pressed.
        game.Host.RunFor(0.5f);
        Press(game, noThanks);
        // Declining does not stay on the panel: it starts a new run from stage 1.
        Assert.Equal(GameController.ModeGame, game.Controller.gameMode);
        Assert.Equal(1, game.Controller.StageNumber);
    }

    /// <summary>
    /// Waits that end soon share one text, each limit has its own, and the cases a player can do
    /// nothing about, or with no reason given, leave the line empty. The ad button is hidden in all
    /// of them.
    /// </summary>
    [Theory]
    [InlineData(OfferHeldBack.TooSoon, GameOverPanel.NoOfferSoonText)]
    [InlineData(OfferHeldBack.ServerWait, GameOverPanel.NoOfferSoonText)]
    [InlineData(OfferHeldBack.DailyLimit, GameOverPanel.NoOfferDayText)]
    [InlineData(OfferHeldBack.HourlyLimit, GameOverPanel.NoOfferHourText)]
    [InlineData(OfferHeldBack.AccountLimit, GameOverPanel.NoOfferAccountText)]
    [InlineData(OfferHeldBack.NotLoaded, "")]
    [InlineData(OfferHeldBack.AdsOff, "")]
    [InlineData(null, "")]
    public void AnOfferHeldBack_SaysWhyOnThePanel(OfferHeldBack? reason, string said)
    {
        using var game = Lost(withAds: true, available: false, reason: reason);
        Assert.False(game.Controller.restartAdBut!.ActiveSelf);
        Assert.Equal(said, game.Controller.Panel!.RewardLine);
    }

    [Theory]
    [InlineData(0f)] // while the game-over panel is still making way for the knife screen
    [InlineData(1f)] // with the knife screen up
    public void AConfirmedReward_WhileTheKnifeScreenIsOpenFromTheGameOverPanel_ContinuesWithNoScreenLeftUp(float browsing)
    {
        using var game = Lost(withAds: true);
        var stage = game.Controller.StageNumber;
        Press(game, game.Controller.restartAdBut!);
        Assert.Equal(GameController.ModeAd, game.Controller.gameMode);

        // The ad is down, its reward being checked: the panel is back, and the player looks at the knives meanwhile.
        game.Controller.SceneObject.BroadcastMessage("OnAdClose");
        Assert.True(game.Host.RunUntil(() => game.Screen.GameOverMenu.ActiveSelf, 1f));
        game.Host.RunFor(1f);
        Press(game, Child(game.Screen.GameOverMenu, "Knives"));
        game.Host.RunFor(browsing);

        game.Controller.SceneObject.BroadcastMessage("OnAdReward");

        // No step lies between the reward and this check, so the handler itself must put the game
        // back in play, on the stage where it was lost.
        Assert.Equal(GameController.ModeGame, game.Controller.gameMode);
        Assert.Equal(stage, game.Controller.StageNumber);
        var seen = false;
        // Looks every 0.05 s for two seconds. Since seen is never reset, a panel that comes up
        // late from an unfinished transition is caught even if it goes away again.
        for (var t = 0f; t < 2f; t += 0.05f)
        {
            game.Host.RunFor(0.05f);
            seen |= game.Screen.KnifeMenu.ActiveSelf || game.Screen.GameOverMenu.ActiveSelf;
        }

        Assert.False(seen, "a screen stayed up over the continued game");
        // The shop must forget the game-over panel it was opened from, since that panel has no
        // place in the continued run.
        Assert.Null(game.Screen.Shop.OpenedFrom);
        Assert.Equal(GameController.ModeGame, game.Controller.gameMode);
    }

    [Fact]
    public void TheKnifeColumn_ShowsTheKnifeBeingThrown()
    {
        using var game = new GameHarness().Start();
        game.Store.SetInt(KnifeShop.OwnedKey, 0b11);
        var hud = game.Hud;
        // The starting point: the column shows knife 0, so the change below is caused by the
        // press.
        Assert.Same(game.Screen.Shop.icons[0].picture, hud.lifePictures[0].picture);

        game.Screen.Shop.Press(1);

        Assert.All(hud.lifePictures, p => Assert.Same(game.Screen.Shop.icons[1].picture, p.picture));
        // Guards the check above: if both knives shared one picture, it would pass without any
        // change.
        Assert.NotSame(game.Screen.Shop.icons[0].picture, game.Screen.Shop.icons[1].picture);
    }

    [Fact]
    public void TheBossBanner_IsDrawnUnderThePanels_AndClearOfTheSavedWordsAndTheBarrel()
    {
        using var game = new GameHarness().Start();
        // Children are drawn in list order, later ones on top, so a lower index means further
        // underneath.
        var canvas = game.Screen.Canvas.Transform.Children.Select(static c => c.SceneObject).ToList();
        var banner = canvas.IndexOf(game.Screen.BossBanner);
        Assert.True(banner < canvas.IndexOf(game.Screen.PauseMenu), "the banner draws over the pause panel");
        Assert.True(banner < canvas.IndexOf(game.Screen.SaveMenu), "the banner draws over the saved panel");
        Assert.True(banner < canvas.IndexOf(game.Screen.GameOverMenu));

        game.Screen.BossBanner.SetActive(true);
        game.Screen.SaveMenu.SetActive(true);
        var strip = Child(game.Screen.BossBanner, "Strip").GetComponent<UiElement>()!.GetScreenRect();
        foreach (var words in new[] { "Title", "Spent" })
        {
            var rect = Child(game.Screen.SaveMenu, words).GetComponent<UiElement>()!.GetScreenRect();
            // Screen Y grows downwards, so the strip's lower edge (Y plus height) must not pass
            // the top of the words.
            Assert.True(strip.Y + strip.Height <= rect.Y, $"the banner covers the saved panel's {words}");
        }

        // The barrel stands below the strip: its top, seen by the camera of play, is under the strip's lower edge.
        Assert.True(strip.Y + strip.Height < game.Engine.ViewSize.Y * 0.14f, "the banner reaches down over the barrel");
    }

    [Fact]
    public void ASecondEscape_OnTheQuitQuestion_CancelsIt()
    {
        using var game = new GameHarness().Start();
        game.Host.RunFor(1.2f);
        game.Host.PressBack();
        game.Host.Step();
        Assert.True(game.Screen.QuitMenu.ActiveSelf);

        game.Host.RunFor(0.4f);
        game.Host.PressBack();
        game.Host.Step();

        // The second Escape closes the question and must not count as a yes to it.
        Assert.False(game.Engine.QuitRequested);
        Assert.False(game.Screen.QuitMenu.ActiveSelf);
    }

    [Fact]
    public void ARunBeyondEveryOther_HasItsNewBestMoment_AndOnlyThatRun()
    {
        using var game = new GameHarness().WithLayout(GameHarness.Layout([0], [], 0f));
        // The old best is stored before Start; the stage is then set beyond it by hand, which
        // saves playing the levels through.
        game.Store.SetInt(GameOverPanel.BestStageKey, 2);
        game.Start();
        game.PressPlay();
        game.Controller.Stage = 3;
        game.Throw(0.3f);
        game.WaitForGameOverPanel();
        var label = game.Controller.Panel!.newBestText!;
        Assert.True(label.SceneObject.ActiveInHierarchy);
        Assert.Equal(GameOverPanel.NewBestText, label.text);
        var scale = label.SceneObject.Transform.LocalScale.X;
        game.Host.RunFor(0.2f);
        // A scale that differs 0.2 s later shows that the label is moving and not just standing
        // there.
        Assert.NotEqual(scale, label.SceneObject.Transform.LocalScale.X);

        game.Host.RunFor(1f);
        Press(game, game.Screen.RestartButton.SceneObject);
        game.Throw(0.3f);
        game.WaitForGameOverPanel();
        // The second run is lost on its first throw, short of the best, so the label from the run
        // before must be gone.
        Assert.False(label.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ADayWithNoLimit_SaysSo_InsteadOfTheLargestNumber()
    {
        using var rig = new Kelu.Game.Tests.Panels.PanelRig();
        // The server answers an unlimited day (its Ads:PerDay 0) with the largest count.
        rig.Ads.Configure(Kelu.Game.Tests.Panels.PanelRig.Config(perDay: int.MaxValue));
        rig.Ads.Host.RunFor(3.2f);

        // The largest int is treated as "no limit" and shown in words; printed as it is, it would
        // read 2147483647.
        Assert.Equal(CommonController.NoLimitText, rig.AdsLeft.text);
    }
}
