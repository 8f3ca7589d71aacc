/*
 * Plays a game to a loss, then checks the game-over panel through taps, stored settings and ad
 * messages. Each test begins with Lose, which stores an e-mail address or leaves it out, gives the
 * controller a fake ad source, throws one knife at a blocked barrel and waits for the panel. The
 * tests then run the host clock, tap a button and step once more before they read the outcome. The
 * fake ads never answer by themselves, so a test that needs an ad to end broadcasts OnAdClose,
 * OnAdNoReward or OnAdReward on the controller's object.
 */
using Kelu.Game.Ads;
using Kelu.Game.Gameplay;
using Kelu.Game.Ui;
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;

namespace Kelu.Game.Tests.Game;

/// <summary>The game-over panel as the player meets it: where the ad button is, when buttons take presses, the e-mail it asks for, the result it shows.</summary>
public class GameOverPanelTests
{
    /// <summary>
    /// An ad source that is ready at once and only counts the requests to show. It sends no
    /// messages, so the game stays in mode "ad" until the test broadcasts one.
    /// </summary>
    private sealed class FakeAds : Component, IRewardAds
    {
        public int shows;

        /// <summary>
        /// Null unless a test sets it. With null the panel can only say that the reward is being
        /// checked when the ad closes; with a completed view it can tell the outcome at once.
        /// </summary>
        public RewardView? view;

        public bool rewardAvailable => true;

        public RewardView? LastRewardView => view;

        public void ShowRewardAd() => shows++;
    }

    /// <summary>
    /// Returns a game that is already lost, with its panel up; the caller must dispose it. The
    /// layout has one preset knife at 0 on a barrel that does not turn, so the throw bounces. A
    /// null email leaves the store without an address, which makes the panel ask for one.
    /// </summary>
    private static GameHarness Lose(string? email, out FakeAds ads)
    {
        var game = new GameHarness().WithLayout(GameHarness.Layout([0], [], 0f));
        // Stored before Start, so the address, or the lack of one, is in place for the whole run.
        if (email is not null)
        {
            game.Store.SetString("email", email);
        }

        ads = game.Engine.CreateObject(GameController.AdName).AddComponent<FakeAds>();
        game.Controller.UseAds(ads);
        game.Start();
        game.PressPlay();
        game.Throw(0.3f);
        // Stops here if the throw did not lose, so that the panel checks that follow cannot fail
        // for a misleading reason.
        Assert.Equal("gameover", game.Controller.gameMode);
        game.WaitForGameOverPanel();
        return game;
    }

    private static UiRect RectOf(SceneObject o) => o.GetComponent<UiElement>()!.GetScreenRect();

    [Fact]
    public void TheAdButton_StandsInTheUpperHalf_AwayFromWhereThePlayerThrows()
    {
        using var game = Lose("player@example.com", out _);
        game.Host.RunFor(1.5f);

        var ad = RectOf(game.Controller.restartAdBut!);
        // Y grows downwards, so Y plus Height is the button's bottom edge: the whole button has to
        // lie above the middle of the view.
        Assert.True(ad.Y + ad.Height < game.Engine.ViewSize.Y / 2, $"ad button at {ad}");
    }

    [Fact]
    public void PanelButtons_IgnorePressesForAMomentAfterThePanelAppears()
    {
        using var game = Lose("player@example.com", out var ads);
        game.Host.RunFor(0.4f);

        // A tap meant as a throw, landing where the button has just come up.
        game.TapButton(game.Controller.restartAdBut!);
        game.Host.Step();
        Assert.Equal(0, ads.shows);
        Assert.Equal("gameover", game.Controller.gameMode);

        // The panel has now been up for 0.4 + 0.6 seconds and a step, which is past the time in
        // which presses are ignored, so the same tap shows the ad.
        game.Host.RunFor(0.6f);
        game.TapButton(game.Controller.restartAdBut!);
        game.Host.Step();
        Assert.Equal(1, ads.shows);
        Assert.Equal("ad", game.Controller.gameMode);
    }

    [Fact]
    public void WithNoAddressStored_ThePanelAsksForOneBeforeOfferingTheAd()
    {
        using var game = Lose(null, out var ads);
        var c = game.Controller;

        Assert.True(c.Panel!.email!.ActiveSelf);
        Assert.False(c.restartAdBut!.ActiveSelf);
        Assert.True(c.restartBut!.ActiveSelf);
        Assert.Contains("e-mail", c.Panel!.emailMessage!.text, StringComparison.Ordinal);

        game.Host.RunFor(1.5f);
        // The space makes the address unacceptable: Save must store nothing and must keep the ad
        // button hidden.
        c.Panel!.emailInput!.text = "a b@example.com";
        game.TapButton(c.Panel.email!.Transform.Find("Save")!.SceneObject);
        game.Host.Step();
        Assert.False(c.restartAdBut.ActiveSelf);
        Assert.Equal("", game.Store.GetString("email"));

        c.Panel.emailInput!.text = "player@example.com";
        game.TapButton(c.Panel.email!.Transform.Find("Save")!.SceneObject);
        game.Host.Step();
        Assert.Equal("player@example.com", game.Store.GetString("email"));
        // A good address swaps the whole offer in one step: the question goes, the ad button
        // replaces plain restart, and the countdown starts.
        Assert.False(c.Panel.email!.ActiveSelf);
        Assert.True(c.restartAdBut.ActiveSelf);
        Assert.False(c.restartBut.ActiveSelf);
        Assert.True(game.Screen.Offer.Running);

        game.TapButton(c.restartAdBut);
        game.Host.Step();
        Assert.Equal(1, ads.shows);
    }

