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
    public sealed record Layout(string Name, int[] Knives, int[] Notes, float BaseSpeed, float Acceleration, float LimitMax, float LimitMin, int[] Later,
        float StopEvery = 0f, float StopHold = 0f, float ReverseMin = 0f, float ReverseMax = 0f);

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

    /// <summary>A boss: its name, what makes it hard, its barrel's colours and its layout, harder than the stages round it.</summary>
    public sealed record Boss(string Title, string Mechanic, BarrelTemplate.Look Look, Layout Layout);

    /// <summary>
    /// The bosses of every fifth stage, in turn, each with a mechanic of its own; after the eighth they come
    /// round again at later stages, where the stage rules make them harder still (<see cref="StageRules"/>).
    /// </summary>
    public static readonly Boss[] Bosses =
    [
        // Turns fast, brakes to a stand, stands, and sets off again.
        new("IRON KEG", "stop and go", new("Iron Keg", Color.FromHex("#6E7480"), Color.FromHex("#9AA1AD"), Color.FromHex("#50555E"), Color.FromHex("#2E3138"), Color.FromHex("#B23A3A")),
            new("Iron Keg", [0, 3, 5], [1, 6], 170f, 0f, 0f, 0f, [], StopEvery: 2f, StopHold: 0.5f)),
        // Turns back at random moments.
        new("EMBER DRUM", "reversals", new("Ember Drum", Color.FromHex("#8E2A1E"), Color.FromHex("#C4472F"), Color.FromHex("#5E160E"), Color.FromHex("#2A0A06"), Color.FromHex("#F2C230")),
            new("Ember Drum", [1, 4, 6], [0, 3], 170f, 0f, 0f, 0f, [], ReverseMin: 2f, ReverseMax: 3.4f)),
        // Five preset knives: the gaps are few.
        new("THORN CASK", "crowded ring", new("Thorn Cask", Color.FromHex("#35513A"), Color.FromHex("#4F7A56"), Color.FromHex("#223526"), Color.FromHex("#101A12"), Color.FromHex("#C9A227")),
            new("Thorn Cask", [0, 2, 3, 5, 7], [1, 6], 120f, 0f, 0f, 0f, [])),
        // Swings ever faster one way and the other, right round.
        new("NIGHT TUN", "accelerating swings", new("Night Tun", Color.FromHex("#2C2A5A"), Color.FromHex("#4A46A0"), Color.FromHex("#1B1A3C"), Color.FromHex("#0C0B1E"), Color.FromHex("#F2C230")),
            new("Night Tun", [0, 2, 5], [3, 7], 0f, 105f, 200f, -200f, [])),
        // Four knives, surging from a crawl to a blur and back, never turning about.
        new("BRASS HOGSHEAD", "surges", new("Brass Hogshead", Color.FromHex("#9C7A2E"), Color.FromHex("#C9A34A"), Color.FromHex("#6E5520"), Color.FromHex("#34280F"), Color.FromHex("#5A2E1E")),
            new("Brass Hogshead", [1, 3, 5, 7], [0, 4], 60f, 320f, 330f, 50f, [])),
        // Stops and goes, and turns back at random moments.
        new("STORM VAT", "stop, go and turn back", new("Storm Vat", Color.FromHex("#3C5A6E"), Color.FromHex("#5C88A3"), Color.FromHex("#2A3F4D"), Color.FromHex("#121C23"), Color.FromHex("#E0E6EA")),
            new("Storm Vat", [0, 4, 6], [2, 5], 180f, 0f, 0f, 0f, [], StopEvery: 1.8f, StopHold: 0.5f, ReverseMin: 1.6f, ReverseMax: 3f)),
        // Brakes hard from a blur to a crawl, over and over.
        new("FROST BUTT", "hard brakes", new("Frost Butt", Color.FromHex("#7FA6B8"), Color.FromHex("#B5D3E0"), Color.FromHex("#5A7C8C"), Color.FromHex("#28363D"), Color.FromHex("#3B4F7A")),
            new("Frost Butt", [2, 5, 7], [0, 3], 320f, -420f, 320f, 30f, [])),
        // Swings, stops and turns back at random, all at once.
        new("GRAVE TUN", "everything at once", new("Grave Tun", Color.FromHex("#4A3B4F"), Color.FromHex("#6E5875"), Color.FromHex("#33283A"), Color.FromHex("#150F18"), Color.FromHex("#B8E04A")),
            new("Grave Tun", [0, 3, 5], [1, 6], 0f, 80f, 190f, -190f, [], StopEvery: 2.2f, StopHold: 0.5f, ReverseMin: 2f, ReverseMax: 3.5f)),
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
                    l.stopEvery = layout.StopEvery;
                    l.stopHold = layout.StopHold;
                    l.reverseMin = layout.ReverseMin;
                    l.reverseMax = layout.ReverseMax;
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
