using Kelu.Platform.Loop;

namespace Kelu.Platform.Audio;

/// <summary>
/// The engine's sound output: a backend (silent unless the host gives a device), a master
/// volume, and a pause flag that holds every game sound (sounds asked for while paused are
/// dropped, as a player would not hear them). Keeps a record of what played.
/// </summary>
public sealed class AudioSystem
{
    private readonly GameTime time;
    private readonly List<PlayedSound> history = [];
    private bool paused;

    internal AudioSystem(GameTime time) => this.time = time;

    public IAudioBackend Backend { get; set; } = new SilentAudioBackend();

    public float masterVolume = 1f;

    /// <summary>Sounds started so far (not those dropped while paused), oldest first; the last 256 are kept.</summary>
    public IReadOnlyList<PlayedSound> History => history;

    public bool Paused
    {
        get => paused;
        set
        {
            if (paused == value)
            {
                return;
            }

            paused = value;
            try
            {
                Backend.SetPaused(value);
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"Audio: {e.Message}");
            }
        }
    }

    /// <summary>Changes the volume of the plays of <paramref name="clip"/> that are sounding now (a music bed ducking under an ad, say).</summary>
    public void SetVolume(AudioClip clip, float volume)
    {
        ArgumentNullException.ThrowIfNull(clip);
        try
        {
            Backend.SetVolume(clip, Math.Clamp(volume * masterVolume, 0f, 1f));
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Audio: {e.Message}");
        }
    }

    public void Play(AudioClip? clip, float volume = 1f)
    {
        if (clip is null || paused)
        {
            return;
        }

        var v = Math.Clamp(volume * masterVolume, 0f, 1f);
        if (history.Count >= 256)
        {
            history.RemoveAt(0);
        }

        history.Add(new PlayedSound(clip, v, time.Now));
        try
        {
            Backend.Play(clip, v);
        }
        catch (Exception e)
        {
            // Sound is never worth stopping the game for.
            Console.Error.WriteLine($"Audio: {e.Message}");
        }
    }
}
