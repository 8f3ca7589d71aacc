using System.Globalization;
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;

namespace Kelu.Game.Ui;

/// <summary>
/// The records screen: best stage, bosses beaten, knives collected, days in a row and today's daily
/// challenge, all read from the settings store when it opens. BACK returns to the menu.
/// </summary>
public sealed class RecordsPanel : Component
{
    /// <summary>Settings-store key of the bosses beaten over all runs.</summary>
    public const string BossesKey = "records.bosses";

    /// <summary>The five values, in the order above.</summary>
    public Label? bestStage;
    public Label? bosses;
    public Label? knives;
    public Label? streak;
    public Label? daily;

    /// <summary>Today's daily challenge best, read when the screen opens.</summary>
    public Func<int> dailyBest = static () => 0;

    private readonly ReturnPath back = new();

    /// <summary>The records screen comes in from <paramref name="from"/>, which BACK returns to.</summary>
    public void Open(SceneObject? from) => back.Open(this, from, Refresh);

    /// <summary>BACK: the panel the screen was opened from comes back.</summary>
    public void Close() => back.Close(this);

    /// <summary>Reads every record from the settings store.</summary>
    public void Refresh()
    {
        var store = Engine.Settings;
        var owned = 0;
        for (var i = 0; i < KnifeShop.Count; i++)
        {
            owned += ((store.GetInt(KnifeShop.OwnedKey, 1) >> i) & 1) == 1 || i == 0 ? 1 : 0;
        }

        Set(bestStage, Number(store.GetInt(GameOverPanel.BestStageKey, 0) + 1));
        Set(bosses, Number(store.GetInt(BossesKey, 0)));
        Set(knives, string.Create(CultureInfo.InvariantCulture, $"{owned} of {KnifeShop.Count}"));
        Set(streak, Number(DailyGift.StreakIn(store)));
        Set(daily, string.Create(CultureInfo.InvariantCulture, $"{dailyBest()} stages"));
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static void Set(Label? label, string text)
    {
        if (label is not null)
        {
            label.text = text;
        }
    }
}
