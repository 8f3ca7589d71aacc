namespace Kelu.Platform.Input;

/// <summary>Keys the system reacts to, besides typed text.</summary>
public enum Key
{
    Back,
    Backspace,
    Enter,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    Tab,
}
