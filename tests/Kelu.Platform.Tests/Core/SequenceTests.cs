using Kelu.Platform.Loop;
using Kelu.Platform.Scene;
using Kelu.Platform.Sequences;

namespace Kelu.Platform.Tests.Core;

public class SequenceTests
{
    private static (HeadlessHost Host, Probe Owner) Setup(float frameTime = 0.1f)
    {
        var host = new HeadlessHost(frameTime: frameTime);
        var owner = host.Engine.CreateObject("owner").AddComponent<Probe>();
        host.Step();
        return (host, owner);
    }

    [Fact]
    public void Sequence_RunsToItsFirstWait_WhenStarted()
    {
        var (_, owner) = Setup();
        var steps = new List<string>();

        owner.StartSequence(Routine());

        Assert.Equal(["before"], steps);

        IEnumerator<object?> Routine()
        {
            steps.Add("before");
            yield return Wait.Seconds(1);
            steps.Add("after");
        }
    }

    [Theory]
    [InlineData(0.1f, 1.0f, 10)]
    [InlineData(0.1f, 0.25f, 3)]
    [InlineData(0.02f, 2.0f, 100)]
    [InlineData(0.1f, 0f, 1)]
    public void WaitSeconds_ResumesInTheFirstFrameAtOrPastTheTime(float frameTime, float seconds, int expectedFrames)
    {
        var (host, owner) = Setup(frameTime);
        var resumedAtFrame = -1L;
        var startFrame = host.Engine.Time.FrameCount;

        owner.StartSequence(Routine());
        for (var i = 0; i < expectedFrames + 5 && resumedAtFrame < 0; i++)
        {
            host.Step();
        }

        Assert.Equal(expectedFrames, resumedAtFrame - startFrame);

        IEnumerator<object?> Routine()
        {
            yield return Wait.Seconds(seconds);
            resumedAtFrame = host.Engine.Time.FrameCount;
        }
    }

    [Fact]
    public void EndOfFrame_NullAndCondition_ResumeWhereTheyShould()
    {
        var (host, owner) = Setup();
        var log = new List<string>();
        var flag = false;
        owner.OnFrame = () => log.Add("frame");

        owner.StartSequence(Routine());
        host.Step();
        host.Step();
        flag = true;
        host.Step();

        Assert.Equal(["start", "frame", "next", "eof", "frame", "frame", "cond"], log);

        IEnumerator<object?> Routine()
        {
            log.Add("start");
            yield return null;
            log.Add("next");
            yield return Wait.EndOfFrame;
            log.Add("eof");
            yield return Wait.Until(() => flag);
            log.Add("cond");
        }
    }

    [Fact]
    public void Sequence_WaitsOnAnAwaitable_AndOnANestedRoutine()
    {
        var (host, owner) = Setup();
        var transfer = new ManualAwaitable();
        var log = new List<string>();

        owner.StartSequence(Outer());
        host.Step(3);
        Assert.Equal(["inner"], log);
        transfer.IsDone = true;
        host.Step();
        Assert.Equal(["inner", "outer"], log);

        IEnumerator<object?> Inner()
        {
            log.Add("inner");
            yield return transfer;
        }

        IEnumerator<object?> Outer()
        {
            yield return Inner();
            log.Add("outer");
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Sequence_Ends_WhenItsOwnerIsDestroyedOrDeactivated(bool destroy)
    {
        var (host, owner) = Setup();
        var resumed = false;
        var sequence = owner.StartSequence(Routine());

        if (destroy)
        {
            host.Engine.Destroy(owner.SceneObject);
        }
        else
        {
            owner.SceneObject.SetActive(false);
        }

        host.RunFor(1f);
        Assert.False(resumed);
        Assert.True(sequence.IsDone);

        IEnumerator<object?> Routine()
        {
            yield return Wait.Seconds(0.2f);
            resumed = true;
        }
    }

    [Fact]
    public void StartingASequenceFromASequence_RunsItAtOnce()
    {
        var (host, owner) = Setup();
        var log = new List<string>();
        owner.StartSequence(Parent());
        host.Step();
        Assert.Equal(["parent", "child", "parent-after"], log);

        IEnumerator<object?> Parent()
        {
            yield return null;
            log.Add("parent");
            owner.StartSequence(Child());
            log.Add("parent-after");
        }

        IEnumerator<object?> Child()
        {
            log.Add("child");
            yield return Wait.Seconds(5);
        }
    }

    public enum StopBy
    {
        DestroyingTheOwner,
        DeactivatingTheOwner,
        StoppingAllOfTheOwner,
        ChangingTheScreen,
    }

    [Theory]
    [InlineData(StopBy.DestroyingTheOwner)]
    [InlineData(StopBy.DeactivatingTheOwner)]
    [InlineData(StopBy.StoppingAllOfTheOwner)]
    [InlineData(StopBy.ChangingTheScreen)]
    public void StoppingASequence_WhoseFinallyStartsAnother_KeepsTheFrameRunning(StopBy how)
    {
        var catalog = new ScreenCatalog();
        Probe owner = null!;
        Probe keeper = null!;
        catalog.Add(new LambdaScreen("One", e =>
        {
            owner = e.CreateObject("owner").AddComponent<Probe>();
            keeper = e.CreateObject("keeper").AddComponent<Probe>();
        }));
        catalog.Add(new LambdaScreen("Two", e => e.CreateObject("two")));
        var host = new HeadlessHost(catalog, frameTime: 0.1f);
        host.Engine.LoadScreen("One");
        host.Step();
        var log = new List<string>();
        owner.StartSequence(Owned());
        owner.StartSequence(Owned());

        switch (how)
        {
            case StopBy.DestroyingTheOwner:
                host.Engine.Destroy(owner.SceneObject);
                break;
            case StopBy.DeactivatingTheOwner:
                owner.SceneObject.SetActive(false);
                break;
            case StopBy.StoppingAllOfTheOwner:
                owner.StopAllSequences();
                break;
            case StopBy.ChangingTheScreen:
                host.Engine.OpenScreen("Two");
                break;
        }

        host.Step(3);

        Assert.Equal(2, log.Count(static l => l == "finally"));
        if (how == StopBy.ChangingTheScreen)
        {
            // The follow-ups belonged to the old screen and ended with it.
            Assert.Equal("Two", host.Engine.CurrentScreen!.Name);
            Assert.Equal(0, host.Engine.Sequences.Count);
        }
        else
        {
            Assert.Equal(2, log.Count(static l => l == "follow-up resumed"));
        }

        IEnumerator<object?> Owned()
        {
            try
            {
                yield return Wait.Seconds(10);
            }
            finally
            {
                log.Add("finally");
                keeper.StartSequence(FollowUp());
            }
        }

        IEnumerator<object?> FollowUp()
        {
            yield return null;
            log.Add("follow-up resumed");
        }
    }

    [Fact]
    public void YieldingANumber_IsAnError_InDebugBuilds()
    {
#if DEBUG
        var (host, owner) = Setup();
        var resumed = false;

        var error = Assert.Throws<InvalidOperationException>(() => owner.StartSequence(Routine()));

        Assert.Contains("Wait.Seconds(2.5)", error.Message, StringComparison.Ordinal);
        host.Step(2);
        Assert.False(resumed);
        Assert.Equal(0, host.Engine.Sequences.Count);

        IEnumerator<object?> Routine()
        {
            yield return 2.5f;
            resumed = true;
        }
#else
        Assert.Skip("The check runs in debug builds only.");
#endif
    }

    private sealed class ManualAwaitable : IAwaitable
    {
        public bool IsDone { get; set; }
    }
}
