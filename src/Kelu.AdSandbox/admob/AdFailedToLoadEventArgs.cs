namespace Kelu.AdSandbox.AdMob;

/// <summary>A load that failed, with the reason.</summary>
public sealed class AdFailedToLoadEventArgs(SandboxError error) : EventArgs
{
    public SandboxError Error { get; } = error;

    public string Message => Error.Message;
}
