using Kelu.Game.Gameplay;
using Kelu.Game.Tests.Fixtures;

namespace Kelu.Game.Tests.Game;

/// <summary>
/// The game keeps getting harder: the automatic player, playing fairly, does not last twenty minutes. The
/// seeds are dealt out to three classes that run side by side.
/// </summary>
public abstract class DifficultyTests(ITestOutputHelper output)
{
    private const int Shares = 3;

    private static readonly int[] Seeds = [5, 6, 7];

    public sealed class Share0(ITestOutputHelper output) : DifficultyTests(output)
    {
        public static new TheoryData<int> Cases() => TheoryShares.Share(Seeds, 0, Shares);
    }

    public sealed class Share1(ITestOutputHelper output) : DifficultyTests(output)
    {
        public static new TheoryData<int> Cases() => TheoryShares.Share(Seeds, 1, Shares);
    }

    public sealed class Share2(ITestOutputHelper output) : DifficultyTests(output)
    {
        public static new TheoryData<int> Cases() => TheoryShares.Share(Seeds, 2, Shares);
    }

    /// <summary>Every seed; each share class runs its rows.</summary>
    public static TheoryData<int> Cases() => TheoryShares.Share(Seeds, 0, 1);

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheAutomaticPlayer_PlayingFairly_LosesWithinTwentyMinutes(int seed)
    {
        using var game = new GameHarness(seed, autoplay: true).Start();
        var c = game.Controller;
        var bossSeen = false;
        var lost = game.Host.RunUntil(() =>
        {
            bossSeen |= c.IsBossLevel;
            return c.gameMode == GameController.ModeGameOver;
        }, 20 * 60f);

        output.WriteLine($"seed {seed}: {(lost ? "lost" : "still playing")} at {game.Engine.Time.Now / 60f:0.0} min, stage {c.StageNumber}, boss met {bossSeen}");
        Assert.True(lost, $"still playing after 20 minutes, at stage {c.StageNumber}");
    }
}
