namespace Kelu.AdSandbox.AppLovin;

/// <summary>How the AppLovin MAX stand-in names itself to the sandbox exchange.</summary>
internal static class AppLovinNetwork
{
    /// <summary>The key of the network's sandbox settings.</summary>
    public const string Key = "adlov";

    /// <summary>The name sandbox ads show.</summary>
    public const string DisplayName = "AppLovin";
}
