namespace Kelu.Platform.Audio;

/// <summary>One sound that was started: which clip, how loud, at what game time.</summary>
public readonly record struct PlayedSound(AudioClip Clip, float Volume, float Time);
