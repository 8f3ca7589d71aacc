/*
 * Builds the whole object tree of the menu demo up front and deactivates the sections that are not
 * due yet. Three scripts on one controller object refer to each other, and the helpers hand the
 * objects they create to fields of those scripts, so the scripts must exist before any section is
 * built. Menus and pages are generated for both themes from one page list and stored in fields of
 * Menus that are looked up by name. The sections are siblings under one canvas and later ones draw
 * over earlier ones, so the order of the calls also sets what covers what.
 */
using Kelu.Platform.Loop;
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;
using Kelu.Game.Widgets;
using Kelu.Game.Art;
using Kelu.Game.Components;

namespace Kelu.Game.Screens;

/// <summary>
/// The menu-widgets demo: a start page with Play and a loading bar, the choice of a light or a
/// dark theme, and in each theme a menu of eleven pages that show the widgets (tabs, a draggable
/// map, switches, a progress bar, pressed-look buttons, views, item descriptions and a friend
/// notification).
/// </summary>
public sealed class WidgetsScreen : Screen
{
    /// <summary>The menu pages in menu order: the key used in object names, and the title.</summary>
    internal static readonly (string Key, string Title)[] PageList =
    [
        ("Store", "Store"),
        ("Maps", "Maps"),
        ("Items", "Items"),
        ("Messages", "Messages"),
        ("Ranking", "Ranking"),
        ("Settings", "Settings"),
        ("Mission", "Mission"),
        ("LevelSelect", "Level Select"),
        ("Achievements", "Achievements"),
        ("Rewards", "Daily Rewards"),
        ("Login", "Login"),
    ];

    private static readonly Color Backdrop = Color.FromHex("#1A1F3A");
    private static readonly Color BackdropHigh = Color.FromHex("#262C52");
    private static readonly Color Brand = Color.FromHex("#FFB547");
    private static readonly Color Ink = Color.FromHex("#F4F5FB");
    private static readonly Color SoftInk = Color.FromHex("#A9AFD1");

    public override string Name => "Widgets";

    public override void Build(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var kit = new WidgetsKit(engine);
        var root = engine.CreateObject("WidgetsCanvas");
        root.AddComponent<Canvas>();
        kit.Fill(root, "Backdrop", Backdrop);

        // WidgetsPreviewScreen finds this object by its name after the build and adds its start
        // component here, so the name must stay the same in both places.
        var controller = engine.CreateObject("MenuController");
        var start = controller.AddComponent<StartScript>();
        var loadingScript = controller.AddComponent<LoadingScript>();
        var menus = controller.AddComponent<Menus>();
        // The references run both ways between the scripts, so all three components are added
        // before any of them is wired.
        start.loadingScript = loadingScript;
        start.menuScript = menus;
        loadingScript.startScript = start;
        loadingScript.menusScript = menus;
        menus.loadingScript = loadingScript;
        menus.startScript = start;

        BuildStartPage(kit, root, start);
        BuildLoading(kit, root, start, loadingScript);
        BuildDemoSelect(kit, root, start, menus);
        var pages = new WidgetsPages(kit);
        foreach (var theme in new[] { WidgetsTheme.Light, WidgetsTheme.Dark })
        {
            BuildMenu(kit, root, menus, theme);
        }

        // One panel holds the pages of both themes. It is created after the menus, so an open page
        // covers the menu it came from, and it starts inactive.
        var panel = kit.Fill(root, "Panel");
        panel.SetActive(false);
        menus.Panel = panel;
        foreach (var theme in new[] { WidgetsTheme.Light, WidgetsTheme.Dark })
        {
            foreach (var (key, title) in PageList)
            {
                var page = pages.Build(panel, theme, key, title);
                // The field name is the theme prefix plus the page key, so "Store" fills
                // lightStore in the first pass and darkStore in the second.
                SetMenuField(menus, Prefix(theme) + key, page);
            }
        }

        // The top bar and the notifications draw over the pages, so that Back stays within reach.
        BuildTopBar(kit, root, start, menus);
        pages.BuildNotifications(kit.Fill(root, "Notifications"));
    }

    /// <summary>
    /// The result begins both the Menus field names and the button object names, so its lower case
    /// matters. Any theme other than Light gives "dark".
    /// </summary>
    internal static string Prefix(WidgetsTheme theme) => theme == WidgetsTheme.Light ? "light" : "dark";

    /// <summary>
    /// Sets a field of Menus by reflection. GetField with a name alone finds public fields only and
    /// respects case, so a renamed field or a changed page key still compiles and fails with this
    /// exception when the screen is built. A value of the wrong type fails there too, in SetValue.
    /// </summary>
    private static void SetMenuField(Menus menus, string field, object value)
    {
        var info = typeof(Menus).GetField(field) ?? throw new InvalidOperationException($"Menus has no field '{field}'.");
        info.SetValue(menus, value);
    }

