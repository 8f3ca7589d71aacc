/*
 * Builds a normal game screen and then drives it by a timed script picked from a table by the
 * state's name. Build prepares any settings the state needs, builds the game, and adds a component
 * that starts the script on its first run. The scripts are iterators that call the game's own
 * controller and panels, waiting between steps; longer ones reuse shorter ones by yielding them. A
 * new state needs both a script and an entry in the table, which also feeds the screen catalogue.
 */
using Kelu.Game.Gameplay;
using Kelu.Game.Ui;
using Kelu.Platform.Loop;
using Kelu.Platform.Scene;
using Kelu.Platform.Sequences;

namespace Kelu.Game.Screens;

/// <summary>
/// The game screen brought to one state by a short script, the way a player would get there ("Main2.GameOverKnives":
/// a lost game, then KNIVES on the game-over panel): for screenshots and quick looks.
/// </summary>
public sealed class StatePreviewScreen(string state) : Screen
{
    /// <summary>The states, each a script run on the built screen.</summary>
    internal static readonly (string State, Func<GameScreen, IEnumerator<object?>> Script)[] States =
    [
        ("GameOverKnives", GameOverKnives),
        ("PauseMenu", PauseMenu),
        ("NoThanks", NoThanks),
        ("NewBest", NewBest),
        ("DailyGift", DailyGift),
        ("Daily", Daily),
        ("Records", Records),
        ("Boss", Boss),
        ("BossSaved", BossSaved),
    ];

    public override string Name => ScreenName(state);

    public static string ScreenName(string state) => GameScreen.ScreenName + "." + state;

    /// <summary>Adds a preview screen for every state.</summary>
    public static ScreenCatalog AddTo(ScreenCatalog screens)
    {
        ArgumentNullException.ThrowIfNull(screens);
        foreach (var (name, _) in States)
        {
            // The loop variable is new on each pass, so each factory keeps its own state name.
            // Nothing is built until the catalogue calls the factory.
            screens.Add(ScreenName(name), () => new StatePreviewScreen(name));
        }

        return screens;
    }

    public override void Build(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var game = new GameScreen();
        // The settings are written before game.Build, so that they are already in place when the
        // gift panel is built and first run.
        if (state == "DailyGift")
        {
            // Yesterday's gift was the second in a row: today's is the third.
            var yesterday = DateOnly.FromDateTime(TimeProvider.System.GetUtcNow().UtcDateTime).AddDays(-1);
            engine.Settings.SetString(Ui.DailyGift.LastKey, yesterday.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
            engine.Settings.SetInt(Ui.DailyGift.StreakKey, 2);
        }

        game.Build(engine);
        // The state must match a table entry exactly, including case: for any other text
        // Array.Find returns a default tuple whose Script is null.
        var script = Array.Find(States, s => s.State == state).Script;
        // The iterator is created only when the component calls this function, and it works on the
        // same GameScreen instance that was just built, whose properties Build has filled.
        engine.CreateObject("Preview").AddComponent<PreviewScript>(p => p.script = () => script(game));
    }

    private static IEnumerator<object?> Play(GameScreen game)
    {
        yield return Wait.Seconds(2f);
        game.Controller.OnPlayGame();
        yield return Wait.Seconds(1.5f);
    }

    private static IEnumerator<object?> Lose(GameScreen game)
    {
        // The inner script is yielded to the sequence runner; calling Play(game) alone would only
        // create an iterator and run none of its steps. The waits add up to 2 + 1.5 + 1.6 = 5.1
        // seconds before a caller goes on.
        yield return Play(game);
        game.Controller.OnGameOver();
        yield return Wait.Seconds(1.6f);
    }

    private static IEnumerator<object?> GameOverKnives(GameScreen game)
    {
        yield return Lose(game);
        game.Shop.Open(game.GameOverMenu);
    }

    private static IEnumerator<object?> PauseMenu(GameScreen game)
    {
        yield return Play(game);
        game.Controller.Pause.Hold();
    }

    private static IEnumerator<object?> NoThanks(GameScreen game)
    {
        // The address is stored before play starts, so it is there by the time the game ends.
        game.Controller.SceneObject.Engine.Settings.SetString(AccountAddress.Key, "player@example.com");
        yield return Play(game);
        // This wait has no time limit: the game is not ended until a reward ad is reported
        // available.
        yield return Wait.Until(() => game.Ads.rewardAvailable);
        game.Controller.OnGameOver();
    }

    private static IEnumerator<object?> NewBest(GameScreen game)
    {
        yield return Play(game);
        // The stage is raised before the game ends, so that OnGameOver runs with 6 as the stage
        // reached.
        game.Controller.Stage = 6;
        game.Controller.OnGameOver();
    }

    private static IEnumerator<object?> DailyGift(GameScreen game)
    {
        // The state comes from the settings written in Build, so the script has nothing to press;
        // the short wait makes it a valid iterator.
        yield return Wait.Seconds(0.1f);
    }

    private static IEnumerator<object?> Daily(GameScreen game)
    {
        yield return Wait.Seconds(2f);
        game.Controller.daily.Begin(game.Controller);
    }

    private static IEnumerator<object?> Records(GameScreen game)
    {
        yield return Wait.Seconds(2f);
        game.Records.Open(game.MainMenu);
    }

    private static IEnumerator<object?> Boss(GameScreen game)
    {
        yield return Play(game);
        // The stage must be set before StartGame, which then starts with it.
        game.Controller.Stage = 4;
        game.Controller.StartGame();
    }

    private static IEnumerator<object?> BossSaved(GameScreen game)
    {
        yield return Boss(game);
        // There is no yield inside the loop, so the full MaxScore points and the game over that
        // follows happen in a single step of the sequence.
        for (var i = 0; i < GameController.MaxScore; i++)
        {
            game.Controller.AddScore();
        }

        game.Controller.OnGameOver();
    }
}
