namespace Kelu.AdSandbox.Unity;

/// <summary>How the Unity Ads stand-in names itself to the sandbox exchange.</summary>
internal static class UnityAdsNetwork
{
    /// <summary>The key of the network's sandbox settings.</summary>
    public const string Key = "unity";

    /// <summary>The name sandbox ads show.</summary>
    public const string DisplayName = "Unity Ads";
}
