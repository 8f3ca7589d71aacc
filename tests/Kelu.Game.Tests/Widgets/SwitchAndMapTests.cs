/*
 * Tests the sliding on/off switch of the settings page and the draggable map of the maps page.
 * OpenSettingsSwitch and OpenMap reach them through the real menus and return the script with the
 * UiElement it moves. Both scripts advance with the host's frames, so the tests count Step calls
 * closely, remembering that WidgetsDemo.Click takes two frames itself. Some map tests call OnDrag
 * with a hand-made PointerEvent to choose the delta and the element hit, and one builds a small
 * scene of its own.
 */
using System.Numerics;
using Kelu.Platform.Log;
using Kelu.Platform.Ui;
using Kelu.Platform.Tests.Ui;
using Kelu.Game.Widgets;

namespace Kelu.Game.Tests.Widgets;

public class SwitchAndMapTests
{
    /// <summary>
    /// The row is searched for beneath the settings page, then its Switch_Slide is taken. The
    /// returned element is the handle that slides, not the background that receives the clicks.
    /// </summary>
    private static (WidgetsDemo Demo, Switch_Slide Switch, UiElement Toggle) OpenSettingsSwitch()
    {
        var demo = new WidgetsDemo();
        demo.OpenTheme("Dark");
        demo.Click(demo.Obj("darkSettingsButton"));
        demo.Host.Step();
        var row = WidgetsDemo.In(demo.Obj("darkSettings"), "MusicRow");
        var slide = row.GetComponent<Switch_Slide>()!;
        return (demo, slide, slide.Toggle_Pixel_Dimension!.GetComponent<UiElement>()!);
    }

    [Fact]
    public void Switch_StartsOffAtTheLeft_AndLogsItsHeightAndEnds()
    {
        // Capture has to begin before the page opens, because the switch writes these lines while
        // it is being set up.
        using var log = PlatformLog.Capture();
        var (_, slide, toggle) = OpenSettingsSwitch();

        Assert.True(slide.isoff);
        Assert.Equal(new Vector2(-60, 0), slide.Start_Point);
        Assert.Equal(new Vector2(60, 0), slide.End_Point);
        Assert.Equal(slide.Start_Point, toggle.anchoredPosition);
        // The "on" handle is hidden by an alpha of 0, which the move later raises to 1 as the
        // "off" handle fades out.
        Assert.Equal(0f, slide.Handle_Image_On!.color.A);
        Assert.Contains("Toggle Height 0", log.Lines);
        Assert.Contains("(-60.00, 0.00)  (60.00, 0.00)", log.Lines);
    }

    /// <summary>
    /// The handle covers 120 units in 50 frames, 2.4 a frame, while time grows by 0.02. After one
    /// frame it stands at -60 + 2.4 = -57.6.
    /// </summary>
    [Fact]
    public void Switch_TakesFiftyFrames_AndTakesNoClickWhileMoving()
    {
        var (demo, slide, toggle) = OpenSettingsSwitch();
        var background = slide.Background_Pixel_Dimension!;
        using var log = PlatformLog.Capture();

        demo.Click(background);

        // Frame 1 of the move was the click's own frame.
        Assert.False(slide.isoff);
        Assert.True(slide.textIsOn);
        Assert.False(slide.btn1!.interactable);
        Assert.Equal(-57.6f, toggle.anchoredPosition.X, 3);

        // This click spends two more frames, so the move is at frame 3: time 0.06 and X = -52.8.
        // The state stays on, which shows the press was dropped and not queued or reversed.
        demo.Click(background);
        Assert.False(slide.isoff);
        Assert.True(slide.textIsOn);
        Assert.Equal(0.06f, slide.time, 5);
        Assert.Equal(-60f + (120f * 3 / 50), toggle.anchoredPosition.X, 3);

        // 3 + 46 = 49 frames: the button must still be locked one frame before the end.
        demo.Host.Step(46);
        Assert.False(slide.btn1.interactable);
        Assert.DoesNotContain("From on", log.Lines);

        // Frame 50 does it all at once: the handle lands exactly on the end point, the button
        // unlocks and the line is logged.
        demo.Host.Step();
        Assert.True(slide.btn1.interactable);
        Assert.Equal(slide.End_Point, toggle.anchoredPosition);
        Assert.Equal(1f, slide.Handle_Image_On!.color.A, 4);
        Assert.Equal(0f, slide.Handle_Image_Off!.color.A, 4);
        Assert.Contains("From on", log.Lines);
    }

    [Fact]
    public void Switch_ShowsItsOnText_WhileOn_AndComesBackOff()
    {
        var (demo, slide, toggle) = OpenSettingsSwitch();
        var row = slide.SceneObject;
        var on = WidgetsDemo.In(row, "TextOn");
        var off = WidgetsDemo.In(row, "TextOff");
        Assert.False(on.ActiveSelf);
        Assert.True(off.ActiveSelf);

        demo.Click(slide.Background_Pixel_Dimension!);
        // 60 frames outlast the 50 of a move, so the button accepts clicks again before the second
        // press.
        demo.Host.Step(60);
        Assert.True(on.ActiveSelf);
        Assert.False(off.ActiveSelf);

        demo.Click(slide.Background_Pixel_Dimension!);
        demo.Host.Step(60);
        Assert.True(slide.isoff);
        Assert.False(slide.textIsOn);
        Assert.Equal(slide.Start_Point, toggle.anchoredPosition);
        Assert.False(on.ActiveSelf);
        Assert.True(off.ActiveSelf);
        Assert.True(slide.btn1!.interactable);
    }

