using System.Collections.Concurrent;

namespace Kelu.AdCloud;

/// <summary>
/// Sends the reward callbacks to the app's callback URL in each network's test mode. A delivery the app does not
/// answer, or answers with a 5xx, is tried again after 1, 2, 4 and 8 seconds (five tries in all), as networks do;
/// an answer of 4xx is the app's refusal and ends it.
/// </summary>
public sealed partial class CallbackSender(CloudOptions options, KeyRing keys, ILogger<CallbackSender> log) : IAsyncDisposable
{
    private const int Tries = 5;

    private readonly HttpClient http = options.CallbackTransport is { } t ? new HttpClient(t, disposeHandler: false) : new HttpClient();
    private readonly ConcurrentDictionary<Task, bool> pending = new();
    private readonly ConcurrentQueue<SentCallback> sent = new();
    private readonly ConcurrentDictionary<string, int> counts = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> rotateAfter = new(StringComparer.Ordinal);
    private readonly object holdGate = new();
    private readonly Dictionary<string, (RewardCallback Callback, CancellationTokenSource Wait)> held = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stopping = new();
    private int disposed;

    /// <summary>Every delivery so far, in the order they ended.</summary>
    public IReadOnlyList<SentCallback> Sent => sent.ToArray();

    /// <summary>Takes a completed view's callback and sends it as the network's mode says.</summary>
    public void Enqueue(RewardCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var network = callback.Network;
        var mode = options.Modes.ModeOf(network);
        var delay = TimeSpan.FromSeconds(options.Modes.DelayOf(network));
        switch (mode)
        {
            case CallbackMode.Dropped or CallbackMode.Down:
                LogDropped(log, network, callback.TransactionId);
                return;
            case CallbackMode.Delayed:
                Track(SendLaterAsync(callback, delay, spoil: false));
                return;
            case CallbackMode.Twice:
                Track(SendAsync(callback, spoil: false));
                Track(SendAsync(callback, spoil: false));
                return;
            case CallbackMode.BadSignature:
                Track(SendAsync(callback, spoil: true));
                return;
            case CallbackMode.OutOfOrder:
                Hold(callback, delay);
                return;
            case CallbackMode.KeyRotated:
                var n = counts.AddOrUpdate(network, 1, (_, c) => c + 1);
                var after = rotateAfter.GetOrAdd(network, k => SeededDraw.For(options.Modes.Seed, k).Between(1, 3));
                if (n == after + 1)
                {
                    var rotated = keys.Of(network).Rotate();
                    LogRotated(log, network, rotated.KeyId);
                }

                Track(SendAsync(callback, spoil: false));
                return;
            default:
                Track(SendAsync(callback, spoil: false));
                return;
        }
    }

    /// <summary>Waits until every callback taken so far has been delivered or given up (held ones are sent first).</summary>
    public async Task FlushAsync()
    {
        List<(RewardCallback Callback, CancellationTokenSource Wait)> left;
        lock (holdGate)
        {
            left = [.. held.Values];
            held.Clear();
        }

        foreach (var (callback, wait) in left)
        {
            StopWaiting(wait);
            Track(SendAsync(callback, spoil: false));
        }

        while (!pending.IsEmpty)
        {
            await Task.WhenAll(pending.Keys.ToArray());
        }
    }

    // Out of order: the first of a pair waits for the second, which goes first; a first left alone goes after the delay.
    private void Hold(RewardCallback callback, TimeSpan delay)
    {
        (RewardCallback Callback, CancellationTokenSource Wait) older;
        lock (holdGate)
        {
            if (!held.Remove(callback.Network, out older))
            {
                var wait = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token);
                held[callback.Network] = (callback, wait);
                Track(ReleaseLaterAsync(callback, delay, wait));
                return;
            }
        }

        StopWaiting(older.Wait);
        Track(SendPairAsync(callback, older.Callback));
    }

    // Ends a held callback's wait; one that has just ended by itself (and released its token) needs nothing.
    private static void StopWaiting(CancellationTokenSource wait)
    {
        try
        {
            wait.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // Its wait is over already.
        }
    }

    private async Task SendPairAsync(RewardCallback newer, RewardCallback older)
    {
        await SendAsync(newer, spoil: false);
        await SendAsync(older, spoil: false);
    }

    private async Task ReleaseLaterAsync(RewardCallback callback, TimeSpan delay, CancellationTokenSource wait)
    {
        using (wait)
        {
            try
            {
                await Task.Delay(delay, options.Clock, wait.Token);
            }
            catch (OperationCanceledException)
            {
                // Paired (sent with the next), flushed or stopping.
                return;
            }
        }

        bool mine;
        lock (holdGate)
        {
            mine = held.TryGetValue(callback.Network, out var h) && ReferenceEquals(h.Callback, callback) && held.Remove(callback.Network);
        }

        if (mine)
        {
            await SendAsync(callback, spoil: false);
        }
    }

    private async Task SendLaterAsync(RewardCallback callback, TimeSpan delay, bool spoil)
    {
        await Pause(delay);
        await SendAsync(callback, spoil);
    }

    private async Task SendAsync(RewardCallback callback, bool spoil)
    {
        if (options.CallbackUrl.Length == 0)
        {
            return;
        }

        var key = keys.Of(callback.Network).Current;
        var url = options.CallbackUrl.Replace("{network}", callback.Network, StringComparison.Ordinal);
        url += (url.Contains('?', StringComparison.Ordinal) ? "&" : "?") + callback.Query(key, spoil);
        for (var attempt = 1; attempt <= Tries && !stopping.IsCancellationRequested; attempt++)
        {
            var status = 0;
            try
            {
                using var reply = await http.GetAsync(url, stopping.Token);
                status = (int)reply.StatusCode;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !stopping.IsCancellationRequested)
            {
                LogUnreached(log, callback.Network, callback.TransactionId, e.Message);
            }
            catch (OperationCanceledException)
            {
                return;
            }

            sent.Enqueue(new SentCallback(callback.Network, callback.TransactionId, key.KeyId, status, attempt, callback.CustomData));
            if (status is >= 200 and < 500)
            {
                return;
            }

            await Pause(TimeSpan.FromSeconds(1 << (attempt - 1)));
        }
    }

    private async Task Pause(TimeSpan delay)
    {
        try
        {
            await Task.Delay(delay, options.Clock, stopping.Token);
        }
        catch (OperationCanceledException)
        {
            // Stopping: what is left is not sent.
        }
    }

    private void Track(Task task)
    {
        pending[task] = true;
        _ = task.ContinueWith(t => pending.TryRemove(t, out _), TaskScheduler.Default);
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
        {
            return;
        }

        await stopping.CancelAsync();
        try
        {
            await Task.WhenAll(pending.Keys.ToArray());
        }
        catch (OperationCanceledException)
        {
            // Stopped.
        }

        http.Dispose();
        stopping.Dispose();
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "{Network}: callback of {Transaction} dropped (test mode)")]
    private static partial void LogDropped(ILogger log, string network, string transaction);

    [LoggerMessage(Level = LogLevel.Information, Message = "{Network}: key rotated to {KeyId} (test mode)")]
    private static partial void LogRotated(ILogger log, string network, string keyId);

    [LoggerMessage(Level = LogLevel.Warning, Message = "{Network}: callback of {Transaction} not answered: {Reason}")]
    private static partial void LogUnreached(ILogger log, string network, string transaction, string reason);
}
