using System.Numerics;
using Kelu.Platform.Scene;

namespace Kelu.Platform.Ui;

/// <summary>
/// The root of a UI tree: a rectangle of reference size (1080 × 1920 canvas units, origin top
/// left, y downward) scaled uniformly to fit the view and centred in it. Canvases with a higher
/// <see cref="sortOrder"/> draw on top and are hit first; equal orders go by creation.
/// </summary>
public class Canvas : Component
{
    public static readonly Vector2 DefaultReferenceSize = new(1080, 1920);

    public int sortOrder;

    public Vector2 referenceSize = DefaultReferenceSize;

    internal long Sequence { get; set; }

    /// <summary>Pixels per canvas unit and the pixel position of the canvas's top-left corner.</summary>
    public static (float Scale, Vector2 Offset) Fit(Vector2 reference, Vector2 view)
    {
        if (reference.X <= 0 || reference.Y <= 0)
        {
            return (1f, Vector2.Zero);
        }

        var scale = MathF.Min(view.X / reference.X, view.Y / reference.Y);
        var offset = (view - (reference * scale)) / 2f;
        return (scale, offset);
    }

    /// <summary>Pixels per canvas unit in the current view.</summary>
    public float ScaleFactor => Fit(referenceSize, Engine.ViewSize).Scale;

    public Vector2 CanvasToScreen(Vector2 canvasPoint)
    {
        var (scale, offset) = Fit(referenceSize, Engine.ViewSize);
        return offset + (canvasPoint * scale);
    }

    public Vector2 ScreenToCanvas(Vector2 screenPoint)
    {
        var (scale, offset) = Fit(referenceSize, Engine.ViewSize);
        return scale == 0 ? Vector2.Zero : (screenPoint - offset) / scale;
    }

    /// <summary>The canvas's own rectangle in window pixels.</summary>
    public UiRect ScreenRect
    {
        get
        {
            var (scale, offset) = Fit(referenceSize, Engine.ViewSize);
            return new UiRect(offset.X, offset.Y, referenceSize.X * scale, referenceSize.Y * scale);
        }
    }

    protected internal override void OnEnabled() => Engine.Ui.Register(this);

    protected internal override void OnDisabled() => Engine.Ui.Unregister(this);
}
