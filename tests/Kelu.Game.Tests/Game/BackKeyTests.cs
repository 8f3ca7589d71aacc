using Kelu.Game.Gameplay;

namespace Kelu.Tests.Game;

/// <summary>The Back key in each game mode.</summary>
[Collection(SharedServicesCollection.Name)]
public class BackKeyTests
{
    [Theory]
    [InlineData("main", true, "main")]
    [InlineData("game", false, "gameover")]
    [InlineData("gameover", true, "gameover")]
    [InlineData("saved", true, "saved")]
    [InlineData("next", true, "next")]
    [InlineData("ad", false, "ad")]
    public void BackKey_QuitsOrEndsTheGameOrIsIgnored_ByMode(string mode, bool quits, string modeAfter)
    {
        using var game = new GameHarness().WithLayout(GameHarness.Layout([0], [], 0f)).Start();
        switch (mode)
        {
            case "game":
                game.PressPlay();
                break;
            case "gameover":
                game.PressPlay();
                game.Throw();
                break;
            case "saved":
                game.PressPlay();
                for (var i = 0; i < 10; i++)
                {
                    game.Controller.AddScore();
                }

                game.Tap();
                Assert.True(game.Host.RunUntil(() => game.Controller.gameMode == "saved", 1f));
                break;
            case "next":
                game.PressPlay();
                game.Controller.gameMode = "next";
                break;
            case "ad":
                game.PressPlay();
                game.Throw();
                game.Controller.OnAdRestart();
                break;
        }

        Assert.Equal(mode, game.Controller.gameMode);
        game.Host.PressBack();
        game.Host.Step();

        Assert.Equal(quits, game.Engine.QuitRequested);
        Assert.Equal(modeAfter, game.Controller.gameMode);
    }

    [Fact]
    public void BackKey_InModeGame_WithTheGameOverPanelShowing_Quits()
    {
        using var game = new GameHarness().WithLayout(GameHarness.Layout([], [], 90f)).Start();
        game.PressPlay();
        game.Screen.GameOverMenu.SetActive(true);

        game.Host.PressBack();
        game.Host.Step();

        Assert.True(game.Engine.QuitRequested);
        Assert.Equal(GameController.ModeGame, game.Controller.gameMode);
    }
}
