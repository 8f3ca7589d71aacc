/*
 * Checks what is tied to the calendar day or kept in the store between runs: the gift and its
 * streak, the daily challenge's own best, and the records screen. StartOn gives the gift and the
 * challenge the same stopped clock before the game starts, so a test picks its day and no real
 * midnight can interfere. Tests then seed the store or set the controller's Stage directly, end
 * the run, and read back the keys and the panel texts. Several games share one data folder where
 * the passing of days is the subject.
 */
using Kelu.Game.Gameplay;
using Kelu.Game.Templates;
using Kelu.Game.Ui;

namespace Kelu.Game.Tests.Game;

/// <summary>A reason to come back: the daily gift and its streak, the daily challenge, the records screen.</summary>
public class ComingBackTests
{
    /// <summary>A clock stopped at one moment: the day is the subject.</summary>
    private sealed class StoppedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    /// <summary>
    /// Half an hour before midnight UTC, so that small steps decide the day: 20 minutes later is
    /// 23:50 on the same day, an hour later is 00:30 on Tuesday.
    /// </summary>
    private static readonly DateTimeOffset Monday = new(2026, 3, 2, 23, 30, 0, TimeSpan.Zero);

    /// <summary>
    /// The clocks and the gift's switch are set before Start, so the game's first look at the date
    /// already sees the chosen day. Passing a folder lets a later game find what an earlier one
    /// stored.
    /// </summary>
    private static GameHarness StartOn(DateTimeOffset when, string? folder = null)
    {
        var game = new GameHarness(dataFolder: folder);
        game.Screen.Gift.clock = new StoppedClock(when);
        game.Screen.Gift.Enabled = true;
        game.Controller.daily.clock = new StoppedClock(when);
        return game.Start();
    }

