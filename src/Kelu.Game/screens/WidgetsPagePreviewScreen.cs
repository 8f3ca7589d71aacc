using Kelu.Platform.Scene;

namespace Kelu.Game.Screens;

/// <summary>
/// The widgets demo opened at one page of a theme, optionally in one of the page's states
/// ("WidgetsDark.Items", "WidgetsLight.Achievements.Statistics"): for screenshots and quick looks.
/// </summary>
public sealed class WidgetsPagePreviewScreen(string theme, string page, string? state = null) : WidgetsPreviewScreen
{
    /// <summary>The states a page can be opened in, after the page it belongs to.</summary>
    internal static readonly (string Page, string State)[] States =
    [
        ("Items", WidgetsPreviewStart.DescriptionState),
        ("Achievements", WidgetsPreviewStart.StatisticsState),
        ("Messages", WidgetsPreviewStart.FriendState),
    ];

    public override string Name => ScreenName(theme, page, state);

    protected override string Theme => theme;

    protected override string? Page => page;

    protected override string? State => state;

    public static string ScreenName(string theme, string page, string? state = null) =>
        "Widgets" + theme + "." + page + (state is null ? "" : "." + state);

    /// <summary>Adds a preview screen for every page and page state of both themes.</summary>
    public static ScreenCatalog AddTo(ScreenCatalog screens)
    {
        ArgumentNullException.ThrowIfNull(screens);
        foreach (var theme in new[] { "Light", "Dark" })
        {
            foreach (var (page, _) in WidgetsScreen.PageList)
            {
                screens.Add(ScreenName(theme, page), () => new WidgetsPagePreviewScreen(theme, page));
            }

            foreach (var (page, state) in States)
            {
                screens.Add(ScreenName(theme, page, state), () => new WidgetsPagePreviewScreen(theme, page, state));
            }
        }

        return screens;
    }
}
