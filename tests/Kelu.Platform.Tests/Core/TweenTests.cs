/*
 * Covers the easing curves as plain functions first, then the tweens that use them on objects and
 * values. The tween tests step a headless host with a fixed frame time, so elapsed time is known
 * by counting frames, and check when the start value is taken, where the tween ends and what stops
 * it.
 */
using System.Numerics;
using Kelu.Platform.Loop;
using Kelu.Platform.Tween;

namespace Kelu.Platform.Tests.Core;

public class TweenTests
{
    /// <summary>
    /// Taken from the enum, so a newly added curve is tested without touching this list.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>())
        {
            data.Add(e);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryCurve_StartsAtZero_EndsAtOne_AndIsContinuous(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Circular curves have a vertical tangent at one end, hence the wider band.
        Assert.InRange(Easing.Evaluate(ease, 0.0001f), -0.02f, 0.02f);
        Assert.InRange(Easing.Evaluate(ease, 0.9999f), 0.98f, 1.02f);
        // Neighbouring samples may differ by at most 0.35, which leaves room for steep curves but
        // catches a jump between two branches of a piecewise one.
        for (var t = 0f; t < 1f; t += 0.01f)
        {
            Assert.InRange(MathF.Abs(Easing.Evaluate(ease, t + 0.01f) - Easing.Evaluate(ease, t)), 0f, 0.35f);
        }
    }

    /// <summary>
    /// OutExpo at one half is 1 − 2⁻⁵ = 0.96875, and InOutQuad at a quarter is 2 × 0.25² = 0.125.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    public void Curves_GiveTheirKnownMidValues(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void OutBack_Overshoots_AndElasticOscillates()
    {
        var max = 0f;
        for (var t = 0f; t <= 1f; t += 0.01f)
        {
            max = MathF.Max(max, Easing.Evaluate(Ease.OutBack, t));
        }

        Assert.True(max > 1.05f);
        // Either sample below zero is enough, as the swing may be on its positive side at the
        // other.
        Assert.True(Easing.Evaluate(Ease.InElastic, 0.85f) < 0f || Easing.Evaluate(Ease.InElastic, 0.95f) < 0f);
    }

    [Fact]
    public void ScaleTween_WithDelayAndStartValue_WaitsAtStart_ThenReachesTarget()
    {
        var host = new HeadlessHost(frameTime: 0.1f);
        var obj = host.Engine.CreateObject("panel");
        var completed = 0;

        host.Engine.Tweens.Scale(obj, Vector3.One, 1f).SetDelay(0.5f).SetEase(Ease.Linear)
            .SetFrom(Vector3.Zero).OnComplete(() => completed++);

        // No frame has run yet: the start value is applied as soon as it is set, so the panel
        // doesn't show at full size during the delay.
        Assert.Equal(Vector3.Zero, obj.Transform.LocalScale);
        host.RunFor(0.5f); // t = 0.5: delay just over
        Assert.Equal(0f, obj.Transform.LocalScale.X, 3);
        host.RunFor(0.5f); // t = 1.0: half way
        Assert.Equal(0.5f, obj.Transform.LocalScale.X, 3);
        host.RunFor(0.5f);
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
        Assert.Equal(1, completed);
        host.RunFor(0.5f);
        // Half a second after the end, the completion must not have been reported again.
        Assert.Equal(1, completed);
    }

    [Fact]
    public void DefaultEase_IsOutExpo_AndMoveTakesStartWhenDelayEnds()
    {
        var host = new HeadlessHost(frameTime: 0.1f);
        var obj = host.Engine.CreateObject("o");
        var tween = host.Engine.Tweens.Move(obj, new Vector3(10, 0, 0), 1f).SetDelay(0.2f);
        Assert.Equal(Ease.OutExpo, tween.Ease);

        host.Step(); // t = 0.1, still in delay; the object moves meanwhile
        obj.Transform.Position = new Vector3(2, 0, 0);
        host.Step(); // t = 0.2: start captured here
        Assert.Equal(2f, obj.Transform.Position.X, 3);
        host.Step(5); // t = 0.7: half way
        // From the captured start of 2 there are 8 units to go, giving 9.75; a start taken at
        // creation would give 9.6875 and fail.
        Assert.Equal(2f + (8f * 0.96875f), obj.Transform.Position.X, 2);
    }

    [Fact]
    public void RotateTween_ReachesTheTargetEulerAngles()
    {
        var host = new HeadlessHost(frameTime: 0.05f);
        var cam = host.Engine.CreateObject("cam");
        host.Engine.Tweens.Rotate(cam, new Vector3(82.137f, 180f, 0.67f), 1f).SetEase(Ease.OutQuad);
        // Slightly longer than the tween, so rounding in the summed frame times can't leave it
        // short of the target.
        host.RunFor(1.1f);

        var e = cam.Transform.EulerAngles;
        Assert.Equal(82.137f, e.X, 2);
        Assert.Equal(180f, e.Y, 2);
        Assert.Equal(0.67f, e.Z, 2);
    }

    [Fact]
    public void ValueTween_ReportsValues_AndStopsWithItsDestroyedOwner()
    {
        var host = new HeadlessHost(frameTime: 0.1f);
        var owner = host.Engine.CreateObject("o");
        var values = new List<float>();
        host.Engine.Tweens.Value(0f, 1f, 1f, values.Add, owner).SetEase(Ease.Linear);
        // The start value is reported on creation, before any frame.
        Assert.Equal([0f], values);

        host.RunFor(0.3f);
        host.Engine.Destroy(owner);
        // Long enough to have reached 1 if the tween had outlived its owner.
        host.RunFor(1f);

        // The destroy takes effect at the end of the next frame, which still ran the tween once.
        Assert.Equal(0.4f, values[^1], 3);
        // The tween must be removed, not merely stop reporting.
        Assert.Equal(0, host.Engine.Tweens.Count);
    }
}
