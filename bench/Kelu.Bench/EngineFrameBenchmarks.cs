using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Kelu.Platform.Loop;
using Kelu.Platform.Physics;
using Kelu.Platform.Scene;

namespace Kelu.Bench;

/// <summary>
/// One frame of a screen with 1,000 objects carrying components (a quarter of them in a
/// hierarchy that turns every frame) and 50 rigid bodies resting on a floor and bumping
/// into each other: time and bytes allocated per frame in steady state.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(frameTime: 1f / 60f);
        var engine = host.Engine;
        var floor = engine.CreateObject("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>(c => c.size = new Vector3(40, 1, 40));

        SceneObject? parent = null;
        for (var i = 0; i < 1000; i++)
        {
            var obj = engine.CreateObject("o" + i, i % 4 == 0 ? null : parent?.Transform);
            if (i % 4 == 0)
            {
                parent = obj;
                obj.AddComponent<Spinner>();
            }
            else
            {
                obj.Transform.LocalPosition = new Vector3(i % 7, 0, i % 5);
                obj.AddComponent<Counter>();
            }
        }

        for (var i = 0; i < 50; i++)
        {
            var body = engine.CreateObject("body" + i);
            body.Transform.Position = new Vector3((i % 10) - 5, 0.5f + (i / 10), (i % 3) - 1);
            body.AddComponent<BoxCollider>(c => c.size = Vector3.One * 0.9f);
            body.AddComponent<RigidBody>(b => b.velocity = new Vector3((i % 3) - 1, 0, (i % 5) - 2));
        }

        // Let bodies settle and every list reach its steady size.
        for (var i = 0; i < 600; i++)
        {
            host.Step();
        }
    }

    [Benchmark]
    public void Frame() => host.Step();

    /// <summary>
    /// The scene's frames in a plain loop for a profiler, for SECONDS (10). With "--beside NAME", a second scene
    /// with one of the physics world's settings as it was before ("auxiliary": extra contact points between
    /// flat faces) runs in turns with it, 600 frames each, so both figures come from the same minutes of a
    /// busy machine.
    /// </summary>
    public static int RunLoop(string[] args)
    {
        var seconds = args.Length > 0 && double.TryParse(args[0], CultureInfo.InvariantCulture, out var s) ? s : 10;
        var beside = Array.IndexOf(args, "--beside") is var at and >= 0 && at + 1 < args.Length ? args[at + 1] : null;
        var scenes = new List<EngineFrameBenchmarks> { new() };
        if (beside is not null)
        {
            scenes.Add(new());
        }

        foreach (var scene in scenes)
        {
            scene.Setup();
        }

        if (beside is not null)
        {
            var world = (World)typeof(PhysicsWorld).GetField("world", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(scenes[1].host.Engine.Physics)!;
            switch (beside)
            {
                case "auxiliary":
                    world.EnableAuxiliaryContactPoints = true;
                    break;
                default:
                    Console.Error.WriteLine("--beside takes: auxiliary");
                    return 2;
            }
        }

        var time = new double[scenes.Count];
        long frames = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            for (var i = 0; i < scenes.Count; i++)
            {
                var t0 = Stopwatch.GetTimestamp();
                for (var f = 0; f < 600; f++)
                {
                    scenes[i].host.Step();
                }

                time[i] += Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            }

            frames += 600;
        }

        var load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{frames} frames: {time[0] / frames:F1} µs a frame (load average {load})"));
        if (beside is not null)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"beside it, with {beside} as before: {time[1] / frames:F1} µs a frame"));
        }

        return 0;
    }

    private sealed class Spinner : Component
    {
        protected internal override void EveryFrame() =>
            Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, Time.FrameDuration);
    }

    private sealed class Counter : Component
    {
        public int frames;

        protected internal override void EveryFrame() => frames++;
    }
}
