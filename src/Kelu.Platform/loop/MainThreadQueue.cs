using System.Collections.Concurrent;
using System.Diagnostics;

namespace Kelu.Platform.Loop;

/// <summary>
/// Work handed to the main thread from other threads (web transfers, ad sandbox events).
/// The frame loop drains it once per frame; callbacks never run anywhere else. Work from other
/// threads runs first, then work the loop posted itself; only the first depends on timing, so
/// that is what a recording counts and a replay holds to.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> foreign = new();
    private readonly ConcurrentQueue<Action> local = new();
    private readonly object arrived = new();
    private int loopThread = Environment.CurrentManagedThreadId;
    private int announced;
    private int? expected;
    private TimeSpan expectedWait;

    /// <summary>Queues an action to run on the main thread at the next drain.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (Environment.CurrentManagedThreadId == loopThread)
        {
            local.Enqueue(action);
            return;
        }

        foreign.Enqueue(action);
        lock (arrived)
        {
            Monitor.PulseAll(arrived);
        }
    }

    /// <summary>
    /// Work another thread has announced and not yet queued: a web transfer in flight, whose end
    /// will come through <see cref="PostAnnounced"/>. A test host waits for it rather than running frames.
    /// </summary>
    public int Announced => Volatile.Read(ref announced);

    /// <summary>Announces work that another thread will queue with <see cref="PostAnnounced"/>.</summary>
    public void Announce() => Interlocked.Increment(ref announced);

    /// <summary>Queues work announced with <see cref="Announce"/>.</summary>
    public void PostAnnounced(Action action)
    {
        Post(action);
        Withdraw();
    }

    /// <summary>
    /// Ends work announced with <see cref="Announce"/> that queues nothing (it only had to be waited for):
    /// nothing runs for it, so a recording counts nothing for it either.
    /// </summary>
    public void Withdraw()
    {
        lock (arrived)
        {
            Interlocked.Decrement(ref announced);
            Monitor.PulseAll(arrived);
        }
    }

    /// <summary>Waits until every piece of announced work has been queued, or the time is up; whether it all came.</summary>
    public bool WaitForAnnounced(TimeSpan timeout)
    {
        var start = Stopwatch.GetTimestamp();
        lock (arrived)
        {
            while (Volatile.Read(ref announced) > 0)
            {
                var left = timeout - Stopwatch.GetElapsedTime(start);
                if (left <= TimeSpan.Zero)
                {
                    return false;
                }

                Monitor.Wait(arrived, left);
            }
        }

        return true;
    }

    /// <summary>Whether anything waits to run.</summary>
    public bool IsEmpty => foreign.IsEmpty && local.IsEmpty;

    /// <summary>How many actions from other threads the last drain ran.</summary>
    public int LastDrained { get; private set; }

    /// <summary>
    /// Makes the next drain run exactly <paramref name="count"/> actions from other threads, waiting
    /// up to <paramref name="wait"/> for those still on their way (a replay delivers a transfer's
    /// answer in the frame it came in when recorded). If they do not come, it runs what is there.
    /// </summary>
    public void ExpectNext(int count, TimeSpan wait)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        expected = count;
        expectedWait = wait;
    }

    /// <summary>Runs what was queued before this call; work queued meanwhile waits for the next drain.</summary>
    public void Drain()
    {
        loopThread = Environment.CurrentManagedThreadId;
        var fromOthers = foreign.Count;
        var fromLoop = local.Count;
        if (expected is { } wanted)
        {
            expected = null;
            fromOthers = AwaitForeign(wanted, expectedWait);
        }

        LastDrained = 0;
        for (var i = 0; i < fromOthers && foreign.TryDequeue(out var action); i++)
        {
            LastDrained++;
            action();
        }

        for (var i = 0; i < fromLoop && local.TryDequeue(out var action); i++)
        {
            action();
        }
    }

    /// <summary>Waits until work from another thread is queued, or the time is up; whether some is.</summary>
    public bool WaitForWork(TimeSpan timeout) => AwaitForeign(1, timeout) > 0;

    private int AwaitForeign(int wanted, TimeSpan wait)
    {
        var start = Stopwatch.GetTimestamp();
        lock (arrived)
        {
            while (foreign.Count < wanted)
            {
                var left = wait - Stopwatch.GetElapsedTime(start);
                if (left <= TimeSpan.Zero)
                {
                    return foreign.Count;
                }

                Monitor.Wait(arrived, left);
            }
        }

        return wanted;
    }
}