    private static void BuildStartPage(WidgetsKit kit, SceneObject root, StartScript start)
    {
        // Unlike the loading, theme choice and menu sections, this one is left active, so it is
        // what the player sees first.
        var page = kit.Fill(root, "StartingPage");
        start.startingPage = page;
        var colours = new[] { "#FF6B6B", "#FFB547", "#3DD68C", "#5B8CFF", "#B388FF" };
        for (var i = 0; i < colours.Length; i++)
        {
            // Tiles are 115 wide with a gap of 30. The fifth starts at 190 + 4 * 145 = 770 and
            // ends at 885, which keeps the row nearly centred in the width of 1080.
            kit.Box(page, "Tile" + i, 190 + (i * 145), 470, 115, 115, Color.FromHex(colours[i]));
        }

        kit.Text(page, "Title", 0, 640, 1080, 200, "KELU", 180, Ink, TextAlign.MiddleCenter);
        kit.Text(page, "Subtitle", 0, 840, 1080, 80, "Menu widgets", 60, SoftInk, TextAlign.MiddleCenter);
        var play = kit.Button(page, "Play", 290, 1180, 500, 170, Brand, "PLAY", 80, Color.FromHex("#1A1F3A"));
        start.play = play;
        kit.Text(page, "Hint", 0, 1400, 1080, 60, "Press Play to load the demo", 42, SoftInk, TextAlign.MiddleCenter);
    }

    private static void BuildLoading(WidgetsKit kit, SceneObject root, StartScript start, LoadingScript loadingScript)
    {
        var loading = kit.Fill(root, "Loading");
        loading.SetActive(false);
        start.loading = loading;
        kit.Text(loading, "Title", 0, 760, 1080, 120, "Loading", 90, Ink, TextAlign.MiddleCenter);
        var bar = kit.Box(loading, "LoadingBar", 140, 920, 800, 60);
        // The range ends at the loading script's own Full, so the bar is filled exactly when the
        // progress reaches that value. It only displays progress, hence interactable is off.
        loadingScript.loadingProgress = bar.AddComponent<Slider>(s =>
        {
            s.minValue = 0;
            s.maxValue = LoadingScript.Full;
            s.value = 0;
            s.interactable = false;
            s.trackColor = BackdropHigh;
            s.fillColor = Brand;
            s.handleColor = Brand;
        });
        // The text starts at "0" to agree with the slider's starting value; the word "percent" is
        // a separate label below it.
        loadingScript.loadText = kit.Text(loading, "LoadText", 0, 1010, 1080, 80, "0", 60, Ink, TextAlign.MiddleCenter);
        kit.Text(loading, "Hint", 0, 1100, 1080, 60, "percent", 40, SoftInk, TextAlign.MiddleCenter);
    }

    private static void BuildDemoSelect(WidgetsKit kit, SceneObject root, StartScript start, Menus menus)
    {
        var select = kit.Fill(root, "DemoSelect");
        select.SetActive(false);
        // Both scripts receive the same object, so a change one makes to its active state is seen
        // by the other.
        start.DemoSelect = select;
        menus.DemoSelect = select;
        kit.Text(select, "Title", 0, 420, 1080, 120, "Choose a theme", 90, Ink, TextAlign.MiddleCenter);
        // The number of pages is written out here, not taken from PageList, so it has to be
        // changed together with the list.
        kit.Text(select, "Subtitle", 0, 540, 1080, 70, "Both menus carry the same eleven pages", 42, SoftInk, TextAlign.MiddleCenter);
        // Each card is 420 wide: the first spans 90 to 510 and the second 570 to 990, leaving
        // margins of 90 and a gap of 60.
        menus.LightButton = ThemeCard(kit, select, "LightButton", 90, WidgetsTheme.Light, "Light");
        menus.DarkButton = ThemeCard(kit, select, "DarkButton", 570, WidgetsTheme.Dark, "Dark");
    }

    /// <summary>
    /// Draws a small picture of a menu in the theme's own colours. The button's built-in caption
    /// stays empty because the visible one is a separate text near the bottom. The parts are
    /// children of the button, so their positions count from the card's corner.
    /// </summary>
    private static Button ThemeCard(WidgetsKit kit, SceneObject parent, string name, float x, WidgetsTheme theme, string caption)
    {
        var button = kit.Button(parent, name, x, 720, 420, 640, theme.Background, "", 0, theme.Text);
        var card = button.SceneObject;
        kit.Box(card, "Bar", 40, 50, 340, 60, theme.Surface);
        // The rows borrow the icon colours of the first three pages, so PageList needs at least
        // three entries. The last row ends at 150 + 220 + 90 = 460, above the caption at 500.
        for (var i = 0; i < 3; i++)
        {
            var row = kit.Box(card, "Row" + i, 40, 150 + (i * 110), 340, 90, theme.Surface);
            kit.Box(row, "Icon", 15, 15, 60, 60, WidgetsTheme.PageColour(PageList[i].Key));
            kit.Box(row, "Line", 95, 35, 180, 20, theme.SurfaceHigh);
        }

        kit.Text(card, "Caption", 0, 500, 420, 100, caption, 70, theme.Text, TextAlign.MiddleCenter);
        return button;
    }

