using Kelu.Platform.Log;
using Kelu.Platform.Ui;
using Kelu.Game.Ui;
using Kelu.Game.Logging;

namespace Kelu.Game.Tests.Game;

/// <summary>The log overlay on the game screen: lines logged during play land on this screen's panel.</summary>
public sealed class GameScreenLogOverlayTests
{
    [Fact]
    public void GameScreen_CarriesAHiddenLogPanel_OverEveryOtherPanel()
    {
        using var game = new GameHarness().Start();

        var panel = game.Engine.Find(LogPanel.PanelObjectName, includeInactive: true);
        Assert.NotNull(panel);
        Assert.False(panel.ActiveSelf);
        Assert.Same(game.Screen.Canvas.Transform, panel.Transform.Parent);
        Assert.Same(panel, game.Screen.Log.logMenu);

        // Drawn last among the canvas's panels, so that when shown it covers menus and HUD alike.
        var panels = game.Screen.Canvas.Transform.Children.Where(c => c.SceneObject.GetComponent<UiElement>() is not null).ToList();
        Assert.Same(panel.Transform, panels[^1]);
    }

    [Fact]
    public void LoggedLines_AppearOnTheGameScreensOverlay_AndInThePlatformLog()
    {
        using var game = new GameHarness().Start();
        using var log = PlatformLog.Capture();

        game.Host.Run(() => Logger.Log("first line"));
        game.PressPlay();
        game.Host.Run(() => Logger.Log("second line"));

        var label = game.Engine.Find(LogPanel.LabelObjectName, includeInactive: true)!.GetComponent<Label>()!;
        Assert.Same(label, game.Screen.Log.errorLog);
        // Play itself is a game event of the log: it tells the stage that starts.
        Assert.Equal("\n>> first line\n>> Game: start stage 1\n>> second line", label.text);
        Assert.Contains("first line", log.Lines);
        Assert.Contains("second line", log.Lines);
    }

    [Fact]
    public void Gesture_OnTheGameScreen_OpensThePanel_InTestMode()
    {
        using var game = new GameHarness().Start();
        game.Engine.Services.Set(new TestModeProvider(static () => true));
        var panel = game.Screen.Log.logMenu!;

        for (var i = 0; i < Logger.ToggleTouches; i++)
        {
            Assert.False(panel.ActiveSelf);
            game.Host.Tap(game.Engine.ViewSize / 2);
            game.Host.Step();
        }

        Assert.True(panel.ActiveSelf);
    }
}
