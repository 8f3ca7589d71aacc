using System.Numerics;
using Kelu.Platform.Log;
using Kelu.Platform.Physics;
using Kelu.Platform.Scene;
using Kelu.Platform.Sequences;
using Kelu.Platform.Tween;
using Kelu.Platform.Ui;
using Kelu.Game.Ads;
using Kelu.Game.Ui;
using Kelu.Game.Logging;

namespace Kelu.Game.Gameplay;

/// <summary>
/// Runs the game screen: the game mode, the knife supply, the score, the barrel of the
/// current level and its knives. Turns taps into throws, decides wins and losses, spends a
/// full score to avoid a loss, offers a rewarded ad after a loss and handles the menus.
/// </summary>
public sealed class GameController : Component
{
    /// <summary>The name of this component's scene object; knives and notes find it by it.</summary>
    public const string ObjectName = "GameController";

    /// <summary>The name of the particle system a sticking knife raises dust from.</summary>
    public const string DustName = "Dust";

    /// <summary>The name of the ad manager's scene object; its presence means ads are in use.</summary>
    public const string AdName = "Ad";

    public const string ModeMain = "main";
    public const string ModeGame = "game";
    public const string ModeGameOver = "gameover";
    public const string ModeAd = "ad";
    public const string ModeSaved = "saved";
    public const string ModeNext = "next";

    /// <summary>Play is held: the pause panel is up, the barrel and knives stand still, the sound is paused.</summary>
    public const string ModePaused = "paused";

    /// <summary>Knife supply of every level.</summary>
    public const int KnivesPerLevel = 7;

    /// <summary>Score cap, and the price of one save.</summary>
    public const int MaxScore = 10;

    /// <summary>Length of the "saved" pause and of the pause before the next level.</summary>
    public const float PauseSeconds = 2f;

    /// <summary>Countdown start; the first step shows one less.</summary>
    public const int CountdownStart = 21;

    /// <summary>Range of each force and torque component given to every knife when a level is won.</summary>
    public const float WinScatter = 50f;

    private static readonly Vector3 CameraFocusPosition = new(0f, 3.84f, 0.67f);
    private static readonly Vector3 CameraFocusAngles = new(82.137f, 180f, 0.67f);

    public SceneObject? playerPos;
    public SceneObject? barrelPos;
    public ObjectTemplate[] levelPrefabs = [];
    public ObjectTemplate[] knivePrefabs = [];
    public ObjectTemplate? barrelPrefab;
    public SceneObject? barrelBlocker;
    public Label? restartText;
    public SceneObject? restartBut;
    public SceneObject? restartAdBut;

    /// <summary>A bar on the ad button that shrinks as the offer's time runs out.</summary>
    public SceneObject? restartBar;
    public InputField? emailInput;
    public Label? emailMessage;
    public int knifeType;
    public float throwForce;
    public SceneObject? mainMenu;
    public SceneObject? gameMenu;
    public SceneObject? gameOverMenu;
    public SceneObject? accountMenu;
    public SceneObject? scoreMenu;
    public SceneObject? saveMenu;

    /// <summary>The pause panel (Resume, Restart, Music, Quit game), shown by Escape or a lost focus during play.</summary>
    public SceneObject? pauseMenu;

    /// <summary>The pause panel's line under Quit game: what quitting does with the notes held now.</summary>
    public Label? pauseQuitNote;

    /// <summary>The question asked before the app quits.</summary>
    public SceneObject? quitMenu;

    /// <summary>The boss stages' layouts, one per boss, taken in turn every fifth stage.</summary>
    public ObjectTemplate[] bossLevelPrefabs = [];

    /// <summary>Each boss's own barrel, beside <see cref="bossLevelPrefabs"/>.</summary>
    public ObjectTemplate[] bossBarrelPrefabs = [];

    /// <summary>Each boss's name, beside <see cref="bossLevelPrefabs"/>.</summary>
    public string[] bossTitles = [];

    /// <summary>The banner that names a boss as its stage starts, and says what beating it won.</summary>
    public SceneObject? bossBanner;
    public Label? bossBannerTitle;
    public Label? bossBannerText;
    public Kelu.Platform.Audio.AudioClip? bossSfx;

