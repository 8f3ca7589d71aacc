using Kelu.Game.Templates;

namespace Kelu.Tests.Game;

/// <summary>
/// Every layout can be won at every stage by a fair thrower (one who throws only when the line is
/// clear by a margin for the whole arrival): at stages 0, 4, 8, 16 and 32 (levels cleared), within
/// a bounded time, for several seeds (where the barrel starts and which notes fly differ).
/// </summary>
public class WinnableLayoutsTests(ITestOutputHelper output)
{
    /// <summary>Seconds a fair thrower may take over one level.</summary>
    private const float Bound = 40f;

    public static TheoryData<string, int> Cases()
    {
        var data = new TheoryData<string, int>();
        foreach (var layout in LevelLayouts.All)
        {
            foreach (var stage in new[] { 0, 4, 8, 16, 32 })
            {
                data.Add(layout.Name, stage);
            }
        }

        return data;
    }

    /// <summary>Each boss at the first stage it is met (levels cleared: 4, 9, 14, 19) and twenty stages later.</summary>
    public static TheoryData<string, int> BossCases()
    {
        var data = new TheoryData<string, int>();
        for (var i = 0; i < LevelLayouts.Bosses.Length; i++)
        {
            foreach (var later in new[] { 0, 20 })
            {
                data.Add(LevelLayouts.Bosses[i].Title, (5 * (i + 1)) - 1 + later);
            }
        }

        return data;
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
