namespace Kelu.AdSandbox.AdMob;

/// <summary>A show that failed, with the reason.</summary>
public sealed class AdErrorEventArgs(SandboxError error) : EventArgs
{
    public SandboxError Error { get; } = error;

    public string Message => Error.Message;
}
