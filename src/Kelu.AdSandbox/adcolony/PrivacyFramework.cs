namespace Kelu.AdSandbox.AdColony;

/// <summary>The privacy rules an app tells the SDK about, each with a consent string and whether it applies.</summary>
public enum PrivacyFramework
{
    Gdpr,
    Ccpa,
    Coppa,
}
