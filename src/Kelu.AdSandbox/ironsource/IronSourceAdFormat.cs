namespace Kelu.AdSandbox.IronSource;

/// <summary>The ad formats the SDK is initialised for, one at a time.</summary>
public enum IronSourceAdFormat
{
    RewardedVideo,
    Interstitial,
    Banner,
}