    /// <summary>
    /// MapImage is the element that moves; the Map component itself sits on the viewport around it.
    /// HorizontalPixel and VerticalPixel give how far the image may go from the centre on each
    /// axis.
    /// </summary>
    private static (WidgetsDemo Demo, Map Map, UiElement MapImage) OpenMap()
    {
        var demo = new WidgetsDemo();
        demo.OpenTheme("Light");
        demo.Click(demo.Obj("lightMapsButton"));
        demo.Host.Step();
        var viewport = WidgetsDemo.In(demo.Obj("lightMaps"), "MapViewport");
        var map = viewport.GetComponent<Map>()!;
        return (demo, map, map.MapObj!);
    }

    [Fact]
    public void Map_FollowsAPointerDrag_InsideItsEdges()
    {
        var (demo, map, image) = OpenMap();
        Assert.Equal(320f, map.HorizontalPixel);
        Assert.Equal(160f, map.VerticalPixel);
        var from = WidgetsDemo.CentreOf(map.SceneObject);

        // Press, move and release each get a frame of their own, so that the move is seen as a
        // drag with the pointer already held.
        demo.Host.Press(from);
        demo.Host.Step();
        demo.Host.MovePointer(from + new Vector2(50, -30));
        demo.Host.Step();
        demo.Host.Release();
        demo.Host.Step();

        // Half a canvas unit a window pixel at 540 × 960.
        Assert.Equal(new Vector2(100, -60), image.anchoredPosition);
    }

    /// <summary>
    /// OnDrag applies the delta without a limit; the next frame pulls each axis back on its own.
    /// With limits of 320 and 160, (-900, 700) becomes (-320, 160).
    /// </summary>
    [Fact]
    public void Map_DraggedPastItsEdge_IsClampedBackTheNextFrame()
    {
        var (demo, map, image) = OpenMap();
        var drag = new PointerEvent
        {
            Position = Vector2.Zero,
            CanvasPosition = Vector2.Zero,
            CanvasDelta = new Vector2(-900, 700),
            Target = map.SceneObject,
            Hit = image,
        };

        map.OnDrag(drag);
        Assert.Equal(new Vector2(-900, 700), image.anchoredPosition);

        demo.Host.Step();
        Assert.Equal(new Vector2(-320, 160), image.anchoredPosition);
    }

    /// <summary>
    /// The map is 600 × 500 in a 400 × 300 viewport, so it may move (600 - 400) / 2 = 100 across
    /// and (500 - 300) / 2 = 100 up or down, which is the logged pair.
    /// </summary>
    [Fact]
    public void Map_DragOverNoObject_LogsOutOfBounds_AndMovesNothing()
    {
        var scene = new UiTestScene();
        var viewport = scene.Add("Viewport", new Vector2(100, 100), new Vector2(400, 300));
        var mapObject = scene.Add("WorldMap", new Vector2(-100, -100), new Vector2(600, 500), viewport.Transform,
            o => o.AddComponent<Image>());
        // The references are assigned in the initialiser, inside Build, so that they are in place
        // before the component's first frame computes its limits.
        var map = scene.Engine.Build(() => viewport.AddComponent<Map>(m =>
        {
            m.MapObj = mapObject.GetComponent<UiElement>();
            m.Viewport_Dimensions = viewport.GetComponent<UiElement>();
        }));
        using var log = PlatformLog.Capture();
        scene.Host.Step();
        Assert.Contains("100  100", log.Lines);

        scene.Host.Press(UiTestScene.CentreOf(viewport));
        scene.Host.Step();
        scene.Host.MovePointer(new Vector2(530, 950));
        scene.Host.Step();
        scene.Host.Release();
        scene.Host.Step();

        Assert.Contains("out of bounds", log.Lines);
        Assert.Equal(Vector2.Zero, mapObject.GetComponent<UiElement>()!.anchoredPosition);
        Assert.Equal(100f, map.HorizontalPixel);
    }

    [Fact]
    public void Map_DragOverAnObjectNotNamedMap_MovesNothing()
    {
        var (demo, map, image) = OpenMap();
        var frame = WidgetsDemo.In(demo.Obj("lightMaps"), "FrameTop");
        // Target is still the map's viewport; only Hit differs from a drag that works. The delta
        // of 40 is well within the limits, so clamping could not hide a movement.
        var drag = new PointerEvent
        {
            Position = Vector2.Zero,
            CanvasPosition = Vector2.Zero,
            CanvasDelta = new Vector2(40, 40),
            Target = map.SceneObject,
            Hit = frame.GetComponent<UiElement>(),
        };

        map.OnDrag(drag);
        demo.Host.Step();

        Assert.Equal(Vector2.Zero, image.anchoredPosition);
    }
}
