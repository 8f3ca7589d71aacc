using Kelu.Platform.Scene;

namespace Kelu.Platform.Ui;

/// <summary>
/// Runs <see cref="onClick"/> when the pointer is released over the button that was pressed.
/// Tints the object's image with the normal, hover, pressed or disabled colour.
/// A press on a button is never a game tap.
/// </summary>
public class Button : Component, IPointerHandler
{
    public Action? onClick;

    public bool interactable = true;

    /// <summary>Game time before which presses are ignored (a panel that has just appeared sets it).</summary>
    public float pressableFrom;

    public Color normalColor = Color.White;

    public Color hoverColor = new(0.92f, 0.92f, 0.92f);

    public Color pressedColor = new(0.75f, 0.75f, 0.75f);

    public Color disabledColor = new(0.75f, 0.75f, 0.75f, 0.5f);

    /// <summary>Held down after a press on it, until the release.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>The pointer is over the button (or something inside it).</summary>
    public bool IsHovered => Engine.Ui.IsHovering(SceneObject);

    /// <summary>The tint for the current state.</summary>
    public Color CurrentTint =>
        !interactable ? disabledColor
        : IsPressed && IsHovered ? pressedColor
        : IsHovered ? hoverColor
        : normalColor;

    /// <summary>Runs the handler as a click would.</summary>
    public void Click()
    {
        if (interactable)
        {
            onClick?.Invoke();
        }
    }

    public void OnPointerDown(PointerEvent e) => IsPressed = interactable && Time.Now >= pressableFrom;

    public void OnPointerUp(PointerEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        var was = IsPressed;
        IsPressed = false;
        if (was && e.IsOverTarget && IsActiveAndEnabled)
        {
            Click();
        }
    }

    public void OnDrag(PointerEvent e)
    {
    }

    protected internal override void OnDisabled() => IsPressed = false;
}
