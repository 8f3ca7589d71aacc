/*
 * Plays a short session by calling the controller directly instead of throwing knives, with the
 * platform log captured from before the first frame. The lines that start with "Game: " are
 * compared as a whole list, so a missing, extra or misplaced one fails.
 */
using Kelu.Game.Gameplay;
using Kelu.Platform.Log;

namespace Kelu.Game.Tests.Game;

/// <summary>The game's log tells the story of a session: one line per game event.</summary>
public class GameEventLogTests
{
    [Fact]
    public void Play_AClearedStage_ALossAndARestart_EachWriteTheirLine_InOrder()
    {
        using var game = new GameHarness().WithLayout(GameHarness.Layout([], [], 0f));
        using var log = PlatformLog.Capture();
        game.Start();
        game.PressPlay();
        for (var i = 0; i < 3; i++)
        {
            game.Controller.AddScore();
        }

        // The loop ends only because AddKnife lowers KnivesLeft; ProcessWin must then accept the
        // win at zero.
        while (game.Controller.KnivesLeft > 0)
        {
            game.Controller.AddKnife();
        }

        Assert.True(game.Controller.ProcessWin());
        // Running just past the pause lets stage 2 begin, so the loss counts against it.
        game.Host.RunFor(GameController.PauseSeconds + 0.1f);
        // Read before the loss, because the expected line is built from it.
        var score = game.Controller.Score;
        Assert.InRange(score, 3, 10);
        game.Controller.OnGameOver();
        game.WaitForGameOverPanel();
        game.Controller.OnRestartGame();

        // The harness's screen carries no ads: the loss offers none, and says why.
        Assert.Equal(
        [
            "Game: start stage 1",
            "Game: stage 1 cleared",
            "Game: start stage 2",
            FormattableString.Invariant($"Game: lost at stage 2 (score {score})"),
            "Game: no offer (no ads)",
            "Game: restart",
            "Game: start stage 1",
        ], log.Lines.Where(l => l.StartsWith("Game: ", StringComparison.Ordinal)));
    }
}
