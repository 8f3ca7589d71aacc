/*
 * Builds the on-screen object for a banner ad and keeps references to its ad, strip and label.
 * AdSandbox.ShowBanner calls Create and files the result under the ad's network. Callers take the
 * banner down by destroying the SceneObject this component sits on, which is the root that carries
 * the canvas.
 */
using System.Numerics;
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;

namespace Kelu.Platform.Sdk;

/// <summary>A sandbox banner: a marked 320 × 50 strip at the bottom centre that names its network.</summary>
public sealed class SandboxBannerView : Component
{
    /// <summary>Size of the strip in the sandbox canvas's units (a 360 × 640 reference).</summary>
    public static readonly Vector2 StripSize = new(320, 50);

    public SandboxAd Ad { get; private set; } = null!;

    /// <summary>The strip itself.</summary>
    public UiElement Strip { get; private set; } = null!;

    /// <summary>The strip's text.</summary>
    public Label Caption { get; private set; } = null!;

    internal static SandboxBannerView Create(AdSandbox sandbox, SandboxAd ad, Action? clicked)
    {
        var engine = sandbox.Engine;
        return engine.Build(() =>
        {
            var root = engine.CreateObject("SandboxBanner");
            root.AddComponent<Canvas>(c =>
            {
                c.sortOrder = AdSandbox.CanvasOrder;
                c.referenceSize = new Vector2(360, 640);
            });
            var strip = root.CreateChild("Strip");
            // Anchor (0.5, 1) is the bottom centre, and 320 of the 360 reference units leaves 20
            // free on each side.
            var element = strip.AddComponent<UiElement>(e => e.Place(new Vector2(0.5f, 1), Vector2.Zero, StripSize));
            strip.AddComponent<Image>(i => i.color = new Color(0.95f, 0.75f, 0.1f, 0.95f));
            // The handler may be null, as AdColonyAdView passes none.
            strip.AddComponent<Button>(b => b.onClick = clicked);
            var text = strip.CreateChild("Text");
            text.AddComponent<UiElement>(e => e.Stretch());
            var caption = text.AddComponent<Label>(l =>
            {
                l.text = "SANDBOX BANNER - " + ad.DisplayName;
                l.fontSize = 16;
                l.color = new Color(0.1f, 0.1f, 0.15f);
            });
            // Added last, and to the root rather than the strip, because it stores the element and
            // caption made above.
            return root.AddComponent<SandboxBannerView>(v =>
            {
                v.Ad = ad;
                v.Strip = element;
                v.Caption = caption;
            });
        });
    }
}
