using System.Numerics;
using Kelu.Platform.Scene;

namespace Kelu.Platform.Ui;

/// <summary>What a pointer handler is told: where the pointer is, and what it is over.</summary>
public sealed class PointerEvent
{
    /// <summary>Pointer position in window pixels (origin top left).</summary>
    public required Vector2 Position { get; init; }

    /// <summary>Pointer position in the units of the handler's canvas.</summary>
    public required Vector2 CanvasPosition { get; init; }

    /// <summary>Movement since the previous frame, in window pixels.</summary>
    public Vector2 Delta { get; init; }

    /// <summary>Movement since the previous frame, in canvas units.</summary>
    public Vector2 CanvasDelta { get; init; }

    /// <summary>Where the press began, in window pixels.</summary>
    public Vector2 PressPosition { get; init; }

    /// <summary>The object whose handlers receive the event (the one the press went to).</summary>
    public required SceneObject Target { get; init; }

    /// <summary>The topmost element under the pointer now, or null.</summary>
    public UiElement? Hit { get; init; }

    /// <summary>The object of the topmost element under the pointer now, or null.</summary>
    public SceneObject? HitObject => Hit?.SceneObject;

    /// <summary>Whether the pointer is now over the target or one of its descendants.</summary>
    public bool IsOverTarget => Hit is not null && Hit.Transform.IsChildOf(Target.Transform);
}
