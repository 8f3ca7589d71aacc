namespace Kelu.AdSandbox.AdColony;

/// <summary>The application's options for <see cref="AdColonyAds.Configure"/>: test mode and, per privacy rule, a consent string and whether the rule applies.</summary>
public sealed class AppOptions
{
    private readonly Dictionary<PrivacyFramework, string> consent = [];
    private readonly Dictionary<PrivacyFramework, bool> required = [];

    /// <summary>Ask for test ads only.</summary>
    public bool TestModeEnabled { get; set; }

    public void SetPrivacyConsentString(PrivacyFramework framework, string consentString) =>
        consent[framework] = consentString ?? "";

    public void SetPrivacyFrameworkRequired(PrivacyFramework framework, bool applies) => required[framework] = applies;

    /// <summary>The consent string given for a rule, or null when none was given.</summary>
    public string? GetPrivacyConsentString(PrivacyFramework framework) => consent.GetValueOrDefault(framework);

    /// <summary>Whether the app said the rule applies (false when it said nothing).</summary>
    public bool GetPrivacyFrameworkRequired(PrivacyFramework framework) => required.GetValueOrDefault(framework);
}
