namespace Kelu.Platform.Sdk.AdMob;

/// <summary>A load that failed, with the reason.</summary>
public sealed class AdFailedToLoadEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}
