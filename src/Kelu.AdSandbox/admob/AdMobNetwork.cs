namespace Kelu.AdSandbox.AdMob;

/// <summary>How the AdMob stand-in names itself to the sandbox exchange.</summary>
internal static class AdMobNetwork
{
    /// <summary>The key of the network's sandbox settings.</summary>
    public const string Key = "admob";

    /// <summary>The name sandbox ads show.</summary>
    public const string DisplayName = "AdMob";
}