    [Fact]
    public void TheDailyGift_ComesOnceADay_GrowsWithTheStreak_AndStartsAgainAfterAMissedDay()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kelu-gift-" + Guid.NewGuid().ToString("N"));
        try
        {
            (int Bank, int Streak, int Given) Run(DateTimeOffset when)
            {
                using var game = StartOn(when, folder);
                game.Host.RunFor(1.5f);
                return (game.Store.GetInt(KnifeShop.BankKey, 0), DailyGift.StreakIn(game.Store), game.Screen.Gift.GivenNow);
            }

            // The bank adds up over the visits: 5 on Monday, nothing more 20 minutes later, 10 on
            // Tuesday (15), 15 on Wednesday (30). Four days after Monday is Friday; Thursday was
            // missed, so the streak falls back to 1 and the gift to 5, making 35.
            Assert.Equal((DailyGift.NotesFor(1), 1, 5), Run(Monday));
            Assert.Equal((5, 1, 0), Run(Monday.AddMinutes(20)));
            Assert.Equal((5 + 10, 2, 10), Run(Monday.AddHours(1)));
            Assert.Equal((15 + 15, 3, 15), Run(Monday.AddDays(2)));
            Assert.Equal((30 + 5, 1, 5), Run(Monday.AddDays(4)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void TheDailyGift_HasItsOwnMomentOnTheMenu_NamingTheStreak()
    {
        using var game = new GameHarness();
        // Yesterday's date with a streak of 2 makes today the third day. The store is filled
        // before Start, which is why StartOn is not used here. The invariant culture keeps the
        // stored date's form the same on machines with other calendars.
        game.Store.SetString(DailyGift.LastKey, DateOnly.FromDateTime(Monday.UtcDateTime).AddDays(-1).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
        game.Store.SetInt(DailyGift.StreakKey, 2);
        game.Screen.Gift.clock = new StoppedClock(Monday);
        game.Screen.Gift.Enabled = true;
        game.Start();

        var badge = game.Screen.Gift.SceneObject;
        // The badge is hidden by its scale: 0 before its moment, 1 while shown, and 0 again once
        // ShownSeconds are over.
        Assert.Equal(0f, badge.Transform.LocalScale.X);
        game.Host.RunFor(2f);
        Assert.True(badge.ActiveInHierarchy);
        Assert.Equal(1f, badge.Transform.LocalScale.X, 2);
        Assert.Contains("Day 3 in a row", game.Screen.Gift.line!.text, StringComparison.Ordinal);

        game.Host.RunFor(DailyGift.ShownSeconds + 1f);
        Assert.Equal(0f, badge.Transform.LocalScale.X, 2);
    }

    [Fact]
    public void TheDailyChallenge_IsTheDaysLayoutAtEveryStage_TheSameForEveryone_WithItsBestKept()
    {
        // Thirty days in a row must give more than three different layouts, and the same date must
        // give the same layout when asked again.
        var days = Enumerable.Range(0, 30).Select(d => DailyChallenge.LayoutOf(DateOnly.FromDateTime(Monday.UtcDateTime).AddDays(d), LevelLayouts.All.Length)).ToList();
        Assert.True(days.Distinct().Count() > 3, "the layout hardly changes from day to day");
        Assert.Equal(days[0], DailyChallenge.LayoutOf(DateOnly.FromDateTime(Monday.UtcDateTime), LevelLayouts.All.Length));

        using var game = StartOn(Monday);
        // The real layouts replace the harness's own before Begin, because the challenge picks its
        // layout by index into the full set.
        game.Controller.levelPrefabs = LevelLayouts.Templates();
        var expected = "Level " + LevelLayouts.All[days[0]].Name;
        game.Host.RunFor(1.2f);
        game.Controller.daily.Begin(game.Controller);
        Assert.True(game.Controller.daily.Active);
        Assert.Equal(GameController.ModeGame, game.Controller.gameMode);
        Assert.True(game.Controller.daily.hudLine!.SceneObject.ActiveSelf);

        // Checks stages 0 to 5, moving on at the end of each pass, so the run ends with Stage at
        // 6. Stage 4 matters most: in a normal run it is a boss level, as
        // BeatingABoss_CountsInTheRecords relies on, but not in the challenge.
        for (var stage = 0; stage < 6; stage++)
        {
            // Levels already replaced may still be in the object list, hence the test for Removed.
            Assert.Contains(game.Engine.Objects, o => o.Name == expected && !o.Removed);
            Assert.False(game.Controller.IsBossLevel);
            game.Controller.Stage = stage + 1;
            game.Controller.StartGame();
        }

        game.Controller.OnGameOver();
        Assert.Equal(6, game.Controller.daily.BestToday(game.Store));
        // Same store, next day's clock: the best belongs to its date, so a new day starts from 0.
        Assert.Equal(0, new DailyChallenge { clock = new StoppedClock(Monday.AddDays(1)) }.BestToday(game.Store));
    }

    [Fact]
    public void ADailyChallengeRun_KeepsItsOwnBest_AndLeavesTheBestOfTheOtherRunsAlone()
    {
        using var game = StartOn(Monday);
        game.Controller.levelPrefabs = LevelLayouts.Templates();
        // Low marks on purpose: the challenge run below reaches stage 5 and scores eight times, so
        // the 2 and the 7 would be overwritten if it were counted among the normal runs.
        game.Store.SetInt(GameOverPanel.BestStageKey, 2);
        game.Store.SetInt(GameOverPanel.BestRunKey, 7);
        game.Host.RunFor(1.2f);
        game.Controller.daily.Begin(game.Controller);
        game.Controller.Stage = 5;
        game.Controller.StartGame();
        for (var n = 0; n < 8; n++)
        {
            game.Controller.AddScore();
        }


        game.Controller.OnGameOver();

        Assert.Equal(2, game.Store.GetInt(GameOverPanel.BestStageKey, 0));
        Assert.Equal(7, game.Store.GetInt(GameOverPanel.BestRunKey, 0));
        Assert.Equal(5, game.Controller.daily.BestToday(game.Store));
        Assert.Equal("Daily: 5 cleared \u2014 today's best 5", game.Controller.Panel!.resultText!.text);
        Assert.True(game.Controller.Panel.IsNewBest, "today's first challenge run is its best");

        // A normal run after it is measured against the normal runs only.
        game.WaitForGameOverPanel();
        game.Controller.OnMenu();
        Assert.False(game.Controller.daily.Active);
        // Waits until the menu has fully taken over from the game-over panel before Play is
        // pressed.
        Assert.True(game.Host.RunUntil(() => game.Screen.MainMenu.ActiveSelf && !game.Screen.GameOverMenu.ActiveSelf, 1.5f));
        game.PressPlay();
        Assert.Equal(GameController.ModeGame, game.Controller.gameMode);
        game.Controller.Stage = 3;
        game.Controller.StartGame();
        game.Controller.OnGameOver();
        // Three cleared stages beat the stored 2 though they are fewer than the challenge's 5, so
        // the two bests are compared separately. The result line counts from one: three cleared
        // means stage 4 was reached.
        Assert.Equal(3, game.Store.GetInt(GameOverPanel.BestStageKey, 0));
        Assert.Equal(GameOverPanel.ResultLine(4, 4), game.Controller.Panel.resultText.text);
        Assert.True(game.Controller.Panel.IsNewBest);
        Assert.Equal(5, game.Controller.daily.BestToday(game.Store));
    }

    [Fact]
    public void TheRecordsScreen_FromTheMenu_ShowsBestStageBossesKnivesAndStreak()
    {
        using var game = StartOn(Monday);
        game.Store.SetInt(GameOverPanel.BestStageKey, 11);
        // Owned knives are bits of one number: 0b1011 has three bits set, which the screen shows
        // as 3.
        game.Store.SetInt(KnifeShop.OwnedKey, 0b1011);
        game.Store.SetInt(RecordsPanel.BossesKey, 4);
        game.Host.RunFor(1.2f);

        game.TapButton(game.Screen.MainMenu.Transform.Find("Records")!.SceneObject);
        game.Host.Step();
        Assert.True(game.Host.RunUntil(() => game.Screen.RecordsMenu.ActiveSelf, 1.5f));

        var records = game.Screen.Records;
        // The store holds stages cleared and the screen shows the stage reached, so 11 reads as
        // 12. The streak of 1 was not seeded: it comes from the gift given as this game started.
        Assert.Equal("12", records.bestStage!.text);
        Assert.Equal("4", records.bosses!.text);
        Assert.Equal("3 of " + KnifeShop.Count, records.knives!.text);
        Assert.Equal("1", records.streak!.text);

        game.Host.RunFor(1f);
        game.TapButton(game.Screen.RecordsMenu.Transform.Find("Back")!.SceneObject);
        game.Host.Step();
        Assert.True(game.Host.RunUntil(() => game.Screen.MainMenu.ActiveSelf && !game.Screen.RecordsMenu.ActiveSelf, 1.5f));
    }

    [Fact]
    public void BeatingABoss_CountsInTheRecords()
    {
        using var game = StartOn(Monday);
        game.PressPlay();
        // Stage counts cleared levels, so 4 starts the fifth level, which is a boss.
        game.Controller.Stage = 4;
        game.Controller.StartGame();
        // Uses up the level's knives without throwing, which leaves ProcessWin a won level to
        // count.
        while (game.Controller.KnivesLeft > 0)
        {
            game.Controller.AddKnife();
        }

        Assert.True(game.Controller.ProcessWin());
        Assert.Equal(1, game.Store.GetInt(RecordsPanel.BossesKey, 0));
    }
}