    private static void BuildMenu(WidgetsKit kit, SceneObject root, Menus menus, WidgetsTheme theme)
    {
        var menu = kit.Fill(root, theme == WidgetsTheme.Light ? "MenuLight" : "MenuDark", theme.Background);
        menu.SetActive(false);
        if (theme == WidgetsTheme.Light)
        {
            menus.MenuLight = menu;
        }
        else
        {
            menus.MenuDark = menu;
        }

        kit.Text(menu, "Title", 60, 220, 960, 110, theme.Name + " menu", 84, theme.Text);
        kit.Text(menu, "Subtitle", 60, 320, 960, 60, "Pick a page", 44, theme.MutedText);
        // Six rows from below the subtitle to a bottom margin as wide as the side margins.
        const float top = 420;
        // Two columns and the gap of 30 between them make 2 * 465 + 30 = 960, the width of the
        // full-width button. Six rows of 220 with five gaps of 24 take 1440, so the last row ends
        // at 1860.
        const float w = 465;
        const float h = 220;
        const float gap = 24;
        for (var i = 0; i < PageList.Length; i++)
        {
            var (key, title) = PageList[i];
            // The last page gets a row of its own, which works because the count is odd. With
            // twelve entries the last would share a row with the eleventh and cover it.
            var wide = i == PageList.Length - 1;
            var x = wide ? 60 : 60 + ((i % 2) * (w + 30));
            // The integer division gives the row and the remainder above gives the column. Index 7
            // lands in row 3, column 1: x = 60 + 495 = 555 and y = 420 + 3 * 244 = 1152.
            var y = top + ((i / 2) * (h + gap));
            var button = kit.Button(menu, Prefix(theme) + key + "Button", x, y, wide ? 960 : w, h, theme.Surface, "", 0, theme.Text);
            var obj = button.SceneObject;
            kit.Box(obj, "Icon", 28, 60, 100, 100, WidgetsTheme.PageColour(key));
            // Takes the first letter of the title in place of a picture, so a title must not be
            // empty.
            kit.Text(obj, "Initial", 28, 60, 100, 100, title[..1], 60, Color.White, TextAlign.MiddleCenter);
            kit.Text(obj, "Title", 152, 58, 285, 60, title, 44, theme.Text);
            kit.Text(obj, "Detail", 152, 118, 285, 44, "Open", 36, theme.MutedText);
            // Fills fields such as lightStoreButton, next to the page field lightStore that Build
            // sets later.
            SetMenuField(menus, Prefix(theme) + key + "Button", button);
        }
    }

    private static void BuildTopBar(WidgetsKit kit, SceneObject root, StartScript start, Menus menus)
    {
        var bar = kit.Fill(root, "TopBar");
        // The bar object itself stays active while this strip and the back button start inactive,
        // so each can be shown without the other.
        var gems = kit.Box(bar, "GemsAndCoin", 0, 0, 1080, 190, Backdrop);
        gems.SetActive(false);
        start.gemsAndCoin = gems;
        var gemCounter = Counter(kit, gems, "Gems", 470, Color.FromHex("#4CC9F0"), "1,250");
        var coinCounter = Counter(kit, gems, "Coins", 760, Brand, "8,400");

        var back = kit.Button(bar, "BackButton", 40, 50, 230, 90, BackdropHigh, "< Back", 46, Ink);
        back.SceneObject.SetActive(false);
        // Menus gets the back button twice: as a scene object here and as the button component on
        // the next line.
        menus.backButton = back.SceneObject;
        menus.BackToDemoSelectButton = back;

        bar.AddComponent<WidgetsTopBarTheme>(t =>
        {
            t.menus = menus;
            t.bar = gems.GetComponent<Image>();
            t.raised = [gemCounter.Box, coinCounter.Box, back.GetComponent<Image>()!];
            // The back button was deactivated above, so the search has to include inactive objects
            // to find its label. Texts and raised boxes are listed in the same order: gems, coins,
            // back.
            t.texts = [gemCounter.Amount, coinCounter.Amount, back.GetComponentInChildren<Label>(includeInactive: true)!];
        });
    }

    /// <summary>
    /// Returns the box and the amount label so that the top bar's theme component can reach them.
    /// The icon is not returned and keeps the colour given here.
    /// </summary>
    private static (Image Box, Label Amount) Counter(WidgetsKit kit, SceneObject parent, string name, float x, Color colour, string amount)
    {
        var box = kit.Box(parent, name, x, 50, 270, 90, BackdropHigh);
        kit.Box(box, "Icon", 18, 20, 50, 50, colour);
        var text = kit.Text(box, "Amount", 85, 0, 170, 90, amount, 46, Ink, TextAlign.MiddleRight);
        return (box.GetComponent<Image>()!, text);
    }
}
