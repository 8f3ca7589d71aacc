using System.Numerics;

namespace Kelu.AdSandbox.Audience;

/// <summary>
/// A banner view for one placement, as wide as the screen. Once loaded it is put on screen by
/// <see cref="Show"/> at a vertical position in the SDK's layout units (the top of the banner,
/// measured from the top of the screen); its impression is logged on the frame after it first
/// comes on screen. It stays until disposed.
/// </summary>
public sealed class AdView(Sandbox sandbox, string placementId, AdSize size)
    : AudienceAd(sandbox, placementId, SandboxAdKind.Banner)
{
    public AdSize Size { get; } = size;

    /// <summary>Where the banner was last shown, in layout units from the top; null before it is shown.</summary>
    public double? ShownAt { get; private set; }

    public Action? AdViewDidLoad { get; set; }

    public Action<string>? AdViewDidFailWithError { get; set; }

    public Action? AdViewWillLogImpression { get; set; }

    public Action? AdViewDidClick { get; set; }

    /// <summary>Whether the banner is on screen.</summary>
    public bool IsShowing => Ad is { } ad && Sandbox.BannerOf(ad.Network)?.Ad == ad;

    /// <summary>Shows the loaded banner with its top at <paramref name="y"/> layout units; false when it has not loaded.</summary>
    public bool Show(double y)
    {
        if (IsDisposed || Ad is not { } ad)
        {
            return false;
        }

        var shown = Sandbox.ShowBanner(ad, new SandboxBannerOptions
        {
            Position = SandboxBannerPosition.AtY((float)y),
            Size = new Vector2(Sandbox.ReferenceSize.X, (int)Size),
            Clicked = () => Deliver(() => AdViewDidClick?.Invoke()),
            Impression = () => Deliver(() => AdViewWillLogImpression?.Invoke()),
        });
        if (shown)
        {
            ShownAt = y;
        }

        return shown;
    }

    /// <summary>Takes the banner off the screen and releases it.</summary>
    public override void Dispose()
    {
        if (Ad is { } ad)
        {
            Sandbox.DestroyBanner(ad);
        }

        base.Dispose();
    }

    private protected override void RaiseLoaded() => AdViewDidLoad?.Invoke();

    private protected override void RaiseFailed(string error) => AdViewDidFailWithError?.Invoke(error);
}
