using System.Numerics;
using Kelu.Platform.Loop;
using Kelu.Game.Gameplay;
using Kelu.Platform.Scene;

namespace Kelu.Game.Tests.Game;

/// <summary>The barrel's rotation speed rules, on the real barrel of the game screen.</summary>
public class BarrelSpeedTests
{
    /// <summary>
    /// A layout that the first stage, which teaches slower than the layout (<see cref="StageRules.TeachingSpeed"/>),
    /// plays at exactly the given rule: the barrel's own handling of the rule is what these tests look at.
    /// </summary>
    private static ObjectTemplate FirstStage(int[] knives, int[] notes, float baseSpeed, float acceleration = 0, float limitMax = 0, float limitMin = 0)
    {
        var f = StageRules.TeachingSpeed[0];
        var reverses = acceleration != 0 && Math.Min(limitMin, limitMax) < 0 && Math.Max(limitMin, limitMax) > 0;
        // A steady rule is scaled by f; a reversing one's limits by f and acceleration by f²; one that never reverses, all by f.
        return acceleration == 0
            ? GameHarness.Layout(knives, notes, baseSpeed / f)
            : GameHarness.Layout(knives, notes, baseSpeed / f, acceleration / (reverses ? f * f : f), limitMax / f, limitMin / f);
    }

    [Fact]
    public void ConstantSpeed_TurnsAQuarterTurnPerSecond()
    {
        using var game = new GameHarness().WithLayout(FirstStage([], [], 90f)).Start();
        var barrel = game.Barrel;
        var start = barrel.Transform.Rotation;

        game.Host.RunFor(1f);

        var turned = Quaternion.Inverse(start) * barrel.Transform.Rotation;
        var angle = 2 * MathF.Acos(Math.Clamp(MathF.Abs(turned.W), 0f, 1f)) * 180f / MathF.PI;
        // One physics step (1.8°) either way, for where the frame boundaries fall.
        Assert.InRange(angle, 90f - 1.9f, 90f + 1.9f);
        Assert.Equal(90f, barrel.speed, 3);
        Assert.InRange(Vector3.Dot(barrel.Transform.Up, Vector3.UnitY), 0.9999f, 1.0001f);
    }

    [Fact]
    public void TriangleWave_SwingsJustPastEachLimit_AndBack()
    {
        using var game = new GameHarness().WithLayout(FirstStage([], [], 0f, 30f, 60f, -60f)).Start();
        var barrel = game.Barrel;
        var speeds = new List<float>();
        // Two full swings: 0 → 60 → −60 → 60 takes 10 s.
        for (var i = 0; i < 11 * 60; i++)
        {
            game.Host.Step();
            speeds.Add(barrel.speed);
        }

        var max = speeds.Max();
        var min = speeds.Min();
        var step = 30f * GameTime.PhysicsStep;
        Assert.InRange(max, 60f, 60f + (2 * step));
        Assert.InRange(min, -60f - (2 * step), -60f);
        // Rising, then falling below zero (turning the other way), then rising again.
        var firstPeak = speeds.IndexOf(max);
        var trough = speeds.IndexOf(min);
        Assert.True(firstPeak < trough);
        Assert.Contains(speeds.Skip(trough), s => s > 50f);
    }

    [Fact]
    public void SpeedBelowTheLowerLimit_FlipsANegativeAccelerationOnTheFirstStep()
    {
        using var game = new GameHarness().WithLayout(FirstStage([], [], 10f, -10f, 100f, 20f)).Start();
        var barrel = game.Barrel;
        var level = barrel.CurrentLevel!;
        game.Host.Step(3);

        Assert.Equal(10f, level.acceleration);
        Assert.True(barrel.speed > 10f - (10f * GameTime.PhysicsStep) + 1e-4f);
        var previous = barrel.speed;
        game.Host.Step(6);
        Assert.True(barrel.speed > previous);
    }

    [Fact]
    public void SwitchedOffSlots_StayInTheTemplate_ButTakeNoPart()
    {
        using var game = new GameHarness().WithLayout(FirstStage([3], [2], 90f)).Start();
        var barrel = game.Barrel;

        Assert.Equal(8, barrel.knives.Length);
        Assert.Equal([false, false, false, true, false, false, false, false], barrel.knives.Select(k => k.ActiveSelf));
        Assert.Equal([false, false, true, false, false, false, false, false], barrel.notes.Select(n => n.ActiveSelf));
    }

    [Fact]
    public void LayoutWithTooFewKnifeEntries_IsRefusedWithAClearError()
    {
        var shortLayout = new ObjectTemplate("Short", engine =>
        {
            var obj = engine.CreateObject("Short");
            obj.AddComponent<Kelu.Game.Gameplay.Level>(l =>
            {
                l.knives = new bool[3];
                // The note count is right, so only the knife count can cause the refusal.
                l.notes = new bool[8];
            });
            return obj;
        });
        using var game = new GameHarness().WithLayout(shortLayout);

        var e = Assert.Throws<ArgumentException>(() => game.Start());
        Assert.Contains("3 knife", e.Message, StringComparison.Ordinal);
    }
}
