/*
 * Fills the pages that show rows or tiles from small tables: items, messages, ranking and
 * achievements. Each method loops over its table, derives positions from the index and then
 * connects the components that react to taps. Two pages are finished later by other methods: Items
 * returns its ItemDescription so that Build can call ItemWindow once the title is in place, and
 * Messages leaves its AddFriendScript in friendScripts for BuildNotifications. The tables are
 * sample content, shown in the order in which they are written.
 */
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;
using Kelu.Game.Widgets;
using Kelu.Game.Art;
using Kelu.Game.Components;

namespace Kelu.Game.Screens;

/// <summary>Pages made of lists: items, messages, ranking, achievements.</summary>
internal sealed partial class WidgetsPages
{
    /// <summary>
    /// Read by both Items and ItemWindow, so a new entry gets its tile and its description
    /// together. Name also becomes the object name of both, which calls for distinct names. Colour
    /// must be a hex string that Color.FromHex accepts.
    /// </summary>
    private static readonly (string Name, string Kind, string Text, string Colour)[] ItemList =
    [
        ("Sword", "Weapon", "A light blade. +12 attack, quick to swing.", "#E76F51"),
        ("Shield", "Armour", "Oak and iron. Blocks one hit in three.", "#457B9D"),
        ("Potion", "Consumable", "Restores half of your health at once.", "#E63946"),
        ("Bow", "Weapon", "Reaches far. +8 attack from a distance.", "#A7C957"),
        ("Helmet", "Armour", "Keeps your head. +6 defence.", "#8D99AE"),
        ("Ring", "Charm", "Doubles the coins you find for one level.", "#FFB703"),
    ];

    /// <summary>
    /// Builds the tiles only. The returned component has no window and no entries from here yet;
    /// ItemWindow supplies them after Build has drawn the title bar.
    /// </summary>
    private ItemDescription Items(SceneObject page, WidgetsTheme theme)
    {
        Heading(page, Top + 20, "Tap an item to read about it", theme);
        var description = page.AddComponent<ItemDescription>();
        for (var i = 0; i < ItemList.Length; i++)
        {
            var (name, kind, _, colour) = ItemList[i];
            // With an empty caption the kit adds no text, so the size of 0 is never used. Bow, i =
            // 3, starts the second row: x = 60, y = 350 + 110 + 400 = 860.
            var tile = kit.Button(page, name, Left + ((i % 3) * 330), Top + 110 + ((i / 3) * 400), 300, 370, theme.Surface, "", 0, theme.Text);
            var obj = tile.SceneObject;
            kit.Centred(obj, "Icon", 0, -50, 150, 150, Color.FromHex(colour));
            kit.Text(obj, "Name", 0, 270, 300, 50, name, 44, theme.Text, TextAlign.MiddleCenter);
            kit.Text(obj, "Kind", 0, 315, 300, 40, kind, 34, theme.MutedText, TextAlign.MiddleCenter);
            // The tiles share one ItemDescription and hand over no index or entry, so a tile is
            // tied to its description only by object name and table order.
            var show = obj.AddComponent<ItemDescriptionShow>(s => s.itemDescription = description);
            tile.onClick = show.PressButton;
        }

        return description;
    }

    /// <summary>The dimmed window with one description per item, over the whole page.</summary>
    private void ItemWindow(SceneObject page, WidgetsTheme theme, ItemDescription description)
    {
        var window = kit.Fill(page, "ItemDescriptionWindow", Color.Black.WithAlpha(0.55f));
        var card = kit.Centred(window, "Card", 0, 100, 860, 720, theme.Surface);
        foreach (var (name, kind, text, colour) in ItemList)
        {
            // The entries all fill the same card and lie on top of each other, so they start
            // inactive and no more than one should be active at a time.
            var entry = kit.Fill(card, name);
            kit.Box(entry, "Icon", 60, 60, 180, 180, Color.FromHex(colour));
            kit.Text(entry, "Name", 280, 70, 540, 80, name, 64, theme.Text);
            kit.Text(entry, "Kind", 280, 150, 540, 60, kind, 40, theme.MutedText);
            var body = kit.Text(entry, "Text", 60, 290, 740, 200, text, 44, theme.Text, TextAlign.TopLeft);
            body.wrap = true;
            entry.SetActive(false);
            // Entries are added in ItemList order, the same order as the tiles; keep it when
            // changing either loop.
            description.objectList.Add(entry);
        }

        // Belongs to the card, not to an entry, so one button serves every item. It starts at 560,
        // below the description text that ends at 290 + 200 = 490.
        var close = kit.Button(card, "Close", 230, 560, 400, 110, theme.Accent, "Close", 46, theme.AccentText);
        var closer = close.SceneObject.AddComponent<ItemDescriptionCloseButton>(c => c.itemDescription = description);
        close.onClick = closer.Close;
        // Hidden until an item is opened; otherwise the dimming layer would cover the page from
        // the start.
        window.SetActive(false);
        description.itemDescriptionWindow = window;
    }