    /// <summary>The game-over panel's lower half: the next knife to aim for.</summary>
    public Label? nextGoalText;

    /// <summary>The knife screen (carries the <see cref="KnifeShop"/>).</summary>
    public SceneObject? knifeMenu;

    /// <summary>The first-time "tap to throw" hint.</summary>
    public ThrowHint? throwHint;

    /// <summary>The music, which plays through the whole game and follows the game's state.</summary>
    public MusicLoop? music;
    public string gameMode = ModeMain;

    private SceneObject? curKnife;
    private SceneObject? curBarrel;
    private List<SceneObject> savedKnives = [];
    private int totalKnives;
    private int totalScores;
    private int restartWait;
    private float restartTimer;
    private bool restartWaiting;
    private int stage;
    private int runNotes;
    private bool pauseWanted;
    private bool adPending;
    private bool bossLevel;
    private TimedSequence? bannerShowing;

    /// <summary>The knife spawned last.</summary>
    public SceneObject? CurrentKnife => curKnife;

    /// <summary>The barrel of the current level.</summary>
    public SceneObject? CurrentBarrel => curBarrel;

    /// <summary>Every knife spawned since the current level started, in spawn order.</summary>
    public IReadOnlyList<SceneObject> SpawnedKnives => savedKnives;

    /// <summary>Knives of the level's supply not yet spawned.</summary>
    public int KnivesLeft => totalKnives;

    public int Score => totalScores;

    public bool CountdownRunning => restartWaiting;

    /// <summary>The part of the ad offer's 20 s still to run, as the countdown bar shows it (0 when none runs).</summary>
    public float CountdownShown => restartWaiting
        ? Math.Clamp((restartWait - 1 + (restartTimer - Time.Now)) / (CountdownStart - 1), 0f, 1f)
        : 0f;

    /// <summary>Levels cleared in this run; set directly only to start a run at a later stage (tests, benchmarks).</summary>
    public int Stage
    {
        get => stage;
        internal set
        {
            stage = Math.Max(value, 0);
            Hud?.SetStage(StageNumber);
        }
    }

    /// <summary>The stage being played, as the player counts it: the first level is stage 1.</summary>
    public int StageNumber => stage + 1;

    /// <summary>Notes collected in this run (not capped, not lowered by a save).</summary>
    public int RunNotes => runNotes;

    private GameFeel? Feel => GetComponent<GameFeel>();

    protected override void FirstRun()
    {
        playerPos?.SetActive(false);
        barrelPos?.SetActive(false);
        mainMenu?.SetActive(false);
        accountMenu?.SetActive(false);
        gameMenu?.SetActive(false);
        gameOverMenu?.SetActive(false);
        scoreMenu?.SetActive(false);
        saveMenu?.SetActive(false);
        MenuOf(mainMenu)?.Show();
        Engine.Physics.IgnoreLayerCollision(Knife.InHandLayer, Knife.InHandLayer, true);
        if (knifeMenu is not null)
        {
            knifeType = Math.Min(KnifeShop.ChosenIn(Engine.Settings), knivePrefabs.Length - 1);
        }

        StartGame();

        // The first knife waits out of sight behind the menu, where it would poke out between the buttons.
        curKnife?.SetActive(false);
    }

