/*
 * Plays a game to a loss against a scripted ad source and checks which restart choice follows,
 * then checks that the account panel reads and writes the stored address. The loss tests go
 * through LoseWithAds, which returns a harness already on the game-over panel together with the
 * FakeAds it registered; the caller disposes the harness. The ad's course is driven by hand: the
 * fake counts requests, and the test sends the messages that the game waits for.
 */
using Kelu.Game.Ads;
using Kelu.Game.Gameplay;
using Kelu.Platform.Scene;

namespace Kelu.Game.Tests.Game;

/// <summary>The account panel and the rewarded-ad offer after a loss.</summary>
public class AccountAndAdTests
{
    /// <summary>Stands in for the ad manager, which needs ad networks that cannot run here.</summary>
    private sealed class FakeAds : Component, IRewardAds
    {
        /// <summary>
        /// Read again at every query of rewardAvailable, so LoseWithAds can still change it after
        /// the component has been handed to the controller.
        /// </summary>
        public bool available = true;

        public int shows;

        public bool rewardAvailable => available;

        /// <summary>
        /// Counts the request and reports nothing back, so the game stays in mode "ad" until the
        /// test itself sends OnAdReward.
        /// </summary>
        public void ShowRewardAd() => shows++;
    }

    /// <summary>
    /// Loses with certainty: the barrel stands still (speed 0) with a knife in slot 0, where the
    /// throw lands. The address and the ad source are set before Start, so the game begins with
    /// both in place; an empty email leaves the key unset.
    /// </summary>
    private static GameHarness LoseWithAds(bool available, out FakeAds ads, string email = "player@example.com")
    {
        var game = new GameHarness().WithLayout(GameHarness.Layout([0], [], 0f));
        if (email.Length > 0)
        {
            game.Store.SetString("email", email);
        }

        ads = game.Engine.CreateObject(GameController.AdName).AddComponent<FakeAds>();
        game.Controller.UseAds(ads);
        ads.available = available;
        game.Start();
        game.PressPlay();
        game.Throw(0.4f);
        Assert.Equal("gameover", game.Controller.gameMode);
        game.WaitForGameOverPanel();
        // The countdown test subtracts this same 0.4 s to find when the panel came up, so the two
        // numbers must change together.
        game.Host.RunFor(0.4f);
        return game;
    }

    [Fact]
    public void Loss_WithARewardedAdAvailable_CountsDownFrom20_ThenOffersThePlainRestart()
    {
        using var game = LoseWithAds(true, out _);
        var label = game.Controller.restartText!;
        Assert.False(game.Controller.restartBut!.ActiveSelf);
        Assert.True(game.Controller.restartAdBut!.ActiveSelf);
        Assert.StartsWith("Watch AD To\nContinue(", label.text, StringComparison.Ordinal);

        var seen = new List<string>();
        // The countdown starts with the panel, the bounce having been seen.
        var lostAt = game.Engine.Time.Now - 0.4f;
        // NaN means the plain button has not been seen yet. If it never appears, the difference
        // below is NaN too, which lies outside the range and fails the test.
        var plainAt = float.NaN;
        // Samples before each step for 22 s, long enough to pass the 20.2 s upper bound and to
        // catch the label's last change to 0.
        while (game.Engine.Time.Now < lostAt + 22f)
        {
            if (seen.Count == 0 || seen[^1] != label.text)
            {
                seen.Add(label.text);
            }

            if (float.IsNaN(plainAt) && game.Controller.restartBut.ActiveSelf)
            {
                plainAt = game.Engine.Time.Now;
            }

            game.Host.Step();
        }

        var expected = Enumerable.Range(0, 21).Reverse().Select(n => $"Watch AD To\nContinue({n})").ToList();
        // The first label seen sets where the expected list starts, since 0.4 s have already
        // passed: from 20 it is 21 labels, from 19 it is 20. After that no number may be skipped
        // or repeated.
        Assert.Equal(expected.Skip(expected.IndexOf(seen[0])), seen);
        Assert.InRange(plainAt - lostAt, 19.9f, 20.2f);
        Assert.False(game.Controller.restartAdBut.ActiveSelf);
        Assert.False(game.Screen.Offer.Running);
    }

    [Fact]
    public void Loss_WithNoRewardedAdReady_ShowsThePlainRestart()
    {
        using var game = LoseWithAds(false, out _);

        Assert.True(game.Controller.restartBut!.ActiveSelf);
        Assert.False(game.Controller.restartAdBut!.ActiveSelf);
        Assert.False(game.Screen.Offer.Running);
    }

    [Fact]
    public void AdButton_ShowsTheAd_AndTheRewardRestartsAFreshGame()
    {
        using var game = LoseWithAds(true, out var ads);
        // Gives the lost game a point, so the score of 0 after the reward shows a real reset.
        game.Controller.AddScore();
        var oldBarrel = game.Controller.CurrentBarrel;
        game.Host.RunFor(1f);

        game.TapButton(game.Controller.restartAdBut!);
        game.Host.Step();
        Assert.Equal("ad", game.Controller.gameMode);
        Assert.Equal(1, ads.shows);
        Assert.False(game.Screen.GameOverMenu.ActiveSelf);

        // Showing and closing the ad must not restart the game; the mode changes once the reward
        // message arrives.
        ads.SceneObject.SendMessage("OnAdShow");
        ads.SceneObject.SendMessage("OnAdClose");
        Assert.Equal("ad", game.Controller.gameMode);
        game.Controller.SceneObject.BroadcastMessage("OnAdReward");
        game.Host.Step();

        Assert.Equal("game", game.Controller.gameMode);
        Assert.Equal(0, game.Controller.Score);
        Assert.False(oldBarrel!.Exists);
        Assert.Equal(6, game.Controller.KnivesLeft);
    }

    [Fact]
    public void AccountPanel_ShowsTheStoredAddress_AndSaveStoresWhatWasTyped()
    {
        using var game = new GameHarness().WithLayout(GameHarness.Layout([], [], 90f));
        game.Store.SetString("email", "old@example.com");
        game.Start();
        game.Host.RunFor(1.2f);

        game.TapButton(game.Screen.MainMenu.Transform.Find("Account")!.SceneObject);
        game.Host.Step();
        // The field is filled one step after the tap, while the panel itself may take up to 2 s to
        // become active.
        Assert.Equal("old@example.com", game.Controller.emailInput!.text);
        Assert.True(game.Host.RunUntil(() => game.Screen.AccountMenu.ActiveSelf, 2f));
        Assert.False(game.Screen.MainMenu.ActiveSelf);

        game.Controller.emailInput.text = "player@example.com";
        game.Host.RunFor(1.2f);
        game.TapButton(game.Screen.AccountMenu.Transform.Find("Save")!.SceneObject);
        game.Host.Step();

        Assert.Equal("player@example.com", game.Store.GetString("email"));
        // A second store opened on the same folder shows that the address reached the disk and not
        // just the running game's memory.
        Assert.Equal("player@example.com", new Kelu.Platform.Store.SettingsStore(game.Store.Folder).GetString("email"));
        Assert.True(game.Host.RunUntil(() => game.Screen.MainMenu.ActiveSelf, 2f));
        Assert.Equal("main", game.Controller.gameMode);
    }
}
