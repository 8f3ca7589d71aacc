namespace Kelu.Platform.Replay;

/// <summary>The pointer as the host saw it in a frame.</summary>
public enum RecordedPointer
{
    Up,
    Down,

    /// <summary>Pressed and released between two frames.</summary>
    Tap,
}
