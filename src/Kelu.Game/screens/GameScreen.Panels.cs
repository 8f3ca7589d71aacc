using System.Numerics;
using Kelu.Game.Gameplay;
using Kelu.Platform.Loop;
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;
using Kelu.Game.Ui;
using Kelu.Game.Art;

namespace Kelu.Game.Screens;

/// <summary>
/// The canvas of the game screen and its panels: main menu, HUD, game over, account, scores
/// and "saved". Each panel is a direct child of the canvas object "Canvas", named as below.
/// </summary>
public sealed partial class GameScreen
{
    public const string CanvasName = "Canvas";

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public SceneObject Canvas { get; private set; } = null!;

    public SceneObject MainMenu { get; private set; } = null!;

    public SceneObject GameMenu { get; private set; } = null!;

    public SceneObject GameOverMenu { get; private set; } = null!;

    public SceneObject AccountMenu { get; private set; } = null!;

    public SceneObject ScoreMenu { get; private set; } = null!;

    public SceneObject SaveMenu { get; private set; } = null!;

    public Button PlayButton { get; private set; } = null!;

    public Button RestartButton { get; private set; } = null!;

    /// <summary>The game-over panel's offer to continue, with its countdown.</summary>
    public ContinueOffer Offer { get; private set; } = null!;

    /// <summary>The animated account panel's own state (carried by <see cref="AccountMenu"/>).</summary>
    public AccountPanel Account { get; private set; } = null!;

    /// <summary>The game-over panel's line naming the next knife to aim for.</summary>
    public Label NextGoal { get; private set; } = null!;

    /// <summary>The music loop (on its own object "Music"); its switches are on the main menu and the pause panel.</summary>
    public MusicLoop Music { get; private set; } = null!;

    /// <summary>The red flash over the game on a bounce.</summary>
    public Image Flash { get; private set; } = null!;

    private void BuildPanels(Engine engine, Picture? notePicture)
    {
        var c = Controller;
        Canvas = engine.CreateObject(CanvasName);
        Canvas.AddComponent<Kelu.Platform.Ui.Canvas>();

        GameMenu = BuildHud(notePicture);

        // Over the game and under every panel: the pause panel and the "saved" panel cover it.
        BuildBossBanner();
        MainMenu = BuildMainMenu();
        GameOverMenu = BuildGameOverMenu();
        AccountMenu = BuildAccountMenu();
        ScoreMenu = BuildScoreMenu();
        SaveMenu = BuildSaveMenu();
        BuildKnifeMenu();
        BuildRecordsMenu();
        var hud = GameMenu.GetComponent<Kelu.Game.Ui.GameMenu>()!;
        hud.knifePictures = [.. Shop.icons.Select(static i => i.picture)];
        hud.ShowKnife(Math.Min(KnifeShop.ChosenIn(engine.Settings), Controller.knivePrefabs.Length - 1));
        BuildPauseMenu();
        BuildQuitMenu();

        // Over the panels, so that the flash of a loss is seen through the game-over panel's dimming.
        var flash = Canvas.CreateChild("Flash");
        flash.AddComponent<UiElement>(e =>
        {
            e.Stretch();
            e.raycastTarget = false;
        });
        Flash = flash.AddComponent<Image>(i => i.color = Color.Clear);
        flash.SetActive(false);

        c.mainMenu = MainMenu;
        c.gameMenu = GameMenu;
        c.gameOverMenu = GameOverMenu;
        c.accountMenu = AccountMenu;
        c.scoreMenu = ScoreMenu;
        c.saveMenu = SaveMenu;
        Account.SetUp(MainMenu);
        var gameOver = GameOverMenu.GetComponent<GameOverPanel>()!;
        gameOver.SetUp(Offer.AddressStored);
        c.SetUp(new GamePanels
        {
            Hud = GameMenu.GetComponent<Kelu.Game.Ui.GameMenu>(),
            GameOver = gameOver,
            Offer = Offer,
            Pause = Pause,
            Quit = Quit,
            Account = Account,
            Knives = Shop,
            Banner = Banner,
            NextGoal = NextGoal,
        });
    }

