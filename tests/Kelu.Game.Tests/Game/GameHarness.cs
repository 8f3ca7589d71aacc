using Kelu.Game.Gameplay;
using Kelu.Platform.Loop;
using Kelu.Platform.Random;
using Kelu.Platform.Scene;
using Kelu.Platform.Store;
using Kelu.Game.Screens;
using Kelu.Game.Ui;
using Kelu.Game.Templates;

namespace Kelu.Game.Tests.Game;

/// <summary>
/// The game screen on the headless host with a seeded random source and a settings store in
/// a temporary folder. Layouts may be replaced before the first frame.
/// </summary>
internal sealed class GameHarness : IDisposable
{
    private readonly string folder;
    private readonly bool ownFolder;

    /// <summary>
    /// The game over a settings store in <paramref name="dataFolder"/> (kept), or in a fresh temporary folder
    /// (removed at the end); with <paramref name="autoplay"/>, the screen's automatic player plays.
    /// </summary>
    public GameHarness(int seed = 1234, string? dataFolder = null, bool autoplay = false)
    {
        ownFolder = dataFolder is null;
        folder = dataFolder ?? Path.Combine(Path.GetTempPath(), "kelu-game-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        Store = new SettingsStore(folder);
        Screen = new GameScreen();
        var catalog = new ScreenCatalog();
        catalog.Add(Screen);
        Host = new HeadlessHost(catalog);
        Host.Engine.Random = new GameRandom(seed);
        Host.Engine.Settings = Store;
        if (autoplay)
        {
            Host.Engine.Services.Set(new AutoplayChoice(true, false));
        }

        Host.Engine.LoadScreen(GameScreen.ScreenName);

        // The daily gift would add notes to the bank on every fresh store: the tests that want it switch it on.
        Screen.Gift.Enabled = false;

        // These tests play without the screen's ad layer; a test that wants ads adds its own "Ad".
        if (Host.Engine.Find(GameScreen.AdObjectName, includeInactive: true) is { } ads)
        {
            ads.SetActive(false);
            ads.Name = "Ad (off in game tests)";
            Controller.UseAds(null);
        }
    }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public GameScreen Screen { get; }

    public SettingsStore Store { get; }

    public GameController Controller => Screen.Controller;

    public Barrel Barrel => Controller.CurrentBarrel!.GetComponent<Barrel>()!;

    public GameMenu Hud => Screen.GameMenu.GetComponent<GameMenu>()!;

    public int HudLives => Hud.lives.Count(l => l.ActiveSelf);

    /// <summary>A layout made for a test: slot numbers of knives and notes, and speed rules.</summary>
    public static ObjectTemplate Layout(int[] knives, int[] notes, float baseSpeed, float acceleration = 0, float limitMax = 0, float limitMin = 0) =>
        new("Test Level", engine =>
        {
            var obj = engine.CreateObject("Test Level");
            obj.AddComponent<Level>(l =>
            {
                l.knives = Slots(knives, BarrelTemplate.KnifeSlots);
                l.notes = Slots(notes, BarrelTemplate.NoteSlots);
                l.baseSpeed = baseSpeed;
                l.acceleration = acceleration;
                l.limitMax = limitMax;
                l.limitMin = limitMin;
            });
            return obj;
        });

    /// <summary>Uses only this layout (before the first frame).</summary>
    public GameHarness WithLayout(ObjectTemplate layout)
    {
        Controller.levelPrefabs = [layout];
        return this;
    }

    /// <summary>Plays only the regular layouts (no boss stages), before the first frame.</summary>
    public GameHarness WithoutBosses()
    {
        Controller.bosses = new BossStages();
        return this;
    }

    /// <summary>Runs the first frame: every component starts.</summary>
    public GameHarness Start()
    {
        Host.Step();
        return this;
    }

    /// <summary>Waits for the main menu to be in, then taps its Play button.</summary>
    public void PressPlay()
    {
        Host.RunFor(1.2f);
        TapButton(Screen.PlayButton.SceneObject);
        Host.Step();
    }

    /// <summary>Taps the middle of a UI element through the pointer.</summary>
    public void TapButton(SceneObject button)
    {
        var rect = button.GetComponent<Kelu.Platform.Ui.UiElement>()!.GetScreenRect();
        Host.Tap(rect.Center);
    }

    /// <summary>A tap where no UI is: the game's throw.</summary>
    public void Tap() => Host.Tap(Engine.ViewSize / 2);

    /// <summary>Throws the waiting knife and lets it fly for the given time.</summary>
    public SceneObject Throw(float settle = 0.5f)
    {
        var knife = Controller.CurrentKnife!;
        Tap();
        Host.RunFor(settle);
        return knife;
    }

    /// <summary>Waits for the game-over panel, which comes a moment after a loss (the bounce shows first); the time it came.</summary>
    public float WaitForGameOverPanel()
    {
        Assert.True(Host.RunUntil(() => Screen.GameOverMenu.ActiveSelf, GameController.LossPause + 0.5f), "no game-over panel after the loss");
        return Engine.Time.Now;
    }

    /// <summary>Waits until no planted knife will face the thrower when a knife thrown now arrives, then throws.</summary>
    public SceneObject ThrowWhenClear(float settle = 0.5f, float clearance = 25f)
    {
        Assert.True(Host.RunUntil(() => IsClear(clearance), 5f), "the barrel never turned a gap towards the thrower");
        return Throw(settle);
    }

    private bool IsClear(float clearance)
    {
        var barrel = Barrel;
        var centre = barrel.Transform.Position;
        var turnedOnArrival = barrel.AngularVelocity * 0.2f;
        foreach (var child in barrel.Transform.Children)
        {
            var obj = child.SceneObject;
            if (!obj.ActiveSelf || obj.Tag != Knife.PlantedTag)
            {
                continue;
            }

            var p = obj.Transform.Position - centre;
            var angle = (MathF.Atan2(p.X, p.Z) * 180f / MathF.PI) + turnedOnArrival;
            if (MathF.Abs(EulerMath.DeltaAngle(0f, angle)) < clearance)
            {
                return false;
            }
        }

        return true;
    }

    public static bool IsStuck(SceneObject knife) =>
        knife.Exists && knife.Tag == Knife.PlantedTag && knife.GetComponent<Knife>() is { IsReflected: false } &&
        knife.Transform.Parent?.SceneObject.GetComponent<Barrel>() is not null;

    public void Dispose()
    {
        if (!ownFolder)
        {
            return;
        }

        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static bool[] Slots(int[] present, int count)
    {
        var slots = new bool[count];
        foreach (var i in present)
        {
            slots[i] = true;
        }

        return slots;
    }
}
