using Kelu.Platform.Loop;
using Kelu.Platform.Scene;

namespace Kelu.Platform.Sequences;

/// <summary>Runs the timed sequences of the current screen in the frame loop.</summary>
public sealed class SequenceRunner
{
    private const double TimeEpsilon = 1e-6;
    private readonly List<TimedSequence> running = [];
    private readonly GameTime time;

    internal SequenceRunner(GameTime time) => this.time = time;

    public int Count => running.Count;

    /// <summary>Starts a sequence; it runs at once up to its first wait.</summary>
    public TimedSequence Start(Component? owner, IEnumerator<object?> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var sequence = new TimedSequence(owner, routine);
        running.Add(sequence);
        sequence.Advance(time.NowPrecise, time.FrameCount);
        return sequence;
    }

    public void StopAll(Component owner)
    {
        foreach (var s in running)
        {
            if (s.Owner == owner)
            {
                s.Stop();
            }
        }
    }

    /// <summary>Stops the sequences owned by components of this object (deactivated or destroyed).</summary>
    internal void StopOwnedBy(SceneObject obj)
    {
        foreach (var s in running)
        {
            if (s.Owner is not null && s.Owner.SceneObject == obj)
            {
                s.Stop();
            }
        }
    }

    internal void StopEverything()
    {
        foreach (var s in running)
        {
            s.Stop();
        }

        running.Clear();
    }

    /// <summary>Resumes sequences whose wait is over (step 6 of the frame).</summary>
    internal void Update(Action<Exception> onError)
    {
        var now = time.NowPrecise;
        var frame = time.FrameCount;
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var s = running[i];
            if (s.IsDone || frame < s.ResumeNotBeforeFrame || !IsReady(s, now))
            {
                continue;
            }

            Resume(s, now, frame, onError);
        }
    }

    /// <summary>Resumes sequences waiting for the end of the frame, then drops finished ones (step 7).</summary>
    internal void EndOfFrame(Action<Exception> onError)
    {
        var now = time.NowPrecise;
        var frame = time.FrameCount;
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var s = running[i];
            if (!s.IsDone && s.Kind == TimedSequence.WaitKind.EndOfFrame)
            {
                Resume(s, now, frame, onError);
            }
        }

        running.RemoveAll(static s => s.IsDone);
    }

    private static bool IsReady(TimedSequence s, double now) => s.Kind switch
    {
        TimedSequence.WaitKind.NextFrame => true,
        TimedSequence.WaitKind.Seconds => now + TimeEpsilon >= s.ResumeAt,
        TimedSequence.WaitKind.Condition => s.Condition!(),
        TimedSequence.WaitKind.Awaitable => s.Awaited!.IsDone,
        _ => false,
    };

    private static void Resume(TimedSequence s, double now, long frame, Action<Exception> onError)
    {
        if (s.Owner is not null && (s.Owner.SceneObject.IsDestroyed || !s.Owner.SceneObject.ActiveInHierarchy))
        {
            s.Stop();
            return;
        }

        try
        {
            s.Advance(now, frame);
        }
        catch (Exception e)
        {
            onError(e);
        }
    }
}
