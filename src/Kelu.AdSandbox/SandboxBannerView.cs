using System.Numerics;
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;

namespace Kelu.AdSandbox;

/// <summary>A sandbox banner: a marked strip (320 × 50 by default) that names its network, placed as its options say.</summary>
public sealed class SandboxBannerView : Component
{
    /// <summary>The standard strip's size in the SDK's layout units.</summary>
    public static readonly Vector2 StripSize = new(320, 50);

    public SandboxAd Ad { get; private set; } = null!;

    /// <summary>The strip itself.</summary>
    public UiElement Strip { get; private set; } = null!;

    /// <summary>The strip's text.</summary>
    public Label Caption { get; private set; } = null!;

    /// <summary>Where the strip was asked to sit.</summary>
    public SandboxBannerPosition Position { get; private set; }

    internal static SandboxBannerView Create(Sandbox sandbox, SandboxAd ad, SandboxBannerOptions options)
    {
        var engine = sandbox.Engine;
        return engine.Build(() =>
        {
            var root = engine.CreateObject("SandboxBanner");
            root.AddComponent<Canvas>(c =>
            {
                c.sortOrder = Sandbox.CanvasOrder;
                c.referenceSize = Sandbox.ReferenceSize;
            });
            var strip = root.CreateChild("Strip");
            var element = strip.AddComponent<UiElement>();
            strip.AddComponent<Image>(i => i.color = new Color(0.95f, 0.75f, 0.1f, 0.95f));
            strip.AddComponent<Button>(b => b.onClick = options.Clicked);
            var text = strip.CreateChild("Text");
            text.AddComponent<UiElement>(e => e.Stretch());
            var caption = text.AddComponent<Label>(l =>
            {
                l.text = "SANDBOX BANNER - " + ad.DisplayName;
                l.fontSize = 16;
                l.color = new Color(0.1f, 0.1f, 0.15f);
            });
            var view = root.AddComponent<SandboxBannerView>(v =>
            {
                v.Ad = ad;
                v.Strip = element;
                v.Caption = caption;
                v.Position = options.Position;
            });
            view.Place(sandbox, options.Size);
            return view;
        });
    }

    // The canvas is fitted to the view and may not reach its top: a y from the screen's top is
    // moved by the canvas's own offset.
    private void Place(Sandbox sandbox, Vector2 size)
    {
        switch (Position.Anchor)
        {
            case SandboxBannerAnchor.Top:
                Strip.Place(new Vector2(0.5f, 0), Vector2.Zero, size);
                break;
            case SandboxBannerAnchor.AtY:
                var top = Position.Y - sandbox.PixelsToUnits(Canvas.Fit(Sandbox.ReferenceSize, sandbox.Engine.ViewSize).Offset.Y);
                Strip.Place(new Vector2(0.5f, 0), new Vector2(0, top), size);
                break;
            default:
                Strip.Place(new Vector2(0.5f, 1), Vector2.Zero, size);
                break;
        }
    }
}
