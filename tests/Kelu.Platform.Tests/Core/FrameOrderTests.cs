/*
 * Arranges one frame in which each step of the engine has something to write, then checks that the
 * writes come in the order listed in FrameOrder. The test builds a screen with a trigger zone, a
 * ball, a button, an actor and a victim, and hangs its logging on the delegates of Steps
 * components. Two frames run unrecorded to bring the objects, the button press and the waiting
 * sequence to the right point. Only the third is recorded, so anything that must happen in it is
 * either posted just before or held back by the recording flag.
 */
using System.Numerics;
using Kelu.Platform.Loop;
using Kelu.Platform.Physics;
using Kelu.Platform.Scene;
using Kelu.Platform.Sequences;
using Kelu.Platform.Ui;

namespace Kelu.Platform.Tests.Core;

/// <summary>Pins the order in which one frame runs its steps.</summary>
public class FrameOrderTests
{
    /// <summary>What one frame does, in order, as each step writes it to the log.</summary>
    private static readonly string[] FrameOrder =
    [
        "work from another thread",     // handed over before anything else runs
        "physics step",                 // components' physics steps,
        "trigger contact",              // then the world, which delivers the contacts that began
        "first run",                    // of a component added during the physics step
        "button handler",               // UI events
        "every frame",
        "timed sequence",               // sequences whose wait is over,
        "tween update",                 // then tweens
        "end-of-frame sequence",        // end of frame: sequences waiting for it,
        "disabled",                     // destruction of what was destroyed,
        "destroyed",
        "next screen built",            // and the change of screen asked for
    ];

    [Fact]
    public void OneFrame_RunsItsStepsInTheWrittenOrder()
    {
        var log = new List<string>();
        var recording = false;
        // Drops whatever is written outside the recorded frame, so handlers that also fire in the
        // frame before leave no trace.
        void Log(string step)
        {
            if (recording)
            {
                log.Add(step);
            }
        }

        var catalog = new ScreenCatalog();
        catalog.Add(new LambdaScreen("One", _ => { }));
        catalog.Add(new LambdaScreen("Two", _ => Log("next screen built")));
        // With frames exactly as long as a physics step, the recorded frame runs one step; a
        // second would write its line twice and fail the comparison.
        var host = new HeadlessHost(catalog, frameTime: GameTime.PhysicsStep);
        var engine = host.Engine;
        engine.LoadScreen("One");

        var zone = engine.Build(() =>
        {
            var obj = engine.CreateObject("Zone");
            obj.AddComponent<BoxCollider>(c =>
            {
                c.size = Vector3.One;
                c.isTrigger = true;
            });
            return obj;
        });
        var ball = engine.Build(() =>
        {
            var obj = engine.CreateObject("Ball");
            // Ten units from the zone, far outside its unit box, so no contact can begin until the
            // posted work moves the ball.
            obj.Transform.Position = new Vector3(0, 0, 10);
            obj.AddComponent<RigidBody>(rb => rb.useGravity = false);
            obj.AddComponent<SphereCollider>(c => c.radius = 0.2f);
            obj.AddComponent<Steps>(s => s.trigger = () => Log("trigger contact"));
            return obj;
        });
        var victim = engine.Build(() => engine.CreateObject("Victim").AddComponent<Steps>(s =>
        {
            s.disabled = () => Log("disabled");
            s.destroyed = () => Log("destroyed");
        }));
        var actor = engine.Build(() => engine.CreateObject("Actor").AddComponent<Steps>());
        var canvas = engine.Build(() => engine.CreateObject("Canvas").AddComponent<Canvas>());
        var button = engine.Build(() =>
        {
            var obj = engine.CreateObject("Button", canvas.Transform);
            obj.AddComponent<UiElement>(e => e.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(400, 200)));
            obj.AddComponent<Image>();
            obj.AddComponent<Button>(b => b.onClick = () => Log("button handler"));
            return obj;
        });
        // Runs a frame while the actor's delegates are still null, so these objects have their
        // start behind them before the handlers are attached.
        host.Step();

        // Arranged for the next frame: each of these writes once in it.
        actor.physicsStep = () =>
        {
            Log("physics step");
            // Adding in the earlier frame as well would use up a first run outside the recording.
            if (recording)
            {
                actor.SceneObject.AddComponent<Steps>(s => s.firstRun = () => Log("first run"));
            }
        };
        actor.everyFrame = () =>
        {
            Log("every frame");
            // Done a frame sooner, this would destroy the victim and leave the screen before
            // recording starts, losing the last three entries.
            if (recording)
            {
                engine.Destroy(victim.SceneObject);
                engine.OpenScreen("Two");
            }
        };
        // Both sequences run to their first wait here, two frames before the recorded one ends.
        actor.StartSequence(TimedSequence());
        actor.StartSequence(EndOfFrameSequence());
        // Lasts ten seconds, so it is still updating in the recorded frame.
        engine.Tweens.Value(0, 1, 10, _ => Log("tween update"));
        // The press gets a frame of its own and the release is left for the recorded one, which is
        // where the click completes and the handler writes.
        host.Press(UiElementCentre(button));
        host.Step();
        host.Release();
        engine.MainThread.Post(() =>
        {
            Log("work from another thread");
            // Puts the ball inside the zone before the physics step, so the contact begins in this
            // very frame.
            ball.Transform.Position = zone.Transform.Position;
        });

        recording = true;
        host.Step();
        recording = false;

        // Compares the whole list, so a missing or repeated step fails as well as a misplaced one.
        Assert.Equal(FrameOrder, log);

        IEnumerator<object?> TimedSequence()
        {
            // One and a half steps: after the unrecorded frame one step has passed, too few; after
            // the recorded one two have, so it resumes there.
            yield return Wait.Seconds(GameTime.PhysicsStep * 1.5f);
            Log("timed sequence");
        }

        IEnumerator<object?> EndOfFrameSequence()
        {
            while (true)
            {
                yield return Wait.EndOfFrame;
                Log("end-of-frame sequence");
            }
        }
    }

    private static Vector2 UiElementCentre(SceneObject obj) => obj.GetComponent<UiElement>()!.GetScreenRect().Center;

    /// <summary>A component whose steps do what the test hands it.</summary>
    private sealed class Steps : Component
    {
        /// <summary>
        /// The delegates are read at each call, so the test can set or replace them after the
        /// component was added; a null one does nothing.
        /// </summary>
        public Action? physicsStep;
        public Action? everyFrame;
        public Action? firstRun;
        public Action? trigger;
        public Action? disabled;
        public Action? destroyed;

        protected internal override void PhysicsStep() => physicsStep?.Invoke();

        protected internal override void EveryFrame() => everyFrame?.Invoke();

        protected internal override void FirstRun() => firstRun?.Invoke();

        protected internal override void OnTriggerContact(Collider other) => trigger?.Invoke();

        protected internal override void OnDisabled() => disabled?.Invoke();

        protected internal override void OnDestroyed() => destroyed?.Invoke();
    }
}
