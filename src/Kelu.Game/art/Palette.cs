/*
 * Holds the game screen's colours as shared read-only fields, set once when the type is first
 * used, so drawing code refers to a colour by its role and a change here reaches each place that
 * reads it.
 */
using Kelu.Platform.Scene;

namespace Kelu.Game.Art;

/// <summary>The colours of the game screen.</summary>
internal static class Palette
{
    public static readonly Color Background = Color.FromHex("#2B2140");
    public static readonly Color Floor = Color.FromHex("#3A2E52");
    public static readonly Color Wood = Color.FromHex("#B9773F");
    public static readonly Color WoodDark = Color.FromHex("#8A5228");
    public static readonly Color WoodLight = Color.FromHex("#D89A5B");
    public static readonly Color WoodRing = Color.FromHex("#9C6230");
    public static readonly Color Hoop = Color.FromHex("#5C5F66");
    public static readonly Color Steel = Color.FromHex("#D9DEE6");
    public static readonly Color SteelEdge = Color.FromHex("#A9B1BD");
    public static readonly Color Guard = Color.FromHex("#3B3B44");
    public static readonly Color HandleRed = Color.FromHex("#B23A3A");
    public static readonly Color HandleBlack = Color.FromHex("#26262C");
    /// <summary>
    /// Pictures.Note fills the coin with this out to 27 pixels from its centre, then uses GoldDark
    /// for the rim up to 31; NoteInk is tested first, so the mark wins over both.
    /// </summary>
    public static readonly Color Gold = Color.FromHex("#F2C230");
    public static readonly Color GoldDark = Color.FromHex("#B8860B");
    public static readonly Color NoteInk = Color.FromHex("#3A2A10");
    /// <summary>
    /// Given as float channels because it needs transparency: at 0.72 alpha, about 28% of what lies
    /// behind still shows through.
    /// </summary>
    public static readonly Color PanelDim = new(0.05f, 0.03f, 0.1f, 0.72f);
    public static readonly Color ButtonGreen = Color.FromHex("#3FB950");
    public static readonly Color ButtonBlue = Color.FromHex("#3A7BD5");
    public static readonly Color ButtonRed = Color.FromHex("#D5493A");
    public static readonly Color ButtonGold = Color.FromHex("#E0A526");
    public static readonly Color ButtonMuted = Color.FromHex("#5A4E78");
    public static readonly Color Puff = Color.FromHex("#F3E2C4");
    public static readonly Color Title = Color.FromHex("#FFE08A");
    public static readonly Color Dust = Color.FromHex("#E3B27A");
}
