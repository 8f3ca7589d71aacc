/*
 * Supplies the scene that ScreenChangeTests opens twice: the ground's top lies at 0, so the ball
 * of radius 0.5 comes to rest near y = 0.5.
 */
using System.Numerics;
using Kelu.Platform.Loop;
using Kelu.Platform.Scene;

namespace Kelu.Platform.Tests.Physics;

/// <summary>A ground and a ball above it.</summary>
public sealed class DropScreen : Screen
{
    public override string Name => "Drop";

    public override void Build(Engine engine)
    {
        PhysicsScene.Box(engine, "Ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        PhysicsScene.Body(engine, "Ball", new Vector3(0, 3, 0), gravity: true);
    }
}