    private void Messages(SceneObject page, WidgetsTheme theme)
    {
        var request = kit.Box(page, "FriendRequest", Left, Top + 30, Width, 220, theme.SurfaceHigh);
        // Same colour key as the avatar in BuildNotifications, so that the request and its toast
        // show the same friend; change both together.
        kit.Box(request, "Avatar", 40, 50, 120, 120, WidgetsTheme.PageColour("Rewards"));
        var name = kit.Text(request, "Name", 190, 45, 420, 70, "Mia", 56, theme.Text);
        kit.Text(request, "Detail", 190, 115, 460, 60, "wants to be your friend", 40, theme.MutedText);
        var add = kit.Button(request, "AddButton", 680, 60, 240, 100, theme.Accent, "Add", 48, theme.AccentText);
        var script = request.AddComponent<AddFriendScript>(a =>
        {
            a.addButton = add;
            a.nameText = name;
        });
        add.onClick = script.addFriend;
        // The script still lacks its toast, which lives on another layer and is built later. The
        // theme goes along because the toast takes its name and colours from it.
        friendScripts.Add((script, theme));

        Heading(page, Top + 290, "Inbox", theme);
        // Key is a page key used only to borrow that page's colour for the avatar; it opens
        // nothing.
        var messages = new (string From, string Text, string When, string Key)[]
        {
            ("Leo", "Your barrel record is 12 in a row!", "2m", "Messages"),
            ("Team Kelu", "Daily rewards are waiting for you.", "1h", "Rewards"),
            ("Ava", "Rematch tonight?", "3h", "Ranking"),
            ("Noah", "Sent you 50 coins.", "1d", "Store"),
            ("Team Kelu", "New levels arrive on Friday.", "2d", "LevelSelect"),
        };
        for (var i = 0; i < messages.Length; i++)
        {
            var (from, text, when, key) = messages[i];
            var row = kit.Box(page, "Message" + i, Left, Top + 370 + (i * 190), Width, 170, theme.Surface);
            kit.Box(row, "Avatar", 30, 35, 100, 100, WidgetsTheme.PageColour(key));
            kit.Text(row, "From", 160, 25, 600, 60, from, 46, theme.Text);
            kit.Text(row, "Text", 160, 85, 720, 56, text, 38, theme.MutedText);
            kit.Text(row, "When", 780, 25, 150, 60, when, 36, theme.MutedText, TextAlign.MiddleRight);
        }
    }

    /// <summary>
    /// The rank is simply the position in the table: nothing sorts by score, so the entries must be
    /// written from highest to lowest.
    /// </summary>
    private void Ranking(SceneObject page, WidgetsTheme theme)
    {
        Heading(page, Top + 20, "This week", theme);
        var players = new (string Name, int Score)[]
        {
            ("Ava", 48210), ("Leo", 45100), ("Mia", 39870), ("You", 36420), ("Noah", 31990), ("Zoe", 28750), ("Kai", 22300),
        };
        var medals = new[] { "#FFD166", "#C0C7D4", "#E09F6B" };
        for (var i = 0; i < players.Length; i++)
        {
            var (name, score) = players[i];
            // The player's own row is recognised by this exact name, so renaming the entry removes
            // the highlight.
            var you = name == "You";
            var row = kit.Box(page, "Rank" + (i + 1), Left, Top + 100 + (i * 150), Width, 130, you ? theme.Accent : theme.Surface);
            var text = you ? theme.AccentText : theme.Text;
            // A medal or a plain badge; its number in the theme's text colour (the plain badge is light in
            // the light theme, also on the highlighted row whose own text is white).
            var badge = kit.Box(row, "Badge", 30, 25, 80, 80, i < 3 ? Color.FromHex(medals[i]) : theme.SurfaceHigh);
            // The medal table has three entries, which is why the index is tested against 3 before
            // each use. "You" is at i = 3 and so gets the plain badge with a 4.
            kit.Caption(badge, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 44, i < 3 ? Color.FromHex("#1B2233") : theme.Text);
            kit.Text(row, "Name", 150, 0, 400, 130, name, 48, text);
            // N0 with the invariant culture groups by commas whatever the device's language: 48210
            // becomes "48,210".
            kit.Text(row, "Score", 560, 0, 360, 130, score.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), 48, text,
                TextAlign.MiddleRight);
        }