    protected override void EveryFrame()
    {
        if (gameMode == ModeGame)
        {
            if (pauseWanted || Input.BackPressed)
            {
                // Escape during play pauses it; the pause panel's Quit game does what Escape once did.
                OnPause();
            }
            else if (Input.Tap)
            {
                if (SceneObject.IsAlive(curKnife))
                {
                    // A tap right after Play, before the knife in hand has grown in, throws it at its full size.
                    if (curKnife!.Transform.LocalScale.X < 1e-3f)
                    {
                        Engine.Tweens.Cancel(curKnife);
                        curKnife.Transform.LocalScale = Vector3.One;
                    }

                    curKnife.GetComponent<Knife>()?.Threw(throwForce);
                }

                throwHint?.Done();
                AddKnife();
            }
        }
        else if (Input.BackPressed)
        {
            OnBackKey();
        }

        if (restartWaiting && gameMode == ModeGameOver && restartAdBut is { ActiveSelf: true } && Ads is { OfferStands: false } ads)
        {
            // The ad offered can no longer be shown (its network was switched off, its ad is gone): the
            // offer is withdrawn rather than kept for an ad that would fail.
            Logger.Log("Game: no offer (" + NoOfferText(ads) + ")");
            restartAdBut.SetActive(false);
            restartBut?.SetActive(true);
            restartWaiting = false;
        }

        if (restartWaiting && Time.Now >= restartTimer)
        {
            restartTimer = Time.Now + 1f;
            restartWait--;
            if (restartWait <= 0)
            {
                restartAdBut?.SetActive(false);
                restartBut?.SetActive(true);
                restartWaiting = false;
            }

            if (restartText is not null)
            {
                restartText.text = "Watch AD To\nContinue(" + restartWait.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";
            }
        }

        if (restartWaiting && restartBar is not null)
        {
            restartBar.Transform.LocalScale = new Vector3(CountdownShown, 1f, 1f);
        }
    }

    /// <summary>
    /// The Back key (Escape) outside play: it resumes a paused game; between levels and during a save it
    /// pauses play as soon as play goes on; while an ad plays it is ignored; elsewhere (the menu, the
    /// game-over panel) it asks before quitting, and a second press while the question is up quits.
    /// </summary>
    private void OnBackKey()
    {
        switch (gameMode)
        {
            case ModePaused:
                OnResume();
                break;
            case ModeNext or ModeSaved:
                pauseWanted = true;
                break;
            case ModeAd:
                break;
            default:
                OnAskQuit();
                break;
        }
    }

    /// <summary>The window lost the focus (or was minimised): play pauses, as with Escape.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused)
        {
            return;
        }

