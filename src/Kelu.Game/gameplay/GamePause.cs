using Kelu.Game.Ui;

namespace Kelu.Game.Gameplay;

/// <summary>
/// Holding play, and the Back key outside play. Escape or a lost focus during play brings up the pause panel
/// (the world stands still); between stages and during a save the pause comes as soon as play goes on. Outside
/// play Escape resumes a paused game, is ignored while an ad plays, and elsewhere asks before quitting.
/// </summary>
public sealed class GamePause(GameController owner)
{
    private bool wanted;
    private PausePanel? panel;
    private QuitQuestion? quit;
    private KnifeShop? knives;

    /// <summary>The pause panel, the quit question and the knife screen (which the pause panel also leads to).</summary>
    public void SetUp(PausePanel? pausePanel, QuitQuestion? quitQuestion, KnifeShop? knifeScreen)
    {
        panel = pausePanel;
        quit = quitQuestion;
        knives = knifeScreen;
    }

    /// <summary>A pause is due as soon as play goes on.</summary>
    public bool Wanted => wanted;

    /// <summary>Outside play: whether the Back key was pressed this frame.</summary>
    public void Back(bool pressed)
    {
        if (!pressed)
        {
            return;
        }

        // On the knife screen (from the menu, the game-over or the pause panel) it is the screen's BACK.
        if (knives is { OpenedFrom: not null })
        {
            knives.Close();
            return;
        }

        switch (owner.gameMode)
        {
            case GameController.ModePaused:
                Resume();
                break;
            case GameController.ModeNext or GameController.ModeSaved:
                wanted = true;
                break;
            case GameController.ModeAd:
                break;
            default:
                AskQuit();
                break;
        }
    }

    /// <summary>The window lost (<paramref name="paused"/>) or regained the focus: a loss pauses play, as Escape does.</summary>
    public void FocusLost(bool paused)
    {
        if (!paused)
        {
            return;
        }

        if (owner.gameMode == GameController.ModeGame)
        {
            Hold();
        }
        else if (owner.gameMode is GameController.ModeNext or GameController.ModeSaved)
        {
            wanted = true;
        }
    }

    /// <summary>Holds play: the pause panel comes up, physics and sound stand still. Only play can be held.</summary>
    public void Hold()
    {
        wanted = false;
        if (owner.gameMode == GameController.ModeGame)
        {
            owner.gameMode = GameController.ModePaused;
            panel?.Hold(owner.CanSave);
        }
    }

    /// <summary>Play goes on from where it was held.</summary>
    public void Resume()
    {
        if (Leave())
        {
            owner.gameMode = GameController.ModeGame;
        }
    }

    /// <summary>Leaves a pause (the panel goes, the world moves again; the mode is still "paused"); false when play was not held.</summary>
    public bool Leave()
    {
        if (owner.gameMode != GameController.ModePaused)
        {
            return false;
        }

        panel?.Release();
        return true;
    }

    /// <summary>The pause panel's Restart: this run ends (its best is kept) and a new one begins.</summary>
    public void RestartRun()
    {
        if (Leave())
        {
            owner.daily.ShowResult(owner.Panel, owner.Engine.Settings, owner.Stage, owner.RunNotes);
            owner.BeginStage(newRun: true);
        }
    }

    /// <summary>The pause panel's Quit game: the game ends as a loss would end it (saved with ten notes held).</summary>
    public void QuitGame()
    {
        if (Leave())
        {
            owner.gameMode = GameController.ModeGame;
            owner.OnGameOver();
        }
    }

    /// <summary>Asks before quitting; asked already (the question is up), the question goes.</summary>
    public void AskQuit()
    {
        if (quit is not null)
        {
            quit.Ask();
        }
        else
        {
            owner.Engine.Quit();
        }
    }
}
