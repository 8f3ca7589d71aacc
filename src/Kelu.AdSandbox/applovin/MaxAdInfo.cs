namespace Kelu.AdSandbox.AppLovin;

/// <summary>What the SDK tells about one ad with its events: the ad unit and its format.</summary>
public sealed record MaxAdInfo(string AdUnitIdentifier, string AdFormat)
{
    /// <summary>The network that served the ad (always the sandbox here).</summary>
    public string NetworkName => "Sandbox";
}
