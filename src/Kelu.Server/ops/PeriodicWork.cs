namespace Kelu.Server.Ops;

/// <summary>
/// The loop of a background task done at once and then at a fixed interval until the server stops: a run that fails
/// is reported and the next run comes at its time as usual.
/// </summary>
public static class PeriodicWork
{
    /// <summary>Runs <paramref name="work"/> now and every <paramref name="every"/>, giving each failure to <paramref name="failed"/>.</summary>
    public static async Task RunAsync(TimeSpan every, Func<CancellationToken, Task> work, Action<Exception> failed, CancellationToken stoppingToken)
    {
        try
        {
            do
            {
                try
                {
                    await work(stoppingToken);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    failed(e);
                }
            }
            while (await Delay(every, stoppingToken));
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }

    private static async Task<bool> Delay(TimeSpan every, CancellationToken ct)
    {
        await Task.Delay(every, ct);
        return true;
    }
}
