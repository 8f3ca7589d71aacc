namespace Kelu.AdSandbox.IronSource;

/// <summary>Where a banner is placed on the screen.</summary>
public enum IronSourceBannerPosition
{
    Bottom,
}
