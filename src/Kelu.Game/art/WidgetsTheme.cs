/*
 * Describes a complete colour scheme for the menu demo and supplies the two schemes, Dark and
 * Light, as shared instances. Code that colours widgets takes one instance and reads colours by
 * role, so switching theme means reading the same roles from the other instance. Being a record,
 * it compares by value, which the map picture relies on to choose its version. Page icon colours
 * sit outside the schemes and are looked up by exact, case-sensitive page name, with a fallback
 * blue for unknown names.
 */
using Kelu.Platform.Scene;

namespace Kelu.Game.Art;

/// <summary>The colours of one theme of the menu demo.</summary>
internal sealed record WidgetsTheme(
    string Name,
    Color Background,
    Color Surface,
    Color SurfaceHigh,
    Color Line,
    Color Text,
    Color MutedText,
    Color Accent,
    Color AccentText,
    Color Gold,
    Color Good,
    Color Track,
    Color HandleOff,
    Color Toast,
    Color ToastText,
    Color ToastMutedText,
    Color Bar,
    Color BarHigh,
    Color BarText)
{
    /// <summary>
    /// No colour has a default, so a role added to the record must be given here and in Light
    /// before the code compiles. The bar is darker than the page background, and BarHigh repeats
    /// Surface.
    /// </summary>
    public static readonly WidgetsTheme Dark = new(
        "Dark",
        Background: Color.FromHex("#111726"),
        Surface: Color.FromHex("#1B2335"),
        SurfaceHigh: Color.FromHex("#263149"),
        Line: Color.FromHex("#34405C"),
        Text: Color.FromHex("#E9EDF6"),
        MutedText: Color.FromHex("#8E99B3"),
        Accent: Color.FromHex("#5B8CFF"),
        AccentText: Color.FromHex("#FFFFFF"),
        Gold: Color.FromHex("#FFC04D"),
        Good: Color.FromHex("#3DD68C"),
        Track: Color.FromHex("#2A3450"),
        HandleOff: Color.FromHex("#6B7690"),
        Toast: Color.FromHex("#173D2E"),
        ToastText: Color.FromHex("#E9F7EF"),
        ToastMutedText: Color.FromHex("#8FD1AE"),
        Bar: Color.FromHex("#0B101C"),
        BarHigh: Color.FromHex("#1B2335"),
        BarText: Color.FromHex("#E9EDF6"));

    /// <summary>
    /// Here the bar takes the white of Surface and BarHigh repeats SurfaceHigh, so the bar's
    /// pairing differs from Dark's.
    /// </summary>
    public static readonly WidgetsTheme Light = new(
        "Light",
        Background: Color.FromHex("#EEF1F7"),
        Surface: Color.FromHex("#FFFFFF"),
        SurfaceHigh: Color.FromHex("#E2E7F0"),
        Line: Color.FromHex("#CDD4E1"),
        Text: Color.FromHex("#1B2233"),
        MutedText: Color.FromHex("#667089"),
        Accent: Color.FromHex("#2F6BFF"),
        AccentText: Color.FromHex("#FFFFFF"),
        Gold: Color.FromHex("#E89B0C"),
        Good: Color.FromHex("#1FA866"),
        Track: Color.FromHex("#D5DBE6"),
        HandleOff: Color.FromHex("#9AA3B5"),
        Toast: Color.FromHex("#E2F5EA"),
        ToastText: Color.FromHex("#143325"),
        ToastMutedText: Color.FromHex("#1F7A4C"),
        Bar: Color.FromHex("#FFFFFF"),
        BarHigh: Color.FromHex("#E2E7F0"),
        BarText: Color.FromHex("#1B2233"));

    /// <summary>The icon colour of each menu page, the same in both themes.</summary>
    public static Color PageColour(string page) => page switch
    {
        "Store" => Color.FromHex("#F5A524"),
        "Maps" => Color.FromHex("#2FBF71"),
        "Items" => Color.FromHex("#9B5DE5"),
        "Messages" => Color.FromHex("#3A86FF"),
        "Ranking" => Color.FromHex("#FF7A45"),
        "Settings" => Color.FromHex("#7D8597"),
        "Mission" => Color.FromHex("#14B8A6"),
        "LevelSelect" => Color.FromHex("#F15BB5"),
        "Achievements" => Color.FromHex("#E9C46A"),
        "Rewards" => Color.FromHex("#EF476F"),
        _ => Color.FromHex("#4361EE"),
    };
}
