using Kelu.Game.Templates;
using Kelu.Game.Gameplay;
using Kelu.Game.Tests.Fixtures;

namespace Kelu.Game.Tests.Game;

/// <summary>
/// Each boss is harder than the stages round it by the winnable-layouts measure: a fair thrower (who
/// throws only when the line stays clear by a margin while its knife arrives) takes longer over the boss
/// than over the plain layouts of the stage before and the stage after, on average over the same seeds,
/// and still wins it. Met first, and again when the bosses come round harder. The bosses are dealt out
/// to eight classes that run side by side.
/// </summary>
public abstract class BossHardnessTests(ITestOutputHelper output)
{
    private const float Bound = 40f;

    private const int Shares = 8;

    private static readonly (int Seed, float Wait)[] Starts = [(21, 0f), (22, 0.37f), (23, 0.81f)];

    public sealed class Share0(ITestOutputHelper output) : BossHardnessTests(output)
    {
        public static new TheoryData<int> Cases() => TheoryShares.Share(Bosses(), 0, Shares);
    }

    public sealed class Share1(ITestOutputHelper output) : BossHardnessTests(output)
    {
        public static new TheoryData<int> Cases() => TheoryShares.Share(Bosses(), 1, Shares);
    }

    public sealed class Share2(ITestOutputHelper output) : BossHardnessTests(output)
    {
        public static new TheoryData<int> Cases() => TheoryShares.Share(Bosses(), 2, Shares);
    }

    public sealed class Share3(ITestOutputHelper output) : BossHardnessTests(output)
    {
        public static new TheoryData<int> Cases() => TheoryShares.Share(Bosses(), 3, Shares);
    }

    public sealed class Share4(ITestOutputHelper output) : BossHardnessTests(output)
    {
        public static new TheoryData<int> Cases() => TheoryShares.Share(Bosses(), 4, Shares);
    }

    public sealed class Share5(ITestOutputHelper output) : BossHardnessTests(output)
    {
        public static new TheoryData<int> Cases() => TheoryShares.Share(Bosses(), 5, Shares);
    }

    public sealed class Share6(ITestOutputHelper output) : BossHardnessTests(output)
    {
        public static new TheoryData<int> Cases() => TheoryShares.Share(Bosses(), 6, Shares);
    }

    public sealed class Share7(ITestOutputHelper output) : BossHardnessTests(output)
    {
        public static new TheoryData<int> Cases() => TheoryShares.Share(Bosses(), 7, Shares);
    }

    /// <summary>Every boss; each share class runs its rows.</summary>
    public static TheoryData<int> Cases() => TheoryShares.Share(Bosses(), 0, 1);

    private static IEnumerable<int> Bosses() => Enumerable.Range(0, LevelLayouts.Bosses.Length);

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachBoss_TakesAFairThrowerLongerThanTheStagesRoundIt_AndIsStillWon(int boss)
    {
        var title = LevelLayouts.Bosses[boss].Title;
        var round = BossStages.Every * LevelLayouts.Bosses.Length;
        foreach (var stage in new[] { (BossStages.Every * (boss + 1)) - 1, (BossStages.Every * (boss + 1)) - 1 + round })
        {
            var (bossThrows, bossSeconds) = (0, 0f);
            foreach (var (seed, wait) in Starts)
            {
                using var game = new GameHarness(seed).WithLayout(GameHarness.Layout([], [], 90f)).Start();
                var (won, throws, seconds) = Play(game, stage, wait, title);
                Assert.True(won, $"{title} at stage {stage} (seed {seed}) was not won by a fair thrower within {Bound} s");
                (bossThrows, bossSeconds) = (bossThrows + throws, bossSeconds + seconds);
            }

            var (plainThrows, plainSeconds, plays) = (0, 0f, 0);
            for (var layout = 0; layout < LevelLayouts.All.Length; layout++)
            {
                foreach (var neighbour in new[] { stage - 1, stage + 1 })
                {
                    // One start per layout and stage: nine layouts on either side make the plain stages' mean.
                    foreach (var (seed, wait) in Starts.Take(1))
                    {
                        using var game = new GameHarness(seed).WithLayout(LevelLayouts.Templates()[layout]).WithoutBosses().Start();
                        var (_, throws, seconds) = Play(game, neighbour, wait, null);
                        (plainThrows, plainSeconds, plays) = (plainThrows + throws, plainSeconds + seconds, plays + 1);
                    }
                }
            }

            var bossMean = bossSeconds / Starts.Length;
            var plainMean = plainSeconds / plays;
            output.WriteLine(System.FormattableString.Invariant(
                $"| {title} ({LevelLayouts.Bosses[boss].Mechanic}) | {stage + 1} | won 3 of 3 | {bossThrows / (float)Starts.Length:0.0} | {bossMean:0.0} | {plainThrows / (float)plays:0.0} | {plainMean:0.0} |"));
            Assert.True(bossMean > plainMean, $"{title} at stage {stage + 1}: {bossMean:0.0} s against {plainMean:0.0} s for the stages round it");
        }
    }

    // Starts the level at the stage (levels cleared), the boss's when named, lets the barrel turn a moment, and plays it fairly.
    private static (bool Won, int Throws, float Seconds) Play(GameHarness game, int stage, float wait, string? boss)
    {
        game.PressPlay();
        game.Host.RunFor(1f);
        game.Controller.Stage = stage;
        game.Controller.StartGame();
        game.Host.Step();
        Assert.Equal(boss is not null, game.Controller.IsBossLevel);
        if (boss is not null)
        {
            Assert.Equal(boss, game.Controller.bosses.titles[game.Controller.BossIndex]);
        }

        game.Host.RunFor(wait);
        var thrower = new FairThrower(game);
        var (won, seconds) = thrower.PlayLevel(Bound);
        return (won, thrower.Throws, seconds);
    }
}
