using Kelu.Platform.Scene;

namespace Kelu.Game.Gameplay;

/// <summary>
/// A level layout: which of the barrel's preset knives and notes are present, slot by slot,
/// and how the barrel's speed changes. Placed nothing itself; the barrel applies it.
/// </summary>
public sealed class Level : Component
{
    public bool[] knives = [];
    public bool[] notes = [];
    public float baseSpeed;
    public float acceleration;
    public float limitMax;
    public float limitMin;

    /// <summary>Stop-and-go: seconds the barrel turns between two stops (0: it never stops), and seconds it stands.</summary>
    public float stopEvery;
    public float stopHold;

    /// <summary>Reversals at random moments: the shortest and longest seconds between two (0: none).</summary>
    public float reverseMin;
    public float reverseMax;

    /// <summary>Slots of preset knives that later stages switch on as well, in that order (<see cref="StageRules"/>).</summary>
    public int[] laterKnives = [];
}
