namespace Kelu.Platform.Physics;

/// <summary>The physics world of the engine: steps bodies and delivers contacts.</summary>
public sealed class PhysicsWorld
{
    internal void Step(float dt)
    {
        _ = dt;
    }

    internal void Clear()
    {
    }
}
