namespace Kelu.AdCloud;

/// <summary>A host lifetime that leaves the process's signals to the program that runs the cloud.</summary>
internal sealed class CloudLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
