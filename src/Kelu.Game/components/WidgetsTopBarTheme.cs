/*
 * Watches the open theme's name every frame and repaints the bar, its raised images and its labels
 * only when that name changes.
 */
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;
using Kelu.Game.Widgets;
using Kelu.Game.Art;

namespace Kelu.Game.Components;

/// <summary>Gives the top bar (counters and Back) the colours of the theme that is open.</summary>
internal sealed class WidgetsTopBarTheme : Component
{
    public Menus? menus;
    public Image? bar;
    public Image[] raised = [];
    public Label[] texts = [];

    private string applied = "";

    protected override void EveryFrame()
    {
        // A missing menus or any name other than "Light" counts as Dark.
        var name = menus?.themeColor == "Light" ? "Light" : "Dark";
        // Widgets put into the arrays after a repaint keep their colours until the next theme
        // change.
        if (name == applied)
        {
            return;
        }

        applied = name;
        var theme = name == "Light" ? WidgetsTheme.Light : WidgetsTheme.Dark;
        if (bar is not null)
        {
            bar.color = theme.Bar;
        }

        foreach (var image in raised)
        {
            image.color = theme.BarHigh;
        }

        foreach (var label in texts)
        {
            label.color = theme.BarText;
        }
    }
}
