using Kelu.Platform.Loop;
using Kelu.Platform.Scene;

namespace Kelu.Platform.Sequences;

/// <summary>Runs the timed sequences of the current screen in the frame loop.</summary>
public sealed class SequenceRunner
{
    private const double TimeEpsilon = 1e-6;
    private const int MaxStopRounds = 8;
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

    /// <summary>Stops the sequences this component owns.</summary>
    public void StopAll(Component owner) => StopWhere(owner, static (s, o) => s.Owner == o);

    /// <summary>Stops the sequences owned by components of this object (deactivated or destroyed).</summary>
    internal void StopOwnedBy(SceneObject obj) => StopWhere(obj, static (s, o) => s.Owner is not null && s.Owner.SceneObject == o);

    /// <summary>Stops every sequence (screen change), also those that stopping ones start.</summary>
    internal void StopEverything()
    {
        // A stopped routine runs its finally blocks, which may start new sequences: stop those too,
        // a bounded number of rounds, so a routine that always restarts itself cannot hang the change.
        for (var round = 0; round < MaxStopRounds && running.Count > 0; round++)
        {
            var stopping = running.ToArray();
            running.Clear();
            foreach (var s in stopping)
            {
                s.Stop();
            }
        }

        running.Clear();
    }

    /// <summary>
    /// Stopping disposes the routine, whose finally blocks may start or stop sequences, so the
    /// list is walked by index over the count taken first: sequences started meanwhile are
    /// appended after it and left running.
    /// </summary>
    private void StopWhere<T>(T state, Func<TimedSequence, T, bool> match)
    {
        var count = running.Count;
        for (var i = 0; i < count && i < running.Count; i++)
        {
            var s = running[i];
            if (!s.IsDone && match(s, state))
            {
                s.Stop();
            }
        }
    }

    /// <summary>Resumes sequences whose wait is over (step 6 of the frame).</summary>
    internal void Update(Action<Exception> onError)
    {
        var now = time.NowPrecise;
        var frame = time.FrameCount;
        var count = running.Count;
        for (var i = 0; i < count && i < running.Count; i++)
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
        for (var i = 0; i < count && i < running.Count; i++)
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
