using Kelu.Game.Gameplay;
using Kelu.Game.Templates;
using Kelu.Game.Tests.Fixtures;

namespace Kelu.Game.Tests.Game;

/// <summary>
/// Every layout can be won at every stage by a fair thrower (one who throws only when the line is
/// clear by a margin for the whole arrival): at stages 0, 4, 8, 16 and 32 (levels cleared), within
/// a bounded time, for several seeds (where the barrel starts and which notes fly differ). The cases are
/// dealt out to four classes that run side by side.
/// </summary>
public abstract class WinnableLayoutsTests(ITestOutputHelper output)
{
    /// <summary>Seconds a fair thrower may take over one level.</summary>
    private const float Bound = 40f;

    private const int Shares = 4;

    public sealed class Share0(ITestOutputHelper output) : WinnableLayoutsTests(output)
    {
        public static new TheoryData<string, int> Cases() => TheoryShares.Share(LayoutRows(), 0, Shares);

        public static new TheoryData<string, int> BossCases() => TheoryShares.Share(BossRows(), 0, Shares);
    }

    public sealed class Share1(ITestOutputHelper output) : WinnableLayoutsTests(output)
    {
        public static new TheoryData<string, int> Cases() => TheoryShares.Share(LayoutRows(), 1, Shares);

        public static new TheoryData<string, int> BossCases() => TheoryShares.Share(BossRows(), 1, Shares);
    }

    public sealed class Share2(ITestOutputHelper output) : WinnableLayoutsTests(output)
    {
        public static new TheoryData<string, int> Cases() => TheoryShares.Share(LayoutRows(), 2, Shares);

        public static new TheoryData<string, int> BossCases() => TheoryShares.Share(BossRows(), 2, Shares);
    }

    public sealed class Share3(ITestOutputHelper output) : WinnableLayoutsTests(output)
    {
        public static new TheoryData<string, int> Cases() => TheoryShares.Share(LayoutRows(), 3, Shares);

        public static new TheoryData<string, int> BossCases() => TheoryShares.Share(BossRows(), 3, Shares);
    }

    /// <summary>Every layout at every stage; each share class runs its rows.</summary>
    public static TheoryData<string, int> Cases() => TheoryShares.Share(LayoutRows(), 0, 1);

    /// <summary>Every boss where it is met; each share class runs its rows.</summary>
    public static TheoryData<string, int> BossCases() => TheoryShares.Share(BossRows(), 0, 1);

    private static IEnumerable<(string, int)> LayoutRows()
    {
        foreach (var layout in LevelLayouts.All)
        {
            foreach (var stage in new[] { 0, 4, 8, 16, 32 })
            {
                yield return (layout.Name, stage);
            }
        }
    }

    /// <summary>Each boss at the first stage it is met (levels cleared: 4, 9, …, 39) and when it comes round again, harder.</summary>
    private static IEnumerable<(string, int)> BossRows()
    {
        var round = BossStages.Every * LevelLayouts.Bosses.Length;
        for (var i = 0; i < LevelLayouts.Bosses.Length; i++)
        {
            foreach (var later in new[] { 0, round })
            {
                yield return (LevelLayouts.Bosses[i].Title, (BossStages.Every * (i + 1)) - 1 + later);
            }
        }
    }

    [Theory]
    [MemberData(nameof(BossCases))]
    public void EveryBoss_IsWonByAFairThrower_WhereItIsMet(string boss, int stage)
    {
        foreach (var (seed, wait) in new[] { (21, 0f), (22, 0.37f), (23, 0.81f) })
        {
            using var game = new GameHarness(seed).WithLayout(GameHarness.Layout([], [], 90f)).Start();
            game.PressPlay();
            game.Host.RunFor(1f);
            game.Controller.Stage = stage;
            game.Controller.StartGame();
            game.Host.Step();
            Assert.True(game.Controller.IsBossLevel);
            Assert.Equal(boss, game.Controller.bosses.titles[game.Controller.BossIndex]);
            game.Host.RunFor(wait);

            var thrower = new FairThrower(game);
            var (won, seconds) = thrower.PlayLevel(Bound);
            output.WriteLine($"| {boss} (boss) | {stage} | seed {seed} | {(won ? "won" : "NOT WON")} | {thrower.Throws} | {seconds:0.0} |");
            Assert.True(won, $"{boss} at stage {stage} (seed {seed}) was not won by a fair thrower within {Bound} s: {thrower.Throws} throws, knives at {thrower.PlantedAngles()}");
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryLayout_IsWonByAFairThrower_AtEveryStage(string layoutName, int stage)
    {
        var index = Array.FindIndex(LevelLayouts.All, l => l.Name == layoutName);
        // Three starts: the barrel has turned a different way when the level begins.
        foreach (var (seed, wait) in new[] { (11, 0f), (12, 0.37f), (13, 0.81f) })
        {
            using var game = new GameHarness(seed).WithLayout(LevelLayouts.Templates()[index]).WithoutBosses().Start();
            game.PressPlay();
            game.Host.RunFor(1f);
            game.Controller.Stage = stage;
            game.Controller.StartGame();
            game.Host.Step();
            game.Host.RunFor(wait);

            var thrower = new FairThrower(game);
            var (won, seconds) = thrower.PlayLevel(Bound);
            output.WriteLine($"| {layoutName} | {stage} | seed {seed} | {(won ? "won" : "NOT WON")} | {thrower.Throws} | {seconds:0.0} |");
            Assert.True(won, $"{layoutName} at stage {stage} (seed {seed}) was not won by a fair thrower within {Bound} s: mode {game.Controller.gameMode}, {thrower.Throws} throws, knives at {thrower.PlantedAngles()}");
        }
    }
}
