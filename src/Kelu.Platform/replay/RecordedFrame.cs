using System.Numerics;
using Kelu.Platform.Input;

namespace Kelu.Platform.Replay;

/// <summary>What the host handed one frame: its duration, the view size, the pointer, keys and text.</summary>
/// <param name="Duration">The frame's duration in seconds.</param>
/// <param name="ViewSize">The view's size in pixels.</param>
/// <param name="PointerPosition">The pointer's position in view pixels.</param>
/// <param name="PointerState">Up, down, or a press and release between two frames.</param>
/// <param name="Keys">The keys pressed in the frame.</param>
/// <param name="Text">The text typed in the frame.</param>
/// <param name="Drained">How many actions from other threads (transfer answers) the frame ran.</param>
/// <param name="Paused">Whether the host reported the application paused (minimised, focus lost).</param>
public sealed record RecordedFrame(
    float Duration,
    Vector2 ViewSize,
    Vector2 PointerPosition,
    RecordedPointer PointerState,
    IReadOnlyList<Key> Keys,
    string Text,
    int Drained,
    bool Paused = false);
