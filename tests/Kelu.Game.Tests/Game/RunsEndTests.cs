using Kelu.Game.Gameplay;
using Kelu.Game.Tests.Fixtures;

namespace Kelu.Game.Tests.Game;

/// <summary>
/// Runs end by skill: the automatic player, playing fairly (it throws when the line looks clear from how
/// the barrel turns now) and spending its notes on a save when it misses, as a player would, loses at
/// least three times in ten minutes of play, and most of its runs still clear stage 10. Headless, on the
/// fixed frame time, so ten game minutes take seconds. The seeds are dealt out to five classes that run
/// side by side.
/// </summary>
public abstract class RunsEndTests(ITestOutputHelper output)
{
    private const int Shares = 5;

    private const float PlaySeconds = 10 * 60f;

    private static readonly int[] Seeds = [1, 2, 3, 4, 5];

    public sealed class Share0(ITestOutputHelper output) : RunsEndTests(output)
    {
        public static new TheoryData<int> Cases() => TheoryShares.Share(Seeds, 0, Shares);
    }

    public sealed class Share1(ITestOutputHelper output) : RunsEndTests(output)
    {
        public static new TheoryData<int> Cases() => TheoryShares.Share(Seeds, 1, Shares);
    }

    public sealed class Share2(ITestOutputHelper output) : RunsEndTests(output)
    {
        public static new TheoryData<int> Cases() => TheoryShares.Share(Seeds, 2, Shares);
    }

    public sealed class Share3(ITestOutputHelper output) : RunsEndTests(output)
    {
        public static new TheoryData<int> Cases() => TheoryShares.Share(Seeds, 3, Shares);
    }

    public sealed class Share4(ITestOutputHelper output) : RunsEndTests(output)
    {
        public static new TheoryData<int> Cases() => TheoryShares.Share(Seeds, 4, Shares);
    }

    /// <summary>Every seed; each share class runs its rows.</summary>
    public static TheoryData<int> Cases() => TheoryShares.Share(Seeds, 0, 1);

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheAutomaticPlayer_LosesAtLeastThreeTimesInTenMinutes_AndMostRunsClearStageTen(int seed)
    {
        using var game = new GameHarness(seed, autoplay: true).Start();
        var c = game.Controller;
        var lostAt = new List<int>();
        var saves = 0;
        var lastMode = c.gameMode;
        game.Host.RunUntil(() =>
        {
            var mode = c.gameMode;
            if (mode != lastMode)
            {
                if (mode == GameController.ModeGameOver)
                {
                    lostAt.Add(c.StageNumber);
                }
                else if (mode == GameController.ModeSaved)
                {
                    saves++;
                }

                lastMode = mode;
            }

            return false;
        }, PlaySeconds);

        // A run cleared stage 10 when it was lost at stage 11 or later.
        var cleared10 = lostAt.Count(static s => s > 10);
        output.WriteLine($"| {seed} | {lostAt.Count} | {string.Join(", ", lostAt)} | {cleared10} of {lostAt.Count} | {saves} | still at stage {c.StageNumber} |");
        Assert.True(lostAt.Count >= 3, $"seed {seed}: {lostAt.Count} losses in ten minutes (lost at stages {string.Join(", ", lostAt)})");
        Assert.True(cleared10 * 2 > lostAt.Count, $"seed {seed}: {cleared10} of {lostAt.Count} runs cleared stage 10 (lost at {string.Join(", ", lostAt)})");

        // Saves cannot be chained: never more than one in a run (the runs lost, and the one still going).
        Assert.InRange(saves, 0, lostAt.Count + 1);
    }
}
