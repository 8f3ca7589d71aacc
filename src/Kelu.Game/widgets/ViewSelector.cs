/*
 * Shows one of two panels at a time: FirstRun hooks each button to a method that activates its own
 * panel and deactivates the other, and missing references are skipped.
 */
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;

namespace Kelu.Game.Widgets;

/// <summary>Two views behind two buttons: achievements first, the other view on demand.</summary>
public class ViewSelector : Component
{
    public Button? AchievementViewButton;
    public Button? OtherViewButton;
    public SceneObject? AchievementViewPanel;
    public SceneObject? OtherViewPanel;

    protected override void FirstRun()
    {
        if (AchievementViewButton is not null)
        {
            AchievementViewButton.onClick = Achievement;
        }

        if (OtherViewButton is not null)
        {
            OtherViewButton.onClick = OtherView;
        }

        // Sets the starting view whatever state the panels were in, even when both buttons are
        // missing.
        Achievement();
    }

    public void Achievement()
    {
        AchievementViewPanel?.SetActive(true);
        OtherViewPanel?.SetActive(false);
    }

    public void OtherView()
    {
        OtherViewPanel?.SetActive(true);
        AchievementViewPanel?.SetActive(false);
    }
}
