/*
 * Follows what happens when a knife bounces off a planted one. Below ten notes the bounce ends the
 * run and the panel offers a restart; at ten it spends the notes, shows the save menu for about
 * two seconds and lets the same stage go on, once in a run. Most tests use the Blocked layout,
 * where the first throw is bound to bounce, and raise the score through AddScore instead of
 * earning it. The last test uses an open, turning barrel to show that a restart request during
 * play changes nothing.
 */
using Kelu.Game.Gameplay;
using Kelu.Platform.Scene;

namespace Kelu.Game.Tests.Game;

/// <summary>Bouncing off a planted knife: losing, or spending a full score instead.</summary>
public class LossAndSaveTests
{
    // A still barrel with its preset knife facing the thrower: the first throw bounces.
    private static ObjectTemplate Blocked() => GameHarness.Layout([0], [], 0f);

    /// <summary>
    /// The test gives the controller no ad source, so the panel must come up with plain restart and
    /// no countdown. The single note is kept on the panel and cleared only by the restart.
    /// </summary>
    [Fact]
    public void Bounce_BelowTenNotes_EndsTheGame_WithThePlainRestartButtonAndNoAd()
    {
        using var game = new GameHarness().WithLayout(Blocked()).Start();
        game.PressPlay();
        game.Controller.AddScore();

        var knife = game.Throw();

        Assert.True(knife.GetComponent<Knife>()!.IsReflected);
        Assert.Equal("knife", knife.Tag);
        Assert.Equal(15, knife.Layer);
        Assert.Equal("gameover", game.Controller.gameMode);
        game.WaitForGameOverPanel();
        Assert.True(game.Controller.restartBut!.ActiveSelf);
        Assert.False(game.Controller.restartAdBut!.ActiveSelf);
        Assert.False(game.Screen.Offer.Running);
        Assert.Equal(1, game.Controller.Score);

        // Waits until the panel's buttons take presses.
        game.Host.RunFor(1f);
        game.TapButton(game.Controller.restartBut);
        game.Host.Step();
        Assert.Equal("game", game.Controller.gameMode);
        Assert.Equal(0, game.Controller.Score);
        Assert.False(game.Screen.GameOverMenu.ActiveSelf);
        Assert.Equal(6, game.Controller.KnivesLeft);
    }

    [Fact]
    public void Bounce_AtTenNotes_SpendsThem_ShowsSaved_AndPlayGoesOnAfterTwoSeconds()
    {
        using var game = new GameHarness().WithLayout(Blocked()).Start();
        game.PressPlay();
        for (var i = 0; i < 10; i++)
        {
            game.Controller.AddScore();
        }

        // Barrel, waiting knives and knife in hand are noted before the tap, to show afterwards
        // that the stage went on and was not rebuilt.
        var barrel = game.Controller.CurrentBarrel;
        var waiting = game.Controller.KnivesLeft;
        var knife = game.Controller.CurrentKnife!;
        // Tap and RunUntil are used instead of Throw, so that the clock is read as soon as the
        // mode turns to "saved".
        game.Tap();
        Assert.True(game.Host.RunUntil(() => game.Controller.gameMode == "saved", 1f));
        var savedAt = game.Engine.Time.Now;

        Assert.Equal(0, game.Controller.Score);
        Assert.Equal("0", game.Hud.scores!.text);
        Assert.True(game.Screen.SaveMenu.ActiveSelf);
        Assert.True(knife.GetComponent<Knife>()!.IsReflected);

        Assert.True(game.Host.RunUntil(() => game.Controller.gameMode == "game", 3f));
        Assert.InRange(game.Engine.Time.Now - savedAt, 1.98f, 2.05f);
        Assert.Same(barrel, game.Controller.CurrentBarrel);
        // The bounced knife is used up: a save keeps the run going but does not give the knife
        // back.
        Assert.Equal(waiting - 1, game.Controller.KnivesLeft);
        Assert.False(game.Screen.GameOverMenu.ActiveSelf);
        // The save menu may outlast the return to play by a short while, so it is checked only
        // after a further 0.7 seconds.
        game.Host.RunFor(0.7f);
        Assert.False(game.Screen.SaveMenu.ActiveSelf);
    }

    /// <summary>
    /// CanSave and the hint on the HUD must agree all through: both on at the first ten notes, both
    /// off at the second ten although the score is again 10, and both on again after a restart.
    /// </summary>
    [Fact]
    public void SavesCannotBeChained_ASecondMissWithTenNotesAgain_EndsTheRun_AndTheNextRunHasItsSaveBack()
    {
        using var game = new GameHarness().WithLayout(Blocked()).Start();
        game.PressPlay();
        for (var i = 0; i < 10; i++)
        {
            game.Controller.AddScore();
        }

        Assert.True(game.Controller.CanSave);
        Assert.True(game.Hud.saveHint!.SceneObject.ActiveSelf);
        game.Tap();
        Assert.True(game.Host.RunUntil(() => game.Controller.gameMode == "saved", 1f));
        Assert.True(game.Host.RunUntil(() => game.Controller.gameMode == "game", 3f));

        // Ten notes again in the same run: no second save, and no line promising one.
        for (var i = 0; i < 10; i++)
        {
            game.Controller.AddScore();
        }

        Assert.Equal(10, game.Controller.Score);
        Assert.False(game.Controller.CanSave);
        Assert.False(game.Hud.saveHint!.SceneObject.ActiveSelf);
        game.Host.RunFor(0.5f);
        game.Tap();
        Assert.True(game.Host.RunUntil(() => game.Controller.gameMode == "gameover", 1f), "mode " + game.Controller.gameMode);

        // A new run: its one save is there again.
        game.WaitForGameOverPanel();
        game.Host.RunFor(1f);
        game.TapButton(game.Controller.restartBut!);
        game.Host.Step();
        // The restart set the score back to zero, so the full ten notes are needed again.
        for (var i = 0; i < 10; i++)
        {
            game.Controller.AddScore();
        }

        Assert.True(game.Controller.CanSave);
        Assert.True(game.Hud.saveHint!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void BouncedKnife_NeverSticks_AndFallsAway()
    {
        using var game = new GameHarness().WithLayout(Blocked()).Start();
        game.PressPlay();
        // The longer run of 1.5 seconds gives the knife time to drop. A planted knife would have
        // the barrel as an ancestor, so having no parent shows that it never stuck.
        var knife = game.Throw(1.5f);

        Assert.False(GameHarness.IsStuck(knife));
        Assert.Null(knife.Transform.Parent);
        Assert.True(knife.Transform.Position.Y < 0.2f, $"the bounced knife should have fallen, at {knife.Transform.Position}");
    }

    [Fact]
    public void RestartGame_InModeGame_DoesNothing()
    {
        using var game = new GameHarness().WithLayout(GameHarness.Layout([], [], 90f)).Start();
        game.PressPlay();
        game.Throw();
        game.Controller.AddScore();
        var barrel = game.Controller.CurrentBarrel;
        // With a knife planted and a score of 1, a restart that went through would show in the
        // barrel, in the number of knives or in the score.
        var knives = game.Controller.SpawnedKnives.Count;

        game.Controller.OnRestartGame();
        // One step is run before the checks, so that a change put off to the next frame would be
        // seen too.
        game.Host.Step();

        Assert.Equal("game", game.Controller.gameMode);
        Assert.Same(barrel, game.Controller.CurrentBarrel);
        Assert.True(barrel!.Exists);
        Assert.Equal(knives, game.Controller.SpawnedKnives.Count);
        Assert.Equal(1, game.Controller.Score);
    }
}
