using Kelu.Game.Gameplay;
using Kelu.Game.Ui;

namespace Kelu.Game.Tests.Game;

/// <summary>Stages count from 1 where the player sees them; the stored best (levels cleared) keeps its meaning.</summary>
public class StageCountTests
{
    [Theory]
    // Stored best (levels cleared) before the run → what a first-level loss reads.
    [InlineData(-1, "Stage 1 \u2014 best 1")]
    [InlineData(0, "Stage 1 \u2014 best 1")]
    [InlineData(4, "Stage 1 \u2014 best 5")]
    public void TheFirstLevel_IsStage1_OnTheHudAndOnTheGameOverPanel(int storedBest, string result)
    {
        using var game = new GameHarness().WithLayout(GameHarness.Layout([0], [], 0f));
        if (storedBest >= 0)
        {
            game.Store.SetInt(GameOverPanel.BestStageKey, storedBest);
        }

        game.Start();
        game.PressPlay();
        Assert.Equal("1", game.Hud.stageText!.text);

        game.Throw();
        Assert.Equal(GameController.ModeGameOver, game.Controller.gameMode);
        Assert.Equal(result, game.Controller.Panel!.resultText!.text);
        Assert.Equal(Math.Max(storedBest, 0), game.Store.GetInt(GameOverPanel.BestStageKey, -1));
    }
}
