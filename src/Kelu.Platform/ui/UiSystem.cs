using System.Numerics;
using Kelu.Platform.Loop;
using Kelu.Platform.Scene;

namespace Kelu.Platform.Ui;

/// <summary>
/// The canvases of the screen, the pointer's routing to UI elements, and the focused text
/// field (step 4 of the frame). Elements are drawn canvas by canvas (low sort order first),
/// each tree depth first in child order; the pointer is hit-tested in the reverse order, so
/// later siblings and higher canvases are on top. An element can be hit when it is active and
/// enabled, has <see cref="UiElement.raycastTarget"/> set, and carries an image or a pointer
/// handler; a press on such an element is not a game tap.
/// </summary>
public sealed class UiSystem
{
    private readonly Engine engine;
    private readonly List<Canvas> canvases = [];
    private readonly List<UiElement> drawList = [];
    private readonly List<IPointerHandler> handlers = [];
    private long canvasSequence;
    private SceneObject? pressTarget;
    private Vector2 pressPosition;

    internal UiSystem(Engine engine) => this.engine = engine;

    /// <summary>Measures text for wrapping and alignment; the desktop host sets its font's measure.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = new ApproxTextMeasurer();

    /// <summary>Drawn over the scene and every canvas each frame, in order (desktop only); emptied on a change of screen.</summary>
    public List<Action<IOverlayPainter>> Overlays { get; } = [];

    /// <summary>Active canvases, lowest sort order first.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>The topmost element under the pointer this frame, or null.</summary>
    public UiElement? HoverElement { get; private set; }

    /// <summary>The object that took the current press, or null when no press is held on the UI.</summary>
    public SceneObject? PressTarget => pressTarget;

    /// <summary>The text field being edited, or null.</summary>
    public InputField? FocusedField { get; private set; }

    /// <summary>Whether the pointer is over the object or one of its descendants.</summary>
    public bool IsHovering(SceneObject obj) => HoverElement is not null && HoverElement.Transform.IsChildOf(obj.Transform);

    /// <summary>Gives the focus to a field (or none), ending the editing of the one before.</summary>
    public void Focus(InputField? field)
    {
        if (FocusedField == field)
        {
            return;
        }

        var old = FocusedField;
        FocusedField = field;
        old?.FocusLost();
    }

    /// <summary>Every active element in drawing order (bottom first).</summary>
    public IReadOnlyList<UiElement> GetDrawList()
    {
        drawList.Clear();
        SortCanvases();
        foreach (var canvas in canvases)
        {
            if (canvas.IsActiveAndEnabled)
            {
                Collect(canvas.Transform, drawList, root: true);
            }
        }

        return drawList;
    }

    /// <summary>The topmost element that can be hit at a point in window pixels, or null.</summary>
    public UiElement? HitTest(Vector2 screenPoint)
    {
        var list = GetDrawList();
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var e = list[i];
            if (!e.raycastTarget || !CatchesPointer(e.SceneObject))
            {
                continue;
            }

            if (e.GetScreenRect().Contains(screenPoint))
            {
                return e;
            }
        }

