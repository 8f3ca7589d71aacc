/*
 * Checks each view's active flag every frame and recolours its tab to match, so code that switches
 * views need not notify the tabs.
 */
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;

namespace Kelu.Game.Components;

/// <summary>Highlights the tab whose view is shown, whoever switched the view.</summary>
internal sealed class WidgetsTabHighlight : Component
{
    public (Button Tab, SceneObject View)[] tabs = [];
    public Color selected;
    public Color selectedText;
    public Color unselected;
    public Color unselectedText;

    protected override void EveryFrame()
    {
        foreach (var (tab, view) in tabs)
        {
            var shown = view.ActiveSelf;
            // Face and caption are handled separately, so a tab lacking one still gets the other
            // coloured.
            if (tab.GetComponent<Image>() is { } face)
            {
                face.color = shown ? selected : unselected;
            }

            if (tab.GetComponentInChildren<Label>() is { } caption)
            {
                caption.color = shown ? selectedText : unselectedText;
            }
        }
    }
}
