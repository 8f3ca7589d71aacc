namespace Kelu.AdSandbox.Audience;

/// <summary>A banner view's size: full width and a height in the SDK's layout units.</summary>
public enum AdSize
{
    /// <summary>The 50-unit-high banner.</summary>
    BannerHeight50 = 50,

    /// <summary>The 90-unit-high banner.</summary>
    BannerHeight90 = 90,
}
