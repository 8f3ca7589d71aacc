namespace Kelu.AdSandbox.Vungle;

/// <summary>How the Vungle stand-in names itself to the sandbox exchange.</summary>
internal static class VungleNetwork
{
    /// <summary>The key of the network's sandbox settings.</summary>
    public const string Key = "vu";

    /// <summary>The name sandbox ads show.</summary>
    public const string DisplayName = "Vungle";
}
