namespace Kelu.AdSandbox.AdColony;

/// <summary>How the AdColony stand-in names itself to the sandbox exchange.</summary>
internal static class AdColonyNetwork
{
    /// <summary>The key of the network's sandbox settings.</summary>
    public const string Key = "adcol";

    /// <summary>The name sandbox ads show.</summary>
    public const string DisplayName = "AdColony";
}
