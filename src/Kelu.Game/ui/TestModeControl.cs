using Kelu.Game.Ads;
using Kelu.Platform.Scene;

namespace Kelu.Game.Ui;

/// <summary>
/// Shows its control only while the ad manager is in test mode (the server's configuration turns
/// it on), so players never see the testers' controls, and hides it while its panel is open.
/// Sits on an object that stays active.
/// </summary>
public sealed class TestModeControl : Component
{
    /// <summary>The control shown in test mode.</summary>
    public SceneObject? control;

    /// <summary>The panel the control opens; while it is up the control steps aside (the panel has its own Close).</summary>
    public SceneObject? panel;

    /// <summary>The ad manager whose test mode this follows, handed in when the control is built.</summary>
    public AdManager? ads;

    protected override void EveryFrame()
    {
        var on = ads is { IsDestroyed: false, testMode: true } &&
                 panel is not { ActiveSelf: true };
        if (control is not null && control.ActiveSelf != on)
        {
            control.SetActive(on);
        }
    }
}
