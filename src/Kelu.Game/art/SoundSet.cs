using Kelu.Platform.Audio;

namespace Kelu.Game.Art;

/// <summary>
/// The game screen's sounds, all synthesised here: a knife sticking, a knife bouncing off, the
/// barrel bursting, a note popping, a button click, a cleared level, a lost game, and the music loop.
/// </summary>
internal sealed class SoundSet
{
    private const int Rate = AudioClip.DefaultSampleRate;

    public AudioClip Hit { get; } = AudioClip.Thunk();

    public AudioClip Deflect { get; } = AudioClip.Clink();

    public AudioClip Burst { get; } = AudioClip.Crash();

    /// <summary>A bright upward chirp with a sparkle on top.</summary>
    public AudioClip NotePop { get; } = AudioClip.Synthesise("note pop", 0.16f, Rate, (t, _) =>
    {
        var f = 700f + (5200f * t);
        var chirp = MathF.Sin(2 * MathF.PI * f * t) * MathF.Exp(-t * 22f);
        var sparkle = MathF.Sin(2 * MathF.PI * 2637f * t) * MathF.Exp(-t * 30f) * (t > 0.04f ? 0.35f : 0f);
        return (chirp * 0.5f) + sparkle;
    });

    /// <summary>A short wooden tick, shared by every button of the game screen.</summary>
    public static AudioClip Click { get; } = MakeClick();

    /// <summary>A rising major arpeggio.</summary>
    public AudioClip LevelClear { get; } = Phrase("level clear", [523.25f, 659.25f, 783.99f, 1046.5f], 0.09f, 0.35f, 0.45f);

    /// <summary>A boss arrives: a deep drum hit under a ringing low gong.</summary>
    public AudioClip BossGong { get; } = AudioClip.Synthesise("boss gong", 1.4f, Rate, static (t, _) =>
    {
        var drum = MathF.Sin(2 * MathF.PI * (55f + (60f * MathF.Exp(-t * 18f))) * t) * MathF.Exp(-t * 6f);
        var gong = (MathF.Sin(2 * MathF.PI * 110f * t) + (0.6f * MathF.Sin(2 * MathF.PI * 167f * t)) + (0.35f * MathF.Sin(2 * MathF.PI * 263f * t))) * MathF.Exp(-t * 2.2f);
        return (drum * 0.55f) + (gong * 0.22f);
    });

    /// <summary>A falling minor phrase.</summary>
    public AudioClip GameOver { get; } = Phrase("game over", [392f, 311.13f, 261.63f, 196f], 0.18f, 0.5f, 0.5f);

    /// <summary>Eight seconds of soft plucked arpeggios over a bass (A minor, F, C, G), made to be played back to back.</summary>
    public static AudioClip Music => music.Value;

    private static readonly Lazy<AudioClip> music = new(MakeMusic);

    private static AudioClip MakeClick()
    {
        var rng = new Kelu.Platform.Random.GameRandom(3);
        return AudioClip.Synthesise("click", 0.045f, Rate, (t, _) =>
        {
            var noise = ((rng.Value * 2) - 1) * MathF.Exp(-t * 260f);
            var tone = MathF.Sin(2 * MathF.PI * 1800f * t) * MathF.Exp(-t * 110f);
            return ((noise * 0.4f) + (tone * 0.5f)) * 0.8f;
        });
    }

    /// <summary>Notes one after the other, each a soft square-ish tone ringing out.</summary>
    private static AudioClip Phrase(string name, float[] notes, float step, float ring, float volume)
    {
        var length = (step * (notes.Length - 1)) + ring;
        return AudioClip.Synthesise(name, length, Rate, (t, _) =>
        {
            var v = 0f;
            for (var i = 0; i < notes.Length; i++)
            {
                var local = t - (i * step);
                if (local < 0)
                {
                    continue;
                }

                var f = notes[i];
                var tone = MathF.Sin(2 * MathF.PI * f * local) + (0.3f * MathF.Sin(2 * MathF.PI * 2 * f * local)) + (0.15f * MathF.Sin(2 * MathF.PI * 3 * f * local));
                v += tone * MathF.Exp(-local * 6f);
            }

            return v * volume * 0.5f;
        });
    }

    private static AudioClip MakeMusic()
    {
        const float beat = 0.25f;
        // Four chords of two seconds, eight plucks each; the bass holds the root.
        float[][] chords =
        [
            [220f, 261.63f, 329.63f, 440f],
            [174.61f, 220f, 261.63f, 349.23f],
            [130.81f, 196f, 261.63f, 329.63f],
            [196f, 246.94f, 293.66f, 392f],
        ];
        int[] pattern = [0, 1, 2, 3, 2, 1, 2, 3];
        return AudioClip.Synthesise("music", 8f, Rate, (t, _) =>
        {
            var chord = Math.Min((int)(t / 2f), 3);
            var inChord = t - (chord * 2f);
            var pluck = Math.Min((int)(inChord / beat), 7);
            var local = inChord - (pluck * beat);
            var f = chords[chord][pattern[pluck]] * 2f;
            var lead = MathF.Sin(2 * MathF.PI * f * local) * MathF.Exp(-local * 9f);
            var bassF = chords[chord][0] / 2f;
            // The bass swells in and out within each chord, so the loop joins without a click.
            var bass = MathF.Sin(2 * MathF.PI * bassF * t) * MathF.Sin(MathF.PI * inChord / 2f);
            return (lead * 0.22f) + (bass * 0.16f);
        });
    }
}
