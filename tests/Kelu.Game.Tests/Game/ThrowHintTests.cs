/*
 * Plays a headless game from the menu to its first throw, watching the hint's visibility, text and
 * movement, then copies the stored flag into a second harness to play the part of the next run.
 */
using Kelu.Game.Ui;

namespace Kelu.Game.Tests.Game;

/// <summary>On the very first run a pulsing "tap to throw" hint shows from Play until the first throw, and never again.</summary>
public class ThrowHintTests
{
    [Fact]
    public void TheFirstRun_ShowsAPulsingHintUntilTheFirstThrow_AndLaterRunsDoNot()
    {
        using var game = new GameHarness().WithLayout(GameHarness.Layout([], [], 90f)).Start();
        var hint = game.Controller.throwHint!;
        Assert.False(hint.SceneObject.ActiveInHierarchy);
        game.PressPlay();
        game.Host.RunFor(1.5f);
        Assert.True(hint.SceneObject.ActiveInHierarchy);
        Assert.Equal("TAP TO THROW", hint.label!.text);

        // A set drops equal values, so a ring that stood still for the 30 steps would leave one
        // entry, far short of the 11 needed.
        var scales = new HashSet<float>();
        for (var i = 0; i < 30; i++)
        {
            scales.Add(hint.ring!.SceneObject.Transform.LocalScale.X);
            game.Host.Step();
        }

        Assert.True(scales.Count > 10, "the hint does not move");
        game.Throw();
        Assert.False(hint.SceneObject.ActiveInHierarchy);
        Assert.Equal(1, game.Store.GetInt(ThrowHint.SettingKey, 0));

        // The same install again: no hint.
        using var again = new GameHarness().WithLayout(GameHarness.Layout([], [], 90f));
        // The flag has to be in the store before Start, as it would be on a device that has seen a
        // throw.
        again.Store.SetInt(ThrowHint.SettingKey, game.Store.GetInt(ThrowHint.SettingKey, 0));
        again.Start();
        again.PressPlay();
        again.Host.RunFor(1.5f);
        Assert.False(again.Controller.throwHint!.SceneObject.ActiveInHierarchy);
    }
}
