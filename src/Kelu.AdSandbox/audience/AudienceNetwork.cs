namespace Kelu.AdSandbox.Audience;

/// <summary>How the Audience Network stand-in names itself to the sandbox exchange.</summary>
internal static class AudienceNetwork
{
    /// <summary>The key of the network's sandbox settings.</summary>
    public const string Key = "fb";

    /// <summary>The name sandbox ads show.</summary>
    public const string DisplayName = "Audience Network";
}
