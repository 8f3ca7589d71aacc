/*
 * Opens the sound device and plays clips on it, with a small set of voices per clip. The first
 * Play of a clip converts its samples and loads the voices; later calls reuse them. Pausing,
 * stopping and unloading walk the list of loaded voices, while volume changes look up a single
 * clip.
 */
using System.Runtime.CompilerServices;
using Kelu.Platform.Audio;
using Raylib_cs;

namespace Kelu.Platform.Desktop;

/// <summary>
/// Plays clips through Raylib's audio device. Each clip is turned into a sound once, with a
/// few aliases so that it can overlap itself. Without a device everything is silently skipped.
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private const int VoicesPerClip = 4;

    /// <summary>
    /// Finds voices by clip reference, not by content, and does not itself keep the clip alive.
    /// </summary>
    private readonly ConditionalWeakTable<AudioClip, Voices> sounds = new();
    /// <summary>
    /// Holds the loaded voices for the calls that must reach them without a clip, including the
    /// unloading in Dispose.
    /// </summary>
    private readonly List<Voices> all = [];
    private bool paused;

    public RaylibAudioBackend()
    {
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready)
        {
            Console.Error.WriteLine("Audio: no sound device; the game runs silent.");
        }
    }

    public bool Ready { get; }

    public void Play(AudioClip clip, float volume)
    {
        // A clip asked for during a pause is dropped, not queued, so nothing starts until
        // SetPaused(false).
        if (!Ready || paused)
        {
            return;
        }

        var voices = GetVoices(clip);
        foreach (var s in voices.Sounds)
        {
            if (!Raylib.IsSoundPlaying(s))
            {
                Raylib.SetSoundVolume(s, volume);
                Raylib.PlaySound(s);
                return;
            }
        }

        // All voices busy: restart the first.
        Raylib.SetSoundVolume(voices.Sounds[0], volume);
        Raylib.PlaySound(voices.Sounds[0]);
    }

    public void SetPaused(bool value)
    {
        paused = value;
        if (!Ready)
        {
            return;
        }

        foreach (var v in all)
        {
            foreach (var s in v.Sounds)
            {
                if (value)
                {
                    Raylib.PauseSound(s);
                }
                else
                {
                    Raylib.ResumeSound(s);
                }
            }
        }
    }

    public void StopAll()
    {
        if (!Ready)
        {
            return;
        }

        foreach (var v in all)
        {
            foreach (var s in v.Sounds)
            {
                Raylib.StopSound(s);
            }
        }
    }

    /// <summary>
    /// Reaches only a clip that has already been played. The value does not last: Play sets the
    /// volume again on the voice it starts.
    /// </summary>
    public void SetVolume(AudioClip clip, float volume)
    {
        if (!Ready || !sounds.TryGetValue(clip, out var voices))
        {
            return;
        }

        foreach (var s in voices.Sounds)
        {
            Raylib.SetSoundVolume(s, volume);
        }
    }

    public void Dispose()
    {
        if (!Ready)
        {
            return;
        }

        foreach (var v in all)
        {
            // Aliases go first because they share the sample data owned by the sound at index 0.
            // Closing the device comes last, and nothing may be played afterwards.
            for (var i = 1; i < v.Sounds.Length; i++)
            {
                Raylib.UnloadSoundAlias(v.Sounds[i]);
            }

            Raylib.UnloadSound(v.Sounds[0]);
        }

        all.Clear();
        Raylib.CloseAudioDevice();
    }

    private unsafe Voices GetVoices(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var found))
        {
            return found;
        }

        var pcm = new short[clip.Samples.Length];
        for (var i = 0; i < pcm.Length; i++)
        {
            // Scales to 16 bits and clamps before narrowing, so loud samples flatten instead of
            // wrapping round: 0.5 becomes 16383, and 1.2 becomes 39320, then 32767.
            pcm[i] = (short)Math.Clamp((int)(clip.Samples[i] * short.MaxValue), short.MinValue, short.MaxValue);
        }

        Sound sound;
        // Pinning is needed only during the load, since Raylib converts the samples into a buffer
        // of its own.
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }

        var list = new Sound[VoicesPerClip];
        list[0] = sound;
        for (var i = 1; i < list.Length; i++)
        {
            list[i] = Raylib.LoadSoundAlias(sound);
        }

        var voices = new Voices(list);
        sounds.Add(clip, voices);
        all.Add(voices);
        return voices;
    }

    /// <summary>
    /// Index 0 is the loaded sound; the rest are aliases of it.
    /// </summary>
    private sealed record Voices(Sound[] Sounds);
}
