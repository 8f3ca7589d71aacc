using System.Numerics;
using Kelu.Platform.Loop;
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;

namespace Kelu.AdSandbox.AppLovin;

/// <summary>
/// The background of a MAX banner: a band of the set colour across the whole width of the screen,
/// as high as the banner strip, drawn just below the sandbox's banner canvas at the bottom edge.
/// </summary>
public sealed class MaxBannerBand
{
    private readonly Engine engine;
    private readonly SceneObject root;

    private MaxBannerBand(Engine engine, SceneObject root, Image fill)
    {
        this.engine = engine;
        this.root = root;
        Fill = fill;
    }

    /// <summary>The band itself.</summary>
    public Image Fill { get; }

    internal static MaxBannerBand Create(Sandbox sandbox)
    {
        var engine = sandbox.Engine;
        return engine.Build(() =>
        {
            var root = engine.CreateObject("MaxBannerBackground");
            root.AddComponent<Canvas>(c =>
            {
                c.sortOrder = Sandbox.CanvasOrder - 1;
                c.referenceSize = Sandbox.ReferenceSize;
            });
            var band = root.CreateChild("Band");
            band.AddComponent<UiElement>(e =>
            {
                e.anchorMin = new Vector2(0, 1);
                e.anchorMax = new Vector2(1, 1);
                e.pivot = new Vector2(0.5f, 1);
                e.anchoredPosition = Vector2.Zero;
                e.size = new Vector2(0, SandboxBannerView.StripSize.Y);
            });
            return new MaxBannerBand(engine, root, band.AddComponent<Image>());
        });
    }

    internal void SetColor(Color color) => Fill.color = color;

    internal void Remove() => engine.Destroy(root);
}
