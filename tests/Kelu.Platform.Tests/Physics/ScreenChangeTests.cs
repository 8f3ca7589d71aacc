/*
 * Checks that reopening a screen replaces its objects and physics bodies while engine-wide layer
 * settings survive. The first pass lets the ball settle, so that a leftover ball at 0.5 can be
 * told from a new one near 3.
 */
using Kelu.Platform.Loop;
using Kelu.Platform.Scene;

namespace Kelu.Platform.Tests.Physics;

public class ScreenChangeTests
{
    [Fact]
    public void OpeningAScreen_EmptiesTheWorld_KeepingTheLayerSettings()
    {
        var screens = new ScreenCatalog();
        screens.Add("Drop", () => new DropScreen());
        var host = new HeadlessHost(screens, frameTime: 0.02f);
        var engine = host.Engine;
        engine.Physics.IgnoreLayerCollision(14, 14);
        engine.LoadScreen("Drop");
        host.RunFor(2f);
        var oldBall = engine.Find("Ball")!;
        Assert.InRange(oldBall.Transform.Position.Y, 0.45f, 0.55f);

        engine.OpenScreen("Drop");
        // The change is spread over two steps: after the first the old world is empty, and after
        // the second the new screen stands.
        host.Step();
        Assert.Equal(0, engine.Physics.BodyCount);
        host.Step();

        var ball = engine.Find("Ball")!;
        Assert.NotSame(oldBall, ball);
        Assert.False(oldBall.Exists);
        Assert.Equal(2, engine.Physics.BodyCount);
        // A single step of falling takes off about 9.81 · 0.02² ≈ 0.004, so a new ball is still
        // above 2.9.
        Assert.True(ball.Transform.Position.Y > 2.9f, $"the new ball should start from the top, is at {ball.Transform.Position}");
        Assert.True(engine.Physics.GetIgnoreLayerCollision(14, 14));
        host.RunFor(2f);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
    }
}
