namespace Kelu.AdSandbox.IronSource;

/// <summary>How the ironSource stand-in names itself to the sandbox exchange.</summary>
internal static class IronSourceNetwork
{
    /// <summary>The key of the network's sandbox settings.</summary>
    public const string Key = "is";

    /// <summary>The name sandbox ads show.</summary>
    public const string DisplayName = "ironSource";
}
