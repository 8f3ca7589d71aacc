using System.Numerics;
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;

namespace Kelu.Platform.Sdk.AppLovin;

/// <summary>
/// A MAX banner on screen: the sandbox's banner strip at the bottom centre, and behind it, once a
/// background colour is set, a band of that colour across the whole width of the screen.
/// </summary>
public sealed class MaxBannerView
{
    private readonly AdSandbox sandbox;
    private SceneObject? band;

    private MaxBannerView(AdSandbox sandbox, SandboxBannerView strip)
    {
        this.sandbox = sandbox;
        Strip = strip;
    }

    /// <summary>The sandbox's banner strip.</summary>
    public SandboxBannerView Strip { get; }

    /// <summary>The band behind the strip, or null while no background colour is set.</summary>
    public Image? Background { get; private set; }

    /// <summary>Whether the strip is still on screen (another banner of the network replaces it).</summary>
    public bool IsShowing => sandbox.BannerOf(Strip.Ad.Network) == Strip;

    internal static MaxBannerView? Show(AdSandbox sandbox, SandboxAd ad, Action clicked)
    {
        if (!sandbox.ShowBanner(ad, clicked) || sandbox.BannerOf(ad.Network) is not { } strip)
        {
            return null;
        }

        return new MaxBannerView(sandbox, strip);
    }

    internal void SetBackground(Color color)
    {
        if (Background is null)
        {
            var engine = sandbox.Engine;
            Background = engine.Build(() =>
            {
                band = engine.CreateObject("MaxBannerBackground");
                band.AddComponent<Canvas>(c =>
                {
                    // Just below the sandbox's banner canvas, above every game canvas.
                    c.sortOrder = AdSandbox.CanvasOrder - 1;
                    c.referenceSize = new Vector2(360, 640);
                });
                var fill = band.CreateChild("Band");
                fill.AddComponent<UiElement>(e =>
                {
                    e.anchorMin = new Vector2(0, 1);
                    e.anchorMax = new Vector2(1, 1);
                    e.pivot = new Vector2(0.5f, 1);
                    e.anchoredPosition = Vector2.Zero;
                    e.size = new Vector2(0, SandboxBannerView.StripSize.Y);
                });
                return fill.AddComponent<Image>();
            });
        }

        Background.color = color;
    }

    internal void Remove()
    {
        if (IsShowing)
        {
            sandbox.Engine.Destroy(Strip.SceneObject);
        }

        if (band is not null)
        {
            sandbox.Engine.Destroy(band);
            band = null;
            Background = null;
        }
    }
}