    // The build's version under the menu's buttons: the menu's last child, so it grows in after the rest and delays none of it.
    private void BuildVersionLabel() =>
        UiKit.Text(MainMenu, "Version", "v" + Kelu.Game.Ui.GameVersion.Release, Centre, new Vector2(0, 785), new Vector2(600, 40), 30f,
            new Color(1f, 1f, 1f, 0.6f));

    private SceneObject BuildMainMenu()
    {
        var c = Controller;
        var panel = UiKit.Panel(Canvas, "MainMenu");
        // It leaves quickly, so the account panel (and the game) come in without a wait.
        var leaving = panel.GetComponent<Menu>()!;
        // Its many parts come in one after the other, the whole within about a second.
        leaving.inDelay = 0.07f;
        leaving.outDelay = 0.02f;
        leaving.outSpeed = 0.2f;
        var title = UiKit.Element(panel, "Title", Centre, new Vector2(0, -600), new Vector2(900, 300));
        UiKit.Text(title, "Name", "KELU", Centre, new Vector2(0, -40), new Vector2(900, 220), 200f, Palette.Title);
        UiKit.Text(title, "Tagline", "Tap to throw. Miss the knives.", Centre, new Vector2(0, 110), new Vector2(900, 70), 52f, Color.White);
        // The barrel turns in the open space between the title and the buttons.
        var play = UiKit.Button(panel, "Play", "PLAY", new Vector2(0, 215), new Vector2(560, 170), Palette.ButtonGreen, c.OnPlayGame, 84f);
        PlayButton = play.GetComponent<Button>()!;
        UiKit.Button(panel, "Knives", "KNIVES", new Vector2(-330, 380), new Vector2(300, 100), Palette.ButtonGold, c.OnKnifeMenu, 52f);
        UiKit.Button(panel, "Daily", "DAILY", new Vector2(0, 380), new Vector2(300, 100), Palette.ButtonGreen, () => c.daily.Begin(c), 52f);
        UiKit.Button(panel, "Records", "RECORDS", new Vector2(330, 380), new Vector2(300, 100), Palette.ButtonMuted, () => Records.Open(MainMenu), 52f);
        UiKit.Button(panel, "Account", "ACCOUNT", new Vector2(0, 495), new Vector2(480, 100), Palette.ButtonBlue, c.OnAccountMenu);
        UiKit.Button(panel, "Exit", "EXIT", new Vector2(0, 610), new Vector2(480, 100), Palette.ButtonRed, c.Pause.AskQuit);
        var music = UiKit.Button(panel, "Music", "MUSIC ON", new Vector2(0, 710), new Vector2(300, 84), Palette.ButtonMuted, () => Music.Toggle(), 40f);
        BuildMusic(music);
        return panel;
    }