        if (gameMode == ModeGame)
        {
            OnPause();
        }
        else if (gameMode is ModeNext or ModeSaved)
        {
            pauseWanted = true;
        }
    }

    /// <summary>Holds play: the pause panel comes up, physics and sound stand still.</summary>
    public void OnPause()
    {
        pauseWanted = false;
        if (gameMode != ModeGame)
        {
            return;
        }

        gameMode = ModePaused;
        Engine.PhysicsPaused = true;
        Engine.Audio.Paused = true;
        if (pauseQuitNote is not null)
        {
            pauseQuitNote.text = totalScores >= MaxScore ? PauseQuitSavedText : PauseQuitText;
        }

        MenuOf(pauseMenu)?.Show();
    }

    /// <summary>Under Quit game on the pause panel, with fewer than ten notes.</summary>
    public const string PauseQuitText = "Quit game ends this run.";

    /// <summary>Under Quit game on the pause panel, with ten notes held: quitting is a loss, and the notes save it.</summary>
    public const string PauseQuitSavedText = "You hold 10 notes: Quit game spends them\non a save, and play goes on.";

    /// <summary>Play goes on from where it was held.</summary>
    public void OnResume()
    {
        if (gameMode != ModePaused)
        {
            return;
        }

        LeavePause();
        gameMode = ModeGame;
    }

    /// <summary>The pause panel's Restart: this run ends (its best is kept) and a new one begins.</summary>
    public void OnPauseRestart()
    {
        if (gameMode != ModePaused)
        {
            return;
        }

        LeavePause();
        Panel?.ShowResult(stage, runNotes);
        Restart(newRun: true);
    }

    /// <summary>
    /// The pause panel's Quit game: play resumes and the game ends as the Back key ended it, a loss
    /// (the game-over panel), or with ten notes held a save that spends them and lets play go on.
    /// </summary>
    public void OnPauseQuit()
    {
        if (gameMode != ModePaused)
        {
            return;
        }

        LeavePause();
        gameMode = ModeGame;
        OnGameOver();
    }

    private void LeavePause()
    {
        pauseMenu?.SetActive(false);
        Engine.PhysicsPaused = false;
        Engine.Audio.Paused = false;
    }

    /// <summary>Asks before quitting; asked already (the question is up), it quits.</summary>
    public void OnAskQuit()
    {
        if (quitMenu is null || quitMenu.ActiveSelf)
        {
            Engine.Quit();
            return;
        }

        MenuOf(quitMenu)?.Show();
    }

    /// <summary>The quit question's Stay: the question goes.</summary>
    public void OnStay() => quitMenu?.SetActive(false);

    /// <summary>Called by a knife that reaches the barrel; true when that knife has just won the level.</summary>
    public bool ProcessWin()
    {
        if (gameMode != ModeGame || totalKnives > 0)
        {
            return false;
        }

        barrelBlocker?.SetActive(false);
        if (bossLevel)
        {
            RewardBoss();
        }

        // The notes banked in this level are kept.
        Engine.Settings.Save();
        stage++;
        Logger.Log(Line($"Game: stage {stage} cleared"));
        Hud?.SetStage(StageNumber);
        Feel?.LevelClear();
        curBarrel?.GetComponent<Barrel>()?.Break();
        var random = Engine.Random;
        foreach (var knife in savedKnives)
        {
            if (!SceneObject.IsAlive(knife))
            {
                continue;
            }

            var body = knife.GetComponent<RigidBody>() ?? knife.AddComponent<RigidBody>();
            body.angularDrag = 5f;
            body.AddForce(new Vector3(random.Range(-WinScatter, WinScatter), random.Range(-WinScatter, WinScatter), random.Range(-WinScatter, WinScatter)));
            body.AddTorque(new Vector3(random.Range(-WinScatter, WinScatter), random.Range(-WinScatter, WinScatter), random.Range(-WinScatter, WinScatter)));
        }

        StartSequence(NextLevel());
        return true;
    }

    /// <summary>Called by a knife that bounced off a planted knife, and by the Back key.</summary>
    public void OnGameOver()
    {
        if (gameMode != ModeGame)
        {
            return;
        }

        if (totalScores >= MaxScore)
        {
            StartSequence(DoSave());
            return;
        }

        gameMode = ModeGameOver;
        adPending = false;
        Logger.Log(Line($"Game: lost at stage {StageNumber} (score {totalScores})"));
        Panel?.ShowResult(stage, runNotes);
        Feel?.GameOver();

        // The configuration is fetched again at each loss, so that the offer is decided on the operator's latest
        // word (a network switched off or on, a new order); the answer usually comes during the loss pause.
        Ads?.RefreshConfiguration();
        StartSequence(ShowGameOver());
    }

    /// <summary>
    /// Seconds between a loss and the game-over panel: the player sees the bounce, the knife blinking
    /// as it falls, and so which knife was hit.
    /// </summary>
    public const float LossPause = 0.6f;

    /// <summary>The game-over panel after the bounce; with a rewarded ad available, the offer and its countdown.</summary>
    private IEnumerator<object?> ShowGameOver()
    {
        yield return Wait.Seconds(LossPause);
        if (gameMode != ModeGameOver)
        {
            yield break;
        }

        HideWaitingKnife();
        if (nextGoalText is not null && Shop is { } shop)
        {
            nextGoalText.text = shop.NextGoal();
        }

        MenuOf(gameOverMenu)?.Show();
        restartWaiting = false;
        restartBut?.SetActive(true);
        restartAdBut?.SetActive(false);
        if (Engine.Find(AdName) is null)
        {
            Logger.Log("Game: no offer (no ads)");
            yield break;
        }

        // The offer waits a little for a configuration still on its way; the panel is up meanwhile.
        if (Ads is { Refreshing: true })
        {
            var heldUntil = Time.Now + OfferHoldLimit;
            yield return Wait.Until(() => Ads is not { Refreshing: true } || Time.Now >= heldUntil);
            if (gameMode != ModeGameOver)
            {
                yield break;
            }
        }

        // An ad is offered only when one can be shown now (an offer made stands while its ad is replaced).
        var ads = Ads;
        if (ads?.rewardAvailable == true)
        {
            // Without an address a view cannot be credited: the panel takes one first, and the plain
            // restart stays meanwhile so nobody is stuck. The countdown starts when the ad is offered.
            adPending = true;
            if (Panel?.MayOfferAd() ?? true)
            {
                OfferAd();
            }
            else
            {
                Logger.Log("Game: no offer (no e-mail address yet)");
            }
        }
        else
        {
            Logger.Log("Game: no offer (" + (ads is null ? "no ads" : NoOfferText(ads)) + ")");
        }
    }

    /// <summary>Longest hold of the offer, after the panel is up, for a configuration asked for at the loss.</summary>
    public const float OfferHoldLimit = 1f;

    /// <summary>The ad button in place of the plain restart, with its countdown starting now.</summary>
    private void OfferAd()
    {
        Logger.Log("Game: offer ad (" + (Ads?.OfferedNetwork ?? "") + ")");
        adPending = false;
        restartWaiting = true;
        restartTimer = Time.Now;
        restartWait = CountdownStart;
        restartBut?.SetActive(false);
        restartAdBut?.SetActive(true);
    }

    /// <summary>The game-over panel stored an address: the ad is offered now, with its whole countdown.</summary>
    public void AddressStored()
    {
        if (gameMode == ModeGameOver && adPending && Ads?.rewardAvailable == true)
        {
            OfferAd();
        }
    }

    private IRewardAds? Ads => Engine.Find(AdName)?.GetComponent<IRewardAds>();

    private static string NoOfferText(IRewardAds ads) => ads.NoOfferReason is { Length: > 0 } why ? why : "not available";

    private static string Line(FormattableString text) => FormattableString.Invariant(text);

    // The knives waiting in hand have no part in a lost game; they would only float under the panel.
    private void HideWaitingKnife()
    {
        foreach (var knife in savedKnives)
        {
            if (SceneObject.IsAlive(knife) && knife.Tag == Knife.InHandTag && knife.GetComponent<Knife>() is { IsThrown: false })
            {
                knife.SetActive(false);
            }
        }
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

    /// <summary>Spawns the next knife of the supply at the throwing position.</summary>
    public void AddKnife()
    {
        if (totalKnives < 1)
        {
            return;
        }

        SpawnKnife();
        totalKnives = Math.Max(totalKnives - 1, 0);
        Hud?.SetLives(totalKnives);
    }

    private void SpawnKnife()
    {
        var marker = playerPos!.Transform;
        curKnife = Engine.Instantiate(knivePrefabs[knifeType], marker.Position, marker.Rotation);
        curKnife.GetComponent<Knife>()?.Spawn();
        savedKnives.Add(curKnife);
    }

    /// <summary>The knife to throw next is still in hand, or a thrown one still flies: the level can yet be won or lost.</summary>
    private bool KnifeStillInPlay()
    {
        if (SceneObject.IsAlive(curKnife) && curKnife!.Tag == Knife.InHandTag)
        {
            return true;
        }

        foreach (var knife in savedKnives)
        {
            if (SceneObject.IsAlive(knife) && knife.Tag == Knife.InHandTag && knife.GetComponent<Knife>() is { IsThrown: true })
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Creates the barrel of a new level with a randomly chosen layout.</summary>
    public void SpawnBarrel()
    {
        var marker = barrelPos!.Transform;
        var boss = BossIndex;
        curBarrel = Engine.Instantiate(boss >= 0 ? bossBarrelPrefabs[boss] : barrelPrefab!, marker.Position, marker.Rotation);
        var level = boss >= 0 ? LoadLevel(bossLevelPrefabs[boss]) : LoadRandomLevel();
        StageRules.Apply(level, stage);
        curBarrel.GetComponent<Barrel>()?.Spawn(level);
        bossLevel = boss >= 0;
    }

    /// <summary>Every fifth stage (as the player counts them) is a boss's.</summary>
    public const int BossEvery = 5;

    /// <summary>The boss of the stage being played (index into <see cref="bossLevelPrefabs"/>), or −1 on a plain stage.</summary>
    public int BossIndex => bossLevelPrefabs.Length > 0 && bossBarrelPrefabs.Length == bossLevelPrefabs.Length && StageNumber % BossEvery == 0
        ? ((StageNumber / BossEvery) - 1) % bossLevelPrefabs.Length
        : -1;

    /// <summary>The level being played is a boss's.</summary>
    public bool IsBossLevel => bossLevel;

    /// <summary>A boss stage begins: its banner and its sound.</summary>
    private void AnnounceBoss()
    {
        if (!bossLevel || gameMode is ModeMain)
        {
            return;
        }

        var i = BossIndex;
        Logger.Log("Game: boss " + bossTitles[i]);
        ShowBanner("BOSS STAGE", i < bossTitles.Length ? bossTitles[i] : "");
        if (bossSfx is not null)
        {
            Engine.Audio.Play(bossSfx, 0.9f);
        }
    }

    /// <summary>The boss is beaten: notes into the bank, the boss's knife won, and the banner says so.</summary>
    private void RewardBoss()
    {
        var boss = (StageNumber / BossEvery) - 1;
        var won = Shop?.BossBeaten(boss + 1);
        var title = bossTitles.Length > 0 ? bossTitles[boss % bossTitles.Length] : "BOSS";
        ShowBanner(title + " BEATEN!", string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"+{KnifeShop.BossNotes} notes{(won is null ? "" : " \u00b7 new knife: " + won)}"));
    }

    private void ShowBanner(string title, string line)
    {
        if (bossBanner is null)
        {
            return;
        }

        if (bossBannerTitle is not null)
        {
            bossBannerTitle.text = title;
        }

        if (bossBannerText is not null)
        {
            bossBannerText.text = line;
        }

        StopSequence(bannerShowing);
        bannerShowing = StartSequence(BannerFor(BannerSeconds));
    }

    /// <summary>Seconds a boss banner stays.</summary>
    public const float BannerSeconds = 1.8f;

    private IEnumerator<object?> BannerFor(float seconds)
    {
        MenuOf(bossBanner)?.Show();
        yield return Wait.Seconds(seconds);
        MenuOf(bossBanner)?.Hide();
    }

    /// <summary>The knife to throw from now on; on the menu the waiting knife becomes that one at once.</summary>
    public void UseKnife(int index)
    {
        if (index < 0 || index >= knivePrefabs.Length)
        {
            return;
        }

        knifeType = index;
        if (gameMode != ModeMain)
        {
            return;
        }

        foreach (var knife in savedKnives)
        {
            Engine.Destroy(knife);
        }

        savedKnives = [];
        SpawnKnife();
        curKnife!.SetActive(false);
    }

    public void OnKnifeMenu()
    {
        if (knifeMenu is not null)
        {
            Shop?.Refresh();
            MenuOf(mainMenu)?.NextMenu(knifeMenu);
        }
    }

    public void OnCloseKnives()
    {
        if (mainMenu is not null)
        {
            MenuOf(knifeMenu)?.NextMenu(mainMenu);
        }
    }

    private KnifeShop? Shop => knifeMenu?.GetComponent<KnifeShop>();

    /// <summary>Sets up a fresh level; changes neither the mode nor the score.</summary>
    public void StartGame()
    {
        if (curBarrel is not null)
        {
            curBarrel.GetComponent<Barrel>()?.CleanUp();
            Engine.Destroy(curBarrel);
        }

        if (curKnife is not null)
        {
            Engine.Destroy(curKnife);
        }

        foreach (var knife in savedKnives)
        {
            Engine.Destroy(knife);
        }

        savedKnives = [];
        barrelBlocker?.SetActive(true);
        totalKnives = StageRules.Supply(stage);
        Hud?.SetLives(totalKnives);
        SpawnBarrel();
        AddKnife();
        AnnounceBoss();
    }

    /// <summary>Spends a full score instead of losing; play goes on after a pause.</summary>
    public IEnumerator<object?> DoSave()
    {
        totalScores -= MaxScore;
        Hud?.SetScore(totalScores);
        gameMode = ModeSaved;
        MenuOf(saveMenu)?.Show();
        yield return Wait.Seconds(PauseSeconds);
        MenuOf(saveMenu)?.Hide();
        gameMode = ModeGame;

        // The bounced knife may have been the last, or the last may have stuck during the pause
        // (which wins nothing): the save then hands back one knife, so the level can still be won or lost.
        if (!KnifeStillInPlay())
        {
            SpawnKnife();
        }
    }

    public void OnRestartGame()
    {
        if (gameMode == ModeGame)
        {
            return;
        }

        // The player leaves a view whose reward is still being checked: its confirmation, should it come,
        // no longer continues the game.
        if (gameMode == ModeAd)
        {
            Ads?.EndRewardWait();
        }

        Logger.Log("Game: restart");
        Restart(newRun: true);
    }

    // A rewarded view continues the run (its stage counter and notes); the plain restart begins a new one.
    private void Restart(bool newRun)
    {
        if (gameMode == ModeGame)
        {
            return;
        }

        if (newRun)
        {
            NewRun();
        }

        gameMode = ModeGame;
        music?.SetLevel(MusicLevel.Play);
        StartGame();
        Logger.Log(Line($"Game: start stage {StageNumber}"));
        totalScores = 0;
        Hud?.SetScore(0);
        gameOverMenu?.SetActive(false);
    }

    /// <summary>A new run: the stage counter and the run's notes start again.</summary>
    private void NewRun()
    {
        stage = 0;
        runNotes = 0;
        Hud?.SetStage(StageNumber);
    }

    public void OnAdRestart()
    {
        gameMode = ModeAd;
        gameOverMenu?.SetActive(false);
        Engine.Find(AdName)?.GetComponent<IRewardAds>()?.ShowRewardAd();
    }

    /// <summary>Seconds after Play before the knives in hand grow in (the camera's move takes 1 s).</summary>
    public const float KnifeShowDelay = 0.6f;

    public void OnPlayGame()
    {
        // Play starts the game once: a second press while the menu is leaving does nothing.
        if (gameMode != ModeMain)
        {
            return;
        }

        gameMode = ModeGame;
        music?.SetLevel(MusicLevel.Play);
        if (gameMenu is not null)
        {
            MenuOf(mainMenu)?.NextMenu(gameMenu);
        }

        if (savedKnives.Count > 0)
        {
            savedKnives[0].SetActive(true);
        }

        AddKnife();
        Logger.Log(Line($"Game: start stage {StageNumber}"));
        throwHint?.ShowIfPending();

        // The knives in hand grow in once the camera has nearly reached its place: seen from the
        // menu's camera they would stand between the menu's buttons.
        foreach (var knife in savedKnives)
        {
            Engine.Tweens.Cancel(knife);
            knife.Transform.LocalScale = Vector3.Zero;
            Engine.Tweens.Scale(knife, Vector3.One, 0.3f).SetFrom(Vector3.Zero).SetDelay(KnifeShowDelay).SetEase(Ease.OutBack);
        }

        var camera = FindMainCamera();
        if (camera is not null)
        {
            Engine.Tweens.Move(camera, CameraFocusPosition, 1f).SetEase(Ease.OutQuad);
            Engine.Tweens.Rotate(camera, CameraFocusAngles, 1f).SetEase(Ease.OutQuad);
        }
    }

    public void OnAccountMenu()
    {
        if (emailInput is not null)
        {
            emailInput.text = AccountAddress.Stored(Engine.Settings);
        }

        AccountAddress.ClearMessage(emailMessage);

        if (accountMenu is not null)
        {
            MenuOf(mainMenu)?.NextMenu(accountMenu);
        }
    }

    public void OnSaveAccount()
    {
        // An address the request cannot carry is refused on the panel; the stored one stays.
        if (!AccountAddress.TryStore(Engine.Settings, emailInput?.text ?? "", emailMessage))
        {
            return;
        }

        if (mainMenu is not null)
        {
            MenuOf(accountMenu)?.NextMenu(mainMenu);
        }
    }

    public void OnCloseAccount()
    {
        if (mainMenu is not null)
        {
            MenuOf(accountMenu)?.NextMenu(mainMenu);
        }
    }

    public void OnShowScores()
    {
    }

    public void OnCloseScores()
    {
        if (mainMenu is not null)
        {
            MenuOf(scoreMenu)?.NextMenu(mainMenu);
        }
    }

    public void OnExit() => Engine.Quit();

    /// <summary>A full-screen ad is about to show: the music ducks under it.</summary>
    public void OnAdShow() => music?.SetLevel(MusicLevel.Ducked);

    /// <summary>
    /// The ad is down: the game-over panel comes back at once with the plain restart, so the player is
    /// never left before a game that ignores taps. It says the reward is being checked, or, when the
    /// network reported none (the ad was closed before its end), that it is lost. A confirmation that
    /// still arrives restarts the game as usual.
    /// </summary>
    public void OnAdClose()
    {
        music?.SetLevel(gameMode == ModeMain ? MusicLevel.Menu : MusicLevel.Play);
        if (gameMode != ModeAd)
        {
            return;
        }

        // The line follows the view's outcome, not the order of the network's callbacks: until the server has
        // confirmed the view or it is known to have earned nothing, the reward is being checked (the mode stays
        // "ad", with the plain restart on offer so that nobody waits against their will).
        var view = Ads?.LastRewardView;
        var over = view is { Pending: false, Outcome: not RewardOutcome.Confirmed };
        if (over)
        {
            gameMode = ModeGameOver;
        }

        restartWaiting = false;
        restartBut?.SetActive(true);
        restartAdBut?.SetActive(false);
        Panel?.HideEmail();
        Panel?.SetRewardLine(over ? Panel.LineFor(view) : GameOverPanel.CheckingRewardText);
        MenuOf(gameOverMenu)?.Show();
    }

    /// <summary>
    /// The ad layer says no reward will come for the ad the player chose (none could be shown, the view
    /// was skipped, refused or not confirmed): back to the game-over panel with the plain restart button,
    /// saying why in the player's words.
    /// </summary>
    public void OnAdNoReward()
    {
        if (gameMode != ModeAd)
        {
            return;
        }

        var panelUp = gameOverMenu is not null && gameOverMenu.ActiveSelf;
        music?.SetLevel(MusicLevel.Play);
        gameMode = ModeGameOver;
        restartWaiting = false;
        restartBut?.SetActive(true);
        restartAdBut?.SetActive(false);
        Panel?.SetRewardLine(Panel.LineFor(Ads?.LastRewardView));
        if (!panelUp)
        {
            MenuOf(gameOverMenu)?.Show();
        }
    }

    /// <summary>
    /// The server confirmed the rewarded view: the game continues with a fresh level. Only a game waiting
    /// for a reward (watching the ad, or on the game-over panel) continues; in play it changes nothing.
    /// </summary>
    public void OnAdReward()
    {
        if (gameMode is not (ModeAd or ModeGameOver))
        {
            Logger.Log("Reward confirmation ignored: the game is in mode " + gameMode);
            return;
        }

        PlatformLog.Write("Restart Game");
        Logger.Log("Game: continue after reward");
        Restart(newRun: false);
    }

    private GameMenu? Hud => gameMenu?.GetComponent<GameMenu>();

    /// <summary>The game-over panel's result, e-mail entry and reward line.</summary>
    public GameOverPanel? Panel => gameOverMenu?.GetComponent<GameOverPanel>();

    private static Menu? MenuOf(SceneObject? panel) => panel?.GetComponent<Menu>();

    private IEnumerator<object?> NextLevel()
    {
        gameMode = ModeNext;
        if (SceneObject.IsAlive(curKnife))
        {
            Engine.Destroy(curKnife);
        }

        yield return Wait.Seconds(PauseSeconds);
        gameMode = ModeGame;
        StartGame();
        Logger.Log(Line($"Game: start stage {StageNumber}"));
    }

    private Level LoadRandomLevel() => LoadLevel(levelPrefabs[Engine.Random.Range(0, levelPrefabs.Length)]);

    private Level LoadLevel(ObjectTemplate template) =>
        Engine.Instantiate(template).GetComponent<Level>() ??
        throw new InvalidOperationException($"Level template '{template.Name}' has no Level component.");

    private SceneObject? FindMainCamera() => Engine.FindWithTag("MainCamera");
}