        return null;
    }

    internal void Register(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
        {
            canvas.Sequence = ++canvasSequence;
            canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    internal void ProcessEvents()
    {
        var input = engine.Input;
        var position = input.PointerPosition;
        if (canvases.Count == 0)
        {
            HoverElement = null;
            pressTarget = null;
            FeedFocusedField();
            return;
        }

        HoverElement = HitTest(position);
        if (input.PointerPressed)
        {
            if (HoverElement is not null)
            {
                input.PressTakenByUi = true;
            }

            pressPosition = position;
            pressTarget = HoverElement is null ? null : FindHandlerObject(HoverElement.SceneObject);
            if (FocusedField is not null && (pressTarget is null || !pressTarget.Transform.IsChildOf(FocusedField.Transform)))
            {
                Focus(null);
            }

            Deliver(pressTarget, static (h, e) => h.OnPointerDown(e), position, input.PointerDelta);
        }
        else if (input.PointerHeld && pressTarget is not null && input.PointerDelta != Vector2.Zero)
        {
            Deliver(pressTarget, static (h, e) => h.OnDrag(e), position, input.PointerDelta);
        }

        if (input.PointerReleased && pressTarget is not null)
        {
            var target = pressTarget;
            pressTarget = null;
            Deliver(target, static (h, e) => h.OnPointerUp(e), position, input.PointerDelta);
        }

        FeedFocusedField();
    }

    internal void Clear()
    {
        canvases.Clear();
        Overlays.Clear();
        drawList.Clear();
        HoverElement = null;
        pressTarget = null;
        FocusedField = null;
    }

    private void FeedFocusedField()
    {
        var field = FocusedField;
        if (field is null)
        {
            return;
        }

        if (!field.IsActiveAndEnabled || !field.interactable)
        {
            Focus(null);
            return;
        }

        var input = engine.Input;
        var typed = input.TypedText;
        if (typed.Length > 0)
        {
            field.TypeText(typed);
        }

        foreach (var key in input.KeysPressed)
        {
            if (FocusedField != field)
            {
                break;
            }

            field.PressKey(key);
        }
    }

    private void Deliver(SceneObject? target, Action<IPointerHandler, PointerEvent> call, Vector2 position, Vector2 delta)
    {
        if (target is null || !target.Exists || !target.ActiveInHierarchy)
        {
            return;
        }

        var canvas = target.GetComponentInParent<Canvas>();
        var canvasScale = canvas?.ScaleFactor ?? 1f;
        var e = new PointerEvent
        {
            Position = position,
            CanvasPosition = canvas?.ScreenToCanvas(position) ?? position,
            Delta = delta,
            CanvasDelta = canvasScale == 0 ? Vector2.Zero : delta / canvasScale,
            PressPosition = pressPosition,
            Target = target,
            Hit = HoverElement,
        };
        handlers.Clear();
        target.GetComponents(handlers);
        foreach (var h in handlers.ToArray())
        {
            if (h is Component c && !c.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                call(h, e);
            }
            catch (Exception ex)
            {
                engine.OnError(ex);
            }
        }
    }

    private static SceneObject? FindHandlerObject(SceneObject hit)
    {
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            if (HasHandler(t.SceneObject))
            {
                return t.SceneObject;
            }

            if (t.SceneObject.GetComponent<Canvas>() is not null)
            {
                break;
            }
        }

        return null;
    }

    private static bool HasHandler(SceneObject obj)
    {
        foreach (var c in obj.Components)
        {
            if (c is IPointerHandler && c.IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }

    private static bool CatchesPointer(SceneObject obj)
    {
        foreach (var c in obj.Components)
        {
            if (c.IsActiveAndEnabled && (c is Image || c is IPointerHandler))
            {
                return true;
            }
        }

        return false;
    }

    private static void Collect(Transform t, List<UiElement> into, bool root)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy || !obj.Exists)
        {
            return;
        }

        if (!root && obj.GetComponent<Canvas>() is not null)
        {
            return; // A nested canvas draws as a canvas of its own.
        }

        var element = obj.GetComponent<UiElement>();
        if (element is not null && element.Enabled)
        {
            into.Add(element);
        }

        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i], into, root: false);
        }
    }

    private void SortCanvases()
    {
        // Insertion sort: stable, allocation-free, and the list is short and nearly sorted.
        for (var i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            var j = i - 1;
            while (j >= 0 && Compare(canvases[j], c) > 0)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }

            canvases[j + 1] = c;
        }
    }

    private static int Compare(Canvas a, Canvas b) =>
        a.sortOrder != b.sortOrder ? a.sortOrder.CompareTo(b.sortOrder) : a.Sequence.CompareTo(b.Sequence);
}
