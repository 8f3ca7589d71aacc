namespace Kelu.AdSandbox.IronSource;

/// <summary>A banner's size in density-independent pixels.</summary>
public sealed record IronSourceBannerSize(int Width, int Height)
{
    /// <summary>The standard banner, 320 × 50.</summary>
    public static readonly IronSourceBannerSize Banner = new(320, 50);
}
