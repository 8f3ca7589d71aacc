/*
 * Checks how a particle burst ages and moves, by running a ParticleSystem on a HeadlessHost and
 * reading its state between steps. The burst test depends on its order of runs: past the duration,
 * past the lifetime, then one more step for the object to go.
 */
using System.Numerics;
using Kelu.Platform.Loop;
using Kelu.Platform.Particles;

namespace Kelu.Platform.Tests.Particles;

public class ParticleSystemTests
{
    [Fact]
    public void Burst_LivesForItsLifetime_ThenTheObjectGoesWhenAskedTo()
    {
        var host = new HeadlessHost();
        var ps = host.Engine.Build(() => host.Engine.CreateObject("dust").AddComponent<ParticleSystem>(p =>
        {
            p.emitCount = 12;
            p.lifetime = 0.5f;
            p.duration = 0.2f;
            p.destroyWhenDone = true;
        }));
        host.Step();
        Assert.Equal(12, ps.ParticleCount);
        Assert.True(ps.IsAlive);
        // About 0.3 s in is past the 0.2 s duration but short of the 0.5 s lifetime, so playing
        // has stopped while the 12 particles remain.
        host.RunFor(0.3f);
        Assert.Equal(12, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        host.RunFor(0.3f);
        Assert.Equal(0, ps.ParticleCount);
        host.Step();
        Assert.False(ps.SceneObject.Exists);
    }

    [Fact]
    public void Particles_MoveAwayFromTheEmitterAndFall()
    {
        var host = new HeadlessHost();
        var ps = host.Engine.Build(() =>
        {
            var obj = host.Engine.CreateObject("fx");
            obj.Transform.Position = new Vector3(1, 2, 3);
            return obj.AddComponent<ParticleSystem>(p =>
            {
                p.playOnFirstRun = false;
                p.speedMin = p.speedMax = 2f;
                p.gravity = new Vector3(0, -10, 0);
                p.lifetime = 5f;
            });
        });
        host.Step();
        Assert.Equal(0, ps.ParticleCount);
        ps.Emit(30);
        host.RunFor(0.5f);
        Assert.Equal(30, ps.ParticleCount);
        foreach (var p in ps.Particles)
        {
            // Even a particle shot straight up rises 2 · 0.5 = 1 and falls ½ · 10 · 0.5² = 1.25,
            // which leaves it about 0.25 away.
            Assert.True(Vector3.Distance(p.Position, new Vector3(1, 2, 3)) > 0.2f);
            Assert.True(p.Velocity.Y < 2f - 4f); // gravity has taken at least 4 units a second
        }
    }
}
