using BenchmarkDotNet.Attributes;
using Kelu.Game.Gameplay;
using Kelu.Platform.Loop;
using Kelu.Platform.Random;
using Kelu.Platform.Scene;
using Kelu.Game.Screens;

namespace Kelu.Bench;

/// <summary>
/// One frame of the game screen in steady play: the barrel turning with six knives planted in
/// it (two preset, four thrown) and one knife in flight, the HUD and panels in place.
/// </summary>
[MemoryDiagnoser]
public class GameFrameBenchmarks
{
    private HeadlessHost host = null!;

    [GlobalSetup(Target = nameof(Frame))]
    public void Setup()
    {
        var screen = new GameScreen();
        var catalog = new ScreenCatalog();
        catalog.Add(screen);
        host = new HeadlessHost(catalog);
        host.Engine.Random = new GameRandom(7);
        host.Engine.LoadScreen(GameScreen.ScreenName);
        var layout = new ObjectTemplate("Bench Level", engine =>
        {
            var obj = engine.CreateObject("Bench Level");
            obj.AddComponent<Level>(l =>
            {
                l.knives = [false, false, true, false, false, false, true, false];
                l.notes = new bool[8];
                l.baseSpeed = 90f;
            });
            return obj;
        });
        var controller = screen.Controller;
        controller.levelPrefabs = [layout];
        host.Step();
        host.RunFor(1.2f);
        screen.PlayButton.Click();
        host.RunFor(1.2f);

        // Four thrown knives, each when the throwing line is clear of the planted ones.
        var stuck = 0;
        while (stuck < 4)
        {
            if (!LineIsClear(controller))
            {
                host.Step();
                continue;
            }

            var knife = controller.CurrentKnife!;
            host.Tap(host.Engine.ViewSize / 2);
            host.RunFor(0.6f);
            if (knife.Tag != Knife.PlantedTag || controller.gameMode != GameController.ModeGame)
            {
                throw new InvalidOperationException("The set-up throw did not stick.");
            }

            stuck++;
        }

        // The fifth knife is "thrown" with no force: it stays in powered flight at the throwing spot.
        controller.throwForce = 0f;
        host.Tap(host.Engine.ViewSize / 2);
        host.RunFor(3f);
    }

    [Benchmark]
    public void Frame() => host.Step();

    private HeadlessHost bossHost = null!;
    private GameFeel feel = null!;
    private SceneObject stuck = null!;
    private SceneObject? barrelBody;
    private int frames;

    /// <summary>A boss stage (the first boss's barrel and layout) with three knives planted in it.</summary>
    [GlobalSetup(Target = nameof(FrameWithPuffShakeAndBoss))]
    public void SetupBoss()
    {
        var screen = new GameScreen();
        var catalog = new ScreenCatalog();
        catalog.Add(screen);
        bossHost = new HeadlessHost(catalog);
        bossHost.Engine.Random = new GameRandom(7);
        bossHost.Engine.Settings = new Kelu.Platform.Store.SettingsStore(Path.Combine(Path.GetTempPath(), "kelu-bench-" + Guid.NewGuid().ToString("N")));
        bossHost.Engine.LoadScreen(GameScreen.ScreenName);
        var controller = screen.Controller;
        bossHost.Step();
        bossHost.RunFor(1.2f);
        screen.PlayButton.Click();
        bossHost.RunFor(1.2f);
        controller.Stage = 4;
        controller.StartGame();
        bossHost.Step();
        if (!controller.IsBossLevel)
        {
            throw new InvalidOperationException("The set-up level is not a boss's.");
        }

        for (var planted = 0; planted < 3;)
        {
            if (!LineIsClear(controller))
            {
                bossHost.Step();
                continue;
            }

            var knife = controller.CurrentKnife!;
            bossHost.Tap(bossHost.Engine.ViewSize / 2);
            bossHost.RunFor(0.6f);
            if (knife.Tag != Knife.PlantedTag || controller.gameMode != GameController.ModeGame)
            {
                throw new InvalidOperationException("The set-up throw did not stick.");
            }

            stuck = knife;
            planted++;
        }

        bossHost.RunFor(2.5f);
        feel = screen.Feel;
        barrelBody = controller.CurrentBarrel!.GetComponent<Barrel>()!.barrel;
    }

    /// <summary>A frame of the boss stage with a knife's puff rising and the camera shaking (both raised again every third of a second).</summary>
    [Benchmark]
    public void FrameWithPuffShakeAndBoss()
    {
        if (++frames % 20 == 0)
        {
            feel.Hit(stuck, barrelBody);
            feel.Shake();
        }

        bossHost.Step();
    }

    private static bool LineIsClear(GameController controller)
    {
        var barrel = controller.CurrentBarrel!;
        var speed = barrel.GetComponent<Barrel>()!.speed;
        foreach (var child in barrel.Transform.Children)
        {
            var obj = child.SceneObject;
            if (!obj.ActiveSelf || obj.Tag != Knife.PlantedTag)
            {
                continue;
            }

            var p = obj.Transform.Position - barrel.Transform.Position;
            var angle = (MathF.Atan2(p.X, p.Z) * 180f / MathF.PI) + (speed * 0.2f);
            if (MathF.Abs(EulerMath.DeltaAngle(0f, angle)) < 25f)
            {
                return false;
            }
        }

        return true;
    }
}
