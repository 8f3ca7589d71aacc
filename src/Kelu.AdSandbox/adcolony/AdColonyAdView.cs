using System.Numerics;

namespace Kelu.AdSandbox.AdColony;

/// <summary>A banner view the SDK delivered for a zone: shown at its position, destroyed to take it away for good.</summary>
public sealed class AdColonyAdView
{
    private readonly Sandbox sandbox;

    internal AdColonyAdView(Sandbox sandbox, string zoneId, AdSize size, AdPosition position, AdOptions? options, SandboxAd ad)
    {
        this.sandbox = sandbox;
        ZoneId = zoneId;
        Size = size;
        Position = position;
        Options = options;
        Ad = ad;
    }

    public string ZoneId { get; }

    public AdSize Size { get; }

    public AdPosition Position { get; }

    /// <summary>The options the view was requested with (null: none).</summary>
    public AdOptions? Options { get; }

    public bool Destroyed => Ad.State == SandboxAdState.Used;

    /// <summary>Whether the banner is on screen.</summary>
    public bool IsShowing => sandbox.BannerOf(Ad.Network)?.Ad == Ad;

    internal SandboxAd Ad { get; }

    /// <summary>Puts the loaded banner on screen at its position; a destroyed view shows nothing.</summary>
    public void ShowAdView() => sandbox.ShowBanner(Ad, new SandboxBannerOptions
    {
        Position = Position == AdPosition.Top ? SandboxBannerPosition.TopCenter : SandboxBannerPosition.BottomCenter,
        Size = new Vector2(Size.Width, Size.Height),
    });

    /// <summary>Takes the banner off the screen and releases it.</summary>
    public void DestroyAdView() => sandbox.DestroyBanner(Ad);
}
