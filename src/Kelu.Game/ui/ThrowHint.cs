using System.Numerics;
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;

namespace Kelu.Game.Ui;

/// <summary>
/// The first-time hint: "TAP TO THROW" over a pointing ring that pulses, shown on the very first run
/// from Play until the first throw. That it was seen is kept in the settings store under "hint.throw".
/// </summary>
public sealed class ThrowHint : Component
{
    public const string SettingKey = "hint.throw";

    /// <summary>Seconds of one pulse.</summary>
    public const float PulseSeconds = 0.9f;

    public Label? label;

    /// <summary>The ring that grows and fades under the label, where the player taps.</summary>
    public Image? ring;

    /// <summary>The finger that taps beside the words, dipping at the start of each pulse.</summary>
    public Image? finger;

    private float shownAt;

    /// <summary>
    /// Whether the hint is still to be given: nothing in the store says a throw ever happened (no mark of
    /// its own, and no best stage or run of a game played before the hint existed).
    /// </summary>
    public bool Pending
    {
        get
        {
            var store = Engine.Settings;
            return store.GetInt(SettingKey, 0) == 0 && !store.HasKey(GameOverPanel.BestStageKey) && !store.HasKey(GameOverPanel.BestRunKey);
        }
    }

    /// <summary>Shows the hint if it is still to be given.</summary>
    public void ShowIfPending()
    {
        if (!Pending)
        {
            return;
        }

        shownAt = Time.Now;
        SceneObject.SetActive(true);
    }

    /// <summary>The first throw: the hint goes, for good.</summary>
    public void Done()
    {
        if (!SceneObject.ActiveSelf && !Pending)
        {
            return;
        }

        SceneObject.SetActive(false);
        var store = Engine.Settings;
        store.SetInt(SettingKey, 1);
        store.Save();
    }

    protected override void EveryFrame()
    {
        var t = (Time.Now - shownAt) / PulseSeconds;
        var phase = t - MathF.Floor(t);
        if (label is not null)
        {
            label.SceneObject.Transform.LocalScale = new Vector3(1f + (0.08f * MathF.Sin(phase * 2f * MathF.PI)));
        }

        if (finger is not null)
        {
            // A quick press at the start of each pulse, then a slow lift.
            var press = phase < 0.15f ? phase / 0.15f : 1f - ((phase - 0.15f) / 0.85f);
            finger.SceneObject.Transform.LocalScale = new Vector3(1f - (0.14f * press));
        }

        if (ring is not null)
        {
            ring.SceneObject.Transform.LocalScale = new Vector3(0.4f + (0.8f * phase));
            ring.color = ring.color.WithAlpha(0.7f * (1f - phase));
        }
    }
}
