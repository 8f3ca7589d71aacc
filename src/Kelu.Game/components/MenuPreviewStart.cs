using Kelu.Platform.Scene;

namespace Kelu.Game.Components;

/// <summary>Does one thing a player would do on the main menu (open a screen, press Play) once the menu has grown in.</summary>
public sealed class MenuPreviewStart : Component
{
    /// <summary>Seconds after the first frame: the main menu's entry is over by then.</summary>
    public const float StartAfter = 2f;

    public Action? start;

    private float startAt = float.NaN;

    protected override void EveryFrame()
    {
        if (float.IsNaN(startAt))
        {
            startAt = Time.Now + StartAfter;
        }
        else if (Time.Now >= startAt)
        {
            start?.Invoke();
            Enabled = false;
        }
    }
}
