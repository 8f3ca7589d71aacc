using Kelu.Platform.Scene;
using Kelu.Platform.Ui;

namespace Kelu.Game.Ui;

/// <summary>
/// The pause panel (Resume, Restart, Music, Quit game): while it is up the world stands still
/// (physics and sound paused), and its line under Quit game says what quitting does with the notes held.
/// </summary>
public sealed class PausePanel : Component
{
    /// <summary>Under Quit game on the pause panel, with fewer than ten notes.</summary>
    public const string QuitText = "Quit game ends this run.";

    /// <summary>Under Quit game on the pause panel, with ten notes held: quitting is a loss, and the notes save it.</summary>
    public const string QuitSavedText = "You hold 10 notes: Quit game spends them\non a save, and play goes on.";

    /// <summary>The line under Quit game.</summary>
    public Label? quitNote;

    /// <summary>The panel is up and the world is held.</summary>
    public bool IsHolding { get; private set; }

    /// <summary>Holds the world and shows the panel; <paramref name="notesHeld"/> says whether a quit would be saved.</summary>
    public void Hold(bool notesHeld)
    {
        IsHolding = true;
        Engine.PhysicsPaused = true;
        Engine.Audio.Paused = true;
        if (quitNote is not null)
        {
            quitNote.text = notesHeld ? QuitSavedText : QuitText;
        }

        GetComponent<Menu>()?.Show();
    }

    /// <summary>The panel goes and the world moves again.</summary>
    public void Release()
    {
        IsHolding = false;
        SceneObject.SetActive(false);
        Engine.PhysicsPaused = false;
        Engine.Audio.Paused = false;
    }
}
