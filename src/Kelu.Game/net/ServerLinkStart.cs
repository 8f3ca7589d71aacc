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
