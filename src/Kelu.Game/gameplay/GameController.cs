using Kelu.Platform.Scene;
using Kelu.Platform.Sequences;
using Kelu.Platform.Ui;
using Kelu.Game.Ads;
using Kelu.Game.Ui;
using Kelu.Game.Logging;

namespace Kelu.Game.Gameplay;

/// <summary>
/// Runs the game screen's modes: play, the pause between stages, a loss (saved by a full score, or the
/// game-over panel with its offer to continue), the continue after a rewarded view and a new run. It owns
/// the knife supply, the score, the barrel of the current stage and its knives, and turns taps into throws.
/// The panels keep their own state (<see cref="PausePanel"/>, <see cref="AccountPanel"/>, <see cref="KnifeShop"/>,
/// <see cref="BossBanner"/>, <see cref="ContinueOffer"/>); this component tells them when the game wants them.
/// </summary>
public sealed class GameController : Component
{
    /// <summary>The names of this component's object (knives and notes find it by it), of the dust's particle system and of the ad manager's object.</summary>
    public const string ObjectName = "GameController";
    public const string DustName = "Dust";
    public const string AdName = "Ad";

    /// <summary>The game modes; in "paused" the pause panel is up, the barrel and knives stand still and the sound is paused.</summary>
    public const string ModeMain = "main";
    public const string ModeGame = "game";
    public const string ModeGameOver = "gameover";
    public const string ModeAd = "ad";
    public const string ModeSaved = "saved";
    public const string ModeNext = "next";
    public const string ModePaused = "paused";

    /// <summary>
    /// The knife supply of every level; the score cap and price of a save; the "saved" pause and the pause before the
    /// next level; the seconds between a loss and the game-over panel (the player sees the bounce, and which knife was hit).
    /// </summary>
    public const int KnivesPerLevel = 7;
    public const int MaxScore = 10;
    public const float PauseSeconds = 2f;
    public const float LossPause = 0.6f;

    public SceneObject? playerPos;
    public SceneObject? barrelPos;
    public ObjectTemplate[] levelPrefabs = [];
    public ObjectTemplate[] knivePrefabs = [];
    public ObjectTemplate? barrelPrefab;
    public SceneObject? barrelBlocker;
    public int knifeType;
    public float throwForce;
    public SceneObject? mainMenu;
    public SceneObject? gameMenu;
    public SceneObject? gameOverMenu;
    public SceneObject? accountMenu;
    public SceneObject? scoreMenu;
    public SceneObject? saveMenu;

    /// <summary>The game-over panel's buttons and the ad button's label, and the account panel's entry, as their panels hold them.</summary>
    public SceneObject? restartBut => panels.Offer?.restartBut;
    public SceneObject? restartAdBut => panels.Offer?.restartAdBut;
    public Label? restartText => panels.Offer?.restartText;
    public InputField? emailInput => panels.Account?.emailInput;

    /// <summary>The bosses of every fifth stage, and the daily challenge (the day's layout at every stage, no bosses).</summary>
    public BossStages bosses = new();
    public DailyChallenge daily = new();

    /// <summary>The first-time "tap to throw" hint; the music, which plays through the whole game and follows its state.</summary>
    public ThrowHint? throwHint;
    public MusicLoop? music;
    public string gameMode = ModeMain;

    private readonly StageBoard board;
    private int totalScores;
    private bool saveSpent;
    private int stage;
    private int runNotes;
    private readonly GamePause pause;
    private readonly AdContinue adContinue;
    private GamePanels panels = new();

    public GameController()
    {
        board = new StageBoard(this);
        pause = new GamePause(this);
        adContinue = new AdContinue(this);
    }

    /// <summary>The panels the game shows; handed in by the screen before the first frame.</summary>
    public void SetUp(GamePanels gamePanels)
    {
        panels = gamePanels ?? throw new ArgumentNullException(nameof(gamePanels));
        pause.SetUp(panels.Pause, panels.Quit, panels.Knives);
        adContinue.SetUp(panels);
    }

    /// <summary>The ad layer that offers a rewarded ad after a loss (none: no ad is ever offered).</summary>
    public void UseAds(IRewardAds? rewardAds) => adContinue.Use(rewardAds);

    /// <summary>The barrel of the stage being played and its knives; holding play (the pause panel) and the Back key outside play.</summary>
    public StageBoard Board => board;
    public GamePause Pause => pause;

    /// <summary>The knife spawned last, the barrel, the knives spawned this stage, the knives still to come, whether it is a boss's.</summary>
    public SceneObject? CurrentKnife => board.CurrentKnife;
    public SceneObject? CurrentBarrel => board.CurrentBarrel;
    public IReadOnlyList<SceneObject> SpawnedKnives => board.SpawnedKnives;
    public int KnivesLeft => board.KnivesLeft;
    public bool IsBossLevel => board.IsBossLevel;

    /// <summary>The score (0 to 10); the stage being played as the player counts it (from 1); the notes collected in this run.</summary>
    public int Score => totalScores;
    public int StageNumber => stage + 1;
    public int RunNotes => runNotes;

