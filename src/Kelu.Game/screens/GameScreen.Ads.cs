using Kelu.Game.Ads;
using Kelu.Game.Ads.Networks;
using Kelu.Platform.Loop;
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;

namespace Kelu.Game.Screens;

/// <summary>
/// The game screen's ad objects: the ad manager on "Ad" (answering to the game controller), the
/// full-screen ad overlay on a canvas above the panels, every registered adapter template, and the screen's
/// server client when the layout has none yet.
/// </summary>
public sealed partial class GameScreen
{
    public const string AdObjectName = "Ad";
    public const string AdOverlayName = "AdUI";

    /// <summary>Sort order of the overlay's canvas: above every panel.</summary>
    public const int AdCanvasOrder = 100;

    public AdManager Ads { get; private set; } = null!;

    partial void BuildAds(Engine engine)
    {
        var controller = Controller.SceneObject;
        var server = engine.FindComponent<Net.Server>(includeInactive: true) ?? engine.CreateObject("Server").AddComponent<Net.Server>();

        var canvas = engine.CreateObject("AdCanvas");
        canvas.AddComponent<Canvas>(c => c.sortOrder = AdCanvasOrder);
        var overlay = canvas.CreateChild(AdOverlayName);
        overlay.AddComponent<UiElement>(e => e.Stretch());
        var bk = overlay.AddComponent<Image>(i => i.color = Color.Clear);
        var loader = UiKit.Text(overlay, "Loader", "Loading...", new System.Numerics.Vector2(0.5f, 0.5f),
            System.Numerics.Vector2.Zero, new System.Numerics.Vector2(600, 120), 64f, Color.White).SceneObject;
        overlay.AddComponent<AdUI>(a =>
        {
            a.bk = bk;
            a.loader = loader;
        });

        // Down until the first full-screen ad: it must never cover the panels on its own.
        overlay.SetActive(false);

        Ads = engine.CreateObject(AdObjectName).AddComponent<AdManager>(m =>
        {
            m.callbackObj = controller;
            m.adUI = overlay;
            m.server = server;
            foreach (var (key, template) in AdNetworks.Templates)
            {
                m.SetTemplate(key, template);
            }
        });
        Controller.UseAds(Ads);
    }
}
