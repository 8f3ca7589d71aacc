/*
 * Checks that colliders sharing one object keep their own shape, offset and trigger setting, both
 * for contacts and for rays. Results are compared with the collider instances returned by
 * AddComponent, because the object alone would not tell which of its parts was met.
 */
using System.Numerics;
using Kelu.Platform.Physics;

namespace Kelu.Platform.Tests.Physics;

public class SeveralCollidersTests
{
    [Fact]
    public void ObjectWithASolidAndATriggerCollider_StopsOneBodyAndLetsTheOtherThrough()
    {
        var host = PhysicsScene.Host();
        var engine = host.Engine;
        var gate = engine.CreateObject("Gate");
        gate.Transform.Position = new Vector3(0, 0, -4);
        // The centre is an offset from the gate, so the solid part stands at (−2, 0, −4) in the
        // path of the left ball, and the sensor at (2, 0, −4) in that of the right one.
        var solid = gate.AddComponent<BoxCollider>(c =>
        {
            c.center = new Vector3(-2, 0, 0);
            c.size = new Vector3(1.5f, 1.5f, 0.5f);
        });
        var sensor = gate.AddComponent<BoxCollider>(c =>
        {
            c.center = new Vector3(2, 0, 0);
            c.size = new Vector3(1.5f, 1.5f, 0.5f);
            c.isTrigger = true;
        });
        var left = PhysicsScene.Body(engine, "Left", new Vector3(-2, 0, 0), radius: 0.25f);
        var right = PhysicsScene.Body(engine, "Right", new Vector3(2, 0, 0), radius: 0.25f);
        left.GetComponent<RigidBody>()!.velocity = new Vector3(0, 0, -5);
        right.GetComponent<RigidBody>()!.velocity = new Vector3(0, 0, -5);
        var leftSeen = left.AddComponent<ContactRecorder>();
        var rightSeen = right.AddComponent<ContactRecorder>();

        // At 5 units a second a free ball gets to about z = −10, well beyond the −6 asked of the
        // right one.
        host.RunFor(2f);

        Assert.Same(solid, Assert.Single(leftSeen.Collisions).Collider);
        Assert.Empty(leftSeen.Triggers);
        Assert.True(left.Transform.Position.Z > -4, $"the solid part should have stopped the left ball, at {left.Transform.Position}");
        Assert.Same(sensor, Assert.Single(rightSeen.Triggers));
        Assert.Empty(rightSeen.Collisions);
        Assert.True(right.Transform.Position.Z < -6, $"the right ball should have passed the sensor, at {right.Transform.Position}");
    }

    [Theory]
    [InlineData(-1.5f, 0)]
    [InlineData(1.5f, 1)]
    public void Raycast_HitsTheColliderOfTheObjectThatLiesInItsWay(float x, int expectedIndex)
    {
        var host = PhysicsScene.Host();
        var engine = host.Engine;
        var pair = engine.CreateObject("Pair");
        pair.Transform.Position = new Vector3(0, 0, -3);
        Collider[] parts =
        [
            pair.AddComponent<SphereCollider>(c => { c.center = new Vector3(-1.5f, 0, 0); c.radius = 0.5f; }),
            pair.AddComponent<CapsuleCollider>(c => { c.center = new Vector3(1.5f, 0, 0); c.radius = 0.3f; c.height = 1.2f; }),
        ];
        // Runs a step before any ray is cast, so that the new colliders have been taken into the
        // physics world.
        host.Step();

        Assert.True(engine.Physics.Raycast(new Vector3(x, 0, 0), -Vector3.UnitZ, out var hit));
        Assert.Same(parts[expectedIndex], hit.Collider);
        // The sphere spans x from −2 to −1 and the capsule from 1.2 to 1.8, so a ray at x = 0
        // passes between them, although it goes through the object's own position.
        Assert.False(engine.Physics.Raycast(new Vector3(0, 0, 0), -Vector3.UnitZ, out _));
    }
}
