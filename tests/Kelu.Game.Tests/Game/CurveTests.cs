using System.Globalization;
using Kelu.Game.Gameplay;

namespace Kelu.Game.Tests.Game;

/// <summary>
/// The curve keeps rising to stage 60: from one stage to the next nothing gets easier, and every ten
/// stages from 10 to 60 something gets harder (it used to stop changing after stage 25). The first three
/// stages teach. The test prints the curve, stage by stage, as the player counts them.
/// </summary>
public sealed class CurveTests(ITestOutputHelper output)
{
    [Fact]
    public void FromStageToStage_NothingGetsEasier_AndEveryTenStagesToSixtySomethingGetsHarder()
    {
        output.WriteLine("| stage | knives to throw | speed × | swing × | later preset knives | preset knives in free slots | stops (turn s / stand s) | reversals at random (gap s) | steady layouts swing |");
        output.WriteLine("|---|---|---|---|---|---|---|---|---|");
        Step? previous = null;
        var steps = new List<Step>();
        for (var stage = 0; stage < 60; stage++)
        {
            var s = Step.At(stage);
            steps.Add(s);
            output.WriteLine(s.Row());
            if (previous is { } p && stage >= StageRules.TeachingStages)
            {
                Assert.True(s.Supply <= p.Supply, $"stage {stage + 1}: more knives to throw");
                Assert.True(s.Speed >= p.Speed && s.Swing >= p.Swing, $"stage {stage + 1}: slower");
                Assert.True(s.Later >= p.Later && s.FreeSlot >= p.FreeSlot, $"stage {stage + 1}: fewer preset knives");
                Assert.True(p.StopEvery == 0f || (s.StopEvery > 0f && s.StopEvery <= p.StopEvery), $"stage {stage + 1}: longer between stops");
                Assert.True(p.ReverseMin == 0f || (s.ReverseMin > 0f && s.ReverseMin <= p.ReverseMin), $"stage {stage + 1}: longer between reversals");
            }

            previous = s;
        }

        // Every ten stages up to 60, something is harder than ten stages before.
        for (var stage = 19; stage < 60; stage += 10)
        {
            Assert.True(steps[stage].HarderThan(steps[stage - 10]), $"stage {stage + 1} is no harder than stage {stage - 9}");
        }

        // The first three stages teach: slower than the layout, few preset knives; the fourth plays the layout as it stands.
        Assert.All(StageRules.TeachingSpeed, f => Assert.InRange(f, 0.5f, 0.95f));
        Assert.All(StageRules.TeachingKnives, n => Assert.InRange(n, 0, 2));
    }

    [Theory]
    // A layout with four preset knives turning at 120°/s keeps at most one or two on the first stages, and turns slower.
    [InlineData(0, 1, 72f)]
    [InlineData(1, 1, 97.2f)]
    [InlineData(2, 2, 125.28f)]
    [InlineData(3, 4, 148.8f)]
    public void TheFirstThreeStages_Teach_WithFewPresetKnives_TurningSlowly(int stage, int knives, float speed)
    {
        var engine = new Kelu.Platform.Loop.Engine();
        var level = engine.CreateObject("Level").AddComponent<Level>(l =>
        {
            l.knives = [true, false, true, false, true, false, true, false];
            l.baseSpeed = 120f;
        });

        StageRules.Apply(level, stage);

        Assert.Equal(knives, level.knives.Count(static k => k));
        Assert.Equal(speed, level.baseSpeed, 2);
    }

    private readonly record struct Step(int Stage, int Supply, float Speed, float Swing, int Later, int FreeSlot, float StopEvery, float StopHold, float ReverseMin, float ReverseMax)
    {
        public static Step At(int stage)
        {
            var (min, max) = StageRules.ReverseGap(stage);
            return new Step(stage, StageRules.Supply(stage), StageSpeed.Factor(stage) * Teaching(stage), StageSpeed.SwingFactor(stage) * Teaching(stage),
                StageRules.LaterKnives(stage), StageRules.FreeSlotKnifeStages.Count(s => stage >= s),
                StageRules.StopEvery(stage), StageRules.StopHold(stage), min, max);
        }

        private static float Teaching(int stage) => stage < StageRules.TeachingStages ? StageRules.TeachingSpeed[stage] : 1f;

        public bool HarderThan(Step before) =>
            Supply < before.Supply || Speed > before.Speed || Swing > before.Swing || Later > before.Later || FreeSlot > before.FreeSlot
            || (StopEvery > 0f && (before.StopEvery == 0f || StopEvery < before.StopEvery))
            || (ReverseMin > 0f && (before.ReverseMin == 0f || ReverseMin < before.ReverseMin));

        public string Row() => string.Create(CultureInfo.InvariantCulture,
            $"| {Stage + 1}{(Stage < StageRules.TeachingStages ? " (teaches: at most " + StageRules.TeachingKnives[Stage] + " preset)" : "")} | {Supply} | {Speed:0.00} | {Swing:0.00} | {Later} | {FreeSlot} | {(StopEvery > 0f ? $"{StopEvery:0.0} / {StopHold:0.00}" : "—")} | {(ReverseMin > 0f ? $"{ReverseMin:0.0}–{ReverseMax:0.0}" : "—")} | {(Stage >= StageRules.SteadyReversesFrom ? "yes" : "no")} |");
    }
}
