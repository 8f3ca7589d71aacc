namespace Kelu.Platform.Log;

/// <summary>Runs an ending action once, however often it is disposed (subscriptions, scopes).</summary>
internal sealed class OnceDisposable(Action end) : IDisposable
{
    private int disposed;

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 0)
        {
            end();
        }
    }
}
