/*
 * Runs delayed value tweens on the real frame loop and samples them right after the delay, at a
 * chosen time on the curve, and past the end. The times are multiples of the 0.05 s frame, so the
 * samples fall on frame boundaries.
 */
using Kelu.Platform.Loop;
using Kelu.Platform.Tween;

namespace Kelu.Platform.Tests.Core;

public class TweenEasingTimesTests
{
    // Values worked out by hand from the usual closed forms of each curve.
    [Theory]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InSine, 0.5f, 0.292893f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]
    [InlineData(Ease.InCirc, 0.5f, 0.133975f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.866025f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    public void ValueTween_WithADelay_FollowsItsCurveAtChosenTimes_AndEndsOnTheTarget(Ease ease, float at, float expected)
    {
        var host = new HeadlessHost(frameTime: 0.05f);
        var owner = host.Engine.CreateObject("o");
        var values = new List<float>();
        var completed = 0;
        host.Engine.Tweens.Value(0f, 10f, 1f, values.Add, owner).SetDelay(0.5f).SetEase(ease).OnComplete(() => completed++);

        host.RunFor(0.5f);
        // Just past the delay; the exponential curves start with a step of a thousandth.
        Assert.Equal(0f, values[^1], 0.011f);

        host.RunFor(at);
        // The tween spans 0 to 10 in one second, so InQuart at 0.5 gives 10 × 0.5⁴ = 0.625.
        Assert.Equal(10f * expected, values[^1], 3);

        // Goes beyond the end whatever the chosen time, and the completion must still be reported
        // once.
        host.RunFor(1f);
        Assert.Equal(10f, values[^1]);
        Assert.Equal(1, completed);
    }
}
