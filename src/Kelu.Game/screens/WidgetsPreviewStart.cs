using Kelu.Platform.Scene;
using Kelu.Game.Widgets;
using Kelu.Game.Art;

namespace Kelu.Game.Screens;

/// <summary>
/// Opens the widgets demo at a theme's menu, or at one of its pages, without the start page and
/// the loading bar; a state then presses what a user would press on that page (a few frames in, once the page's own widgets have started).
/// </summary>
internal sealed class WidgetsPreviewStart : Component
{
    public const string DescriptionState = "Description";
    public const string StatisticsState = "Statistics";
    public const string FriendState = "Friend";

    public string theme = "Dark";
    public string? page;
    public string? state;

    private int framesSeen;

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
            // The daily rewards' handlers are named after the page's title, the dark one in lower case.
            var name = page != "Rewards" ? theme + page : theme == "Light" ? "LightDailyRewards" : "darkDailyRewards";
            var handler = typeof(Menus).GetMethod(name) ?? throw new InvalidOperationException($"Menus has no handler '{name}'.");
            handler.Invoke(menus, null);
        }
    }

    protected override void EveryFrame()
    {
        // Two frames in, the page's widgets have run their first steps (a view selector shows its first view then).
        if (state is null || page is null || ++framesSeen < 3)
        {
            return;
        }

        var pageObject = SceneObject.Engine.Find(WidgetsScreen.Prefix(theme == "Light" ? WidgetsTheme.Light : WidgetsTheme.Dark) + page)
            ?? throw new InvalidOperationException($"No page '{page}' in the {theme} theme.");
        switch (state)
        {
            case DescriptionState:
                pageObject.GetComponentInChildren<ItemDescriptionShow>()?.PressButton();
                break;
            case StatisticsState:
                pageObject.GetComponent<ViewSelector>()?.OtherView();
                break;
            case FriendState:
                pageObject.GetComponentInChildren<AddFriendScript>()?.addFriend();
                break;
            default:
                throw new InvalidOperationException($"No page state '{state}'.");
        }

        state = null;
    }
}
