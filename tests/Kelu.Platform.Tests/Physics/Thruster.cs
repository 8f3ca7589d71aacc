using System.Numerics;
using Kelu.Platform.Physics;
using Kelu.Platform.Scene;

namespace Kelu.Platform.Tests.Physics;

/// <summary>Accelerates its object's rigid body every physics step, whatever its mass.</summary>
public sealed class Thruster : Component
{
    public Vector3 acceleration;

    protected internal override void PhysicsStep() => GetComponent<RigidBody>()?.AddForce(acceleration, ForceMode.Acceleration);
}
