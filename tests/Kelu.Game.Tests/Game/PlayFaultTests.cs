/*
 * Replays awkward situations in play and checks that the game still reaches a sound state. Most
 * cases fix the layout: a still barrel with a preset knife at 0 makes a throw bounce, which is the
 * quick way to a loss, while an empty turning barrel keeps play going. The tests then act through
 * taps, Play or the controller, step the host, and read the mode, the counts and the knives.
 */
using Kelu.Game.Gameplay;
using Kelu.Game.Templates;

namespace Kelu.Game.Tests.Game;

/// <summary>Faults a player met in play: a level that could not end, a layout never drawn, a double Play, a score changing after the end.</summary>
public class PlayFaultTests
{
    [Fact]
    public void ASaveWithEveryKnifeAlreadyThrown_HandsOneBack_SoTheLevelCanStillBeLost()
    {
        // A still barrel whose preset knife faces the thrower: every knife bounces.
        using var game = new GameHarness().WithLayout(GameHarness.Layout([0], [], 0f)).Start();
        game.PressPlay();
        // Ten notes are the price of a save, so the first bounce leads to "saved" and not to
        // "gameover".
        for (var i = 0; i < 10; i++)
        {
            game.Controller.AddScore();
        }

        // The whole supply in the air at once: the first bounce spends the notes, the rest bounce during the pause.
        for (var i = 0; i < 6; i++)
        {
            game.Tap();
            game.Host.Step();
        }

        Assert.Equal(0, game.Controller.KnivesLeft);
        // The two waits follow the order of modes: the save first, then the return to play by
        // itself, with no tap in between.
        Assert.True(game.Host.RunUntil(() => game.Controller.gameMode == "saved", 1f));
        Assert.True(game.Host.RunUntil(() => game.Controller.gameMode == "game", 3f));

        var knife = game.Controller.CurrentKnife!;
        Assert.Equal(Knife.InHandTag, knife.Tag);
        Assert.False(knife.GetComponent<Knife>()!.IsThrown);
        game.Tap();
        Assert.True(game.Host.RunUntil(() => game.Controller.gameMode == "gameover", 2f), "the level could not end after the save");
    }

    [Fact]
    public void EveryLayout_IsDrawn_TheLastOneIncluded()
    {
        using var game = new GameHarness().Start();
        var seen = new HashSet<string>();
        // The cap of 300 starts bounds the draw: a layout that never comes up fails the checks
        // below instead of looping for ever. The loop ends early once as many names are seen as
        // there are layouts.
        for (var i = 0; i < 300 && seen.Count < LevelLayouts.All.Length; i++)
        {
            game.Controller.StartGame();
            game.Host.Step();
            seen.Add(game.Barrel.CurrentLevel!.SceneObject.Name);
        }

        Assert.Contains("Level " + LevelLayouts.All[^1].Name, seen);
        Assert.Equal(LevelLayouts.All.Length, seen.Count);
    }

    [Fact]
    public void ADoubleTapOnPlay_StartsTheGameOnce()
    {
        using var game = new GameHarness().WithLayout(GameHarness.Layout([], [], 90f)).Start();
        game.PressPlay();
        // Play is pressed twice more by different routes, a tap at the button's place and a direct
        // Click, so both have to be ignored once the game has begun.
        game.TapButton(game.Screen.PlayButton.SceneObject);
        game.Host.Step();
        game.Screen.PlayButton.Click();
        game.Host.RunFor(1.5f);

        Assert.Equal(5, game.HudLives);
        Assert.Equal(5, game.Controller.KnivesLeft);
        Assert.Equal(2, game.Controller.SpawnedKnives.Count);
    }

    [Fact]
    public void OnceTheGameIsOver_ANoteCollectedLaterChangesNothing()
    {
        using var game = new GameHarness().WithLayout(GameHarness.Layout([0], [0, 1, 2, 3], 0f)).Start();
        game.PressPlay();
        // One note before the loss makes the final score 1, so both a later addition and a reset
        // to 0 would show.
        game.Controller.AddScore();
        game.Throw();
        Assert.Equal("gameover", game.Controller.gameMode);
        var result = game.Controller.Panel!.resultText!.text;

        // Tries both ways to score after the end: collecting a note still on the barrel, and
        // calling the controller directly.
        game.Barrel.notes[1].GetComponent<Note>()!.Collect();
        game.Controller.AddScore();
        game.Host.RunFor(0.5f);

        Assert.Equal(1, game.Controller.Score);
        Assert.Equal("1", game.Hud.scores!.text);
        Assert.Equal(1, game.Controller.RunNotes);
        Assert.Equal(result, game.Controller.Panel!.resultText.text);
    }

    [Fact]
    public void AfterALoss_TheWaitingKnifeIsNotLeftFloatingUnderThePanel()
    {
        using var game = new GameHarness().WithLayout(GameHarness.Layout([0], [], 0f)).Start();
        game.PressPlay();
        game.Throw();

        Assert.Equal("gameover", game.Controller.gameMode);
        game.WaitForGameOverPanel();
        Assert.False(game.Controller.CurrentKnife!.ActiveSelf);
    }

    [Fact]
    public void OnTheMainMenu_TheWaitingKnifeIsOutOfSight_AndPlayBringsItBack()
    {
        using var game = new GameHarness().WithLayout(GameHarness.Layout([], [], 90f)).Start();
        // The same object is held across Play, so the last checks show that this knife is made
        // visible again, not merely that some visible knife exists.
        var first = game.Controller.SpawnedKnives[0];
        Assert.False(first.ActiveSelf);

        game.PressPlay();
        Assert.True(first.ActiveSelf);
        Assert.True(game.Controller.CurrentKnife!.ActiveSelf);
    }
}
