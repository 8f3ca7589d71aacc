using Kelu.Platform.Loop;
using Kelu.Platform.Scene;

namespace Kelu.Platform.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void FirstRun_ComesBeforeFirstPhysicsStepAndFirstFrame()
    {
        var host = new HeadlessHost(frameTime: 0.02f);
        var probe = host.Engine.CreateObject("a").AddComponent<Probe>();

        host.Step();

        Assert.Equal(["created", "enabled", "first", "physics", "frame"], probe.Log);
    }

    [Fact]
    public void Components_AddedInABuild_SeeFieldsSetAfterAdding()
    {
        var host = new HeadlessHost();
        var seen = -1;
        var template = new ObjectTemplate("t", e =>
        {
            var root = e.CreateObject("root");
            var c = root.AddComponent<FieldReader>();
            c.value = 7;
            c.Seen = v => seen = v;
            return root;
        });

        host.Engine.Instantiate(template);

        Assert.Equal(7, seen);
    }

    [Fact]
    public void Destroy_TakesEffectAtTheEndOfTheFrame()
    {
        var host = new HeadlessHost();
        var victim = host.Engine.CreateObject("victim");
        var child = host.Engine.CreateObject("child", victim.Transform);
        var childProbe = child.AddComponent<Probe>();
        var existedDuringFrame = false;
        host.Engine.CreateObject("killer").AddComponent<Probe>().OnFrame = () =>
        {
            host.Engine.Destroy(victim);
            existedDuringFrame = victim.Exists && host.Engine.Find("victim") is not null;
        };

        host.Step();

        Assert.True(existedDuringFrame);
        Assert.False(victim.Exists);
        Assert.False(child.Exists);
        Assert.Null(host.Engine.Find("victim"));
        Assert.Equal(["disabled", "destroyed"], childProbe.Log[^2..]);
    }

    [Fact]
    public void DestroyingOneComponent_LeavesTheObject()
    {
        var host = new HeadlessHost();
        var obj = host.Engine.CreateObject("a");
        var probe = obj.AddComponent<Probe>();
        host.Step();

        host.Engine.Destroy(probe);
        host.Step();

        Assert.True(obj.Exists);
        Assert.Null(obj.GetComponent<Probe>());
        Assert.Equal("destroyed", probe.Log[^1]);
        var frames = probe.Frames;
        host.Step();
        Assert.Equal(frames, probe.Frames);
    }

    [Fact]
    public void Deactivation_DisablesChildren_AndFirstRunWaitsForActivation()
    {
        var host = new HeadlessHost();
        var parent = host.Engine.CreateObject("p");
        parent.SetActive(false);
        var probe = host.Engine.CreateObject("c", parent.Transform).AddComponent<Probe>();

        host.Step(3);
        Assert.Equal(["created"], probe.Log);
        Assert.False(probe.SceneObject.ActiveInHierarchy);
        Assert.True(probe.SceneObject.ActiveSelf);

        parent.SetActive(true);
        host.Step();
        Assert.Equal(["created", "enabled", "first", "frame"], probe.Log.Where(s => s != "physics"));

        parent.SetActive(false);
        Assert.Equal("disabled", probe.Log[^1]);
    }

    [Fact]
    public void Messages_ReachPublicMethodsOfTheObject_AndBroadcastReachesChildren()
    {
        var host = new HeadlessHost();
        var root = host.Engine.CreateObject("root");
        var own = root.AddComponent<Probe>();
        var child = host.Engine.CreateObject("child", root.Transform).AddComponent<Probe>();
        host.Step();

        root.SendMessage("OnPing");
        Assert.Contains("ping", own.Log);
        Assert.DoesNotContain("ping", child.Log);

        root.BroadcastMessage("OnPing");
        Assert.Contains("ping", child.Log);

        root.SendMessage("NoSuchMethod");
        root.SendMessage("FirstRun"); // not public: never reachable as a message
        Assert.Single(own.Log, "first".Equals);
    }

    [Fact]
    public void OpenScreen_DestroysTheOldScreenAtTheEndOfTheFrame()
    {
        var catalog = new ScreenCatalog();
        Probe? first = null;
        catalog.Add(new LambdaScreen("One", e => first = e.CreateObject("one").AddComponent<Probe>()));
        catalog.Add(new LambdaScreen("Two", e => e.CreateObject("two")));
        var host = new HeadlessHost(catalog);
        host.Engine.LoadScreen("One");
        host.Step();

        host.Engine.OpenScreen("Two");
        Assert.NotNull(host.Engine.Find("one"));
        host.Step();

        Assert.Null(host.Engine.Find("one"));
        Assert.NotNull(host.Engine.Find("two"));
        Assert.Equal("destroyed", first!.Log[^1]);
        Assert.Equal("Two", host.Engine.CurrentScreen!.Name);
        Assert.Throws<KeyNotFoundException>(() => host.Engine.OpenScreen("Nope"));
    }

    [Fact]
    public void AFailingScreenBuild_IsReported_AndTheLoopCarriesOn()
    {
        var catalog = new ScreenCatalog();
        catalog.Add(new LambdaScreen("One", e => e.CreateObject("one").AddComponent<Probe>()));
        catalog.Add(new LambdaScreen("Broken", _ => throw new InvalidOperationException("broken layout")));
        var errors = new List<Exception>();
        var host = new HeadlessHost(catalog, rethrow: false);
        host.Engine.OnError = errors.Add;
        host.Engine.LoadScreen("One");
        host.Step();

        host.Engine.OpenScreen("Broken");
        host.Step();
        host.Engine.OpenScreen("One");
        host.Step();

        Assert.Equal(["broken layout"], errors.Select(static e => e.Message));
        Assert.Equal("One", host.Engine.CurrentScreen!.Name);
        Assert.NotNull(host.Engine.Find("one"));
    }

    [Fact]
    public void ASecondScreenOfTheSameName_IsRefused_InDebugBuilds()
    {
#if DEBUG
        var catalog = new ScreenCatalog();
        catalog.Add(new LambdaScreen("One", _ => { }));

        var error = Assert.Throws<InvalidOperationException>(() => catalog.Add(new LambdaScreen("One", _ => { })));

        Assert.Contains("'One'", error.Message, StringComparison.Ordinal);
#else
        Assert.Skip("The check runs in debug builds only.");
#endif
    }

    [Fact]
    public void QuitAndOpenUrl_AreRecordedByTheHeadlessHost()
    {
        var host = new HeadlessHost();
        host.Engine.OpenUrl("https://example.test/a b");
        host.Engine.Quit();

        Assert.True(host.Engine.QuitRequested);
        Assert.Equal(["https://example.test/a b"], host.Shell.OpenedUrls);
    }

    private sealed class FieldReader : Component
    {
        public int value;

        public Action<int>? Seen { get; set; }

        protected internal override void OnCreated() => Seen?.Invoke(value);
    }
}