    private SceneObject BuildHud(Picture? notePicture)
    {
        var panel = UiKit.Panel(Canvas, "GameMenu");
        var hud = panel.AddComponent<Kelu.Game.Ui.GameMenu>();

        // The knives still to come: a column of icons at the bottom left, the first at the bottom,
        // kept above the banner strip (the bottom 150 units) so a banner never hides it.
        var column = UiKit.Element(panel, "Lives", new Vector2(0, 1), new Vector2(100, -630), new Vector2(100, 880));
        var icons = new SceneObject[GameController.KnivesPerLevel];
        var pictures = new Image[icons.Length];
        for (var i = 0; i < icons.Length; i++)
        {
            // Each the picture of the knife being thrown (set once the knife screen's pictures exist).
            var icon = UiKit.Element(column, $"Life {i}", Centre, new Vector2(0, 375 - (i * 125)), new Vector2(50, 115));
            pictures[i] = UiKit.Box(icon, "Knife", Centre, Vector2.Zero, new Vector2(37, 124), Color.White);
            icons[i] = icon;
        }

        // The score at the top right, where collected notes fly to.
        var score = UiKit.Element(panel, "Score", new Vector2(1, 0), new Vector2(-190, 120), new Vector2(300, 130));
        UiKit.Box(score, "Note", Centre, new Vector2(-80, 0), new Vector2(100, 100), Color.White, notePicture);
        var label = UiKit.Text(score, "Value", "0", Centre, new Vector2(60, 0), new Vector2(160, 120), 96f, Color.White, TextAlign.MiddleLeft);

        // The stage counter at the top left: the stage being played, counted from 1.
        var stage = UiKit.Element(panel, "Stage", new Vector2(0, 0), new Vector2(190, 120), new Vector2(300, 150));
        UiKit.Text(stage, "Caption", "STAGE", Centre, new Vector2(0, -45), new Vector2(300, 60), 44f, Palette.Title);
        hud.stageText = UiKit.Text(stage, "Value", "1", Centre, new Vector2(0, 25), new Vector2(300, 100), 88f, Color.White);

        // Under the score, while it is full: what ten notes buy.
        hud.saveHint = UiKit.Text(panel, "SaveHint", Kelu.Game.Ui.GameMenu.SaveHintText, new Vector2(1, 0), new Vector2(-250, 215), new Vector2(480, 60), 34f, Palette.Title, TextAlign.MiddleRight);
        hud.saveHint.SceneObject.SetActive(false);

        // Under the stage counter during a daily challenge.
        Controller.daily.hudLine = UiKit.Text(panel, "Daily", "", new Vector2(0, 0), new Vector2(330, 230), new Vector2(600, 50), 32f, Palette.Title, TextAlign.MiddleLeft);
        Controller.daily.hudLine.SceneObject.SetActive(false);

        // The first-time hint, between the barrel and the knife in hand (clear of both): a pulsing ring and the words.
        var hint = UiKit.Element(panel, "ThrowHint", Centre, new Vector2(0, 110), new Vector2(600, 300));
        var ring = UiKit.Box(hint, "Ring", Centre, new Vector2(0, 20), new Vector2(260, 260), Palette.Title, Pictures.Ring());
        var words = UiKit.Text(hint, "Words", "TAP TO THROW", Centre, new Vector2(0, 20), new Vector2(600, 110), 84f, Color.White);
        // A finger tapping beside the words, its tip (the element's pivot) where it presses.
        var finger = UiKit.Box(hint, "Finger", Centre, new Vector2(250, 85), new Vector2(115, 154), Color.White, HintPictures.Finger());
        finger.GetComponent<UiElement>()!.pivot = new Vector2(0.5f, 0.11f);
        Controller.throwHint = hint.AddComponent<ThrowHint>(h =>
        {
            h.label = words;
            h.ring = ring;
            h.finger = finger;
        });
        hint.SetActive(false);

        hud.lives = icons;
        hud.lifePictures = pictures;
        hud.scores = label;
        return panel;
    }

