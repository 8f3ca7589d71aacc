namespace Kelu.Platform.Tween;

/// <summary>What a tween changes.</summary>
public enum TweenKind
{
    /// <summary>The object's local scale.</summary>
    Scale,

    /// <summary>The object's world position.</summary>
    Move,

    /// <summary>The object's local position.</summary>
    MoveLocal,

    /// <summary>The object's world rotation, towards target Euler angles.</summary>
    Rotate,

    /// <summary>A plain value handed to the update callback.</summary>
    Value,
}
