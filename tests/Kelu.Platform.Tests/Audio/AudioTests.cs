/*
 * Tests the built-in synthesised clips and how volume and pausing act on what reaches the audio
 * backend. HeadlessHost supplies a SilentAudioBackend, which records plays and volumes, so the
 * tests read results from it without a sound device.
 */
using Kelu.Platform.Audio;
using Kelu.Platform.Loop;

namespace Kelu.Platform.Tests.Audio;

public class AudioTests
{
    [Fact]
    public void SynthesisedClips_AreDistinctShortAndInRange()
    {
        AudioClip[] clips = [AudioClip.Thunk(), AudioClip.Clink(), AudioClip.Crash()];
        Assert.Equal(3, clips.Select(c => c.Name).Distinct().Count());
        foreach (var clip in clips)
        {
            Assert.InRange(clip.Length, 0.05f, 1f);
            Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
            Assert.True(clip.Samples.Max(MathF.Abs) > 0.2f, $"{clip.Name} is too quiet");
        }

        // Two separately made clips must match sample for sample, so synthesis has to be
        // repeatable, without unseeded randomness.
        Assert.Equal(AudioClip.Crash().Samples, AudioClip.Crash().Samples);
    }

    [Fact]
    public void Sources_PlayThroughTheBackend_AndNothingPlaysWhilePaused()
    {
        var host = new HeadlessHost();
        var backend = (SilentAudioBackend)host.Engine.Audio.Backend;
        var source = host.Engine.Build(() => host.Engine.CreateObject("s").AddComponent<AudioSource>(a =>
        {
            a.clip = AudioClip.Clink();
            a.volume = 0.5f;
        }));
        source.Play();
        host.Engine.Audio.Paused = true;
        // A sound asked for during the pause is dropped, not held back: thunk is missing from the
        // list even after resuming.
        source.PlayOneShot(AudioClip.Thunk());
        Assert.True(backend.Paused);
        host.Engine.Audio.Paused = false;
        source.PlayOneShot(AudioClip.Crash(), 0.5f);

        Assert.Equal(["clink", "crash"], backend.Played.Select(p => p.Clip.Name));
        // A one-shot's scale multiplies the source's volume: 0.5 × 0.5 = 0.25 for the crash.
        Assert.Equal([0.5f, 0.25f], backend.Played.Select(p => p.Volume));
        Assert.False(backend.Paused);
    }

    /// <summary>
    /// The backend gets clip volume × master volume: 0.8 × 0.5 = 0.4, then 0.2 × 0.5 = 0.1. The
    /// single recorded play shows that the change did not restart the clip.
    /// </summary>
    [Fact]
    public void AClipsVolume_CanChangeWhileItSounds_ThroughTheMasterVolume()
    {
        var host = new HeadlessHost();
        var backend = (SilentAudioBackend)host.Engine.Audio.Backend;
        var clip = AudioClip.Thunk();
        host.Engine.Audio.masterVolume = 0.5f;
        host.Engine.Audio.Play(clip, 0.8f);
        Assert.Equal(0.4f, backend.VolumeOf(clip)!.Value, 4);

        host.Engine.Audio.SetVolume(clip, 0.2f);

        Assert.Equal(0.1f, backend.VolumeOf(clip)!.Value, 4);
        Assert.Single(backend.Played);
    }
}
