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

    /// <summary>Slots of preset knives that later stages switch on as well, in that order (<see cref="StageRules"/>).</summary>
    public int[] laterKnives = [];
}
