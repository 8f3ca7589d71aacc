using Kelu.Game.Gameplay;
using Kelu.Platform.Scene;

namespace Kelu.Game.Tests.Game;

/// <summary>
/// A loss is seen before it is told: the frame of contact is not covered, the bounced knife blinks as
/// it falls, and only then (about 0.6 s on) does the game-over panel come up.
/// </summary>
public class LossBounceTests
{
    [Fact]
    public void AfterABounce_TheKnifeIsSeenBlinkingAsItFalls_ThenTheGameOverPanelComes()
    {
        using var game = new GameHarness().WithLayout(GameHarness.Layout([0], [], 0f)).Start();
        game.PressPlay();
        game.Host.RunFor(1f);
        var knife = game.Controller.CurrentKnife!;
        var blade = knife.Transform.Find("blade")!.SceneObject.GetComponent<MeshLook>()!;
        var steel = blade.color;
        game.Tap();
        Assert.True(game.Host.RunUntil(() => game.Controller.gameMode == GameController.ModeGameOver, 1f));
        var lostAt = game.Engine.Time.Now;
        var heightAtContact = knife.Transform.Position.Y;

        // The contact frame: nothing covers the game, the knife is where it hit.
        Assert.False(game.Screen.Flash.SceneObject.ActiveSelf);
        Assert.False(game.Screen.GameOverMenu.ActiveSelf);
        Assert.True(knife.ActiveInHierarchy);

        var blinks = 0;
        var lastRed = false;
        while (!game.Screen.GameOverMenu.ActiveSelf && game.Engine.Time.Now - lostAt < 2f)
        {
            var red = blade.color != steel;
            blinks += red && !lastRed ? 1 : 0;
            lastRed = red;
            game.Host.Step();
        }

        var panelAfter = game.Engine.Time.Now - lostAt;
        Assert.InRange(panelAfter, 0.55f, 0.7f);
        Assert.True(blinks >= 2, $"the knife blinked {blinks} times before the panel");
        Assert.True(knife.Transform.Position.Y < heightAtContact - 0.05f, $"the knife did not fall: {heightAtContact} → {knife.Transform.Position.Y}");
    }
}
