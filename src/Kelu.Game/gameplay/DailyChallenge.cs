using System.Globalization;
using Kelu.Game.Ui;
using Kelu.Platform.Scene;
using Kelu.Platform.Store;

namespace Kelu.Game.Gameplay;

/// <summary>
/// The daily challenge: a run where every stage is the day's layout, the same for every player (chosen from
/// the date, UTC), at the stages' rising speed and supply, with no bosses. The most stages cleared in today's
/// challenge are kept ("daily.day", "daily.best"); another day starts again from none.
/// </summary>
public sealed class DailyChallenge
{
    public const string DayKey = "daily.day";
    public const string BestKey = "daily.best";

    /// <summary>The clock the day is read from (the real UTC time unless a test sets one).</summary>
    public TimeProvider clock = TimeProvider.System;

    /// <summary>The HUD's line that names the challenge while one runs ("DAILY CHALLENGE · today's best 4").</summary>
    public Kelu.Platform.Ui.Label? hudLine;

    /// <summary>A challenge run is under way.</summary>
    public bool Active { get; private set; }

    /// <summary>Today, as the challenge counts days.</summary>
    public DateOnly Today => DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime);

    /// <summary>The layout of <paramref name="day"/> among <paramref name="count"/>: the same for everyone, changing from day to day.</summary>
    public static int LayoutOf(DateOnly day, int count)
    {
        if (count < 1)
        {
            return 0;
        }

        // A fixed mix of the day number (not string.GetHashCode, which differs from process to process).
        var x = (uint)day.DayNumber * 2654435761u;
        x ^= x >> 15;
        return (int)(x % (uint)count);
    }

    /// <summary>The layout template of today's challenge.</summary>
    public ObjectTemplate LayoutFrom(ObjectTemplate[] layouts) => layouts[LayoutOf(Today, layouts.Length)];

    /// <summary>The most stages cleared in today's challenge (0 on a day not played yet).</summary>
    public int BestToday(SettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        return store.GetString(DayKey, "") == DayText ? store.GetInt(BestKey, 0) : 0;
    }

    /// <summary>The menu's DAILY: from the menu, a run of today's challenge starts on a fresh stage.</summary>
    public void Begin(GameController game)
    {
        ArgumentNullException.ThrowIfNull(game);
        if (game.gameMode == GameController.ModeMain)
        {
            Start(game.Engine.Settings);
            game.StartGame();
            game.OnPlayGame();
        }
    }

    /// <summary>A challenge run starts; the HUD names it, with today's best in <paramref name="store"/>.</summary>
    public void Start(SettingsStore store)
    {
        Active = true;
        ShowLine(store);
    }

    public void Stop()
    {
        Active = false;
        hudLine?.SceneObject.SetActive(false);
    }

    private void ShowLine(SettingsStore store)
    {
        if (hudLine is not null)
        {
            hudLine.text = string.Create(CultureInfo.InvariantCulture, $"DAILY CHALLENGE · today's best {BestToday(store)}");
            hudLine.SceneObject.SetActive(Active);
        }
    }

    /// <summary>A challenge run ended after <paramref name="cleared"/> stages: kept when it is today's best; true when it is.</summary>
    public bool End(SettingsStore store, int cleared)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (!Active || cleared <= BestToday(store))
        {
            return false;
        }

        store.SetString(DayKey, DayText);
        store.SetInt(BestKey, cleared);
        store.Save();
        ShowLine(store);
        return true;
    }

    /// <summary>
    /// A run ended after <paramref name="cleared"/> stages: a challenge run is measured against today's challenge
    /// best only (kept when beaten), any other run against the best of the runs that were not challenges.
    /// </summary>
    public void ShowResult(GameOverPanel? panel, SettingsStore store, int cleared, int runNotes)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (!Active)
        {
            panel?.ShowResult(cleared, runNotes);
            return;
        }

        var before = BestToday(store);
        End(store, cleared);
        panel?.ShowChallengeResult(cleared, runNotes, before);
    }

    private string DayText => Today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
