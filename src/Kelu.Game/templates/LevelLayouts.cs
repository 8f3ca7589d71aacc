using Kelu.Game.Gameplay;
using Kelu.Platform.Scene;

namespace Kelu.Game.Templates;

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

    /// <summary>A boss: its name, its barrel's colours and its layout, harder than the stages round it.</summary>
    public sealed record Boss(string Title, BarrelTemplate.Look Look, Layout Layout);

    /// <summary>The bosses of every fifth stage, in turn: more preset knives than the stages round them, faster, reversing.</summary>
    public static readonly Boss[] Bosses =
    [
        new("IRON KEG", new("Iron Keg", Color.FromHex("#6E7480"), Color.FromHex("#9AA1AD"), Color.FromHex("#50555E"), Color.FromHex("#2E3138"), Color.FromHex("#B23A3A")),
            new("Iron Keg", [0, 3, 5], [1, 6], 150f, -70f, 170f, -170f, [])),
        new("EMBER DRUM", new("Ember Drum", Color.FromHex("#8E2A1E"), Color.FromHex("#C4472F"), Color.FromHex("#5E160E"), Color.FromHex("#2A0A06"), Color.FromHex("#F2C230")),
            new("Ember Drum", [1, 4, 6], [0, 3], 0f, 60f, 160f, -160f, [])),
        new("THORN CASK", new("Thorn Cask", Color.FromHex("#35513A"), Color.FromHex("#4F7A56"), Color.FromHex("#223526"), Color.FromHex("#101A12"), Color.FromHex("#C9A227")),
            new("Thorn Cask", [0, 3, 4, 7], [2, 6], 180f, -80f, 190f, -190f, [])),
        new("NIGHT TUN", new("Night Tun", Color.FromHex("#2C2A5A"), Color.FromHex("#4A46A0"), Color.FromHex("#1B1A3C"), Color.FromHex("#0C0B1E"), Color.FromHex("#F2C230")),
            new("Night Tun", [0, 2, 5], [3, 7], -160f, 60f, 170f, -170f, [])),
    ];

    public static ObjectTemplate[] Templates() => Templates(All);

    public static ObjectTemplate[] BossTemplates() => Templates([.. Bosses.Select(static b => b.Layout)]);

    private static ObjectTemplate[] Templates(Layout[] all)
    {
        var templates = new ObjectTemplate[all.Length];
        for (var i = 0; i < all.Length; i++)
        {
            var layout = all[i];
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
