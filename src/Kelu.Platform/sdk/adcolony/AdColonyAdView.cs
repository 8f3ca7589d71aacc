namespace Kelu.Platform.Sdk.AdColony;

/// <summary>A banner view the SDK delivered for a zone: shown at its position, destroyed to take it away for good.</summary>
public sealed class AdColonyAdView
{
    private readonly AdSandbox sandbox;

    internal AdColonyAdView(AdSandbox sandbox, string zoneId, AdSize size, AdPosition position, AdOptions? options, SandboxAd ad)
    {
        this.sandbox = sandbox;
        ZoneId = zoneId;
        Options = options;
        Size = size;
        Position = position;
        Ad = ad;
    }

    public string ZoneId { get; }

    public AdSize Size { get; }

    public AdPosition Position { get; }

    /// <summary>The options the view was requested with (null: none).</summary>
    public AdOptions? Options { get; }

    public bool Destroyed { get; private set; }

    /// <summary>Whether the banner is on screen.</summary>
    public bool IsShowing => sandbox.BannerOf(Ad.Network)?.Ad == Ad;

    internal SandboxAd Ad { get; }

    /// <summary>Puts the loaded banner on screen; a destroyed view shows nothing.</summary>
    public void ShowAdView()
    {
        if (!Destroyed)
        {
            sandbox.ShowBanner(Ad, null);
        }
    }

    /// <summary>Takes the banner off the screen and releases it.</summary>
    public void DestroyAdView()
    {
        Destroyed = true;
        if (sandbox.BannerOf(Ad.Network) is { } view && view.Ad == Ad)
        {
            sandbox.Engine.Destroy(view.SceneObject);
        }

        Ad.State = SandboxAdState.Used;
    }
}
