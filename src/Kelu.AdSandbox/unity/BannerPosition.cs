namespace Kelu.AdSandbox.Unity;

/// <summary>Where the SDK puts its banner on the screen.</summary>
public enum BannerPosition
{
    TopLeft,
    TopCenter,
    TopRight,
    BottomLeft,
    BottomCenter,
    BottomRight,
    Center,
}