    [Fact]
    public void WithAnAddressSavedLate_TheAdIsStillOffered_WithItsWholeCountdownShown()
    {
        using var game = Lose(null, out var ads);
        var c = game.Controller;

        // No countdown runs unseen while the panel asks for the address.
        game.Host.RunFor(25f);
        Assert.False(game.Screen.Offer.Running);
        Assert.True(c.Panel!.email!.ActiveSelf);

        c.Panel.emailInput!.text = "late@example.com";
        game.TapButton(c.Panel.email!.Transform.Find("Save")!.SceneObject);
        game.Host.Step();

        Assert.True(c.restartAdBut!.ActiveSelf);
        Assert.True(game.Screen.Offer.Running);
        Assert.Equal("Watch AD To\nContinue(20)", c.restartText!.text);
        // Shown is the part of the countdown that is left: 20 of 20 seconds gives 1, and ten
        // seconds later 10 of 20 gives about 0.5.
        Assert.Equal(1f, game.Screen.Offer.Shown, 2);
        game.Host.RunFor(10f);
        Assert.Equal("Watch AD To\nContinue(10)", c.restartText.text);
        Assert.InRange(game.Screen.Offer.Shown, 0.45f, 0.55f);
        // Together with the ten seconds before, this makes 20.2 seconds, just past the end of the
        // offer, so plain restart takes the ad button's place.
        game.Host.RunFor(10.2f);
        Assert.False(c.restartAdBut.ActiveSelf);
        Assert.True(c.restartBut!.ActiveSelf);
        Assert.Equal(0, ads.shows);
    }

    [Fact]
    public void WhenTheAdCloses_ThePanelIsBackAtOnce_SayingTheRewardIsBeingChecked_AndRestartWorks()
    {
        using var game = Lose("player@example.com", out _);
        game.Host.RunFor(1.5f);
        game.TapButton(game.Controller.restartAdBut!);
        game.Host.Step();
        Assert.False(game.Screen.GameOverMenu.ActiveSelf);

        game.Controller.SceneObject.BroadcastMessage("OnAdClose");
        Assert.True(game.Screen.GameOverMenu.ActiveSelf);
        Assert.Equal(GameOverPanel.CheckingRewardText, game.Controller.Panel!.noRewardText!.text);
        Assert.True(game.Controller.restartBut!.ActiveSelf);

        // Only this message settles the result here, because the fake's view is null and closing
        // alone left the reward unknown.
        game.Controller.SceneObject.BroadcastMessage("OnAdNoReward");
        Assert.Equal("gameover", game.Controller.gameMode);
        Assert.Equal(GameOverPanel.NoRewardText, game.Controller.Panel!.noRewardText.text);

        // The panel has just come back, so the test waits out the time in which its buttons ignore
        // presses.
        game.Host.RunFor(1f);
        game.TapButton(game.Controller.restartBut);
        game.Host.Step();
        Assert.Equal("game", game.Controller.gameMode);
    }

    [Fact]
    public void AnAdClosedBeforeItsEnd_IsToldAsLostTheMomentItCloses()
    {
        using var game = Lose("player@example.com", out var ads);
        game.Host.RunFor(1.5f);
        game.TapButton(game.Controller.restartAdBut!);
        game.Host.Step();
        // The network says for certain that the view earned nothing.
        ads.view = new RewardView(null, 0f);
        ads.view.Complete(RewardOutcome.Skipped);

        game.Controller.SceneObject.BroadcastMessage("OnAdClose");

        // The view was completed as skipped before the close message, so OnAdClose alone ends the
        // wait and no OnAdNoReward is needed.
        Assert.Equal("gameover", game.Controller.gameMode);
        Assert.Equal(GameOverPanel.ClosedEarlyText, game.Controller.Panel!.noRewardText!.text);
        Assert.True(game.Controller.restartBut!.ActiveSelf);

        // A reward that a network reports late still continues the game.
        game.Controller.SceneObject.BroadcastMessage("OnAdReward");
        Assert.Equal("game", game.Controller.gameMode);
    }
}
