using Kelu.Platform.Loop;

namespace Kelu.Game.Screens;

/// <summary>The game screen with the ad test panel opened as soon as test mode allows it (for screenshots and quick looks).</summary>
public sealed class AdTestPreviewScreen : Kelu.Platform.Scene.Screen
{
    public const string ScreenName = "Main2AdTest";

    public override string Name => ScreenName;

    public override void Build(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var game = new GameScreen();
        game.Build(engine);
        game.AdTestToggle.Transform.Parent!.SceneObject.AddComponent<AdTestPreviewStart>(p => p.screen = game);
    }
}
