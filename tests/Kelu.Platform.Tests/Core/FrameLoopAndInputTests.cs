/*
 * Pins down the engine's frame contract: the order of a component's callbacks, fixed physics
 * steps, scripted input, messages, instantiation, lookup, delayed destruction and screen changes.
 * Each test builds its own HeadlessHost, sets up objects, advances time only through the host and
 * reads what its probes recorded. Maker creates an object in the middle of a frame, and
 * InputWatcher turns each frame's input into a string, so the expected lists read as
 * frame-by-frame timelines.
 */
using System.Numerics;
using Kelu.Platform.Loop;
using Kelu.Platform.Scene;
using Kelu.Platform.Store;
using Kelu.Platform.Tests.Services;

namespace Kelu.Platform.Tests.Core;

public class FrameLoopAndInputTests
{
    /// <summary>
    /// Whether the component is born in a frame callback or in a physics step, its first-run
    /// callback must come before either kind of update reaches it.
    /// </summary>
    [Theory]
    [InlineData("frame")]
    [InlineData("physics")]
    public void ComponentCreatedDuringAFrame_RunsFirstBeforeItsFirstPhysicsStepAndFrame(string createdIn)
    {
        // A 0.05 s frame is longer than the 0.02 s physics step, so physics is due in each frame.
        var host = new HeadlessHost(frameTime: 0.05f);
        Probe? late = null;
        var maker = host.Engine.CreateObject("maker").AddComponent<Maker>();
        maker.CreateIn = createdIn;
        maker.Make = () => late = host.Engine.CreateObject("late").AddComponent<Probe>();

        host.Step(3);

        Assert.NotNull(late);
        Assert.Equal(["created", "enabled", "first", "physics", "frame"], late.Log);
    }

    /// <summary>
    /// Steps follow total game time, not the number of frames: 10 × 0.05 = 0.5 s gives 25 steps of
    /// 0.02 s, and 10 × 0.01 = 0.1 s gives 5. The counts are exact, so a step lost or gained
    /// through float rounding fails.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 10, 25)]
    [InlineData(0.01f, 10, 5)]
    [InlineData(0.02f, 7, 7)]
    public void PhysicsRunsInFixedSteps_ThatFollowGameTime(float frameTime, int frames, int expectedSteps)
    {
        var host = new HeadlessHost(frameTime: frameTime);
        var probe = host.Engine.CreateObject("p").AddComponent<Probe>();

        host.Step(frames);

        Assert.Equal(expectedSteps, probe.PhysicsSteps);
        Assert.Equal(frames, probe.Frames);
        Assert.Equal(frameTime * frames, host.Engine.Time.Now, 4);
        Assert.Equal(frameTime, host.Engine.Time.FrameDuration);
        Assert.Equal(0.02f, host.Engine.Time.PhysicsStepDuration);
    }

    [Fact]
    public void ScriptedTapAndRelease_ArePressedAndReleasedInConsecutiveFrames()
    {
        var host = new HeadlessHost();
        var seen = host.Engine.CreateObject("watch").AddComponent<InputWatcher>();
        host.Step();

        host.Tap(new Vector2(100, 200));
        host.Step();
        host.Step();

        // Four entries come from only three Step calls because Tap runs the press frame itself;
        // the Step after it carries the release. WidgetsDemo.Click relies on the same timing.
        Assert.Equal(
            ["-", "press@100,200 held", "release@100,200", "-"],
            seen.Frames);
    }

    [Fact]
    public void ScriptedBackAndTypedText_LastExactlyOneFrame()
    {
        var host = new HeadlessHost();
        var seen = host.Engine.CreateObject("watch").AddComponent<InputWatcher>();
        host.Step();

        // Unlike Tap, these two calls run no frame. They wait for the next Step and arrive in it
        // together, and the Step after that must find both cleared.
        host.PressBack();
        host.Type("hé!");
        host.Step();
        host.Step();

        Assert.Equal(["-", "back text=hé!", "-"], seen.Frames);
    }

    [Fact]
    public void Broadcast_ReachesEveryActiveDescendant_AndSkipsInactiveBranches()
    {
        var host = new HeadlessHost();
        var root = host.Engine.CreateObject("root");
        var child = host.Engine.CreateObject("child", root.Transform);
        var grandchild = host.Engine.CreateObject("grandchild", child.Transform).AddComponent<Probe>();
        var off = host.Engine.CreateObject("off", root.Transform);
        var underOff = host.Engine.CreateObject("underOff", off.Transform).AddComponent<Probe>();
        off.SetActive(false);
        host.Step();

        // SendMessage stops at the object it is sent to, so the grandchild hears nothing. It goes
        // first, while the log can't yet hold a ping from the broadcast.
        child.SendMessage("OnPing");
        Assert.DoesNotContain("ping", grandchild.Log);

        root.BroadcastMessage("OnPing");

        // Equals is passed as the predicate: exactly one entry may be "ping", so a descendant
        // reached twice would fail.
        Assert.Single(grandchild.Log, "ping".Equals);
        Assert.DoesNotContain("ping", underOff.Log);
    }

