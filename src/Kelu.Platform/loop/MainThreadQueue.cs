using System.Collections.Concurrent;

namespace Kelu.Platform.Loop;

/// <summary>
/// Work handed to the main thread from other threads (web transfers, ad sandbox events).
/// The frame loop drains it once per frame; callbacks never run anywhere else.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> pending = new();
    private readonly object arrived = new();
    private int? expected;
    private TimeSpan expectedWait;

    /// <summary>Queues an action to run on the main thread at the next drain.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        pending.Enqueue(action);
        lock (arrived)
        {
            Monitor.PulseAll(arrived);
        }
    }

    /// <summary>Whether anything waits to run.</summary>
    public bool IsEmpty => pending.IsEmpty;

    /// <summary>How many actions the last drain ran.</summary>
    public int LastDrained { get; private set; }

    /// <summary>
    /// Makes the next drain run exactly <paramref name="count"/> actions, waiting up to
    /// <paramref name="wait"/> for work still on its way (a replay delivers a transfer's answer in
    /// the frame it came in when recorded). If it does not come, the drain runs what is there.
    /// </summary>
    public void ExpectNext(int count, TimeSpan wait)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        expected = count;
        expectedWait = wait;
    }

    /// <summary>Runs what was queued before this call (or the expected number); work queued meanwhile waits for the next drain.</summary>
    public void Drain()
    {
        var count = pending.Count;
        if (expected is { } wanted)
        {
            expected = null;
            count = AwaitCount(wanted);
        }

        LastDrained = 0;
        for (var i = 0; i < count && pending.TryDequeue(out var action); i++)
        {
            LastDrained++;
            action();
        }
    }

    private int AwaitCount(int wanted)
    {
        var deadline = Environment.TickCount64 + (long)expectedWait.TotalMilliseconds;
        lock (arrived)
        {
            while (pending.Count < wanted)
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0)
                {
                    return pending.Count;
                }

                Monitor.Wait(arrived, TimeSpan.FromMilliseconds(left));
            }
        }

        return wanted;
    }
}
