using Kelu.Game.Ui;

namespace Kelu.Game.Gameplay;

/// <summary>
/// The panels the game controller shows, as the screen built them: each keeps its own state, and the
/// controller only tells it when the game wants it. Any may be absent (a screen without it).
/// </summary>
public sealed class GamePanels
{
    /// <summary>The in-game HUD (knives to come, score, stage).</summary>
    public GameMenu? Hud { get; init; }

    /// <summary>The game-over panel's result, e-mail entry and reward line.</summary>
    public GameOverPanel? GameOver { get; init; }

    /// <summary>The game-over panel's offer to watch an ad and continue, with its countdown.</summary>
    public ContinueOffer? Offer { get; init; }

    /// <summary>The pause panel.</summary>
    public PausePanel? Pause { get; init; }

    /// <summary>The question before quitting the app.</summary>
    public QuitQuestion? Quit { get; init; }

    /// <summary>The animated account panel.</summary>
    public AccountPanel? Account { get; init; }

    /// <summary>The knife screen.</summary>
    public KnifeShop? Knives { get; init; }

    /// <summary>The boss banner.</summary>
    public BossBanner? Banner { get; init; }

    /// <summary>The game-over panel's lower half: the next knife to aim for.</summary>
    public Kelu.Platform.Ui.Label? NextGoal { get; init; }

    /// <summary>The menu (with its transitions) of <paramref name="panel"/>, if it has one.</summary>
    public static Menu? MenuOf(Kelu.Platform.Scene.SceneObject? panel) => panel?.GetComponent<Menu>();

    /// <summary>Goes from <paramref name="from"/> to <paramref name="to"/> (with their transitions) when both are there.</summary>
    public void Back(Kelu.Platform.Scene.SceneObject? from, Kelu.Platform.Scene.SceneObject? to)
    {
        if (to is not null)
        {
            MenuOf(from)?.NextMenu(to);
        }
    }

    /// <summary>Fills the game-over panel's goal line from the knife screen's next knife.</summary>
    public void ShowNextGoal()
    {
        if (NextGoal is not null && Knives is not null)
        {
            NextGoal.text = Knives.NextGoal();
        }
    }
}
