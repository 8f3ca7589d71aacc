using Kelu.Platform.Scene;

namespace Kelu.Game.Art;

/// <summary>
/// The knives to collect: each its own blade (width, length of the tip, colour), guard, handle and
/// pommel. The first is the player's from the start; the others are won by beating a boss or bought
/// with notes.
/// </summary>
internal static class KnifeLooks
{
    /// <summary>One knife: its look (colours, and the cut of <see cref="Shape"/>), and how it is had (<see cref="Boss"/> &gt; 0: won from that boss, the first being 1; else bought for <see cref="Price"/> notes).</summary>
    public sealed record Look(string Name, Color Blade, Color Edge, Color Guard, Color Handle, Color Pommel, float BladeWidth, float TipLength, int Boss, int Price, KnifeShape Shape = KnifeShape.Plain);

    public static readonly Look[] All =
    [
        new("CHEF", Palette.Steel, Palette.SteelEdge, Palette.Guard, Palette.HandleRed, Palette.Guard, 0.075f, 0.06f, 0, 0, KnifeShape.Chef),
        new("DAGGER", Palette.Steel, Palette.SteelEdge, Palette.Gold, Palette.HandleBlack, Palette.Gold, 0.05f, 0.08f, 1, 0, KnifeShape.Dagger),
        new("CLEAVER", Color.FromHex("#C9CFD8"), Color.FromHex("#8E96A3"), Color.FromHex("#4A4A52"), Color.FromHex("#7A4A24"), Color.FromHex("#4A4A52"), 0.12f, 0.01f, 0, 30, KnifeShape.Cleaver),
        new("TANTO", Color.FromHex("#3A3F4A"), Color.FromHex("#C8CDD6"), Color.FromHex("#B8860B"), Color.FromHex("#8E1C1C"), Color.FromHex("#B8860B"), 0.055f, 0.11f, 2, 0, KnifeShape.Curved),
        new("RUBY", Color.FromHex("#D2304A"), Color.FromHex("#FF8FA0"), Palette.Gold, Color.FromHex("#F2E6C8"), Palette.Gold, 0.065f, 0.07f, 0, 60, KnifeShape.Leaf),
        new("JADE", Color.FromHex("#2FA56B"), Color.FromHex("#9BE8C1"), Color.FromHex("#1E3B2E"), Color.FromHex("#3B2A1A"), Color.FromHex("#9BE8C1"), 0.06f, 0.09f, 3, 0, KnifeShape.Saw),
        new("FROST", Color.FromHex("#9FD8FF"), Color.FromHex("#FFFFFF"), Color.FromHex("#5B8FB9"), Color.FromHex("#EEF4FA"), Color.FromHex("#5B8FB9"), 0.07f, 0.08f, 0, 90, KnifeShape.Spiked),
        new("SUN", Palette.Gold, Color.FromHex("#FFF1A8"), Color.FromHex("#8A5A00"), Color.FromHex("#2B1B3A"), Color.FromHex("#FFF1A8"), 0.08f, 0.07f, 4, 0, KnifeShape.Jewelled),
        new("BONE", Color.FromHex("#EDE3CF"), Color.FromHex("#B9AE97"), Color.FromHex("#6E5E45"), Color.FromHex("#A88F6A"), Color.FromHex("#EDE3CF"), 0.058f, 0.12f, 0, 150),
    ];
}
