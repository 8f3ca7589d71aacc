/*
 * Pins down what the physics world reports when colliders meet: who is told, how often, and with
 * what contact data. The tests build a scene with PhysicsScene, put a ContactRecorder on the sides
 * of interest, run the host at 0.02 s a step and then check both the recorded contacts and where
 * the bodies ended up. The positions matter as much as the lists, since an empty list would also
 * result from bodies that never met. Several tests change the scene from inside a contact handler
 * or between runs, and there the order of the changes is part of what is tested.
 */
using System.Numerics;
using Kelu.Platform.Physics;
using Kelu.Platform.Scene;

namespace Kelu.Platform.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void Trigger_ReportsOnceToBothSides_WhenABodyAcceleratedAlongMinusZFliesThroughIt()
    {
        var host = PhysicsScene.Host();
        var engine = host.Engine;
        var gate = PhysicsScene.Box(engine, "Gate", new Vector3(0, 0, -5), new Vector3(2, 2, 0.5f), trigger: true);
        var gateRecorder = gate.AddComponent<ContactRecorder>();
        var knife = engine.CreateObject("Knife");
        knife.AddComponent<RigidBody>(rb => rb.useGravity = false);
        knife.AddComponent<CapsuleCollider>(c =>
        {
            c.radius = 0.05f;
            c.height = 0.6f;
            c.direction = 2;
        });
        knife.AddComponent<Thruster>(t => t.acceleration = new Vector3(0, 0, -30));
        var knifeRecorder = knife.AddComponent<ContactRecorder>();

        // At 30 units/s² the knife covers about ½ · 30 · 1.5² ≈ 34 units, far beyond the −8
        // checked below, so a gate that slowed it noticeably would show.
        host.RunFor(1.5f);

        Assert.True(knife.Transform.Position.Z < -8, $"the knife should have flown past the gate, is at {knife.Transform.Position}");
        // Assert.Single fails on zero or several entries and returns the one it finds, so this
        // line checks the count and the identity together.
        Assert.Same(gate.GetComponent<BoxCollider>(), Assert.Single(knifeRecorder.Triggers));
        Assert.Same(knife.GetComponent<CapsuleCollider>(), Assert.Single(gateRecorder.Triggers));
        Assert.Empty(knifeRecorder.Collisions);
    }

    [Fact]
    public void Trigger_ReportsAgain_AfterTheBodyLeftAndCameBack()
    {
        var host = PhysicsScene.Host();
        var engine = host.Engine;
        PhysicsScene.Box(engine, "Zone", Vector3.Zero, new Vector3(1, 1, 1), trigger: true);
        // The ball starts inside the zone, so an overlap that exists from the first step has to
        // count as an entry.
        var ball = PhysicsScene.Body(engine, "Ball", new Vector3(0, 0, 0), radius: 0.2f);
        var recorder = ball.AddComponent<ContactRecorder>();

        // Five steps of continuous overlap must still give one report, because contacts are
        // reported when they begin and not while they last.
        host.Step(5);
        Assert.Single(recorder.Triggers);

        // The zone reaches 0.5 from its centre and the ball's radius is 0.2, so z = 5 is well
        // outside. The steps run there let the world notice that the overlap has ended; moving
        // straight back without them would look like one unbroken contact.
        ball.Transform.Position = new Vector3(0, 0, 5);
        host.Step(5);
        ball.Transform.Position = Vector3.Zero;
        host.Step(5);

        Assert.Equal(2, recorder.Triggers.Count);
    }

    /// <summary>
    /// Without the sweep, the 2.5 units covered in a step near the wall exceed the wall's 0.05 and
    /// the knife's 0.4 put together, so the knife can be in front of the wall in one step and
    /// behind it in the next without overlapping it.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void ThinBody_SpeedingUpFromRest_StopsAtAThinWall_OnlyWithSweptDetection(bool swept, bool passes)
    {
        var host = PhysicsScene.Host();
        var engine = host.Engine;
        var wall = PhysicsScene.Box(engine, "Wall", new Vector3(0, 0, -20), new Vector3(4, 4, 0.05f));
        var wallRecorder = wall.AddComponent<ContactRecorder>();
        var knife = engine.CreateObject("Knife");
        knife.AddComponent<RigidBody>(rb =>
        {
            rb.useGravity = false;
            rb.continuousDetection = swept;
        });
        knife.AddComponent<CapsuleCollider>(c =>
        {
            c.radius = 0.02f;
            c.height = 0.4f;
            c.direction = 2;
        });
        // Slow enough at first to need no sweep, about 2.5 units a step by the wall.
        knife.AddComponent<Thruster>(t => t.acceleration = new Vector3(0, 0, -400));

        // An unhindered knife covers about ½ · 400 · 0.5² = 50 units in this time and reaches the
        // wall after roughly 0.32 s, so both cases have time to show their outcome.
        host.RunFor(0.5f);

        if (passes)
        {
            Assert.True(knife.Transform.Position.Z < -21, $"the knife should have passed the wall, is at {knife.Transform.Position}");
            Assert.Empty(wallRecorder.Collisions);
        }
        else
        {
            // The knife's centre must stay on the near side of the wall's centre; the thruster
            // still pushes it against the wall here.
            Assert.True(knife.Transform.Position.Z > -20, $"the knife should have stopped at the wall, is at {knife.Transform.Position}");
            Assert.Same(knife.GetComponent<CapsuleCollider>(), Assert.Single(wallRecorder.Collisions).Collider);
        }
    }

    [Theory]
    [InlineData(14, true)]
    [InlineData(15, false)]
    public void Bodies_PassThroughEachOther_OnlyWhileTheirLayersIgnoreEachOther(int secondLayer, bool passes)
    {
        var host = PhysicsScene.Host();
        var engine = host.Engine;
        // Ignores the pair (14, 14) alone. Layer 14 against 15 still collides, which is what
        // separates the two cases.
        engine.Physics.IgnoreLayerCollision(14, 14);
        var a = PhysicsScene.Body(engine, "A", new Vector3(0, 0, -2));
        var b = PhysicsScene.Body(engine, "B", new Vector3(0, 0, 2));
        a.Layer = 14;
        b.Layer = 14;
        a.GetComponent<RigidBody>()!.velocity = new Vector3(0, 0, 4);
        b.GetComponent<RigidBody>()!.velocity = new Vector3(0, 0, -4);
        var recorder = a.AddComponent<ContactRecorder>();

        // The balls start 4 apart, touch at a distance of 1 and close at 8 units a second, so they
        // meet after 0.375 s. Three steps take 0.06 s, which puts the layer change safely before
        // contact.
        host.Step(3);
        b.Layer = secondLayer; // a knife that sticks changes layer in flight
        host.RunFor(1.5f);

        Assert.True(engine.Physics.GetIgnoreLayerCollision(14, 14));
        if (passes)
        {
            // Freely moving, A gets from −2 to about −2 + 4 · 1.56 = 4.2, beyond B's starting
            // point.
            Assert.True(a.Transform.Position.Z > 2, $"A should be past B, is at {a.Transform.Position}");
            Assert.Empty(recorder.Collisions);
        }
        else
        {
            Assert.True(a.Transform.Position.Z < b.Transform.Position.Z);
            Assert.Same(b.GetComponent<Collider>(), Assert.Single(recorder.Collisions).Collider);
        }
    }

    [Fact]
    public void Collision_GivesEachSideANormalPointingAwayFromTheOther()
    {
        var host = PhysicsScene.Host();
        var engine = host.Engine;
        // A box 1 high centred at −0.5 has its top at y = 0, so the contact point should lie near
        // 0 and the ball's centre should rest near 0.5.
        var ground = PhysicsScene.Box(engine, "Ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var groundRecorder = ground.AddComponent<ContactRecorder>();
        var ball = PhysicsScene.Body(engine, "Ball", new Vector3(0.3f, 2, 0), gravity: true);
        var ballRecorder = ball.AddComponent<ContactRecorder>();

        // The ball falls 1.5 units in about 0.55 s and rests for the remaining time, so the single
        // entries below also show that resting contact is not reported again.
        host.RunFor(2f);

        var seenByBall = Assert.Single(ballRecorder.Collisions);
        var seenByGround = Assert.Single(groundRecorder.Collisions);
        Assert.Same(ground.GetComponent<Collider>(), seenByBall.Collider);
        Assert.Same(ball.GetComponent<Collider>(), seenByGround.Collider);
        // A collision describes the other side: the ground has a collider but no body, so the ball
        // sees null here while the ground sees the ball's body.
        Assert.Null(seenByBall.RigidBody);
        Assert.Same(ball.GetComponent<RigidBody>(), seenByGround.RigidBody);
        var contact = Assert.Single(seenByBall.Contacts);
        Assert.True(Vector3.Distance(contact.Normal, Vector3.UnitY) < 1e-3f, $"ball normal {contact.Normal}");
        Assert.True(Vector3.Distance(seenByGround.Contacts[0].Normal, -Vector3.UnitY) < 1e-3f);
        Assert.InRange(contact.Point.Y, -0.05f, 0.05f);
        // The ball is dropped at x = 0.3 rather than 0, so a contact point given relative to the
        // ball would fail this range.
        Assert.InRange(contact.Point.X, 0.25f, 0.35f);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void ChildCollider_OfATurningObject_FollowsItAndHitsABodyInItsWay()
    {
        var host = PhysicsScene.Host();
        var engine = host.Engine;
        var hub = engine.CreateObject("Hub");
        hub.AddComponent<Spinner>(s => s.degreesPerSecond = 90);
        var arm = hub.CreateChild("Arm", new Vector3(2, 0, 0));
        arm.AddComponent<BoxCollider>(c => c.size = new Vector3(0.4f, 0.4f, 0.4f));
        var armRecorder = arm.AddComponent<ContactRecorder>();
        // A quarter turn about y carries +x to −z: the ball waits there.
        var ball = PhysicsScene.Body(engine, "Ball", new Vector3(0, 0, -2), radius: 0.3f);
        var ballRecorder = ball.AddComponent<ContactRecorder>();

        host.RunFor(0.5f);
        // After 0.5 s the arm has turned 45° to about (1.41, 0, −1.41). The ray starts at the
        // origin, so the arm's position serves as its direction, and a hit shows that the collider
        // moved with its parent.
        Assert.True(engine.Physics.Raycast(new Vector3(0, 0, 0), arm.Transform.Position, out var hit));
        Assert.Same(arm.GetComponent<Collider>(), hit.Collider);
        // Exact equality holds because nothing has touched the ball yet and it has no gravity.
        Assert.Equal(new Vector3(0, 0, -2), ball.Transform.Position);

        // The run reaches 2 s in total, or 180°, so the arm sweeps through the ball's place at the
        // quarter turn, around 1 s.
        host.RunFor(1.5f);

        Assert.Same(arm.GetComponent<Collider>(), Assert.Single(ballRecorder.Collisions).Collider);
        Assert.Single(armRecorder.Collisions);
        Assert.True(ball.GetComponent<RigidBody>()!.velocity.Length() > 0.5f, "the arm should have knocked the ball away");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CollidersWithoutRigidBodies_NeverReportEachOther(bool trigger)
    {
        var host = PhysicsScene.Host();
        var engine = host.Engine;
        var still = PhysicsScene.Box(engine, "Still", Vector3.Zero, Vector3.One, trigger);
        var stillRecorder = still.AddComponent<ContactRecorder>();
        var moving = PhysicsScene.Box(engine, "Moving", new Vector3(-3, 0, 0), Vector3.One);
        var movingRecorder = moving.AddComponent<ContactRecorder>();

        // Sixty moves of 0.1 carry the box from x = −3 to 3, straight through the still one. The
        // unit boxes overlap between −1 and 1, so the silence checked below is not for want of an
        // overlap.
        for (var i = 0; i < 60; i++)
        {
            moving.Transform.Position += new Vector3(0.1f, 0, 0);
            host.Step();
        }

        Assert.Empty(stillRecorder.Triggers);
        Assert.Empty(stillRecorder.Collisions);
        Assert.Empty(movingRecorder.Triggers);
        Assert.Empty(movingRecorder.Collisions);
    }

    [Fact]
    public void RigidBody_DestroyedInsideItsContactHandler_LeavesTheWorldWithoutFault()
    {
        var host = PhysicsScene.Host();
        var engine = host.Engine;
        PhysicsScene.Box(engine, "Ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var ball = PhysicsScene.Body(engine, "Ball", new Vector3(0, 1, 0), gravity: true);
        var other = PhysicsScene.Body(engine, "Other", new Vector3(3, 1, 0), gravity: true);
        // The handler removes first the body and then the whole object while their contact is
        // being delivered, so the world has to cope with losing a body that it is still reporting
        // on.
        var recorder = ball.AddComponent<ContactRecorder>(r => r.OnCollision = (self, _) =>
        {
            self.Engine.Destroy(self.GetComponent<RigidBody>());
            self.Engine.Destroy(self.SceneObject);
        });
        var otherRecorder = other.AddComponent<ContactRecorder>(r => r.OnCollision = (self, _) =>
        {
            // Turns into a planted obstacle: its collider stays, its body goes.
            self.Engine.Destroy(self.GetComponent<RigidBody>());
        });

        host.RunFor(2f);

        // One entry shows that the destroyed object got no further contact after its first
        // landing.
        Assert.Single(recorder.Collisions);
        Assert.Single(otherRecorder.Collisions);
        Assert.False(ball.Exists);
        Assert.True(other.Exists);
        Assert.Null(other.GetComponent<RigidBody>());
        // The collider outlives the body, so its link to that body must be cleared rather than
        // left pointing at a destroyed component.
        Assert.Null(other.GetComponent<Collider>()!.AttachedRigidBody);
        // Ground and the former body's collider are left, both following their transforms.
        Assert.Equal(2, engine.Physics.BodyCount);
        var restingY = other.Transform.Position.Y;
        host.Step(20);
        // Compared exactly: with its body gone, the object must not fall or settle by even a
        // rounding step.
        Assert.Equal(restingY, other.Transform.Position.Y);
    }

    [Fact]
    public void Components_AddedAndRemovedInsideTriggerHandlers_TakeEffectAtTheNextStep()
    {
        var host = PhysicsScene.Host();
        var engine = host.Engine;
        var zone = PhysicsScene.Box(engine, "Zone", new Vector3(0, 0, -3), new Vector3(2, 2, 1), trigger: true);
        var crate = PhysicsScene.Box(engine, "Crate", new Vector3(0, 0, -6), Vector3.One);
        var ball = PhysicsScene.Body(engine, "Ball", Vector3.Zero, radius: 0.25f);
        // At 5 units a second the ball touches the zone's front at z = −2.5 after about 0.45 s and
        // the crate's front at −5.5 after about 1.05 s, so the crate has its body well before the
        // ball arrives.
        ball.GetComponent<RigidBody>()!.velocity = new Vector3(0, 0, -5);
        ball.AddComponent<ContactRecorder>(r => r.OnTrigger = (self, other) =>
        {
            // Entering the zone: the zone goes, the crate becomes a body of its own.
            self.Engine.Destroy(other);
            // The crate already has a collider in the world without a body; adding one must attach
            // that existing collider, as the AttachedRigidBody check below confirms.
            crate.AddComponent<RigidBody>(rb => rb.useGravity = false);
        });

        host.RunFor(2f);

        // What was destroyed is the collider passed to the handler, so the zone object is still
        // there to be asked.
        Assert.Null(zone.GetComponent<Collider>());
        Assert.NotNull(crate.GetComponent<Collider>()!.AttachedRigidBody);
        Assert.True(crate.Transform.Position.Z < -6.1f, $"the ball should have pushed the crate, which is at {crate.Transform.Position}");
    }

    [Fact]
    public void Colliders_OfADeactivatedObject_StopTakingPart_AndReturnWhenActivated()
    {
        var host = PhysicsScene.Host();
        var engine = host.Engine;
        var wall = PhysicsScene.Box(engine, "Wall", new Vector3(0, 0, -3), new Vector3(4, 4, 0.5f));
        // Deactivated before the first step, so the wall takes no part in the ball's flight out.
        wall.SetActive(false);
        var ball = PhysicsScene.Body(engine, "Ball", Vector3.Zero, radius: 0.25f);
        var rb = ball.GetComponent<RigidBody>()!;
        rb.velocity = new Vector3(0, 0, -5);

        host.RunFor(1.5f);
        // Unstopped, the ball is near −7.5 by now, so it lies behind the wall when the wall
        // returns.
        Assert.True(ball.Transform.Position.Z < -5);

        wall.SetActive(true);
        rb.velocity = new Vector3(0, 0, 5);
        host.RunFor(1.5f);

        // With no wall the ball would come back to about z = 0. The wall's far face is at −3.25
        // and the ball's radius is 0.25, so a working wall holds its centre near −3.5.
        Assert.True(ball.Transform.Position.Z < -3, $"the wall should have stopped the ball, which is at {ball.Transform.Position}");
    }

    [Fact]
    public void BodyThatPlantsItselfInATurningTarget_TurnsWithIt_AndIsHitByTheNextBody()
    {
        var host = PhysicsScene.Host();
        var engine = host.Engine;
        // Darts in flight share layer 14 and ignore one another, while a planted dart moves to
        // layer 15 and so becomes solid to the next one.
        engine.Physics.IgnoreLayerCollision(14, 14);
        var target = engine.CreateObject("Target");
        target.Transform.Position = new Vector3(0, 0, -4);
        target.AddComponent<Spinner>(s => s.degreesPerSecond = 0);
        var face = target.CreateChild("Face");
        face.Tag = "target";
        face.AddComponent<CylinderCollider>(c =>
        {
            c.radius = 1f;
            c.height = 0.5f;
            c.isTrigger = true;
        });

        // Builds a dart that plants itself in the first tagged trigger it meets. The caller may
        // still move it before the next step, as the second throw does.
        SceneObject Throw(string name)
        {
            var dart = engine.CreateObject(name);
            dart.Layer = 14;
            dart.Transform.Position = new Vector3(0.5f, 0, 0);
            dart.AddComponent<RigidBody>(rb => rb.useGravity = false);
            dart.AddComponent<BoxCollider>(c => c.size = new Vector3(0.1f, 0.1f, 0.6f));
            dart.AddComponent<Thruster>(t => t.acceleration = new Vector3(0, 0, -40));
            dart.AddComponent<ContactRecorder>(r => r.OnTrigger = (self, other) =>
            {
                // Once planted, the dart is on layer 15, so a later trigger contact cannot plant
                // it a second time.
                if (self.SceneObject.Layer != 14 || !other.SceneObject.CompareTag("target"))
                {
                    return;
                }

                var body = self.GetComponent<RigidBody>()!;
                body.velocity = Vector3.Zero;
                self.SceneObject.Layer = 15;
                // The thruster goes as well, so that nothing keeps accelerating a dart that has
                // been planted.
                self.Engine.Destroy(self.GetComponent<Thruster>());
                // The trigger sits on the child Face, while the spinner is on its parent Target.
                // Joining the parent makes the dart turn with the target.
                self.Transform.SetParent(other.Transform.Parent);
                // Without a body the dart's collider follows its transform, and so its new parent,
                // instead of being moved by the simulation.
                self.Engine.Destroy(body);
            });
            return dart;
        }

        var first = Throw("First");
        host.RunFor(0.6f);
        Assert.Same(target.Transform, first.Transform.Parent);
        Assert.Null(first.GetComponent<RigidBody>());
        var planted = first.Transform.Position;

        // Half a turn takes the planted one behind the target; a whole turn brings it back.
        var spinner = target.GetComponent<Spinner>()!;
        spinner.degreesPerSecond = 360;
        host.RunFor(0.5f);
        Assert.True(first.Transform.Position.Z < -4.2f, $"the first should have turned with the target, is at {first.Transform.Position}");
        host.RunFor(0.5f);
        spinner.degreesPerSecond = 0;
        // After a full turn of 360° in one second the dart must be back where it was planted; the
        // tolerance covers rounding summed over 50 steps.
        Assert.True(Vector3.Distance(planted, first.Transform.Position) < 1e-3f, $"{planted} vs {first.Transform.Position}");

        var second = Throw("Second");
        // Lined up with the planted dart's x before any step runs, so the second dart meets the
        // first on its way.
        second.Transform.Position = new Vector3(first.Transform.Position.X, 0, 0);
        var recorder = second.GetComponent<ContactRecorder>()!;
        host.RunFor(0.6f);

        Assert.Same(first.GetComponent<Collider>(), Assert.Single(recorder.Collisions).Collider);
    }

    /// <summary>
    /// At 10 the ball moves 0.2 a step, less than its 0.2 diameter plus the sheet's 0.02, so some
    /// step finds them overlapping. At 60 it moves 1.2 a step and can jump clean over the sheet.
    /// </summary>
    [Theory]
    [InlineData(10f)]
    [InlineData(60f)]
    public void ThinTrigger_IsReportedOnce_EvenWhenABodyCrossesItWithinOneStep(float speed)
    {
        var host = PhysicsScene.Host();
        var engine = host.Engine;
        var sheet = PhysicsScene.Box(engine, "Sheet", new Vector3(0, 0, -3), new Vector3(2, 2, 0.02f), trigger: true);
        var sheetRecorder = sheet.AddComponent<ContactRecorder>();
        var ball = PhysicsScene.Body(engine, "Ball", Vector3.Zero, radius: 0.1f);
        ball.GetComponent<RigidBody>()!.velocity = new Vector3(0, 0, -speed);

        // Scales the time so that the ball travels 6 units at either speed, from 0 to about −6: 30
        // steps at speed 10 and 5 at speed 60.
        host.RunFor(6f / speed);

        Assert.True(ball.Transform.Position.Z < -5);
        Assert.Single(sheetRecorder.Triggers);
    }
}

