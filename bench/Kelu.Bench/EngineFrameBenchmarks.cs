using System.Numerics;
using BenchmarkDotNet.Attributes;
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
