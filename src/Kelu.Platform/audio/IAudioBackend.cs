namespace Kelu.Platform.Audio;

/// <summary>Where sounds are actually played: the desktop host's audio device, or nothing.</summary>
public interface IAudioBackend
{
    /// <summary>Starts a clip at a volume from 0 to 1; overlapping plays are allowed.</summary>
    void Play(AudioClip clip, float volume);

    /// <summary>Pauses (true) or resumes (false) everything playing.</summary>
    void SetPaused(bool paused);

    /// <summary>Stops everything playing.</summary>
    void StopAll();

    /// <summary>Changes the volume (0 to 1) of the plays of a clip that are sounding now.</summary>
    void SetVolume(AudioClip clip, float volume);
}
