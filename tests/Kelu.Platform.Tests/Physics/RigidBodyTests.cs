/*
 * Checks how a RigidBody turns forces, drag, constraints and transform changes into motion.
 * Expected values are worked out by hand from the 0.02 s step of PhysicsScene.Host, so changing
 * that step or the defaults set in PhysicsScene.Body shifts them. Exact comparisons mark
 * quantities that must not change at all, while tolerances allow for stepping and rounding.
 * RunPile serves the repeatability test, which compares two independent runs.
 */
using System.Numerics;
using Kelu.Platform.Physics;
using Kelu.Platform.Scene;

namespace Kelu.Platform.Tests.Physics;

public class RigidBodyTests
{
    /// <summary>
    /// Speeds expected from a push of 10 on a mass of 2: Force divides by mass and scales by the
    /// step (0.1), Acceleration leaves out the mass (0.2), Impulse leaves out the time (5) and
    /// VelocityChange leaves out both (10).
    /// </summary>
    public static TheoryData<ForceMode, float> LinearModes => new()
    {
        { ForceMode.Force, 10f / 2f * 0.02f },
        { ForceMode.Acceleration, 10f * 0.02f },
        { ForceMode.Impulse, 10f / 2f },
        { ForceMode.VelocityChange, 10f },
    };

    [Theory]
    [MemberData(nameof(LinearModes))]
    public void AddForce_ChangesVelocityByTheModesAmount_InTheNextStep(ForceMode mode, float expected)
    {
        var host = PhysicsScene.Host();
        var ball = PhysicsScene.Body(host.Engine, "Ball", Vector3.Zero);
        var rb = ball.GetComponent<RigidBody>()!;
        rb.mass = 2f;

        rb.AddForce(new Vector3(10, 0, 0), mode);
        // The push is held until the step, so reading the velocity straight after AddForce gives
        // the old value.
        Assert.Equal(Vector3.Zero, rb.velocity);
        host.Step();

        Assert.Equal(expected, rb.velocity.X, 4);
        Assert.Equal(0f, rb.velocity.Y);
        // A second step without a new call must add nothing: a push counts for one step and is
        // then used up.
        host.Step();
        Assert.Equal(expected, rb.velocity.X, 4);
    }

    // A solid sphere of radius 0.5 and mass 2 has a moment of inertia of 2/5 · m · r² = 0.2.
    public static TheoryData<ForceMode, float> AngularModes => new()
    {
        { ForceMode.Force, 10f / 0.2f * 0.02f },
        { ForceMode.Acceleration, 10f * 0.02f },
        { ForceMode.Impulse, 10f / 0.2f },
        { ForceMode.VelocityChange, 10f },
    };

    [Theory]
    [MemberData(nameof(AngularModes))]
    public void AddTorque_ChangesAngularVelocityByTheModesAmount_InTheNextStep(ForceMode mode, float expected)
    {
        var host = PhysicsScene.Host();
        var ball = PhysicsScene.Body(host.Engine, "Ball", Vector3.Zero);
        var rb = ball.GetComponent<RigidBody>()!;
        // Set before the torque because the moment of inertia, and with it the expected spin,
        // depends on the mass.
        rb.mass = 2f;

        rb.AddTorque(new Vector3(0, 10, 0), mode);
        host.Step();

        // Expected values run from 0.2 to 50, so the tolerance is a share of the value rather than
        // a fixed amount.
        Assert.Equal(expected, rb.angularVelocity.Y, expected * 1e-3f);
        Assert.True(ball.Transform.Rotation != Quaternion.Identity);
    }

    [Fact]
    public void AngularDrag_IsPerSecond_RemovingTheSameShareEveryStep()
    {
        var host = PhysicsScene.Host();
        var ball = PhysicsScene.Body(host.Engine, "Ball", Vector3.Zero);
        var rb = ball.GetComponent<RigidBody>()!;
        rb.angularDrag = 5f;
        rb.angularVelocity = new Vector3(0, 10, 0);

        host.Step(50);

        // Each step divides the spin by 1 + 5 · 0.02 = 1.1, which leaves 10 / 1.1⁵⁰ ≈ 0.085.
        // Smooth decay, 10 · e⁻⁵ ≈ 0.067, would miss the tolerance.
        var expected = 10f * MathF.Pow(1f / (1f + 5f * 0.02f), 50);
        Assert.Equal(expected, rb.angularVelocity.Y, 1e-3f);
    }

