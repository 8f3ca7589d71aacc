using System.Numerics;

namespace Kelu.Platform.Input;

/// <summary>
/// Input of the current frame, filled in by the host before the frame runs: the primary
/// pointer (mouse or touch), the Back key, other keys and typed text. One-frame events are
/// cleared when the frame ends.
/// </summary>
public sealed class InputState
{
    private readonly List<Key> keysPressed = [];
    private readonly System.Text.StringBuilder typed = new();

    /// <summary>The pointer went down this frame.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>The pointer went up this frame.</summary>
    public bool PointerReleased { get; private set; }

    /// <summary>The pointer is held down.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>Pointer position in window pixels, origin top left.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Pointer movement since the previous frame, in window pixels.</summary>
    public Vector2 PointerDelta { get; private set; }

    /// <summary>Set by the UI when this frame's press began over an element that takes the pointer.</summary>
    public bool PressTakenByUi { get; set; }

    /// <summary>A tap for the game: a press this frame that no UI element took.</summary>
    public bool Tap => PointerPressed && !PressTakenByUi;

    /// <summary>The Back key (Escape on a desktop) was pressed this frame.</summary>
    public bool BackPressed => WasPressed(Key.Back);

    /// <summary>Text typed this frame.</summary>
    public string TypedText => typed.ToString();

    public IReadOnlyList<Key> KeysPressed => keysPressed;

    public bool WasPressed(Key key) => keysPressed.Contains(key);

    /// <summary>Reports the pointer for this frame (host side).</summary>
    public void SetPointer(Vector2 position, bool held)
    {
        PointerDelta = position - PointerPosition;
        PointerPosition = position;
        if (held && !PointerHeld)
        {
            PointerPressed = true;
        }
        else if (!held && PointerHeld)
        {
            PointerReleased = true;
        }

        PointerHeld = held;
    }

    /// <summary>Reports a press and release seen between two frames, so a quick tap is not lost.</summary>
    public void AddQuickTap(Vector2 position)
    {
        PointerDelta = position - PointerPosition;
        PointerPosition = position;
        PointerPressed = true;
        PointerReleased = true;
        PointerHeld = false;
    }

    public void AddKey(Key key) => keysPressed.Add(key);

    public void AddText(string text) => typed.Append(text);

    /// <summary>Clears the one-frame events (end of frame).</summary>
    public void EndFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        PressTakenByUi = false;
        PointerDelta = Vector2.Zero;
        keysPressed.Clear();
        typed.Clear();
    }
}
