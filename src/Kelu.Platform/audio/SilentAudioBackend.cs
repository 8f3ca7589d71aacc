namespace Kelu.Platform.Audio;

/// <summary>Plays nothing and records what was asked to play (headless runs and tests).</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly List<(AudioClip Clip, float Volume)> played = [];

    public IReadOnlyList<(AudioClip Clip, float Volume)> Played => played;

    public bool Paused { get; private set; }

    public void Play(AudioClip clip, float volume) => played.Add((clip, volume));

    public void SetPaused(bool paused) => Paused = paused;

    public void StopAll()
    {
    }
}
