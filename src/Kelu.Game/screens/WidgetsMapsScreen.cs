namespace Kelu.Game.Screens;

/// <summary>The widgets demo at the dark Maps page: the map in its viewport and a sliding switch.</summary>
public sealed class WidgetsMapsScreen : WidgetsPreviewScreen
{
    public override string Name => "WidgetsMaps";

    protected override string Theme => "Dark";

    protected override string? Page => "Maps";
}
