using System.Numerics;
using Kelu.Platform.Scene;

namespace Kelu.Platform.Tests.Physics;

/// <summary>Turns its object about its up axis by a number of degrees per second, every physics step.</summary>
public sealed class Spinner : Component
{
    public float degreesPerSecond = 90f;

    protected internal override void PhysicsStep() =>
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesPerSecond * MathF.PI / 180f * Time.PhysicsStepDuration);
}