    [Fact]
    public void Instantiate_PlacesTheTemplateAtTheWorldPositionAndRotation_UnderAParent()
    {
        var host = new HeadlessHost();
        var parent = host.Engine.CreateObject("parent");
        // The parent is moved and turned so that treating the given position or rotation as local
        // would give a visibly wrong result.
        parent.Transform.Position = new Vector3(5, 0, 0);
        parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var template = new ObjectTemplate("knife", e =>
        {
            var root = e.CreateObject("knife");
            e.CreateObject("blade", root.Transform).Transform.LocalPosition = new Vector3(0, 1, 0);
            return root;
        });
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);

        var made = host.Engine.Instantiate(template, new Vector3(1, 2, 3), rotation, parent.Transform);

        Assert.Same(parent.Transform, made.Transform.Parent);
        AssertNear(new Vector3(1, 2, 3), made.Transform.Position);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, made.Transform.Rotation)) > 0.9999f);
        Assert.Same(made, host.Engine.Find("knife"));
        // The child turns with the instance: local up under a quarter turn about z.
        AssertNear(new Vector3(1, 2, 3) + Vector3.Transform(Vector3.UnitY, rotation), host.Engine.Find("blade")!.Transform.Position);
    }

    [Fact]
    public void Find_SkipsInactiveObjects_UnlessAskedTo()
    {
        var host = new HeadlessHost();
        var hidden = host.Engine.CreateObject("hidden");
        hidden.SetActive(false);

        Assert.Null(host.Engine.Find("hidden"));
        Assert.Same(hidden, host.Engine.Find("hidden", includeInactive: true));
        Assert.Null(host.Engine.Find("nobody", includeInactive: true));
    }

    [Fact]
    public void DestroyedComponent_IsMarkedAtOnce_ButRemovedOnlyAtTheEndOfTheFrame()
    {
        var host = new HeadlessHost();
        var obj = host.Engine.CreateObject("a");
        var probe = obj.AddComponent<Probe>();
        host.Step();
        var framesBefore = probe.Frames;
        // Starts as true so that the test fails if the killer's callback never runs; only the
        // callback can set it to false.
        var destroyedStepDuringFrame = true;
        var killer = host.Engine.CreateObject("killer").AddComponent<Probe>();
        host.Step();
        killer.OnFrame = () =>
        {
            host.Engine.Destroy(probe);
            destroyedStepDuringFrame = probe.Log.Contains("destroyed");
        };

        host.Step();

        Assert.True(probe.IsDestroyed);
        Assert.False(destroyedStepDuringFrame);
        Assert.Equal("destroyed", probe.Log[^1]);
        Assert.True(obj.Exists);
        var after = probe.Frames;
        // The two extra frames are the killer's first one and the one in which the probe was
        // destroyed: it still got that last frame, and none after it.
        Assert.Equal(framesBefore + 2, after);
        host.Step(2);
        Assert.Equal(after, probe.Frames);
    }

    /// <summary>
    /// Screen One writes the value while it is built and no save is called here, so Two can read
    /// "42" only because the engine keeps the same store object across the change.
    /// </summary>
    [Fact]
    public void ScreenChange_KeepsTheSettingsStoreAndItsUnsavedValues()
    {
        using var folder = new TempFolder();
        var store = new SettingsStore(folder.Path);
        var catalog = new ScreenCatalog();
        string? readOnSecond = null;
        catalog.Add(new LambdaScreen("One", e => e.Settings.SetString("best", "42")));
        catalog.Add(new LambdaScreen("Two", e => readOnSecond = e.Settings.GetString("best")));
        var host = new HeadlessHost(catalog);
        host.Engine.Settings = store;
        host.Engine.LoadScreen("One");
        host.Step();

        // The Step that follows lets the requested change take place before the result is read.
        host.Engine.OpenScreen("Two");
        host.Step();

        Assert.Equal("Two", host.Engine.CurrentScreen!.Name);
        Assert.Equal("42", readOnSecond);
        Assert.Same(store, host.Engine.Settings);
        Assert.True(store.HasKey("best"));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Runs Make once, in the callback named by CreateIn, which lets a test create objects in the
    /// middle of a frame or a physics step.
    /// </summary>
    private sealed class Maker : Component
    {
        public string CreateIn { get; set; } = "frame";

        public Action? Make { get; set; }

        protected internal override void EveryFrame() => MakeOnce("frame");

        protected internal override void PhysicsStep() => MakeOnce("physics");

        private void MakeOnce(string where)
        {
            if (where == CreateIn && Make is not null)
            {
                // Make is cleared before the call, so later frames, or a callback that leads back
                // here, can't run it twice.
                var make = Make;
                Make = null;
                make();
            }
        }
    }

    /// <summary>
    /// Writes one entry per frame, with "-" for a frame without input, so that the list's length
    /// also counts frames. Parts are added in a fixed order (press, release, back, text), and the
    /// expected strings depend on it.
    /// </summary>
    private sealed class InputWatcher : Component
    {
        public List<string> Frames { get; } = [];

        protected internal override void EveryFrame()
        {
            var i = Input;
            var parts = new List<string>();
            var at = $"@{i.PointerPosition.X:0},{i.PointerPosition.Y:0}";
            if (i.PointerPressed)
            {
                parts.Add("press" + at + (i.PointerHeld ? " held" : ""));
            }

            if (i.PointerReleased)
            {
                parts.Add("release" + at);
            }

            if (i.BackPressed)
            {
                parts.Add("back");
            }

            if (i.TypedText.Length > 0)
            {
                parts.Add("text=" + i.TypedText);
            }

            Frames.Add(parts.Count == 0 ? "-" : string.Join(' ', parts));
        }
    }
}
