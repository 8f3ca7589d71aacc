using Kelu.Game.Components;
using Kelu.Platform.Loop;

namespace Kelu.Game.Screens;

/// <summary>The game screen with the knife screen opened once the main menu is in (for screenshots and quick looks).</summary>
public sealed class KnifePreviewScreen : Kelu.Platform.Scene.Screen
{
    public const string ScreenName = "Main2Knives";

    public override string Name => ScreenName;

    public override void Build(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var game = new GameScreen();
        game.Build(engine);
        engine.CreateObject("Preview").AddComponent<MenuPreviewStart>(p => p.start = game.Controller.OnKnifeMenu);
    }
}
