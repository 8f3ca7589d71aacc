using Kelu.Game.Gameplay;
using Kelu.Platform.Loop;
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;
using Kelu.Game.Art;
using Kelu.Game.Keys;
using Kelu.Game.Templates;

namespace Kelu.Game.Screens;

/// <summary>
/// The game screen: the game controller, the world (camera, floor, throwing and barrel
/// markers, dust, the blocker), the barrel, knife and level templates, and the canvas with
/// its panels. The objects are built by the partial files beside this one and are reachable
/// by name ("GameController", "Canvas", "MainMenu", …) and through the properties below.
/// </summary>
public sealed partial class GameScreen : Screen
{
    public const string ScreenName = "Main2";

    /// <summary>Whether the automatic player runs: the program's --autoplay option, or KELU_AUTOPLAY=1.</summary>
    private static bool Autoplay(Engine engine) =>
        engine.Services.Find<AutoplayChoice>()?.Autoplay == true || Environment.GetEnvironmentVariable("KELU_AUTOPLAY") == "1";

    /// <summary>Whether the automatic player loses on purpose and takes the ad to continue: the program's --autoplay-lose option.</summary>
    private static bool AutoplayLoses(Engine engine) => engine.Services.Find<AutoplayChoice>()?.Lose == true;

    public override string Name => ScreenName;

    public GameController Controller { get; private set; } = null!;

    public GameFeel Feel { get; private set; } = null!;

    public override void Build(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var sounds = new SoundSet();
        var noteMaterial = new NoteMaterial(Pictures.Note());

        var controllerObject = engine.CreateObject(GameController.ObjectName);
        Controller = controllerObject.AddComponent<GameController>();
        Controller.FirstStage = engine.Services.Find<AutoplayChoice>()?.FirstStage ?? 0;

        // The controller answers the Back key itself (it pauses play and asks before quitting).
        controllerObject.AddComponent<BackKeyOwner>();
        Controller.levelPrefabs = LevelLayouts.Templates();
        Controller.knivePrefabs = KnifeTemplates.All(sounds);
        Controller.barrelPrefab = BarrelTemplate.Create(sounds, noteMaterial);
        Controller.knifeType = 0;
        Controller.throwForce = GameTuning.ThrowForce;

        BuildWorld(engine);
        BuildBosses(sounds, noteMaterial);
        BuildPanels(engine, noteMaterial.mainPicture);
        Feel = controllerObject.AddComponent<GameFeel>(f =>
        {
            f.puff = Puff;
            f.flash = Flash;
            f.noteSfx = sounds.NotePop;
            f.levelClearSfx = sounds.LevelClear;
            f.gameOverSfx = sounds.GameOver;
        });

        // Parts of the screen that live in their own partial files, after the panels (the canvas exists).
        BuildAds(engine);
        BuildAccountPanels(engine);
        BuildDailyGift();
        BuildLogOverlay(engine);
        Ads.log = Log;
        BuildVersionLabel();

        if (Autoplay(engine))
        {
            BuildAutoplay(engine);
        }
    }

    /// <summary>The ad manager on the scene object "Ad", and what comes with it.</summary>
    partial void BuildAds(Engine engine);

    /// <summary>The account and status panels under <see cref="Canvas"/>.</summary>
    partial void BuildAccountPanels(Engine engine);

    /// <summary>The on-screen log.</summary>
    partial void BuildLogOverlay(Engine engine);

    private void BuildAutoplay(Engine engine)
    {
        var player = engine.CreateObject("Autoplay");
        player.AddComponent<AutoPlayer>(a =>
        {
            a.controller = Controller;
            a.playButton = PlayButton;
            a.restartButton = RestartButton;
            a.adButton = Controller.restartAdBut?.GetComponent<Button>();
            a.loseOnPurpose = AutoplayLoses(engine);
            a.tapInterval = GameTuning.AutoplayTapInterval;
        });
    }
}
