using Kelu.Platform.Audio;

namespace Kelu.Screens;

/// <summary>The game screen's sounds: a knife sticking, a knife bouncing off, the barrel bursting.</summary>
internal sealed class SoundSet
{
    public AudioClip Hit { get; } = AudioClip.Thunk();

    public AudioClip Deflect { get; } = AudioClip.Clink();

    public AudioClip Burst { get; } = AudioClip.Crash();
}