    /// <summary>A miss now would be saved: ten notes held and the run's one save not spent (one a run: saves cannot be chained).</summary>
    public bool CanSave => totalScores >= MaxScore && !saveSpent;

    /// <summary>Levels cleared a run starts with (0: stage 1); a tester's look at a later stage.</summary>
    public int FirstStage { get; set; }

    /// <summary>Levels cleared in this run; set directly only to start a run at a later stage (tests, benchmarks).</summary>
    public int Stage { get => stage; internal set { stage = Math.Max(value, 0); Hud?.SetStage(StageNumber); } }

    /// <summary>The boss of the stage being played (index into the bosses), or −1 on a plain stage.</summary>
    public int BossIndex => daily.Active ? -1 : bosses.IndexAt(StageNumber);

    /// <summary>The game-over panel's result, e-mail entry and reward line.</summary>
    public GameOverPanel? Panel => panels.GameOver;

    private GameMenu? Hud => panels.Hud;
    private KnifeShop? Shop => panels.Knives;
    private GameFeel? Feel => GetComponent<GameFeel>();

    protected override void FirstRun()
    {
        foreach (var obj in (SceneObject?[])[playerPos, barrelPos, mainMenu, accountMenu, gameMenu, gameOverMenu, scoreMenu, saveMenu])
        {
            obj?.SetActive(false);
        }

        GamePanels.MenuOf(mainMenu)?.Show();
        Engine.Physics.IgnoreLayerCollision(Knife.InHandLayer, Knife.InHandLayer, true);
        knifeType = Shop is null ? knifeType : Math.Min(KnifeShop.ChosenIn(Engine.Settings), knivePrefabs.Length - 1);
        StartGame();

        // The first knife waits out of sight behind the menu, where it would poke out between the buttons.
        board.ShowFirstKnife(false);
    }

    protected override void EveryFrame()
    {
        if (gameMode != ModeGame)
        {
            pause.Back(Input.BackPressed);
        }
        else if (pause.Wanted || Input.BackPressed)
        {
            pause.Hold();
        }
        else if (Input.Tap)
        {
            board.Throw(throwForce);
            throwHint?.Done();
            AddKnife();
        }
    }

    /// <summary>The window lost the focus (or was minimised): play pauses, as with Escape.</summary>
    protected override void OnApplicationPause(bool paused) => pause.FocusLost(paused);

    /// <summary>Called by a knife that reaches the barrel; true when that knife has just won the level.</summary>
    public bool ProcessWin()
    {
        if (gameMode != ModeGame || board.KnivesLeft > 0)
        {
            return false;
        }

        barrelBlocker?.SetActive(false);
        if (board.IsBossLevel)
        {
            bosses.Beaten(StageNumber, Shop, panels.Banner);
        }

        // The notes banked in this level are kept.
        Engine.Settings.Save();
        stage++;
        RunLog.Cleared(stage);
        Hud?.SetStage(StageNumber);
        Feel?.LevelClear();
        board.Scatter();
        StartSequence(NextLevel());
        return true;
    }

    /// <summary>Called by a knife that bounced off a planted knife, and by the pause panel's Quit game.</summary>
    public void OnGameOver()
    {
        if (gameMode != ModeGame)
        {
            return;
        }

        if (CanSave)
        {
            StartSequence(DoSave());
            return;
        }

        gameMode = ModeGameOver;
        RunLog.Lost(StageNumber, totalScores);
        daily.ShowResult(Panel, Engine.Settings, stage, runNotes);
        Feel?.GameOver();

        // The configuration is fetched again at each loss, so that the offer is decided on the operator's latest
        // word (a network switched off or on, a new order); the answer usually comes during the loss pause.
        adContinue.Lost();
        StartSequence(ShowGameOver());
    }

    /// <summary>The game-over panel after the bounce; with a rewarded ad available, the offer and its countdown.</summary>
    private IEnumerator<object?> ShowGameOver()
    {
        yield return Wait.Seconds(LossPause);
        if (gameMode != ModeGameOver)
        {
            yield break;
        }

        board.HideWaitingKnives();
        panels.ShowNextGoal();
        GamePanels.MenuOf(gameOverMenu)?.Show();
        panels.Offer?.Present(Panel);
    }

    /// <summary>Called by a note when it is collected: one more point, up to the cap.</summary>
    public void AddScore()
    {
        // Once the game is over its result stands: a knife still flying scores nothing.
        if (gameMode is ModeGameOver or ModeAd)
        {
            return;
        }

        totalScores = Math.Min(totalScores + 1, MaxScore);
        runNotes++;
        Shop?.AddNote();
        Hud?.SetScore(totalScores);
        Feel?.Note();
    }

    /// <summary>Spawns the next knife of the supply; creates the barrel of a new level (a boss's every fifth stage).</summary>
    public void AddKnife() => board.AddKnife(Hud);
    public void SpawnBarrel() => board.SpawnBarrel(stage, BossIndex);

