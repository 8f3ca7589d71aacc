using Kelu.Game.Components;
using Kelu.Platform.Loop;

namespace Kelu.Game.Screens;

/// <summary>
/// The game screen with Play pressed once the main menu is in, and no throw: on a first run (an empty
/// data folder) it shows the first game's hint (for screenshots and quick looks).
/// </summary>
public sealed class PlayPreviewScreen : Kelu.Platform.Scene.Screen
{
    public const string ScreenName = "Main2Play";

    public override string Name => ScreenName;

    public override void Build(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var game = new GameScreen();
        game.Build(engine);
        engine.CreateObject("Preview").AddComponent<MenuPreviewStart>(p => p.start = game.Controller.OnPlayGame);
    }
}
