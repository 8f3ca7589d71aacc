using Kelu.Game.Gameplay;
using Kelu.Platform.Scene;
using Kelu.Game.Templates;

namespace Kelu.Game.Art;

/// <summary>
/// The level layouts: which preset knives (slots 0–7, slot 0 facing the thrower) and notes
/// (slots 0–7, between the knives) are present, and the barrel's speed rules.
/// </summary>
internal static class LevelLayouts
{
    /// <summary>
    /// One layout: slot numbers of the present knives and notes, the speed rules, and the slots of the
    /// preset knives that later stages add (<see cref="StageRules"/>). A layout that reverses sweeps
    /// limit² / acceleration degrees between two reversals; every reversing layout sweeps more than a
    /// full turn, so every part of the barrel comes round to the thrower.
    /// </summary>
    public sealed record Layout(string Name, int[] Knives, int[] Notes, float BaseSpeed, float Acceleration, float LimitMax, float LimitMin, int[] Later);

    public static readonly Layout[] All =
    [
        // A steady quarter turn per second, one preset knife.
        new("Steady", [4], [0, 5], 90f, 0f, 0f, 0f, [0, 2, 6]),
        // Two knives facing each other, a little faster, turning the other way.
        new("Pair", [0, 4], [2, 6], -120f, 0f, 0f, 0f, [2]),
        // Speeds up and slows down between 60 and 200 degrees a second.
        new("Surge", [1, 4, 6], [0, 3], 60f, 45f, 200f, 60f, []),
        // Slows down, stops and reverses: a swing between −150 and 150.
        new("Swing", [2, 6], [0, 4, 7], 0f, 55f, 150f, -150f, [0]),
        // Four knives in a cross, steady.
        new("Cross", [0, 2, 4, 6], [1, 5], 90f, 0f, 0f, 0f, []),
        // Starts fast and brakes hard, then picks up again.
        new("Brake", [3, 7], [1, 2, 5], 220f, -120f, 220f, 40f, [5]),
        // Crowded barrel, two pairs of knives, turning slowly back and forth right round.
        new("Crowd", [0, 1, 4, 5], [2, 6, 7], 70f, -25f, 100f, -100f, []),
        // Few knives but a wild swing.
        new("Storm", [5], [0, 2, 4, 6], -200f, 100f, 200f, -200f, [1, 3]),
        // Knives on every other slot, speeding up to a blur.
        new("Gauntlet", [1, 3, 5, 7], [0, 2, 4, 6], 100f, 30f, 260f, 100f, []),
    ];

    public static ObjectTemplate[] Templates()
    {
        var templates = new ObjectTemplate[All.Length];
        for (var i = 0; i < All.Length; i++)
        {
            var layout = All[i];
            templates[i] = new ObjectTemplate($"Level {layout.Name}", engine =>
            {
                var obj = engine.CreateObject($"Level {layout.Name}");
                obj.AddComponent<Level>(l =>
                {
                    l.knives = Slots(layout.Knives, BarrelTemplate.KnifeSlots);
                    l.notes = Slots(layout.Notes, BarrelTemplate.NoteSlots);
                    l.baseSpeed = layout.BaseSpeed;
                    l.acceleration = layout.Acceleration;
                    l.limitMax = layout.LimitMax;
                    l.limitMin = layout.LimitMin;
                    l.laterKnives = layout.Later;
                });
                return obj;
            });
        }

        return templates;
    }

    private static bool[] Slots(int[] present, int count)
    {
        var slots = new bool[count];
        foreach (var i in present)
        {
            slots[i] = true;
        }

        return slots;
    }
}
