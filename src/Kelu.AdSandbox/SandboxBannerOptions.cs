using System.Numerics;

namespace Kelu.AdSandbox;

/// <summary>Where and how a sandbox banner is shown, and what its stand-in SDK hears about it.</summary>
public sealed class SandboxBannerOptions
{
    /// <summary>Where the strip sits; bottom centre unless said otherwise.</summary>
    public SandboxBannerPosition Position { get; init; } = SandboxBannerPosition.BottomCenter;

    /// <summary>Size of the strip in the SDK's layout units.</summary>
    public Vector2 Size { get; init; } = SandboxBannerView.StripSize;

    /// <summary>The player tapped the banner.</summary>
    public Action? Clicked { get; init; }

    /// <summary>The banner was seen: raised on the frame after it first comes on screen.</summary>
    public Action? Impression { get; init; }
}

/// <summary>
/// A banner's place: centred horizontally, at the bottom or the top of the screen, or with its top
/// edge at a vertical position in the SDK's layout units, counted from the top of the screen
/// (see <see cref="Sandbox.PixelsToUnits"/>).
/// </summary>
public readonly record struct SandboxBannerPosition(SandboxBannerAnchor Anchor, float Y)
{
    public static readonly SandboxBannerPosition BottomCenter = new(SandboxBannerAnchor.Bottom, 0);

    public static readonly SandboxBannerPosition TopCenter = new(SandboxBannerAnchor.Top, 0);

    /// <summary>The strip's top edge at <paramref name="y"/> layout units from the top of the screen.</summary>
    public static SandboxBannerPosition AtY(float y) => new(SandboxBannerAnchor.AtY, y);
}

/// <summary>How a banner's vertical place is given.</summary>
public enum SandboxBannerAnchor
{
    Bottom,
    Top,
    AtY,
}
