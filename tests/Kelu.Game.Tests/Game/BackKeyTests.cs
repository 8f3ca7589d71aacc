/*
 * Brings the game into a given mode, presses Back and checks the mode, the panels and the quit
 * request that result. The first theory puts the game into its modes by the shortest route, partly
 * by setting or calling the controller directly. The last one reaches "next" and "saved" by play,
 * because there the game has to go on by itself to show that the press was remembered. The
 * remaining test takes the quit question through its Stay and Quit buttons.
 */
namespace Kelu.Game.Tests.Game;

/// <summary>
/// The Back key (Escape on the desktop) in each game mode: during play it pauses, on the pause
/// panel it resumes, between levels and during a save it pauses once play goes on, while an ad
/// plays it is ignored; on the menu and the game-over panel it asks before quitting, and a second
/// press while the question is up takes the question away (quitting takes its Quit button).
/// </summary>
public class BackKeyTests
{
    [Theory]
    [InlineData("main", "main", true)]
    [InlineData("game", "paused", false)]
    [InlineData("paused", "game", false)]
    [InlineData("gameover", "gameover", true)]
    [InlineData("saved", "saved", false)]
    [InlineData("next", "next", false)]
    [InlineData("ad", "ad", false)]
    public void BackKey_PausesResumesOrAsksBeforeQuitting_ByMode(string mode, string modeAfter, bool asks)
    {
        // One layout serves all rows: a still barrel with a knife in slot 0, so a throw is sure to
        // hit it. "main" has no case below because Start already leaves the game there.
        using var game = new GameHarness().WithLayout(GameHarness.Layout([0], [], 0f)).Start();
        switch (mode)
        {
            case "game":
                game.PressPlay();
                break;
            case "paused":
                game.PressPlay();
                game.Controller.Pause.Hold();
                break;
            case "gameover":
                game.PressPlay();
                game.Throw();
                break;
            case "saved":
                game.PressPlay();
                // After ten points the hit that ends the run in the "gameover" case leads to
                // "saved" instead.
                for (var i = 0; i < 10; i++)
                {
                    game.Controller.AddScore();
                }

                game.Tap();
                Assert.True(game.Host.RunUntil(() => game.Controller.gameMode == "saved", 1f));
                break;
            case "next":
                game.PressPlay();
                // Set by hand, without a cleared level behind it; this row looks at the key's
                // immediate effect only.
                game.Controller.gameMode = "next";
                break;
            case "ad":
                game.PressPlay();
                game.Throw();
                game.Controller.OnAdRestart();
                break;
        }

        // Guards the setup: without it a row could pass while testing a different mode from the
        // one it names.
        Assert.Equal(mode, game.Controller.gameMode);
        game.Host.PressBack();
        game.Host.Step();

        Assert.False(game.Engine.QuitRequested);
        Assert.Equal(modeAfter, game.Controller.gameMode);
        Assert.Equal(asks, game.Screen.QuitMenu.ActiveSelf);
        // The pause panel must agree with the mode in both directions: shown after "game" turns to
        // "paused", gone after "paused" turns to "game".
        Assert.Equal(modeAfter == "paused", game.Screen.PauseMenu.ActiveSelf);

        // Asked once: a second press cancels the question, and nothing quits.
        game.Host.RunFor(0.5f);
        game.Host.PressBack();
        game.Host.Step();
        // The mode is left unchecked here because the second press may rightly change it: the
        // "game" row, for one, was paused by the first press.
        Assert.False(game.Engine.QuitRequested);
        Assert.False(game.Screen.QuitMenu.ActiveSelf);
    }

    [Fact]
    public void TheQuitQuestion_StayKeepsTheGame_QuitQuits()
    {
        using var game = new GameHarness().Start();
        game.Host.RunFor(1.2f);
        game.TapButton(game.Screen.MainMenu.Transform.Find("Exit")!.SceneObject);
        game.Host.Step();
        Assert.True(game.Screen.QuitMenu.ActiveSelf);
        Assert.False(game.Engine.QuitRequested);

        game.Host.RunFor(0.6f);
        game.TapButton(game.Screen.QuitMenu.Transform.Find("Stay")!.SceneObject);
        game.Host.Step();
        Assert.False(game.Screen.QuitMenu.ActiveSelf);
        Assert.False(game.Engine.QuitRequested);

        // Asks a second time after Stay, which also shows that declining once leaves the Exit
        // button working.
        game.TapButton(game.Screen.MainMenu.Transform.Find("Exit")!.SceneObject);
        game.Host.Step();
        game.Host.RunFor(0.6f);
        game.TapButton(game.Screen.QuitMenu.Transform.Find("Quit")!.SceneObject);
        game.Host.Step();
        Assert.True(game.Engine.QuitRequested);
    }

    [Theory]
    [InlineData("next")]
    [InlineData("saved")]
    public void BackBetweenLevelsOrDuringASave_PausesOncePlayGoesOn(string mode)
    {
        // "saved" needs a sure hit, so it gets the still barrel with a knife in it; "next" needs a
        // level that can be cleared, so it gets an empty barrel turning at 90.
        using var game = new GameHarness().WithLayout(mode == "saved" ? GameHarness.Layout([0], [], 0f) : GameHarness.Layout([], [], 90f)).Start();
        game.PressPlay();
        if (mode == "saved")
        {
            for (var i = 0; i < 10; i++)
            {
                game.Controller.AddScore();
            }

            game.Tap();
        }
        else
        {
            // Throws until the mode leaves "game". Should a throw lose instead of clearing the
            // level, the check below fails and names the mode it never reached.
            while (game.Controller.gameMode == "game")
            {
                game.ThrowWhenClear(0.3f);
            }
        }

        Assert.True(game.Host.RunUntil(() => game.Controller.gameMode == mode, 1f), $"never in mode {mode}");
        game.Host.PressBack();
        game.Host.Step();
        Assert.Equal(mode, game.Controller.gameMode);

        // No further key is pressed, so reaching "paused" within 3 s can only come from the press
        // made in the earlier mode.
        Assert.True(game.Host.RunUntil(() => game.Controller.gameMode == "paused", 3f), $"mode {game.Controller.gameMode}");
        Assert.True(game.Screen.PauseMenu.ActiveSelf);
    }
}
