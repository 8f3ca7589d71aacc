namespace Kelu.AdSandbox.Vungle;

/// <summary>Where the SDK puts a banner on the screen.</summary>
public enum VungleBannerPosition
{
    TopLeft,
    TopCenter,
    TopRight,
    Centered,
    BottomLeft,
    BottomCenter,
    BottomRight,
}
