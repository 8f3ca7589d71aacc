using Kelu.Platform.Loop;

namespace Kelu.Game.Net;

/// <summary>
/// The server link while it is still being made (the embedded server starts beside the window's
/// opening, so the first frame need not wait for it): a request made before it is ready waits for
/// it instead of failing, and the settings it yields become the engine's <see cref="ServerClientSettings"/>.
/// None when the program made the link before the first frame.
/// </summary>
public sealed class ServerLinkStart(Task<ServerClientSettings?> settings)
{
    /// <summary>The client's settings once the link is made; null when it could not be.</summary>
    public Task<ServerClientSettings?> Settings { get; } = settings;

    /// <summary>
    /// Counts the link, until it is made, as work on its way to <paramref name="queue"/>, as a web transfer in
    /// flight is: a run that waits for replies before each frame (a fixed number of frames, a test rig) then
    /// waits for the link too, so a request made before it is answered in the same frame however long the
    /// server takes to start. The frames of a player's game do not wait.
    /// </summary>
    public void CountAsOnItsWay(MainThreadQueue queue)
    {
        ArgumentNullException.ThrowIfNull(queue);
        if (Settings.IsCompleted)
        {
            return;
        }

        queue.Announce();
        // Nothing is queued for it: a session recorded meanwhile counts only the replies, which is what its replay holds to.
        _ = Settings.ContinueWith(_ => queue.Withdraw(), TaskScheduler.Default);
    }

    /// <summary>The settings, once the link is made; null while it is not, or when it failed.</summary>
    public ServerClientSettings? Made
    {
        get
        {
            if (!Settings.IsCompletedSuccessfully)
            {
                return null;
            }

            #pragma warning disable RS0030 // the task has ended: this does not block
            return Settings.GetAwaiter().GetResult();
            #pragma warning restore RS0030
        }
    }
}