        PressLook(page, "ShareButton", Left + 230, Top + 1180, 500, 140, theme.Good, "Share", Color.White);
    }

    /// <summary>
    /// Builds both views in the same rectangle and leaves switching to ViewSelector, while
    /// WidgetsTabHighlight gets the same buttons and panels for the colours. The tabs start out
    /// coloured as if Achievements were selected.
    /// </summary>
    private void Achievements(SceneObject page, WidgetsTheme theme)
    {
        var achievementsTab = kit.Button(page, "AchievementViewButton", Left, Top + 20, 470, 110, theme.Accent, "Achievements", 46, theme.AccentText);
        var otherTab = kit.Button(page, "OtherViewButton", Left + 490, Top + 20, 470, 110, theme.SurfaceHigh, "Statistics", 46, theme.Text);

        var achievements = kit.Box(page, "AchievementViewPanel", Left, Top + 170, Width, 1300);
        var list = new (string Title, string Detail, float Done)[]
        {
            ("First throw", "Throw your first knife", 1f), ("Sharp eye", "Win 10 levels", 0.7f),
            ("Collector", "Collect 100 notes", 0.42f), ("Untouchable", "Win 5 levels without a miss", 0.2f),
            ("Big spender", "Buy something in the store", 0f),
        };
        for (var i = 0; i < list.Length; i++)
        {
            var (title, detail, done) = list[i];
            var row = kit.Box(achievements, "Achievement" + i, 0, i * 200, Width, 180, theme.Surface);
            // Gold is kept for finished entries; in this table only "First throw" reaches 1.
            kit.Box(row, "Icon", 30, 40, 100, 100, done >= 1 ? theme.Gold : theme.SurfaceHigh);
            kit.Text(row, "Title", 160, 20, 600, 60, title, 46, theme.Text);
            kit.Text(row, "Detail", 160, 75, 600, 50, detail, 36, theme.MutedText);
            kit.Box(row, "Track", 160, 135, 640, 16, theme.Track);
            // Track and bar share one rectangle, and fillAmount cuts the bar to the fraction done,
            // so 0.7 shows 448 of the 640 units. The bar must come second to lie over the track.
            // Its Image exists because Box was given a colour.
            kit.Box(row, "Done", 160, 135, 640, 16, theme.Good).GetComponent<Image>()!.fillAmount = done;
            // The cast drops decimals instead of rounding: 0.42 gives "42%", and 0.999 would give
            // "99%", not "100%".
            kit.Text(row, "Percent", 810, 110, 120, 60, ((int)(done * 100)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%", 36,
                theme.MutedText, TextAlign.MiddleRight);
        }

        var other = kit.Box(page, "OtherViewPanel", Left, Top + 170, Width, 1300);
        var stats = new (string Label, string Value)[]
        {
            ("Games played", "142"), ("Levels won", "87"), ("Knives thrown", "3,904"), ("Notes collected", "412"), ("Best streak", "12"),
        };
        for (var i = 0; i < stats.Length; i++)
        {
            var row = kit.Box(other, "Stat" + i, 0, i * 150, Width, 130, theme.Surface);
            kit.Text(row, "Label", 40, 0, 600, 130, stats[i].Label, 46, theme.Text);
            kit.Text(row, "Value", 560, 0, 360, 130, stats[i].Value, 50, theme.Accent, TextAlign.MiddleRight);
        }

        page.AddComponent<ViewSelector>(v =>
        {
            v.AchievementViewButton = achievementsTab;
            v.OtherViewButton = otherTab;
            v.AchievementViewPanel = achievements;
            v.OtherViewPanel = other;
        });
        page.AddComponent<WidgetsTabHighlight>(h =>
        {
            // Each button is paired with the panel it stands for, and the pairs must match those
            // given to ViewSelector above.
            h.tabs = [(achievementsTab, achievements), (otherTab, other)];
            h.selected = theme.Accent;
            h.selectedText = theme.AccentText;
            h.unselected = theme.SurfaceHigh;
            h.unselectedText = theme.Text;
        });
    }
}
