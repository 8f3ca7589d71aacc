/*
 * Lets the automatic player run a seeded game until it loses or twenty minutes of game time pass,
 * and fails if it is still playing.
 */
using Kelu.Game.Gameplay;

namespace Kelu.Tests.Game;

/// <summary>The game keeps getting harder: the automatic player, playing fairly, does not last twenty minutes.</summary>
public class DifficultyTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void TheAutomaticPlayer_PlayingFairly_LosesWithinTwentyMinutes(int seed)
    {
        using var game = new GameHarness(seed, autoplay: true).Start();
        var c = game.Controller;
        var bossSeen = false;
        var lost = game.Host.RunUntil(() =>
        {
            // Latched, because the game may have left the boss level by the end; it only feeds the
            // report line.
            bossSeen |= c.IsBossLevel;
            return c.gameMode == GameController.ModeGameOver;
        }, 20 * 60f);

        output.WriteLine($"seed {seed}: {(lost ? "lost" : "still playing")} at {game.Engine.Time.Now / 60f:0.0} min, stage {c.StageNumber}, boss met {bossSeen}");
        Assert.True(lost, $"still playing after 20 minutes, at stage {c.StageNumber}");
    }
}
