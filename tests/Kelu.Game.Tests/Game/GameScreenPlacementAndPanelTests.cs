/*
 * Steps a running game screen and measures where knives come to rest and when menu animations
 * begin and end. The first test throws several knives and compares their positions relative to the
 * barrel. The other two sample the main menu after each host step, note the time at which a change
 * is first seen, and compare it with the delays read from the Menu component, so tuning those
 * delays does not by itself break the expected times.
 */
using System.Numerics;
using Kelu.Game.Gameplay;
using Kelu.Platform.Scene;

namespace Kelu.Game.Tests.Game;

/// <summary>Stick placement and panel timings as they happen on the game screen itself.</summary>
public class GameScreenPlacementAndPanelTests
{
    [Fact]
    public void KnivesStuckInPlay_LieAtRadiusHalfAboutTheBarrelsAxis_AtTheHeightTheyArrived()
    {
        // The barrel turns at 90, so each throw meets it at another angle and does not hit a knife
        // that is already planted.
        using var game = new GameHarness().WithLayout(GameHarness.Layout([], [], 90f)).Start();
        game.PressPlay();

        var stuck = new List<SceneObject>();
        for (var i = 0; i < 4; i++)
        {
            stuck.Add(game.Throw());
        }

        var heights = new HashSet<float>();
        foreach (var knife in stuck)
        {
            Assert.True(GameHarness.IsStuck(knife));
            var local = knife.Transform.LocalPosition;
            // X and Z without Y give the distance from the barrel's upright axis, whatever angle
            // the knife landed at.
            Assert.Equal(Knife.StickRadius, new Vector2(local.X, local.Z).Length(), 4);
            heights.Add(MathF.Round(local.Y, 4));
        }

        // Thrown from the same marker, every knife arrives at the same height.
        Assert.Single(heights);
    }

    [Fact]
    public void MainMenu_GrowsItsChildrenInOneAfterAnother_ItsEntryDelayApart()
    {
        using var game = new GameHarness();
        var delay = game.Screen.MainMenu.GetComponent<Kelu.Game.Ui.Menu>()!.inDelay;
        var children = game.Screen.MainMenu.Transform.Children.Select(c => c.SceneObject).ToList();
        Assert.True(children.Count >= 3);
        var t0 = game.Engine.Time.Now;
        game.Start();

        var starts = new float[children.Count];
        // NaN marks a child not yet seen growing, so only the first step with a scale above zero
        // is recorded for it.
        Array.Fill(starts, float.NaN);
        while (game.Engine.Time.Now < t0 + (delay * children.Count) + 0.6f)
        {
            game.Host.Step();
            for (var k = 0; k < children.Count; k++)
            {
                var s = children[k].Transform.LocalScale.X;
                if (float.IsNaN(starts[k]) && s > 0f)
                {
                    starts[k] = game.Engine.Time.Now - t0;
                }
            }
        }

        for (var k = 0; k < children.Count; k++)
        {
            // Child k is due k delays after the start: the first at 0, the third at two delays.
            // The upper slack allows for time moving in whole steps.
            Assert.InRange(starts[k], (delay * k) - 0.001f, (delay * k) + 0.05f);
            Assert.Equal(Vector3.One, children[k].Transform.LocalScale);
        }
    }

    [Fact]
    public void Play_HidesTheMainMenuOverItsChildren_ThenShowsTheHud()
    {
        using var game = new GameHarness().Start();
        var n = game.Screen.MainMenu.Transform.Children.Count;
        // Lets the entry animation finish before the press, so that only the leaving animation is
        // timed.
        game.Host.RunFor(0.2f * n + 0.6f);
        var pressedAt = game.Engine.Time.Now;

        game.TapButton(game.Screen.PlayButton.SceneObject);
        var deactivatedAt = float.NaN;
        var hudAt = float.NaN;
        while (game.Engine.Time.Now < pressedAt + (0.1f * n) + 1f)
        {
            game.Host.Step();
            if (float.IsNaN(deactivatedAt) && !game.Screen.MainMenu.ActiveSelf)
            {
                deactivatedAt = game.Engine.Time.Now - pressedAt;
            }

            if (float.IsNaN(hudAt) && game.Screen.GameMenu.ActiveSelf)
            {
                hudAt = game.Engine.Time.Now - pressedAt;
            }
        }

        var leaving = game.Screen.MainMenu.GetComponent<Kelu.Game.Ui.Menu>()!;
        // The last child starts to leave after the delays have run and then needs outSpeed to
        // finish. The menu's disappearance and the HUD's appearance are both held to this one
        // moment.
        var hideTime = (leaving.outDelay * n) + leaving.outSpeed;
        Assert.InRange(deactivatedAt, hideTime - 0.001f, hideTime + 0.05f);
        Assert.InRange(hudAt, hideTime - 0.001f, hideTime + 0.05f);
        Assert.Equal("game", game.Controller.gameMode);
    }
}