    /// <summary>The knife to throw from now on (on the menu the waiting knife becomes it at once); the menu's KNIVES.</summary>
    public void UseKnife(int index) => board.UseKnife(index, onMenu: gameMode == ModeMain);
    public void OnKnifeMenu() => Shop?.Open(mainMenu);

    /// <summary>Sets up a fresh level; changes neither the mode nor the score.</summary>
    public void StartGame()
    {
        board.SetUp(stage, BossIndex, Hud);
        bosses.Announce(board.IsBossLevel && gameMode != ModeMain ? BossIndex : -1, panels.Banner);
    }

    /// <summary>Spends a full score instead of losing; play goes on after a pause.</summary>
    public IEnumerator<object?> DoSave()
    {
        totalScores -= MaxScore;
        saveSpent = true;
        Hud?.SaveLeft = false;

        Hud?.SetScore(totalScores);
        gameMode = ModeSaved;
        GamePanels.MenuOf(saveMenu)?.Show();
        yield return Wait.Seconds(PauseSeconds);
        GamePanels.MenuOf(saveMenu)?.Hide();
        gameMode = ModeGame;

        // The bounced knife may have been the last, or the last stuck during the pause (winning nothing): one is handed back.
        board.HandBackKnife();
    }

    public void OnRestartGame()
    {
        if (gameMode != ModeGame)
        {
            adContinue.Abandon();
            Logger.Log("Game: restart");
            BeginStage(newRun: true);
        }
    }

    /// <summary>The game-over or pause panel's MENU: the run ends (its best kept) and the menu comes back, a fresh stage behind it.</summary>
    public void OnMenu()
    {
        if (gameMode == ModeGameOver || pause.Leave())
        {
            daily.ShowResult(Panel, Engine.Settings, stage, runNotes);
            daily.Stop();
            BeginStage(newRun: true, ModeMain);
            board.ShowFirstKnife(false);
            panels.Back(gameMenu, mainMenu);
            PlayIntro.Leave(Engine);
        }
    }

    /// <summary>A new run (<paramref name="newRun"/>) or, after a rewarded view, the run going on: a fresh level, score 0.</summary>
    internal void BeginStage(bool newRun, string mode = ModeGame)
    {
        if (newRun)
        {
            stage = FirstStage;
            runNotes = 0;
            saveSpent = false;
            Hud?.SaveLeft = true;

            Hud?.SetStage(StageNumber);
        }

        gameMode = mode;
        music?.SetLevel(mode == ModeMain ? MusicLevel.Menu : MusicLevel.Play);
        StartGame();
        RunLog.Started(StageNumber);
        totalScores = 0;
        Hud?.SetScore(0);
        gameOverMenu?.SetActive(false);
    }

    public void OnAdRestart() => adContinue.Watch();

    public void OnPlayGame()
    {
        // Play starts the game once: a second press while the menu is leaving does nothing.
        if (gameMode != ModeMain)
        {
            return;
        }

        gameMode = ModeGame;
        music?.SetLevel(MusicLevel.Play);
        panels.Back(mainMenu, gameMenu);
        board.ShowFirstKnife(true);
        AddKnife();
        if (FirstStage > 0 && stage == 0)
        {
            // A run that starts at a later stage: its first level is that stage's.
            Stage = FirstStage;
            StartGame();
        }

        RunLog.Started(StageNumber);
        throwHint?.ShowIfPending();
        PlayIntro.Run(Engine, board.SpawnedKnives);
    }

    // The main menu's buttons: the account panel (its Save and Close), the score panel (which nothing opens), Exit.
    public void OnAccountMenu() => panels.Account?.Open(mainMenu);
    public void OnSaveAccount() => panels.Account?.Save();
    public void OnCloseAccount() => panels.Account?.Close();
    public void OnShowScores()
    {
    }

    public void OnCloseScores() => panels.Back(scoreMenu, mainMenu);
    public void OnExit() => Engine.Quit();

    /// <summary>A full-screen ad is about to show: the music ducks under it. No reward will come for the ad chosen: back to the game-over panel.</summary>
    public void OnAdShow() => music?.SetLevel(MusicLevel.Ducked);
    public void OnAdNoReward() => adContinue.NoReward();

    /// <summary>The ad is down: the game-over panel comes back at once, saying the reward is being checked or why none came.</summary>
    public void OnAdClose()
    {
        music?.SetLevel(gameMode == ModeMain ? MusicLevel.Menu : MusicLevel.Play);
        adContinue.Closed();
    }

    /// <summary>The server confirmed the rewarded view: a game waiting for a reward continues the run with a fresh level.</summary>
    public void OnAdReward()
    {
        if (adContinue.Confirmed())
        {
            BeginStage(newRun: false);
        }
    }

    private IEnumerator<object?> NextLevel()
    {
        gameMode = ModeNext;
        board.DropKnifeInHand();
        yield return Wait.Seconds(PauseSeconds);
        gameMode = ModeGame;
        StartGame();
        RunLog.Started(StageNumber);
    }
}