    private SceneObject BuildGameOverMenu()
    {
        var c = Controller;
        var panel = UiKit.Panel(Canvas, "GameOverMenu");
        panel.GetComponent<Menu>()!.inDelay = 0.08f;
        // It leaves quickly for the knife screen and the menu, which come in after it.
        panel.GetComponent<Menu>()!.outDelay = 0.015f;
        panel.GetComponent<Menu>()!.outSpeed = 0.2f;
        // The dimming is the panel's own: it is there at once, while the children grow in; it also keeps taps off the game.
        panel.AddComponent<Image>(i => i.color = Palette.PanelDim);
        var gameOver = panel.AddComponent<GameOverPanel>();
        UiKit.Text(panel, "Title", "GAME OVER", Centre, new Vector2(0, -770), new Vector2(1000, 200), 150f, Palette.Title);
        gameOver.resultText = UiKit.Text(panel, "Result", "", Centre, new Vector2(0, -570), new Vector2(1000, 110), 80f, Color.White);
        gameOver.bestRunText = UiKit.Text(panel, "BestRun", "", Centre, new Vector2(0, -495), new Vector2(1000, 60), 44f, Palette.Title);
        gameOver.noRewardText = UiKit.Text(panel, "NoReward", "", Centre, new Vector2(0, -405), new Vector2(1000, 110), 42f, Color.White);
        // The ad button sits high, away from the lower half where the player was tapping to throw.
        var ad = UiKit.Button(panel, "RestartAdBut", "Watch AD To\nContinue(20)", new Vector2(0, -240), new Vector2(640, 200), Palette.ButtonGold, c.OnAdRestart, 60f);
        ad.SetActive(false);
        // The lower half: what to aim for next, above the restart button.
        UiKit.Box(panel, "Goal", Centre, new Vector2(0, 250), new Vector2(900, 230), new Color(1f, 1f, 1f, 0.06f));
        NextGoal = UiKit.Text(panel, "NextGoal", "", Centre, new Vector2(0, 250), new Vector2(880, 220), 48f, Palette.Title);
        NextGoal.wrap = true;
        var restart = UiKit.Button(panel, "RestartBut", "RESTART", new Vector2(0, 480), new Vector2(560, 170), Palette.ButtonGreen, c.OnRestartGame, 80f);
        RestartButton = restart.GetComponent<Button>()!;
        Offer = panel.AddComponent<ContinueOffer>(o =>
        {
            o.restartBut = restart;
            o.restartAdBut = ad;
            o.restartText = UiKit.Caption(ad);
            // The offer's time left, as a bar along the button's foot that shrinks to nothing.
            o.restartBar = UiKit.Box(ad, "Countdown", new Vector2(0.5f, 1f), new Vector2(0, -14), new Vector2(600, 14), Palette.Title).SceneObject;
        });
        BuildGameOverEmail(gameOver);

        // After the panel's first parts, so they grow in no later than they did before these came.
        // A holder grows in with the panel; the words inside it pulse on their own.
        var newBest = UiKit.Element(panel, "NewBest", Centre, new Vector2(0, -655), new Vector2(900, 80));
        gameOver.newBestText = UiKit.Text(newBest, "Text", GameOverPanel.NewBestText, Centre, Vector2.Zero, new Vector2(900, 80), 72f, Palette.ButtonGreen);
        gameOver.newBestText.SceneObject.SetActive(false);
        // Under the ad button, once the offer has stood a moment: declining it starts a new run.
        var noThanks = UiKit.Button(panel, "NoThanks", "NO THANKS", new Vector2(0, -75), new Vector2(420, 96), Palette.ButtonMuted, c.OnRestartGame, 48f);
        noThanks.SetActive(false);
        Offer.noThanks = noThanks;
        // The knife screen (BACK returns here) and the menu, so a knife won in this run can be chosen at once.
        UiKit.Button(panel, "Knives", "KNIVES", new Vector2(-200, 660), new Vector2(360, 110), Palette.ButtonGold, () => Shop.Open(GameOverMenu));
        UiKit.Button(panel, "Menu", "MENU", new Vector2(200, 660), new Vector2(360, 110), Palette.ButtonBlue, c.OnMenu);
        return panel;
    }

