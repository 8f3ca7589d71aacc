/*
 * Builds the scene once per parameter value, lets it settle, then measures single frames in which
 * the target is turned and the flyer's velocity set before the host steps. The colliders under the
 * target have no bodies, so turning it moves them all, and their number grows with the parameter.
 * The flyer keeps contacts with the pickups changing, while the crates stand for bodies at rest.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kelu.Platform.Loop;
using Kelu.Platform.Physics;
using Kelu.Platform.Scene;

namespace Kelu.Bench;

/// <summary>
/// One frame with one physics step of a level-sized scene: a turning target with planted
/// colliders and trigger pickups (no rigid bodies, following their transforms), a few bodies
/// resting on a floor and one flying back and forth through the pickups.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks
{
    /// <summary>
    /// Three degrees a frame, a full turn in 120 frames.
    /// </summary>
    private static readonly Quaternion Turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 3f * MathF.PI / 180f);
    private HeadlessHost host = null!;
    private SceneObject target = null!;
    private RigidBody flyer = null!;

    [Params(8, 32)]
    public int Planted { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // A frame as long as the physics step makes each host step run one physics step.
        host = new HeadlessHost(frameTime: GameTime.PhysicsStep);
        var engine = host.Engine;
        engine.Physics.IgnoreLayerCollision(14, 14);
        var floor = engine.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -3, 0);
        floor.AddComponent<BoxCollider>(c => c.size = new Vector3(20, 1, 20));

        target = engine.CreateObject("Target");
        target.Transform.Position = new Vector3(0, 0, -4);
        target.CreateChild("Face").AddComponent<CylinderCollider>(c => c.isTrigger = true);
        for (var i = 0; i < Planted; i++)
        {
            // Spaces the colliders evenly around the circle: 45 degrees apart for 8, 11.25 for 32.
            var angle = i * MathF.Tau / Planted;
            var planted = target.CreateChild("Planted" + i, new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * 0.8f);
            planted.Layer = 15;
            planted.AddComponent<CapsuleCollider>(c =>
            {
                c.radius = 0.03f;
                c.height = 0.5f;
                c.direction = 2;
            });
            // Every fourth position also gets a pickup: 2 for 8 planted, 8 for 32.
            if (i % 4 == 0)
            {
                target.CreateChild("Pickup" + i, new Vector3(MathF.Cos(angle), 1.2f, MathF.Sin(angle)))
                    .AddComponent<SphereCollider>(c =>
                    {
                        c.radius = 0.2f;
                        c.isTrigger = true;
                    });
            }
        }

        for (var i = 0; i < 6; i++)
        {
            var crate = engine.CreateObject("Crate" + i);
            // Starts just above the floor, whose top is at -2.5: the crate's underside is at
            // -2.45.
            crate.Transform.Position = new Vector3(i - 3, -2.2f, 2);
            crate.AddComponent<RigidBody>();
            crate.AddComponent<BoxCollider>(c => c.size = new Vector3(0.5f, 0.5f, 0.5f));
        }

        var dart = engine.CreateObject("Flyer");
        dart.Layer = 14;
        // The same height as the pickups, and close enough to their circle of radius 1 to cross
        // them.
        dart.Transform.Position = new Vector3(0.8f, 1.2f, 0);
        flyer = dart.AddComponent<RigidBody>(rb =>
        {
            rb.useGravity = false;
            rb.freezeRotation = true;
        });
        dart.AddComponent<CapsuleCollider>(c =>
        {
            c.radius = 0.05f;
            c.height = 0.6f;
            c.direction = 2;
        });

        // Let everything settle so that the measured frames are the steady state.
        host.Step(200);
    }

    [Benchmark(Description = "frame with one physics step")]
    public void Step()
    {
        target.Transform.LocalRotation *= Turn;
        var z = flyer.Transform.Position.Z;
        // Turns back beyond z -2 and -6, two units either side of the target at -4. In between it
        // keeps its velocity, and a stopped flyer is sent off at -10 again.
        flyer.velocity = new Vector3(0, 0, z > -2 ? -10 : z < -6 ? 10 : flyer.velocity.Z == 0 ? -10 : flyer.velocity.Z);
        host.Step();
    }
}
