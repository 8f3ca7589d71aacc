using System.Globalization;
using Kelu.Game.Logging;
using Kelu.Game.Ui;
using Kelu.Platform.Scene;

namespace Kelu.Game.Gameplay;

/// <summary>
/// The bosses: every fifth stage (as the player counts them) is a boss's, taken in turn, each with its own
/// layout, barrel and name. With no bosses (or layouts and barrels that do not pair up) every stage is plain.
/// </summary>
public sealed class BossStages
{
    /// <summary>Every fifth stage is a boss's.</summary>
    public const int Every = 5;

    /// <summary>The bosses' layouts, one per boss.</summary>
    public ObjectTemplate[] levels = [];

    /// <summary>Each boss's own barrel, beside <see cref="levels"/>.</summary>
    public ObjectTemplate[] barrels = [];

    /// <summary>Each boss's name, beside <see cref="levels"/>.</summary>
    public string[] titles = [];

    /// <summary>The boss of the stage numbered <paramref name="stageNumber"/> (counted from 1), or −1 on a plain stage.</summary>
    public int IndexAt(int stageNumber) => levels.Length > 0 && barrels.Length == levels.Length && stageNumber % Every == 0
        ? ((stageNumber / Every) - 1) % levels.Length
        : -1;

    /// <summary>The name of boss <paramref name="index"/>, "BOSS" when it has none.</summary>
    public string TitleOf(int index) => titles.Length > 0 ? titles[Math.Max(index, 0) % titles.Length] : "BOSS";

    /// <summary>Boss <paramref name="index"/>'s stage begins (in play; −1: none): the banner names it and the gong sounds.</summary>
    public void Announce(int index, BossBanner? banner)
    {
        if (index < 0)
        {
            return;
        }

        Logger.Log("Game: boss " + TitleOf(index));
        banner?.Announce(TitleOf(index));
    }

    /// <summary>The boss of stage <paramref name="stageNumber"/> is beaten: notes into the bank, its knife won, and the banner says so.</summary>
    public void Beaten(int stageNumber, KnifeShop? shop, BossBanner? banner)
    {
        var boss = (stageNumber / Every) - 1;
        var won = shop?.BossBeaten(boss + 1);
        banner?.Show(TitleOf(boss) + " BEATEN!", RewardLine(KnifeShop.BossNotes, won));
    }

    /// <summary>The banner's line for a beaten boss: the notes banked and the knife won, if any.</summary>
    public static string RewardLine(int notes, string? knifeWon) =>
        string.Create(CultureInfo.InvariantCulture, $"+{notes} notes{(knifeWon is null ? "" : " \u00b7 new knife: " + knifeWon)}");
}
