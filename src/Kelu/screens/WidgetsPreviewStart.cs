using Kelu.Platform.Scene;
using Kelu.Widgets;

namespace Kelu.Screens;

/// <summary>Opens the widgets demo at a theme's menu, or at one of its pages, without the start page and the loading bar.</summary>
internal sealed class WidgetsPreviewStart : Component
{
    public string theme = "Dark";
    public string? page;

    protected override void FirstRun()
    {
        var start = GetComponent<StartScript>();
        var menus = GetComponent<Menus>();
        if (start is null || menus is null)
        {
            return;
        }

        start.startingPage?.SetActive(false);
        if (theme == "Light")
        {
            menus.OpenLightTheme();
        }
        else
        {
            menus.OpenDarkTheme();
        }

        if (page is not null)
        {
            var handler = typeof(Menus).GetMethod(theme + page) ?? throw new InvalidOperationException($"Menus has no handler '{theme}{page}'.");
            handler.Invoke(menus, null);
        }
    }
}
