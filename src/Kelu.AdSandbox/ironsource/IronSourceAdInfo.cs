namespace Kelu.AdSandbox.IronSource;

/// <summary>What the SDK tells about the ad an event concerns.</summary>
public sealed record IronSourceAdInfo(string AdUnit, string AdNetwork);
