using Kelu.Game.Gameplay;
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;
using Kelu.Game.Screens;

namespace Kelu.Game.Tests.Net;

using Kelu.Game.Net;
using Kelu.Game.Ui;
using Kelu.Game.Logging;

/// <summary>The real game: the gate against the embedded server, through to the real game screen.</summary>
public sealed class GateToGameScreenTests
{
    [Fact]
    public void Gate_OpensTheRealGameScreen_WhichStartsInMainModeWithItsLogOverlay()
    {
        using var rig = new NetRig(new GameScreen());
        using var bootstrap = ServerBootstrap.Configure(null, static _ => null, rig.Folder);
        Assert.NotNull(bootstrap.Embedded);
        rig.Engine.Services.Set(bootstrap.Settings);

        rig.OpenGate();
        rig.RunUntil(() => rig.Engine.CurrentScreen is GameScreen, "the gate to open the game screen");
        Assert.Equal(Loader.GameScreen, rig.Engine.CurrentScreen!.Name);
        Assert.Equal(GameScreen.ScreenName, Loader.GameScreen);
        rig.Host.Step();

        var controller = rig.Engine.Find(GameController.ObjectName)!.GetComponent<GameController>()!;
        Assert.Equal(GameController.ModeMain, controller.gameMode);
        Assert.True(SceneObject.IsAlive(controller.CurrentBarrel));
        Assert.NotNull(controller.CurrentKnife);
        Assert.Equal(6, controller.KnivesLeft);
        Assert.Null(rig.Engine.Find("Info"));

        // The gate's overlay went with its screen: a line logged now lands on the game screen's panel.
        rig.Host.Run(() => Logger.Log("after the gate"));
        var label = rig.Engine.Find(LogPanel.LabelObjectName, includeInactive: true)!.GetComponent<Label>()!;
        Assert.EndsWith("\n>> after the gate", label.text, StringComparison.Ordinal);
    }
}
