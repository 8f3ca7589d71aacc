/*
 * Checks the wording of labels at the moment the player can see them. One test lets the title
 * screen settle and looks up its labels by object name; the other raises the score to ten and then
 * misses, following the save hint as it appears and goes.
 */
using Kelu.Game.Screens;
using Kelu.Game.Ui;
using Kelu.Platform.Ui;

namespace Kelu.Game.Tests.Game;

/// <summary>Labels say what they mean where the player sees them: the status strip, the ad marker, and what ten notes buy.</summary>
public class LabelsTests
{
    [Fact]
    public void TheTitleScreen_SaysWhatTheRatingTheCountAndTheMarkerMean()
    {
        using var game = new GameHarness().Start();
        // Gives the menu time to bring its children in before they are looked up.
        game.Host.RunFor(1.2f);
        var menu = game.Screen.MainMenu.Transform;

        var legend = menu.Find(GameScreen.StatusLegendName)!.SceneObject;
        Assert.True(legend.ActiveInHierarchy);
        Assert.Contains("RATING", legend.GetComponent<Label>()!.text, StringComparison.Ordinal);
        Assert.Contains("(brackets): an ad can be watched now", legend.GetComponent<Label>()!.text, StringComparison.Ordinal);
        Assert.Equal("Ad rewards left today:", game.Screen.Status.adsLeft!.SceneObject.Transform.Find("Caption")!.SceneObject.GetComponent<Label>()!.text);
        Assert.Contains("continue a lost game", menu.Find(GameScreen.RewardMarkerName)!.SceneObject.GetComponent<Label>()!.text, StringComparison.Ordinal);
    }

    [Fact]
    public void TenNotes_PutALineOnTheHud_SayingTheNextMissIsSaved_UntilTheyAreSpent()
    {
        // The preset knife faces the thrower on a still barrel, so the throw at the end is sure to
        // miss and spend the notes.
        using var game = new GameHarness().WithLayout(GameHarness.Layout([0], [], 0f)).Start();
        game.PressPlay();
        game.Host.RunFor(1.5f);
        var hint = game.Hud.saveHint!.SceneObject;
        // Nine notes are one short of a save, so the hint must still be hidden; the next AddScore
        // crosses the limit.
        for (var i = 0; i < 9; i++)
        {
            game.Controller.AddScore();
        }

        Assert.False(hint.ActiveInHierarchy);
        game.Controller.AddScore();
        Assert.True(hint.ActiveInHierarchy);
        Assert.Equal(GameMenu.SaveHintText, hint.GetComponent<Label>()!.text);

        game.Throw();
        Assert.Equal("saved", game.Controller.gameMode);
        Assert.False(hint.ActiveInHierarchy);
    }
}
