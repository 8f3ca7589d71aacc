/*
 * Pins down the arithmetic from anchors, pivots and scales to canvas and window rectangles, and
 * what a hit test finds after scaling. UiTestScene's default window is 540 by 960, half the 1080
 * by 1920 canvas, so window figures are half the canvas ones unless a test passes its own view. Y
 * grows downwards. Rectangles are read straight after a change, without stepping a frame; only the
 * tween test has to run the host.
 */
using System.Numerics;
using Kelu.Platform.Ui;

namespace Kelu.Platform.Tests.Ui;

public class LayoutTests
{
    /// <summary>
    /// The smaller of the two ratios wins and the spare room is halved. For 300 by 300, 300/1920 =
    /// 0.15625 beats 300/1080, the canvas is 168.75 wide, and (300 - 168.75) / 2 = 65.625.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 0, 0)]
    [InlineData(1080, 1920, 1f, 0, 0)]
    [InlineData(1080, 960, 0.5f, 270, 0)] // wide window: bars left and right
    [InlineData(540, 1200, 0.5f, 0, 120)] // tall window: bars top and bottom
    [InlineData(300, 300, 0.15625f, 65.625f, 0)]
    public void Canvas_FitsTheViewAndIsCentred(float w, float h, float scale, float offsetX, float offsetY)
    {
        var (s, offset) = Canvas.Fit(Canvas.DefaultReferenceSize, new Vector2(w, h));
        Assert.Equal(scale, s, 4);
        Assert.Equal(offsetX, offset.X, 3);
        Assert.Equal(offsetY, offset.Y, 3);
    }

    [Fact]
    public void ScreenAndCanvasPoints_ConvertBothWays()
    {
        var scene = new UiTestScene(new Vector2(1080, 960));
        Assert.Equal(new Vector2(270, 0), scene.Canvas.CanvasToScreen(Vector2.Zero));
        Assert.Equal(new Vector2(1080, 1920), scene.Canvas.ScreenToCanvas(new Vector2(810, 960)));
    }

    [Fact]
    public void Anchors_PinAndStretchInsideTheParent()
    {
        var scene = new UiTestScene();
        var bar = scene.Add("bar", Vector2.Zero, Vector2.Zero);
        var e = bar.GetComponent<UiElement>()!;
        e.anchorMin = new Vector2(0, 1);
        e.anchorMax = new Vector2(1, 1);
        e.pivot = new Vector2(0.5f, 1);
        // Across a stretched axis the size is added to the parent's: 1080 - 40 = 1040 wide,
        // centred by the pivot at x 20. Vertically the bottom edge sits at 1920 - 10 = 1910, so
        // the top is 1710.
        e.size = new Vector2(-40, 200);
        e.anchoredPosition = new Vector2(0, -10);
        Assert.Equal(new UiRect(20, 1710, 1040, 200), e.GetCanvasRect());
        Assert.Equal(new UiRect(10, 855, 520, 100), e.GetScreenRect());

        var centred = scene.Add("centred", Vector2.Zero, new Vector2(100, 50), bar.Transform).GetComponent<UiElement>()!;
        centred.anchorMin = centred.anchorMax = centred.pivot = new Vector2(0.5f, 0.5f);
        // The bar's centre is (540, 1810); 10 to the right, less half of 100 by 50, gives (500,
        // 1785).
        centred.anchoredPosition = new Vector2(10, 0);
        Assert.Equal(new UiRect(500, 1785, 100, 50), centred.GetCanvasRect());
    }

    [Fact]
    public void DrawnRectangle_CarriesTheScaleOfTheElementAndItsAncestors()
    {
        var scene = new UiTestScene();
        var panel = scene.Add("panel", Vector2.Zero, new Vector2(400, 400)).GetComponent<UiElement>()!;
        panel.anchorMin = panel.anchorMax = panel.pivot = new Vector2(0.5f, 0.5f);
        panel.anchoredPosition = Vector2.Zero; // centred on (540, 960)
        var child = scene.Add("child", Vector2.Zero, new Vector2(100, 100), panel.Transform, o => o.AddComponent<Kelu.Platform.Ui.Image>()).GetComponent<UiElement>()!;
        child.pivot = Vector2.Zero; // top-left corner at the panel's top-left corner (340, 760)

        // Scaling works about the pivot, here the centre, so the panel's corner moves from (340,
        // 760) to (440, 860) and carries the child along.
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        Assert.Equal(new UiRect(440, 860, 200, 200), panel.GetCanvasRect());
        Assert.Equal(new UiRect(440, 860, 50, 50), child.GetCanvasRect());

        child.Transform.LocalScale = new Vector3(2, 3, 1);
        Assert.Equal(new UiRect(440, 860, 100, 150), child.GetCanvasRect());
        Assert.Equal(new Vector2(1, 1.5f), child.DrawnScale);

        panel.Transform.LocalScale = Vector3.Zero;
        Assert.Equal(0, child.GetCanvasRect().Width);
        // This window point is canvas (540, 960), the very spot the panel has collapsed onto.
        Assert.Null(scene.Engine.Ui.HitTest(new Vector2(270, 480)));
    }

    [Fact]
    public void ScaleTweenOfAPanel_ShrinksWhatCanBeHit()
    {
        var scene = new UiTestScene();
        var panel = scene.Add("panel", new Vector2(0, 0), new Vector2(1080, 1920), extra: o => o.AddComponent<Kelu.Platform.Ui.Image>());
        scene.Engine.Tweens.Scale(panel, Vector3.Zero, 0.5f);
        Assert.NotNull(scene.Engine.Ui.HitTest(new Vector2(10, 10)));
        // Runs past the tween's 0.5 seconds, so the scale has reached zero.
        scene.Host.RunFor(0.6f);
        Assert.Null(scene.Engine.Ui.HitTest(new Vector2(10, 10)));
    }
}
