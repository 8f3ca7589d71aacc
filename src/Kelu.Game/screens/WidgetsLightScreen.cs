namespace Kelu.Game.Screens;

/// <summary>The widgets demo at the light menu.</summary>
public sealed class WidgetsLightScreen : WidgetsPreviewScreen
{
    public override string Name => "WidgetsLight";

    protected override string Theme => "Light";
}
