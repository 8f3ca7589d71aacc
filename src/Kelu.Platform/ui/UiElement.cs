using System.Numerics;
using Kelu.Platform.Scene;

namespace Kelu.Platform.Ui;

/// <summary>
/// A rectangle of the UI, laid out inside its parent's rectangle (the nearest ancestor with a
/// UI element, or the canvas). Canvas units, origin at the TOP LEFT, x to the right, y DOWNWARD.
/// <list type="bullet">
/// <item><see cref="anchorMin"/>/<see cref="anchorMax"/>: fractions of the parent rectangle
/// (0, 0) = its top left, (1, 1) = its bottom right. Equal anchors pin a point; different
/// anchors stretch the element with the parent.</item>
/// <item><see cref="size"/>: the size when the anchors are equal; otherwise what is added to
/// the stretched size (negative to inset).</item>
/// <item><see cref="pivot"/>: the point of the element (0, 0) = top left, (1, 1) = bottom right,
/// that sits at the anchor point plus <see cref="anchoredPosition"/>; scale happens about it.</item>
/// </list>
/// The drawn rectangle carries the local scale (x, y) of this object and of every UI ancestor,
/// so scale tweens of panels shrink and grow what is drawn and what can be hit.
/// </summary>
public class UiElement : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);

    public Vector2 anchorMax = new(0.5f, 0.5f);

    public Vector2 pivot = new(0.5f, 0.5f);

    public Vector2 anchoredPosition;

    public Vector2 size = new(100, 100);

    /// <summary>Whether the element can be hit by the pointer (when it has an image or a pointer handler).</summary>
    public bool raycastTarget = true;

    /// <summary>The canvas this element belongs to, or null when it is not under one.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>The size before scaling (stretched anchors included), in canvas units.</summary>
    public Vector2 LayoutSize
    {
        get
        {
            GetParentFrame(out _, out var parentSize, out _);
            return ((anchorMax - anchorMin) * parentSize) + size;
        }
    }

    /// <summary>Pins the element at an anchor point with a pivot, position and size.</summary>
    public UiElement Place(Vector2 anchor, Vector2 position, Vector2 elementSize, Vector2? elementPivot = null)
    {
        anchorMin = anchor;
        anchorMax = anchor;
        anchoredPosition = position;
        size = elementSize;
        pivot = elementPivot ?? anchor;
        return this;
    }

    /// <summary>Stretches the element over the parent, inset by the given margin on each side.</summary>
    public UiElement Stretch(float inset = 0f)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        anchoredPosition = Vector2.Zero;
        size = new Vector2(-2 * inset, -2 * inset);
        return this;
    }

    /// <summary>The drawn rectangle in canvas units (scale of this element and its ancestors included).</summary>
    public UiRect GetCanvasRect()
    {
        GetFrame(out var min, out var layoutSize, out var map);
        return UiRect.FromMinMax(map.Apply(min), map.Apply(min + layoutSize));
    }

    /// <summary>The drawn rectangle in window pixels (origin top left).</summary>
    public UiRect GetScreenRect()
    {
        var rect = GetCanvasRect();
        var canvas = Canvas;
        if (canvas is null)
        {
            return rect;
        }

        return UiRect.FromMinMax(canvas.CanvasToScreen(rect.Min), canvas.CanvasToScreen(rect.Max));
    }

    /// <summary>Combined scale of this element and its UI ancestors (x, y).</summary>
    public Vector2 DrawnScale
    {
        get
        {
            GetFrame(out _, out _, out var map);
            return map.Scale;
        }
    }

    /// <summary>
    /// The element's own frame: its rectangle's top-left corner and size in local units
    /// (origin at the pivot) and the mapping from local units to canvas units.
    /// </summary>
    internal void GetFrame(out Vector2 localMin, out Vector2 layoutSize, out UiMapping toCanvas)
    {
        GetParentFrame(out var parentMin, out var parentSize, out var parentMap);
        layoutSize = ((anchorMax - anchorMin) * parentSize) + size;
        var anchorRegionMin = parentMin + (anchorMin * parentSize);
        var anchorRegionSize = (anchorMax - anchorMin) * parentSize;
        var pivotInParent = anchorRegionMin + (anchorRegionSize * pivot) + anchoredPosition;
        var scale = Transform.LocalScale;
        toCanvas = parentMap.Compose(new UiMapping(pivotInParent, new Vector2(scale.X, scale.Y)));
        localMin = -pivot * layoutSize;
    }

    private void GetParentFrame(out Vector2 min, out Vector2 parentSize, out UiMapping map)
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var obj = t.SceneObject;
            var canvas = obj.GetComponent<Canvas>();
            if (canvas is not null)
            {
                min = Vector2.Zero;
                parentSize = canvas.referenceSize;
                map = UiMapping.Identity;
                return;
            }

            var element = obj.GetComponent<UiElement>();
            if (element is not null)
            {
                element.GetFrame(out min, out parentSize, out map);
                return;
            }
        }

        min = Vector2.Zero;
        parentSize = Canvas.DefaultReferenceSize;
        map = UiMapping.Identity;
    }
}
