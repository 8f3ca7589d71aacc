namespace Kelu.AdSandbox.AdMob;

/// <summary>What the stand-in SDK reports when its start completes.</summary>
public sealed class InitializationStatus
{
    internal InitializationStatus(bool ready) => Ready = ready;

    /// <summary>Whether the SDK is ready to serve ads.</summary>
    public bool Ready { get; }
}
