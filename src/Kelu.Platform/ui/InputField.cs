using Kelu.Platform.Input;
using Kelu.Platform.Scene;

namespace Kelu.Platform.Ui;

/// <summary>
/// A one-line text entry. A click focuses it; typed text goes in at the caret, Backspace and
/// Delete remove, Left/Right/Home/End move the caret; Enter, or a press elsewhere, ends the
/// editing and runs <see cref="onEndEdit"/> with the text. The object's image is the box.
/// </summary>
public class InputField : Component, IPointerHandler
{
    public string text = "";

    public string placeholder = "";

    /// <summary>Most characters kept; 0 for no limit.</summary>
    public int characterLimit;

    public bool interactable = true;

    public float fontSize = 48f;

    public Color textColor = new(0.1f, 0.1f, 0.1f);

    public Color placeholderColor = new(0.5f, 0.5f, 0.5f);

    /// <summary>Space between the box and the text, in canvas units.</summary>
    public float padding = 20f;

    public Action<string>? onValueChanged;

    public Action<string>? onEndEdit;

    private int caret = -1;

    public bool IsFocused => Engine.Ui.FocusedField == this;

    /// <summary>Index in the text where typing goes in.</summary>
    public int CaretPosition
    {
        get => caret < 0 || caret > text.Length ? text.Length : caret;
        set => caret = Math.Clamp(value, 0, text.Length);
    }

    public void Focus() => Engine.Ui.Focus(this);

    /// <summary>Ends the editing if this field has the focus (runs <see cref="onEndEdit"/>).</summary>
    public void EndEdit()
    {
        if (IsFocused)
        {
            Engine.Ui.Focus(null);
        }
    }

    public void OnPointerDown(PointerEvent e)
    {
    }

    public void OnPointerUp(PointerEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (interactable && e.IsOverTarget && IsActiveAndEnabled)
        {
            Engine.Ui.Focus(this);
            CaretPosition = text.Length;
        }
    }

    public void OnDrag(PointerEvent e)
    {
    }

    internal void TypeText(string typed)
    {
        var changed = false;
        foreach (var ch in typed)
        {
            if (char.IsControl(ch) || (characterLimit > 0 && text.Length >= characterLimit))
            {
                continue;
            }

            var at = CaretPosition;
            text = text.Insert(at, ch.ToString());
            caret = at + 1;
            changed = true;
        }

        if (changed)
        {
            onValueChanged?.Invoke(text);
        }
    }

    internal void PressKey(Key key)
    {
        var at = CaretPosition;
        switch (key)
        {
            case Key.Backspace when at > 0:
                text = text.Remove(at - 1, 1);
                caret = at - 1;
                onValueChanged?.Invoke(text);
                break;
            case Key.Delete when at < text.Length:
                text = text.Remove(at, 1);
                caret = at;
                onValueChanged?.Invoke(text);
                break;
            case Key.Left:
                CaretPosition = at - 1;
                break;
            case Key.Right:
                CaretPosition = at + 1;
                break;
            case Key.Home:
                CaretPosition = 0;
                break;
            case Key.End:
                CaretPosition = text.Length;
                break;
            case Key.Enter:
                EndEdit();
                break;
        }
    }

    internal void FocusLost() => onEndEdit?.Invoke(text);

    protected internal override void OnDisabled() => EndEdit();
}
