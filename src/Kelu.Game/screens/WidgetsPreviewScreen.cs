using Kelu.Platform.Loop;

namespace Kelu.Game.Screens;

/// <summary>The widgets demo opened straight at a menu or a page (for screenshots and quick looks).</summary>
public abstract class WidgetsPreviewScreen : Kelu.Platform.Scene.Screen
{
    protected abstract string Theme { get; }

    protected virtual string? Page => null;

    protected virtual string? State => null;

    public override void Build(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        new WidgetsScreen().Build(engine);
        var controller = engine.Find("MenuController")!;
        controller.AddComponent<WidgetsPreviewStart>(p =>
        {
            p.theme = Theme;
            p.page = Page;
            p.state = State;
        });
    }
}
