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

    [GlobalSetup]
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
