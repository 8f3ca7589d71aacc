using Kelu.Platform.Random;

namespace Kelu.Platform.Audio;

/// <summary>
/// A sound as mono samples (−1 to 1) at a sample rate. The factory methods synthesise the
/// game's short sounds in code, the same every time.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public const int DefaultSampleRate = 22050;

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>A dull, short hit: a falling low tone with a soft noise attack.</summary>
    public static AudioClip Thunk(int sampleRate = DefaultSampleRate)
    {
        var rng = new GameRandom(11);
        return Synthesise("thunk", 0.16f, sampleRate, (t, _) =>
        {
            var freq = 180f - (500f * t);
            var tone = MathF.Sin(2 * MathF.PI * MathF.Max(60f, freq) * t) * MathF.Exp(-t * 28f);
            var noise = rng.Range(-1f, 1f) * MathF.Exp(-t * 120f) * 0.5f;
            return (tone + noise) * 0.9f;
        });
    }

    /// <summary>A bright metallic deflection: high inharmonic partials ringing out.</summary>
    public static AudioClip Clink(int sampleRate = DefaultSampleRate)
    {
        return Synthesise("clink", 0.35f, sampleRate, (t, _) =>
        {
            var ring = (MathF.Sin(2 * MathF.PI * 2350f * t) * 0.5f) +
                       (MathF.Sin(2 * MathF.PI * 3710f * t) * 0.3f) +
                       (MathF.Sin(2 * MathF.PI * 5890f * t) * 0.2f);
            return ring * MathF.Exp(-t * 14f) * 0.8f;
        });
    }

    /// <summary>A burst: loud noise with a low rumble, decaying over half a second.</summary>
    public static AudioClip Crash(int sampleRate = DefaultSampleRate)
    {
        var rng = new GameRandom(23);
        var smooth = 0f;
        return Synthesise("crash", 0.6f, sampleRate, (t, _) =>
        {
            var white = rng.Range(-1f, 1f);
            smooth += (white - smooth) * 0.35f;
            var rumble = MathF.Sin(2 * MathF.PI * 70f * t) * MathF.Exp(-t * 6f) * 0.4f;
            return ((smooth * MathF.Exp(-t * 7f)) + rumble) * 0.9f;
        });
    }

    /// <summary>A short pleasant blip for collecting things.</summary>
    public static AudioClip Blip(int sampleRate = DefaultSampleRate)
    {
        return Synthesise("blip", 0.12f, sampleRate, (t, _) =>
        {
            var freq = t < 0.05f ? 880f : 1320f;
            return MathF.Sin(2 * MathF.PI * freq * t) * MathF.Exp(-t * 18f) * 0.6f;
        });
    }

    /// <summary>Builds a clip from a function of time (seconds) and sample index, with a short fade at both ends.</summary>
    public static AudioClip Synthesise(string name, float seconds, int sampleRate, Func<float, int, float> sample)
    {
        ArgumentNullException.ThrowIfNull(sample);
        var count = Math.Max(1, (int)(seconds * sampleRate));
        var data = new float[count];
        var fade = Math.Max(1, sampleRate / 500);
        for (var i = 0; i < count; i++)
        {
            var v = sample(i / (float)sampleRate, i);
            var edge = Math.Min(1f, Math.Min(i, count - 1 - i) / (float)fade);
            data[i] = Math.Clamp(v * edge, -1f, 1f);
        }

        return new AudioClip(name, data, sampleRate);
    }

    public override string ToString() => Name;
}
