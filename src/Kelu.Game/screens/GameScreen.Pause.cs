/*
 * Builds the looping music object, the pause panel and the quit question, and wires them to the
 * rest of the game screen. BuildMusic has to run before BuildPauseMenu, because the pause panel's
 * music button adds its caption to the list that Music already holds. Each panel is filled with
 * its controls, switched off and stored in its property, so both start hidden. Presses go to the
 * controller, its pause object, the shop, the music loop or the question component.
 */
using System.Numerics;
using Kelu.Game.Art;
using Kelu.Game.Ui;
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;

namespace Kelu.Game.Screens;

/// <summary>
/// The music loop on its own object (it plays through the whole game, not with one panel), the
/// pause panel (Resume, Restart, Music, Quit game) and the question before quitting the app.
/// </summary>
public sealed partial class GameScreen
{
    public const string MusicName = "Music";
    public const string PauseMenuName = "PauseMenu";
    public const string QuitMenuName = "QuitMenu";

    public SceneObject PauseMenu { get; private set; } = null!;

    public SceneObject QuitMenu { get; private set; } = null!;

    /// <summary>The pause panel's own state (carried by <see cref="PauseMenu"/>).</summary>
    public PausePanel Pause { get; private set; } = null!;

    /// <summary>The question before quitting (carried by <see cref="QuitMenu"/>).</summary>
    public QuitQuestion Quit { get; private set; } = null!;

    /// <summary>
    /// Controller must be set before this runs. The caption of menuButton is the first entry in the
    /// list of labels that the loop holds; BuildPauseMenu appends the second.
    /// </summary>
    private SceneObject BuildMusic(SceneObject menuButton)
    {
        var obj = Canvas.Engine.CreateObject(MusicName);
        Music = obj.AddComponent<MusicLoop>(m =>
        {
            m.clip = SoundSet.Music;
            m.captions = [UiKit.Caption(menuButton)];
        });
        Controller.music = Music;
        return obj;
    }

    private void BuildPauseMenu()
    {
        var c = Controller;
        var panel = UiKit.Panel(Canvas, PauseMenuName);
        panel.GetComponent<Menu>()!.inDelay = 0.05f;
        panel.GetComponent<Menu>()!.pressGrace = 0.3f;
        panel.GetComponent<Menu>()!.outDelay = 0.015f;
        panel.GetComponent<Menu>()!.outSpeed = 0.2f;
        panel.AddComponent<Image>(i => i.color = Palette.PanelDim);
        UiKit.Text(panel, "Title", "PAUSED", Centre, new Vector2(0, -560), new Vector2(1000, 200), 150f, Palette.Title);
        // The handlers passed as method groups bind to their objects here, not at the press, so
        // Controller and its Pause must already exist. That Pause is the controller's own member;
        // the property of the same name in this class is set further down.
        UiKit.Button(panel, "Resume", "RESUME", new Vector2(0, -290), new Vector2(560, 170), Palette.ButtonGreen, c.Pause.Resume, 80f);
        UiKit.Button(panel, "Restart", "RESTART", new Vector2(0, -80), new Vector2(480, 130), Palette.ButtonBlue, c.Pause.RestartRun);
        var music = UiKit.Button(panel, "Music", "MUSIC ON", new Vector2(0, 90), new Vector2(480, 110), Palette.ButtonMuted, () => Music.Toggle(), 52f);
        // A new list is made from the old captions plus this one, so one entry becomes two.
        // Assigning the new caption alone would drop the menu button's label.
        Music.captions = [.. Music.captions, UiKit.Caption(music)];
        UiKit.Button(panel, "Quit", "QUIT GAME", new Vector2(0, 260), new Vector2(480, 130), Palette.ButtonRed, c.Pause.QuitGame);
        var note = UiKit.Text(panel, "QuitNote", "", Centre, new Vector2(0, 400), new Vector2(960, 120), 42f, Color.White);
        note.wrap = true;
        // PauseMenu is still null while this line runs. The lambda reads it at the press, when it
        // holds the finished panel.
        UiKit.Button(panel, "Knives", "KNIVES", new Vector2(-200, 570), new Vector2(360, 110), Palette.ButtonGold, () => Shop.Open(PauseMenu));
        UiKit.Button(panel, "Menu", "MENU", new Vector2(200, 570), new Vector2(360, 110), Palette.ButtonBlue, c.OnMenu);
        Pause = panel.AddComponent<PausePanel>(p => p.quitNote = note);
        panel.SetActive(false);
        PauseMenu = panel;
    }

    private void BuildQuitMenu()
    {
        var panel = UiKit.Panel(Canvas, QuitMenuName);
        var menu = panel.GetComponent<Menu>()!;
        menu.inDelay = 0.04f;
        menu.pressGrace = 0.25f;
        panel.AddComponent<Image>(i => i.color = Palette.PanelDim);
        UiKit.Box(panel, "Back", Centre, new Vector2(0, -40), new Vector2(900, 620), Palette.Background);
        UiKit.Text(panel, "Title", "QUIT KELU?", Centre, new Vector2(0, -240), new Vector2(880, 150), 110f, Palette.Title);
        UiKit.Text(panel, "Text", "Your best stage and notes stay saved.", Centre, new Vector2(0, -100), new Vector2(880, 80), 44f, Color.White);
        // Added before the buttons because question.Quit and question.Stay bind to this instance.
        var question = panel.AddComponent<QuitQuestion>();
        UiKit.Button(panel, "Quit", "QUIT", new Vector2(-200, 90), new Vector2(340, 140), Palette.ButtonRed, question.Quit);
        UiKit.Button(panel, "Stay", "STAY", new Vector2(200, 90), new Vector2(340, 140), Palette.ButtonGreen, question.Stay);
        panel.SetActive(false);
        QuitMenu = panel;
        Quit = question;
    }
}