    /// <summary>The e-mail entry shown on the game-over panel while an ad could be watched but no address is stored.</summary>
    private static void BuildGameOverEmail(GameOverPanel gameOver)
    {
        var group = UiKit.Element(gameOver.SceneObject, "Email", Centre, new Vector2(0, -60), new Vector2(1000, 520));
        gameOver.emailMessage = UiKit.Text(group, "Message", GameOverPanel.EmailNeededText, Centre, new Vector2(0, -200), new Vector2(980, 130), 42f, Color.White);
        gameOver.emailMessage.wrap = true;
        var field = group.CreateChild("Field");
        field.AddComponent<UiElement>(e => e.Place(Centre, new Vector2(0, -40), new Vector2(820, 120)));
        field.AddComponent<Image>(i => i.color = Color.White);
        gameOver.emailInput = field.AddComponent<InputField>(f =>
        {
            f.placeholder = "name@example.com";
            f.fontSize = 52f;
            f.characterLimit = 254;
        });
        UiKit.Button(group, "Save", "SAVE E-MAIL", new Vector2(0, 110), new Vector2(480, 120), Palette.ButtonBlue, gameOver.OnSaveEmail, 56f);
        group.SetActive(false);
        gameOver.email = group;
    }

    private SceneObject BuildAccountMenu()
    {
        var c = Controller;
        var panel = UiKit.Panel(Canvas, "AccountMenu");
        var entering = panel.GetComponent<Menu>()!;
        entering.inDelay = 0.03f;
        entering.inSpeed = 0.3f;
        // It leaves quickly: the menu's buttons come back (and answer) soon after CLOSE.
        entering.outDelay = 0.02f;
        entering.outSpeed = 0.2f;
        UiKit.Box(panel, "Back", Centre, Vector2.Zero, new Vector2(940, 1000), Palette.PanelDim);
        UiKit.Text(panel, "Title", "ACCOUNT", Centre, new Vector2(0, -380), new Vector2(900, 150), 110f, Palette.Title);
        UiKit.Text(panel, "Hint", "Your e-mail, to credit rewards:", Centre, new Vector2(0, -230), new Vector2(900, 80), 48f, Color.White);
        var field = panel.CreateChild("Email");
        field.AddComponent<UiElement>(e => e.Place(Centre, new Vector2(0, -100), new Vector2(820, 130)));
        field.AddComponent<Image>(i => i.color = Color.White);
        var input = field.AddComponent<InputField>(f =>
        {
            f.placeholder = "name@example.com";
            f.fontSize = 56f;
            f.characterLimit = 254;
        });
        UiKit.Button(panel, "Save", "SAVE", new Vector2(0, 120), new Vector2(480, 140), Palette.ButtonGreen, c.OnSaveAccount);
        UiKit.Button(panel, "Close", "CLOSE", new Vector2(0, 310), new Vector2(480, 140), Palette.ButtonRed, c.OnCloseAccount);
        Account = panel.AddComponent<AccountPanel>(a => a.emailInput = input);
        return panel;
    }

    private SceneObject BuildScoreMenu()
    {
        var c = Controller;
        var panel = UiKit.Panel(Canvas, "ScoreMenu");
        UiKit.Box(panel, "Back", Centre, Vector2.Zero, new Vector2(940, 900), Palette.PanelDim);
        UiKit.Text(panel, "Title", "SCORES", Centre, new Vector2(0, -300), new Vector2(900, 150), 110f, Palette.Title);
        var info = UiKit.Text(panel, "Info", "Collect notes from the barrel.\nTen notes buy one more try.", Centre, new Vector2(0, -60), new Vector2(860, 240), 50f, Color.White);
        info.wrap = true;
        UiKit.Button(panel, "Close", "CLOSE", new Vector2(0, 260), new Vector2(480, 140), Palette.ButtonRed, c.OnCloseScores);
        return panel;
    }

    private SceneObject BuildSaveMenu()
    {
        var panel = UiKit.Panel(Canvas, "SaveMenu");
        UiKit.Text(panel, "Title", "SAVED!", Centre, new Vector2(0, -200), new Vector2(900, 200), 160f, Palette.ButtonGreen);
        UiKit.Text(panel, "Spent", "10 notes spent", Centre, new Vector2(0, -40), new Vector2(900, 90), 60f, Color.White);
        return panel;
    }
}
