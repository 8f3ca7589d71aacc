using Kelu.Platform.Audio;
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;

namespace Kelu.Game.Ui;

/// <summary>How loud the music plays: on the menu, under play, or ducked under an ad.</summary>
public enum MusicLevel
{
    Menu,
    Play,
    Ducked,
}

/// <summary>
/// Plays a music loop back to back for as long as the screen lives and the music is switched on:
/// at one level on the menu, quieter during play, ducked under a full-screen ad. Its clock runs only
/// while the game's sound is not paused, so a paused game resumes its music where it stopped. The
/// music buttons (on the menu and on the pause panel) switch it, and the choice is kept in the
/// settings store under "music" (1 on, 0 off).
/// </summary>
public sealed class MusicLoop : Component
{
    public const string SettingKey = "music";

    public AudioClip? clip;
    public float menuVolume = 0.35f;
    public float playVolume = 0.2f;
    public float duckedVolume = 0.06f;

    /// <summary>The captions of the switching buttons: "MUSIC ON" or "MUSIC OFF".</summary>
    public Label[] captions = [];

    private MusicLevel level = MusicLevel.Menu;
    private double clock;
    private double nextStart = -1;

    public bool IsOn => Engine.Settings.GetInt(SettingKey, 1) != 0;

    /// <summary>The volume the music plays at now.</summary>
    public float Volume => level switch
    {
        MusicLevel.Play => playVolume,
        MusicLevel.Ducked => duckedVolume,
        _ => menuVolume,
    };

    public MusicLevel Level => level;

    /// <summary>Plays on at another level; the loop now sounding changes at once.</summary>
    public void SetLevel(MusicLevel value)
    {
        if (level == value)
        {
            return;
        }

        level = value;
        if (clip is not null)
        {
            Engine.Audio.SetVolume(clip, Volume);
        }
    }

    /// <summary>Switches the music on or off and keeps the choice.</summary>
    public void Toggle()
    {
        var on = !IsOn;
        var store = Engine.Settings;
        store.SetInt(SettingKey, on ? 1 : 0);
        store.Save();
        if (on)
        {
            nextStart = clock;
        }
        else
        {
            nextStart = -1;
            Engine.Audio.Backend.StopAll();
        }

        ShowCaption(on);
    }

    protected override void FirstRun()
    {
        var on = IsOn;
        nextStart = on ? 0 : -1;
        ShowCaption(on);
    }

    protected override void EveryFrame()
    {
        if (Engine.Audio.Paused)
        {
            return;
        }

        clock += Time.FrameDuration;
        if (nextStart < 0 || clip is null || clock < nextStart)
        {
            return;
        }

        Engine.Audio.Play(clip, Volume);
        nextStart += clip.Length;
        if (nextStart < clock)
        {
            nextStart = clock + clip.Length;
        }
    }

    private void ShowCaption(bool on)
    {
        foreach (var caption in captions)
        {
            caption.text = on ? "MUSIC ON" : "MUSIC OFF";
        }
    }
}
