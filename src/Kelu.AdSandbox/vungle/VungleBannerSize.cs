namespace Kelu.AdSandbox.Vungle;

/// <summary>The banner sizes the SDK serves.</summary>
public enum VungleBannerSize
{
    /// <summary>The standard banner, 320 × 50.</summary>
    Banner,

    /// <summary>A short banner, 300 × 50.</summary>
    BannerShort,
}
