namespace Kelu.Game.Screens;

/// <summary>The widgets demo at the dark menu.</summary>
public sealed class WidgetsDarkScreen : WidgetsPreviewScreen
{
    public override string Name => "WidgetsDark";

    protected override string Theme => "Dark";
}
