using Kelu.Platform.Scene;

namespace Kelu.Game.Screens;

/// <summary>Opens the ad test panel once, the first frame its control is shown (test mode is on).</summary>
public sealed class AdTestPreviewStart : Component
{
    public GameScreen? screen;

    private bool opened;

    protected override void EveryFrame()
    {
        if (!opened && screen is not null && screen.AdTestToggle.ActiveSelf)
        {
            opened = true;
            screen.AdTest.ToggleUI();
        }
    }
}
