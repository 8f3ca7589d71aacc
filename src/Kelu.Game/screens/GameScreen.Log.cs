using Kelu.Platform.Loop;
using Kelu.Game.Ui;
using Kelu.Game.Logging;

namespace Kelu.Game.Screens;

/// <summary>The game screen's log overlay: built last under the canvas so that it draws over every panel.</summary>
public sealed partial class GameScreen
{
    /// <summary>The overlay that shows <see cref="Logger.Log"/> lines on this screen.</summary>
    public Logger Log { get; private set; } = null!;

    partial void BuildLogOverlay(Engine engine) => Log = LogPanel.Build(engine, Canvas.Transform);
}
