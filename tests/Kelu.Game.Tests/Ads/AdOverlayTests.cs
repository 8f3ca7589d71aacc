/*
 * Drives the overlay's AdUI component on a headless screen and reads back the image's alpha and
 * the active flags of the overlay and its loader. Start builds the overlay inactive; each fade
 * test calls Show or Hide and then advances the host, since the fades progress only with the loop.
 * The running times are chosen on either side of the half-second fade.
 */
using Kelu.Game.Ads;
using Kelu.Platform.Loop;
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;
using Kelu.Platform.Tests.Core;

namespace Kelu.Game.Tests.Ads;

/// <summary>The full-screen ad overlay: its fades, its colour values and what Show does while it fades out.</summary>
public sealed class AdOverlayTests
{
    private sealed record Overlay(HeadlessHost Host, AdUI Ui, Image Back, SceneObject Loader);

    /// <summary>
    /// The screen's builder runs only when the screen is loaded, so ui is filled by LoadScreen and
    /// the first step, and is read after them. AdUI gets its image and loader in the initialiser,
    /// before the object is switched off.
    /// </summary>
    private static Overlay Start()
    {
        var catalog = new ScreenCatalog();
        AdUI? ui = null;
        catalog.Add(new LambdaScreen("Overlay", e =>
        {
            var canvas = e.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var obj = canvas.CreateChild("AdUI");
            obj.AddComponent<UiElement>(x => x.Stretch());
            var bk = obj.AddComponent<Image>();
            var loader = obj.CreateChild("Loader");
            ui = obj.AddComponent<AdUI>(a =>
            {
                a.bk = bk;
                a.loader = loader;
            });
            obj.SetActive(false);
        }));
        var host = new HeadlessHost(catalog);
        host.Engine.LoadScreen("Overlay");
        host.Step();
        return new Overlay(host, ui!, ui!.bk!, ui.loader!);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(0.25f, 0.75f)]
    [InlineData(1.5f, -0.5f)]
    [InlineData(-0.5f, 1.5f)]
    public void UpdateColor_IsBlackWithAlphaOneMinusTheValue_Unclamped(float value, float alpha)
    {
        var o = Start();
        o.Ui.updateColor(value);

        Assert.Equal(new Color(0, 0, 0, alpha), o.Back.color);
    }

    [Fact]
    public void Show_FadesInToOpaqueInHalfASecond_ThenShowsTheLoader()
    {
        var o = Start();
        o.Ui.Show();
        Assert.True(o.Ui.SceneObject.ActiveSelf);
        Assert.False(o.Loader.ActiveSelf);

        // One step is enough to leave full transparency but not to reach full opacity, so the next
        // sample has something to rise above.
        o.Host.Step();
        var early = o.Back.color.A;
        Assert.InRange(early, 0.01f, 0.99f);
        o.Host.RunFor(0.2f);
        Assert.True(o.Back.color.A > early, "the fade-in does not rise");
        Assert.False(o.Loader.ActiveSelf);

        // With the step and the 0.2 seconds before, this passes 0.55 seconds, just beyond the end
        // of the fade.
        o.Host.RunFor(0.35f);
        Assert.Equal(1f, o.Back.color.A, 3);
        Assert.True(o.Loader.ActiveSelf);
    }

    [Fact]
    public void Hide_HidesTheLoaderAtOnce_FadesOut_AndThenDeactivates()
    {
        var o = Start();
        o.Ui.Show();
        // Lets the fade-in finish, so that Hide starts from an opaque overlay with its loader
        // showing.
        o.Host.RunFor(0.6f);

        o.Ui.Hide();
        Assert.False(o.Loader.ActiveSelf);
        Assert.True(o.Ui.SceneObject.ActiveSelf);
        o.Host.RunFor(0.2f);
        Assert.InRange(o.Back.color.A, 0f, 0.99f);
        Assert.True(o.Ui.SceneObject.ActiveSelf);

        // 0.2 and 0.35 seconds add up to 0.55 since Hide; the object may go inactive only once the
        // fade is over.
        o.Host.RunFor(0.35f);
        Assert.Equal(0f, o.Back.color.A, 3);
        Assert.False(o.Ui.SceneObject.ActiveSelf);

        // Hidden already: a second Hide changes nothing.
        o.Ui.Hide();
        o.Host.RunFor(0.6f);
        Assert.False(o.Ui.SceneObject.ActiveSelf);
        Assert.Equal(0f, o.Back.color.A, 3);
    }

    [Fact]
    public void ShowDuringTheFadeOut_ChangesNothing_AndTheFadeOutStillEndsWithTheOverlayDown()
    {
        var o = Start();
        o.Ui.Show();
        o.Host.RunFor(0.6f);
        o.Ui.Hide();
        o.Host.RunFor(0.2f);
        var fading = o.Back.color.A;

        // The fade-out is about 0.2 seconds old here, so the overlay is still active and partly
        // opaque when Show is called.
        o.Ui.Show();
        Assert.False(o.Loader.ActiveSelf);
        o.Host.Step();
        // A restarted fade-in would raise the alpha above the earlier sample, while a continuing
        // fade-out can only lower it.
        Assert.True(o.Back.color.A <= fading, "Show restarted the fade-in");

        o.Host.RunFor(0.4f);
        Assert.False(o.Ui.SceneObject.ActiveSelf);
        Assert.False(o.Loader.ActiveSelf);
    }
}