    [Fact]
    public void FrozenPositionAxes_Hold_WhileTheFreeAxisMoves()
    {
        var host = PhysicsScene.Host();
        var ball = PhysicsScene.Body(host.Engine, "Ball", new Vector3(1, 2, 3), gravity: true);
        var rb = ball.GetComponent<RigidBody>()!;
        rb.constraints = RigidBodyConstraints.FreezePositionX | RigidBodyConstraints.FreezePositionY;
        // Both frozen axes get a starting velocity and a force, and y has gravity too, so the
        // constraint has to cancel each of these sources. Free z goes from 3 to −1 in one second.
        rb.velocity = new Vector3(4, 4, -4);
        rb.AddForce(new Vector3(50, 50, 0));

        host.RunFor(1f);

        Assert.Equal(1f, ball.Transform.Position.X);
        Assert.Equal(2f, ball.Transform.Position.Y);
        Assert.Equal(3f - 4f, ball.Transform.Position.Z, 1e-3f);
        Assert.Equal(0f, rb.velocity.X);
        Assert.Equal(0f, rb.velocity.Y);
    }

    [Fact]
    public void FrozenRotation_IgnoresTorqueAndContacts()
    {
        var host = PhysicsScene.Host();
        var engine = host.Engine;
        // The 20° tilt makes the landing off-centre, so the contact alone would turn a block that
        // was free to rotate.
        PhysicsScene.Box(engine, "Ramp", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4)).Transform.EulerAngles = new Vector3(0, 0, 20);
        var block = engine.CreateObject("Block");
        block.Transform.Position = new Vector3(0, 1.5f, 0);
        var rb = block.AddComponent<RigidBody>(r => r.freezeRotation = true);
        block.AddComponent<BoxCollider>(c => c.size = new Vector3(0.5f, 0.5f, 0.5f));
        rb.AddTorque(new Vector3(30, 30, 30), ForceMode.VelocityChange);

        host.RunFor(1.5f);

