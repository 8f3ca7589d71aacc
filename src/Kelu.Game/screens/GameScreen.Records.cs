/*
 * Builds the records screen and the daily gift's badge. The records screen is a hidden panel of
 * five rows, whose value labels start empty and are handed to a RecordsPanel component together
 * with a function for today's best. The badge is a child of the canvas rather than of the main
 * menu, so its DailyGift component is given the menu as a reference. MainMenu must therefore be
 * built before the badge.
 */
using System.Numerics;
using Kelu.Game.Art;
using Kelu.Game.Ui;
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;

namespace Kelu.Game.Screens;

/// <summary>A reason to come back: the records screen (from the menu's RECORDS) and the daily gift's badge on the menu.</summary>
public sealed partial class GameScreen
{
    public const string RecordsMenuName = "RecordsMenu";
    public const string DailyGiftName = "DailyGift";

    /// <summary>The records screen.</summary>
    public SceneObject RecordsMenu { get; private set; } = null!;

    /// <summary>The records screen's own state (carried by <see cref="RecordsMenu"/>).</summary>
    public RecordsPanel Records { get; private set; } = null!;

    /// <summary>The daily gift and its badge on the menu.</summary>
    public DailyGift Gift { get; private set; } = null!;

    private void BuildRecordsMenu()
    {
        var panel = UiKit.Panel(Canvas, RecordsMenuName);
        var menu = panel.GetComponent<Menu>()!;
        menu.inDelay = 0.03f;
        menu.inSpeed = 0.3f;
        menu.outDelay = 0.01f;
        menu.outSpeed = 0.2f;
        panel.AddComponent<Image>(i => i.color = Palette.Background);
        UiKit.Text(panel, "Title", "RECORDS", Centre, new Vector2(0, -700), new Vector2(1000, 160), 120f, Palette.Title);

        // Adds one row and returns only its value label, since the backing and the caption need no
        // later access. The name must differ for each row because it also names the row's objects.
        // Calls step y by 180 and a row is 150 high, which leaves a gap of 30.
        Label Row(string name, string caption, float y)
        {
            UiKit.Box(panel, name + " Back", Centre, new Vector2(0, y), new Vector2(940, 150), new Color(1f, 1f, 1f, 0.06f));
            UiKit.Text(panel, name + " Caption", caption, Centre, new Vector2(-190, y), new Vector2(540, 120), 52f, Color.White, TextAlign.MiddleLeft);
            return UiKit.Text(panel, name, "", Centre, new Vector2(280, y), new Vector2(360, 120), 72f, Palette.Title, TextAlign.MiddleRight);
        }

        var best = Row("BestStage", "Best stage", -460);
        var bosses = Row("Bosses", "Bosses beaten", -280);
        var knives = Row("Knives", "Knives collected", -100);
        var streak = Row("Streak", "Days in a row", 80);
        var daily = Row("DailyBest", "Today's challenge", 260);
        // Records is assigned by the next statement, so this has to be a lambda that reads it at
        // the press. A method group would be bound now, to null, and throw.
        UiKit.Button(panel, "Back", "BACK", new Vector2(0, 600), new Vector2(480, 130), Palette.ButtonBlue, () => Records.Close());
        Records = panel.AddComponent<RecordsPanel>(r =>
        {
            r.bestStage = best;
            r.bosses = bosses;
            r.knives = knives;
            r.streak = streak;
            r.daily = daily;
            // Passed as a function rather than a value: each call asks the controller's daily
            // object again with the engine's settings, so the result is not frozen at build time.
            r.dailyBest = () => Controller.daily.BestToday(panel.Engine.Settings);
        });
        panel.SetActive(false);
        RecordsMenu = panel;
    }

    /// <summary>The daily gift's badge, over the menu between its title and PLAY.</summary>
    private void BuildDailyGift()
    {
        var badge = UiKit.Box(Canvas, DailyGiftName, Centre, new Vector2(0, -330), new Vector2(860, 190), Palette.ButtonGold).SceneObject;
        // The badge lies over the menu, so its outer box is taken out of pointer hits.
        badge.GetComponent<UiElement>()!.raycastTarget = false;
        // The face is 20 smaller than the gold box in both directions (840 by 170 in 860 by 190),
        // which leaves a gold border 10 wide.
        UiKit.Box(badge, "Face", Centre, Vector2.Zero, new Vector2(840, 170), Palette.Background);
        var title = UiKit.Text(badge, "Title", "DAILY GIFT", Centre, new Vector2(0, -38), new Vector2(820, 80), 64f, Palette.Title);
        var line = UiKit.Text(badge, "Line", "", Centre, new Vector2(0, 40), new Vector2(820, 70), 44f, Color.White);
        Gift = badge.AddComponent<DailyGift>(g =>
        {
            g.title = title;
            g.line = line;
            g.menu = MainMenu;
        });
    }
}
