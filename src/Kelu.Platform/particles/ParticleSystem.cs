using System.Numerics;
using Kelu.Platform.Random;
using Kelu.Platform.Scene;

namespace Kelu.Platform.Particles;

/// <summary>
/// Emits particles from the object's world position: a burst of <see cref="emitCount"/> when
/// played, plus <see cref="rate"/> a second for <see cref="duration"/> seconds. Particles fly
/// in random directions (within <see cref="spread"/> degrees of the object's up, 180 for all
/// round) at a speed between the limits, fall with <see cref="gravity"/>, and shrink and fade
/// from the start to the end size and colour over their lifetime. Simulated every frame, so
/// headless runs can count them. A particle-effect template is an object template with one.
/// </summary>
public class ParticleSystem : Component
{
    private readonly List<Particle> particles = [];
    private GameRandom rng = new(0x5eed);
    private float playTime = -1f;
    private float emitCarry;
    private bool playing;

    public int emitCount = 20;

    /// <summary>Particles a second while playing, on top of the burst.</summary>
    public float rate;

    public float lifetime = 1f;

    public float speedMin = 1f;

    public float speedMax = 3f;

    public float startSize = 0.15f;

    public float endSize = 0.02f;

    public Color startColor = Color.White;

    public Color endColor = new(1, 1, 1, 0);

    /// <summary>How long the system plays (emits), in seconds.</summary>
    public float duration = 1f;

    /// <summary>Cone half-angle around the object's up in degrees; 180 emits all round.</summary>
    public float spread = 180f;

    public Vector3 gravity = new(0, -9.81f, 0);

    /// <summary>Starts when the object first runs.</summary>
    public bool playOnFirstRun = true;

    /// <summary>Destroys the object once played out (duration over and no particle left).</summary>
    public bool destroyWhenDone;

    public int maxParticles = 1000;

    /// <summary>Seed of the system's own random draws, so a run repeats.</summary>
    public int seed = 0x5eed;

    public int ParticleCount => particles.Count;

    public IReadOnlyList<Particle> Particles => particles;

    public bool IsPlaying => playing;

    /// <summary>Still playing, or particles still alive.</summary>
    public bool IsAlive => playing || particles.Count > 0;

    /// <summary>Starts playing: emits the burst now and the rate over the duration.</summary>
    public void Play()
    {
        playing = true;
        playTime = Time.Now;
        emitCarry = 0;
        Emit(emitCount);
    }

    public void Stop(bool clear = false)
    {
        playing = false;
        if (clear)
        {
            particles.Clear();
        }
    }

    /// <summary>Emits a number of particles at once.</summary>
    public void Emit(int count)
    {
        var origin = Transform.Position;
        var up = Transform.Up;
        for (var i = 0; i < count && particles.Count < maxParticles; i++)
        {
            var dir = RandomDirection(up);
            var speed = rng.Range(speedMin, speedMax);
            particles.Add(new Particle { Position = origin, Velocity = dir * speed, Age = 0, Lifetime = lifetime });
        }
    }

    protected internal override void OnCreated() => rng = new GameRandom(seed);

    protected internal override void FirstRun()
    {
        if (playOnFirstRun)
        {
            Play();
        }
    }

    protected internal override void EveryFrame()
    {
        var dt = Time.FrameDuration;
        for (var i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles.RemoveAt(i);
                continue;
            }

            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            particles[i] = p;
        }

        if (playing)
        {
            if (rate > 0)
            {
                emitCarry += rate * dt;
                var n = (int)emitCarry;
                emitCarry -= n;
                Emit(n);
            }

            if (Time.Now - playTime >= duration)
            {
                playing = false;
            }
        }

        if (destroyWhenDone && !IsAlive && playTime >= 0)
        {
            Engine.Destroy(SceneObject);
        }
    }

    private Vector3 RandomDirection(Vector3 up)
    {
        // Uniform on the sphere cap within the spread angle around up.
        var cosMax = MathF.Cos(Math.Clamp(spread, 0f, 180f) * MathF.PI / 180f);
        var z = 1f - (rng.Value * (1f - cosMax));
        var phi = rng.Value * 2f * MathF.PI;
        var r = MathF.Sqrt(MathF.Max(0f, 1f - (z * z)));
        var local = new Vector3(r * MathF.Cos(phi), z, r * MathF.Sin(phi));
        var rotation = FromTo(Vector3.UnitY, Vector3.Normalize(up));
        return Vector3.Transform(local, rotation);
    }

    private static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        var d = Vector3.Dot(a, b);
        if (d > 0.9999f)
        {
            return Quaternion.Identity;
        }

        if (d < -0.9999f)
        {
            return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        }

        var axis = Vector3.Normalize(Vector3.Cross(a, b));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }
}
