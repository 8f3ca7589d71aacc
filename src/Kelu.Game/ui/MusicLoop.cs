using Kelu.Platform.Audio;
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;

namespace Kelu.Game.Ui;

/// <summary>
/// Plays a quiet music loop back to back while it is switched on; the main menu's music button
/// switches it, and the choice is kept in the settings store under "music" (1 on, 0 off).
/// </summary>
public sealed class MusicLoop : Component
{
    public const string SettingKey = "music";

    public AudioClip? clip;
    public float volume = 0.35f;

    /// <summary>The caption of the switching button: "MUSIC ON" or "MUSIC OFF".</summary>
    public Label? caption;

    private float nextStart = -1f;

    public bool IsOn => Engine.Settings.GetInt(SettingKey, 1) != 0;

    /// <summary>Switches the music on or off and keeps the choice.</summary>
    public void Toggle()
    {
        var on = !IsOn;
        var store = Engine.Settings;
        store.SetInt(SettingKey, on ? 1 : 0);
        store.Save();
        if (on)
        {
            nextStart = Time.Now;
        }
        else
        {
            nextStart = -1f;
            Engine.Audio.Backend.StopAll();
        }

        ShowCaption(on);
    }

    protected override void FirstRun()
    {
        var on = IsOn;
        nextStart = on ? Time.Now : -1f;
        ShowCaption(on);
    }

    protected override void EveryFrame()
    {
        if (nextStart < 0f || clip is null || Time.Now < nextStart)
        {
            return;
        }

        Engine.Audio.Play(clip, volume);
        nextStart += clip.Length;
        if (nextStart < Time.Now)
        {
            nextStart = Time.Now + clip.Length;
        }
    }

    private void ShowCaption(bool on)
    {
        if (caption is not null)
        {
            caption.text = on ? "MUSIC ON" : "MUSIC OFF";
        }
    }
}
