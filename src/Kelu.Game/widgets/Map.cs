using System.Globalization;
using System.Numerics;
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;

namespace Kelu.Game.Widgets;

/// <summary>
/// A map larger than its viewport, panned by dragging. A drag moves whatever map object is under
/// the pointer; every frame the map is held inside the viewport's edges.
/// </summary>
public class Map : Component, IPointerHandler
{
    public UiElement? MapObj;
    public UiElement? Viewport_Dimensions;
    public float mapHalfWidth;
    public float mapHalfHeight;
    public float viewportHalfWidth;
    public float viewportHalfHeight;
    public float HorizontalPixel;
    public float VerticalPixel;

    protected override void FirstRun()
    {
        if (MapObj is null || Viewport_Dimensions is null)
        {
            return;
        }

        MapObj.anchoredPosition = Vector2.Zero;
        var map = MapObj.LayoutSize;
        var view = Viewport_Dimensions.LayoutSize;
        mapHalfWidth = map.X / 2;
        mapHalfHeight = map.Y / 2;
        viewportHalfWidth = view.X / 2;
        viewportHalfHeight = view.Y / 2;
        HorizontalPixel = mapHalfWidth - viewportHalfWidth;
        VerticalPixel = mapHalfHeight - viewportHalfHeight;
        WidgetLog.Write(HorizontalPixel.ToString(CultureInfo.InvariantCulture) + "  " + VerticalPixel.ToString(CultureInfo.InvariantCulture));
    }

    public void OnPointerDown(PointerEvent e)
    {
    }

    public void OnPointerUp(PointerEvent e)
    {
    }

    public void OnDrag(PointerEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        var under = e.HitObject;
        if (under is null)
        {
            WidgetLog.Write("out of bounds");
            return;
        }

        if (under.Name.Contains("Map", StringComparison.Ordinal))
        {
            var element = under.GetComponent<UiElement>();
            if (element is not null)
            {
                element.anchoredPosition += e.CanvasDelta / CanvasScaleAbove(element);
            }
        }
    }

    protected override void EveryFrame()
    {
        if (MapObj is null)
        {
            return;
        }

        // A map smaller than its viewport has a negative margin; it then stays centred.
        var h = MathF.Max(HorizontalPixel, 0);
        var v = MathF.Max(VerticalPixel, 0);
        var p = MapObj.anchoredPosition;
        MapObj.anchoredPosition = new Vector2(Math.Clamp(p.X, -h, h), Math.Clamp(p.Y, -v, v));
    }

    /// <summary>The scale of the element's parents, so a drag moves the map as far as the pointer went.</summary>
    private static Vector2 CanvasScaleAbove(UiElement element)
    {
        var own = element.Transform.LocalScale;
        var drawn = element.DrawnScale;
        var x = own.X == 0 ? 1 : drawn.X / own.X;
        var y = own.Y == 0 ? 1 : drawn.Y / own.Y;
        return new Vector2(x == 0 ? 1 : x, y == 0 ? 1 : y);
    }
}
