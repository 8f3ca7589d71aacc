using System.Collections.Concurrent;

namespace Kelu.Platform.Loop;

/// <summary>
/// Work handed to the main thread from other threads (web transfers, ad sandbox events).
/// The frame loop drains it once per frame; callbacks never run anywhere else.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> pending = new();

    /// <summary>Queues an action to run on the main thread at the next drain.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        pending.Enqueue(action);
    }

    /// <summary>Whether anything waits to run.</summary>
    public bool IsEmpty => pending.IsEmpty;

    /// <summary>Runs what was queued before this call; work queued meanwhile waits for the next drain.</summary>
    public void Drain()
    {
        var count = pending.Count;
        for (var i = 0; i < count && pending.TryDequeue(out var action); i++)
        {
            action();
        }
    }
}
