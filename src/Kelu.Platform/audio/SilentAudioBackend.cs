namespace Kelu.Platform.Audio;

/// <summary>Plays nothing and records what was asked to play (headless runs and tests).</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly List<(AudioClip Clip, float Volume)> played = [];
    private readonly Dictionary<AudioClip, float> volumes = [];

    public IReadOnlyList<(AudioClip Clip, float Volume)> Played => played;

    public bool Paused { get; private set; }

    public void Play(AudioClip clip, float volume)
    {
        played.Add((clip, volume));
        volumes[clip] = volume;
    }

    /// <summary>The volume the clip would sound at now: that of its last play or of the last change.</summary>
    public float? VolumeOf(AudioClip clip) => volumes.TryGetValue(clip, out var v) ? v : null;

    public void SetPaused(bool paused) => Paused = paused;

    public void StopAll()
    {
    }

    public void SetVolume(AudioClip clip, float volume) => volumes[clip] = volume;
}
