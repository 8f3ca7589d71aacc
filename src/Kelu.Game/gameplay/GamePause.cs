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

    /// <summary>The pause panel and the quit question.</summary>
    public void SetUp(PausePanel? pausePanel, QuitQuestion? quitQuestion)
    {
        panel = pausePanel;
        quit = quitQuestion;
    }

    /// <summary>A pause is due as soon as play goes on.</summary>
    public bool Wanted => wanted;

    /// <summary>The Back key was pressed outside play.</summary>
    public void Back()
    {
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

    /// <summary>The window lost the focus (or was minimised): play pauses, as with Escape.</summary>
    public void FocusLost()
    {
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
            panel?.Hold(owner.Score >= GameController.MaxScore);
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

    /// <summary>Asks before quitting; asked already (the question is up), it quits.</summary>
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
