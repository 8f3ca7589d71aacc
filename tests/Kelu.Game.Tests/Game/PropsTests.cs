/*
 * Tests small components on bare objects in a headless host, without the game around them. Open
 * wraps a build callback in a FixtureScreen, registers it in a catalog and loads it, and the tests
 * then step frames and read the objects. The frame time can be chosen, so that a number of frames
 * stands for an exact time or angle.
 */
using System.Numerics;
using Kelu.Game.Gameplay;
using Kelu.Platform.Loop;
using Kelu.Platform.Physics;
using Kelu.Platform.Scene;

namespace Kelu.Game.Tests.Game;

/// <summary>The small props: self-removal, spinning, and a breakable body on its own.</summary>
public class PropsTests
{
    /// <summary>
    /// The callback has run by the time LoadScreen returns, which is why tests can assign an object
    /// inside it and use it straight after Open.
    /// </summary>
    private static HeadlessHost Open(Action<Engine> build, float frameTime = HeadlessHost.DefaultFrameTime)
    {
        var catalog = new ScreenCatalog();
        catalog.Add("Props", () => new FixtureScreen(build));
        var host = new HeadlessHost(catalog, frameTime);
        host.Engine.LoadScreen("Props");
        return host;
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.5f, 30)]
    public void AutoDestrroy_RemovesItsObject_TheGivenTimeAfterItFirstRuns(float seconds, int framesAfterFirstRun)
    {
        SceneObject obj = null!;
        var host = Open(engine => obj = engine.CreateObject("Prop"), 1f / 60f);
        obj.AddComponent<AutoDestrroy>(a => a.time = seconds);
        host.Step();

        // Time counts from the first run, the step above. At 1/60 s a frame, 0.5 s is 30 frames:
        // after 29 the object is still there, and the 30th removes it. With 0 s this steps no
        // frames, and the next one removes it.
        host.Step(framesAfterFirstRun - 1);
        Assert.True(obj.Exists);
        host.Step();
        Assert.False(obj.Exists);
    }

    [Fact]
    public void Rotator_TurnsAboutItsOwnXThenItsOwnY()
    {
        SceneObject obj = null!;
        var host = Open(engine =>
        {
            obj = engine.CreateObject("Spinner");
            obj.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
            obj.AddComponent<Rotator>(r =>
            {
                r.rightSpeed = 90f;
                r.upSpeed = 0f;
            });
        }, 0.1f);

        // Ten frames of 0.1 s at 90 degrees a second make the quarter turn.
        host.Step(10);

        // A quarter turn about its own x axis, which the start attitude points along world y.
        Assert.True(Vector3.Distance(Vector3.UnitY, obj.Transform.Right) < 1e-3f);
        // The start attitude points the object's own y along world -x; a quarter turn about world
        // y carries that to +z.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 1), obj.Transform.Up) < 1e-3f);
    }

    [Fact]
    public void BreakableObject_WithoutEffectOrSound_BurstsIntoFragmentsOfItsOwnScale_Once()
    {
        SceneObject body = null!;
        var fragments = new ObjectTemplate("Pieces", engine =>
        {
            var root = engine.CreateObject("Pieces");
            var set = root.CreateChild("fragments");
            for (var i = 0; i < 3; i++)
            {
                var piece = set.CreateChild($"piece {i}", new Vector3(i, 0, 0));
                // Without gravity a piece has no other cause to move, so a velocity other than
                // zero must come from the burst.
                piece.AddComponent<RigidBody>(b => b.useGravity = false);
                piece.AddComponent<BoxCollider>(c => c.size = new Vector3(0.2f));
            }

            return root;
        });
        var host = Open(engine =>
        {
            body = engine.CreateObject("Body");
            body.Transform.Position = new Vector3(0, 5, 0);
            // A scale other than 1 shows that the fragments take the body's scale and not their
            // template's.
            body.Transform.LocalScale = new Vector3(2f);
            body.CreateChild("object");
            body.AddComponent<BoxCollider>();
            body.AddComponent<RigidBody>(b => b.isKinematic = true);
            body.AddComponent<BreakableObject>(b => b.fragments = fragments);
        });
        host.Step();
        var breakable = body.GetComponent<BreakableObject>()!;

        breakable.triggerBreak();
        host.Step(5);

        Assert.True(breakable.IsBroken);
        Assert.Null(body.Transform.Find("object"));
        Assert.Null(body.GetComponent<BoxCollider>());
        Assert.Null(body.GetComponent<RigidBody>());
        var set = breakable.Fragments!;
        Assert.Equal(new Vector3(2f), set.Transform.LocalScale);
        Assert.All(set.Transform.Find("fragments")!.Children,
            p => Assert.NotEqual(Vector3.Zero, p.SceneObject.GetComponent<RigidBody>()!.velocity));
        Assert.Empty(host.Engine.Audio.History);

        // Breaking a second time must keep the same fragment set, which the reference check would
        // miss if it compared only their contents.
        breakable.triggerBreak();
        host.Step();
        Assert.Same(set, breakable.Fragments);
        breakable.DestroyFragments();
        host.Step();
        Assert.False(set.Exists);
    }

    /// <summary>
    /// Passes Build on to the test's callback; its name is the key under which Open registers and
    /// loads it.
    /// </summary>
    private sealed class FixtureScreen(Action<Engine> build) : Screen
    {
        public override string Name => "Props";

        public override void Build(Engine engine) => build(engine);
    }
}
