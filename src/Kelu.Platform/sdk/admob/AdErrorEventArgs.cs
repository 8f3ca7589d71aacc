namespace Kelu.Platform.Sdk.AdMob;

/// <summary>A show that failed, with the reason.</summary>
public sealed class AdErrorEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}
