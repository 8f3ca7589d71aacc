using Kelu.Platform.Scene;

namespace Kelu.Platform.Audio;

/// <summary>Plays its clip, or any clip once, through the engine's audio at its volume.</summary>
public class AudioSource : Component
{
    public AudioClip? clip;

    public float volume = 1f;

    public bool mute;

    /// <summary>Plays <see cref="clip"/> when the object first runs.</summary>
    public bool playOnFirstRun;

    public void Play()
    {
        if (!mute)
        {
            Engine.Audio.Play(clip, volume);
        }
    }

    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (!mute)
        {
            Engine.Audio.Play(oneShot, volume * volumeScale);
        }
    }

    protected internal override void FirstRun()
    {
        if (playOnFirstRun)
        {
            Play();
        }
    }
}