        Assert.Equal(Quaternion.Identity, block.Transform.Rotation);
        Assert.Equal(Vector3.Zero, rb.angularVelocity);
        Assert.True(block.Transform.Position.Y < 1.2f, "the block should have fallen onto the ramp");
    }

    [Fact]
    public void GravityOff_KeepsAStillBodyInPlace_AndGravityOnMakesItFall()
    {
        var host = PhysicsScene.Host();
        var floating = PhysicsScene.Body(host.Engine, "Floating", new Vector3(0, 5, 0));
        var falling = PhysicsScene.Body(host.Engine, "Falling", new Vector3(5, 5, 0), gravity: true);

        host.RunFor(1f);

        Assert.Equal(new Vector3(0, 5, 0), floating.Transform.Position);
        Assert.Equal(-9.81f, falling.GetComponent<RigidBody>()!.velocity.Y, 1e-2f);
        // Free fall gives 5 − ½ · 9.81 ≈ 0.095. Moving in steps of 0.02 s can shift that by about
        // 0.1, hence the margin of 0.2.
        Assert.InRange(falling.Transform.Position.Y, 5 - 0.5f * 9.81f - 0.2f, 5 - 0.5f * 9.81f + 0.2f);
    }

    [Fact]
    public void KinematicBody_FollowsItsTransform_AndPushesDynamicOnes()
    {
        var host = PhysicsScene.Host();
        var engine = host.Engine;
        var pusher = PhysicsScene.Body(engine, "Pusher", new Vector3(-2, 0, 0));
        pusher.GetComponent<RigidBody>()!.isKinematic = true;
        var ball = PhysicsScene.Body(engine, "Ball", new Vector3(0, 0, 0));
        var recorder = pusher.AddComponent<ContactRecorder>();

        for (var i = 0; i < 50; i++)
        {
            // The pusher is moved by its transform alone, 0.05 a step from −2 to 0.5. Two radii of
            // 0.5 meet once it reaches −1, after 20 steps.
            pusher.Transform.Position += new Vector3(0.05f, 0, 0);
            host.Step();
        }

        Assert.Equal(0.5f, pusher.Transform.Position.X, 1e-4f);
        // A ball kept out of the pusher must end near 1.5 or beyond; 1.2 leaves room for some
        // overlap.
        Assert.True(ball.Transform.Position.X > 1.2f, $"the ball should have been pushed, is at {ball.Transform.Position}");
        Assert.Single(recorder.Collisions);
    }

    [Fact]
    public void MovingTheTransform_TeleportsADynamicBody()
    {
        var host = PhysicsScene.Host();
        var ball = PhysicsScene.Body(host.Engine, "Ball", Vector3.Zero);
        var rb = ball.GetComponent<RigidBody>()!;
        rb.velocity = new Vector3(1, 0, 0);
        host.Step(10);

        // Ten steps have carried the ball to about x = 0.2; the assignment has to override that
        // simulated position instead of being overwritten by it.
        ball.Transform.Position = new Vector3(0, 10, 0);
        host.Step();

        Assert.Equal(10f, ball.Transform.Position.Y, 1e-4f);
        // One step at speed 1 from the new place gives 0.02, so the teleport keeps the velocity.
        Assert.Equal(0.02f, ball.Transform.Position.X, 1e-4f);
    }

    [Fact]
    public void ScaledObject_HasAScaledShape()
    {
        var host = PhysicsScene.Host();
        var engine = host.Engine;
        var ground = PhysicsScene.Box(engine, "Ground", new Vector3(0, -0.5f, 0), Vector3.One);
        ground.Transform.LocalScale = new Vector3(10, 1, 10);
        // At x = z = 3 the ball would miss the unscaled ground, which reaches just 0.5 from its
        // centre, so landing at all depends on the ground's scale.
        var ball = PhysicsScene.Body(engine, "Ball", new Vector3(3, 3, 3), gravity: true);
        ball.Transform.LocalScale = new Vector3(2, 2, 2);

        host.RunFor(2f);

        // Radius 0.5 at scale 2 gives 1, the expected resting height; an unscaled sphere would
        // rest at 0.5.
        Assert.InRange(ball.Transform.Position.Y, 0.95f, 1.05f);
    }

    [Fact]
    public void RigidBodyAddTo_AddsNothing_WhenTheObjectHasOne()
    {
        var host = PhysicsScene.Host();
        var ball = PhysicsScene.Body(host.Engine, "Ball", Vector3.Zero);
        var bare = host.Engine.CreateObject("Bare");

        Assert.Null(RigidBody.AddTo(ball));
        Assert.NotNull(RigidBody.AddTo(bare));
        Assert.Single(ball.Components, c => c is RigidBody);
    }

    [Fact]
    public void SameScene_SteppedTwice_GivesIdenticalPoses()
    {
        // Compares the lists element by element without a tolerance, so a single differing bit of
        // motion in the pile can fail it.
        Assert.Equal(RunPile(), RunPile());
    }

    /// <summary>
    /// Builds a fresh host on each call, so no state passes from one run to the other. Mixed
    /// shapes, tilts and spins dropped close together produce many contacts, where a varying order
    /// of work would show up in the final poses.
    /// </summary>
    private static List<(Vector3, Quaternion)> RunPile()
    {
        var host = PhysicsScene.Host();
        var engine = host.Engine;
        PhysicsScene.Box(engine, "Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var bodies = new List<SceneObject>();
        for (var i = 0; i < 12; i++)
        {
            var obj = engine.CreateObject("Crate" + i);
            obj.Transform.Position = new Vector3(i % 3 * 0.4f, 1 + i * 0.6f, i % 2 * 0.3f);
            obj.Transform.EulerAngles = new Vector3(i * 7, i * 13, i * 3);
            var rb = obj.AddComponent<RigidBody>();
            rb.AddTorque(new Vector3(i, -i, 2 * i), ForceMode.Impulse);
            if (i % 2 == 0)
            {
                obj.AddComponent<BoxCollider>(c => c.size = new Vector3(0.5f, 0.4f, 0.6f));
            }
            else
            {
                obj.AddComponent<CapsuleCollider>(c =>
                {
                    c.radius = 0.2f;
                    c.height = 0.8f;
                    c.direction = i % 3;
                });
            }

            bodies.Add(obj);
        }

        host.RunFor(4f);
        return bodies.ConvertAll(b => (b.Transform.Position, b.Transform.Rotation));
    }

    [Fact]
    public void WhilePhysicsIsPaused_BodiesStandStill_AndTheStepsThatWouldHaveRunAreNotMadeUpAfter()
    {
        var host = PhysicsScene.Host();
        var ball = PhysicsScene.Body(host.Engine, "Ball", Vector3.Zero);
        ball.GetComponent<RigidBody>()!.velocity = new Vector3(1, 0, 0);
        host.Step(5);
        var before = ball.Transform.Position.X;

        host.Engine.PhysicsPaused = true;
        host.Step(50);
        // Fifty paused steps must not move the ball at all, so this is compared exactly.
        Assert.Equal(before, ball.Transform.Position.X);

        host.Engine.PhysicsPaused = false;
        host.Step();
        // One step adds 1 · 0.02. Making up the paused steps would add 1.02 instead.
        Assert.Equal(before + 0.02f, ball.Transform.Position.X, 4);
    }
}
