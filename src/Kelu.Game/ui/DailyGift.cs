using System.Globalization;
using System.Numerics;
using Kelu.Platform.Scene;
using Kelu.Platform.Sequences;
using Kelu.Platform.Tween;
using Kelu.Platform.Ui;

namespace Kelu.Game.Ui;

/// <summary>
/// The daily gift: on the first start of each day (UTC), notes into the bank, more for each day in a row.
/// The last day given and the streak are kept in the settings store ("gift.last", "gift.streak"); the
/// gift's moment is a badge that pops in on the menu and goes after a few seconds.
/// </summary>
public sealed class DailyGift : Component
{
    public const string LastKey = "gift.last";
    public const string StreakKey = "gift.streak";

    /// <summary>Notes on the first day of a streak, and each further day's extra, up to <see cref="MaxStreakBonus"/> days.</summary>
    public const int BaseNotes = 5;
    public const int NotesPerDay = 5;
    public const int MaxStreakBonus = 6;

    /// <summary>Seconds the badge stays.</summary>
    public const float ShownSeconds = 4.5f;

    /// <summary>The badge's title ("DAILY GIFT") and its line ("Day 3 in a row: +15 notes").</summary>
    public Label? title;

    public Label? line;

    /// <summary>The clock the day is read from (the real UTC time unless a test sets one).</summary>
    public TimeProvider clock = TimeProvider.System;

    /// <summary>Notes given today on this start (0 when today's gift was given before).</summary>
    public int GivenNow { get; private set; }

    /// <summary>Days in a row the game was started, as kept in <paramref name="store"/>.</summary>
    public static int StreakIn(Kelu.Platform.Store.SettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        return Math.Max(store.GetInt(StreakKey, 0), 0);
    }

    /// <summary>The gift of the <paramref name="streak"/>th day in a row.</summary>
    public static int NotesFor(int streak) => BaseNotes + (NotesPerDay * Math.Clamp(streak - 1, 0, MaxStreakBonus));

    /// <summary>The menu the badge belongs to: it goes early when the menu does.</summary>
    public SceneObject? menu;

    protected override void FirstRun()
    {
        // Out of sight until its moment (kept active: its own sequence runs on it).
        Transform.LocalScale = Vector3.Zero;
        Give();
    }

    /// <summary>Gives today's gift if it was not given yet: the streak goes on after yesterday's, else starts again.</summary>
    public void Give()
    {
        var store = Engine.Settings;
        var today = DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime);
        var last = DateOnly.TryParseExact(store.GetString(LastKey, ""), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d : (DateOnly?)null;
        if (last is { } seen && seen >= today)
        {
            GivenNow = 0;
            return;
        }

        var streak = last == today.AddDays(-1) ? StreakIn(store) + 1 : 1;
        GivenNow = NotesFor(streak);
        store.SetString(LastKey, today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        store.SetInt(StreakKey, streak);
        store.SetInt(KnifeShop.BankKey, Math.Max(store.GetInt(KnifeShop.BankKey, 0), 0) + GivenNow);
        store.Save();
        if (title is not null)
        {
            title.text = "DAILY GIFT";
        }

        if (line is not null)
        {
            line.text = streak == 1
                ? string.Create(CultureInfo.InvariantCulture, $"+{GivenNow} notes \u00b7 come back tomorrow for more")
                : string.Create(CultureInfo.InvariantCulture, $"Day {streak} in a row: +{GivenNow} notes");
        }

        StartSequence(Moment());
    }

    private IEnumerator<object?> Moment()
    {
        // After the menu's own entry, so the badge is its own moment.
        yield return Wait.Seconds(0.9f);
        Engine.Tweens.Cancel(SceneObject);
        Engine.Tweens.Scale(SceneObject, Vector3.One, 0.45f).SetFrom(Vector3.Zero).SetEase(Ease.OutBack);
        var until = Time.Now + ShownSeconds;
        yield return Wait.Until(() => Time.Now >= until || menu is { ActiveSelf: false });
        Engine.Tweens.Scale(SceneObject, Vector3.Zero, 0.25f).SetEase(Ease.InBack);
    }
}
