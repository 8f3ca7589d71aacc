/*
 * Runs Menu's Show, Hide and NextMenu on a headless engine and checks at which game time each
 * visible change happens. Build makes one screen holding three panels, loads it and hands the
 * objects over in a Panels. The tests then step the host and read scales and active flags after
 * the steps, so times are engine time and not wall-clock time. The SetLives test needs the HUD
 * instead and starts a full GameHarness.
 */
using System.Numerics;
using Kelu.Platform.Loop;
using Kelu.Platform.Scene;
using Kelu.Game.Ui;

namespace Kelu.Game.Tests.Game;

/// <summary>Panel transitions and the HUD, with the real tweens and sequences.</summary>
public class MenuTests
{
    /// <summary>
    /// Length of one host step, in seconds. Changes are looked for only after a step, so one due at
    /// time t may be seen up to a Frame later; the ranges below allow for that, plus 0.001 for
    /// float rounding.
    /// </summary>
    private const float Frame = 0.01f;

    private sealed class Panels
    {
        public required HeadlessHost Host { get; init; }

        public required Menu Panel { get; init; }

        public required SceneObject[] Children { get; init; }

        public required SceneObject Other { get; init; }

        public required SceneObject Plain { get; init; }

        public float Now => Host.Engine.Time.Now;
    }

    /// <summary>
    /// Returns with the screen loaded and one step run. Panel starts active with three children,
    /// while Other (with a Menu) and Plain (without one) start inactive, so a test that finds
    /// either active knows that NextMenu did it.
    /// </summary>
    private static Panels Build()
    {
        var catalog = new ScreenCatalog();
        SceneObject panel = null!;
        SceneObject other = null!;
        SceneObject plain = null!;
        var children = new SceneObject[3];
        // The callback fills the captured locals when the screen is built, not when it is added
        // here. They must not be read before LoadScreen and the step below.
        catalog.Add("Panels", () => new FixtureScreen(engine =>
        {
            panel = engine.CreateObject("Panel");
            panel.AddComponent<Menu>();
            for (var i = 0; i < 3; i++)
            {
                children[i] = panel.CreateChild($"Child {i}");
            }

            other = engine.CreateObject("Other");
            other.AddComponent<Menu>();
            other.CreateChild("Only");
            other.SetActive(false);
            plain = engine.CreateObject("Plain");
            plain.SetActive(false);
        }));
        var host = new HeadlessHost(catalog, Frame);
        host.Engine.LoadScreen("Panels");
        host.Step();
        return new Panels { Host = host, Panel = panel.GetComponent<Menu>()!, Children = children, Other = other, Plain = plain };
    }

    /// <summary>The first game time at which the child's scale moved off its start.</summary>
    private static float[] StartTimes(Panels p, float from, float seconds)
    {
        // NaN stands for "has not moved yet". A child that never moves keeps it, and NaN lies
        // outside the ranges the caller asserts, so the test fails rather than passing on a
        // default 0.
        var starts = new float[p.Children.Length];
        Array.Fill(starts, float.NaN);
        var end = p.Now + seconds;
        while (p.Now < end)
        {
            p.Host.Step();
            for (var i = 0; i < p.Children.Length; i++)
            {
                // Only the first move is kept, since a filled slot is no longer NaN. The 1e-4
                // margin keeps rounding noise from counting as a move.
                if (float.IsNaN(starts[i]) && MathF.Abs(p.Children[i].Transform.LocalScale.X - from) > 1e-4f)
                {
                    starts[i] = p.Now;
                }
            }
        }

        return starts;
    }

    [Fact]
    public void Show_GrowsThreeChildrenFromNothing_StartingAt0_02And04Seconds()
    {
        var p = Build();
        var shownAt = p.Now;
        p.Panel.Show();
        // Checked before any step: Show itself must set the scales to zero, or the children would
        // flash at full size for a frame.
        Assert.All(p.Children, c => Assert.Equal(Vector3.Zero, c.Transform.LocalScale));

        // The last child starts at 0.4 s, so 1.2 s also leaves time for it to reach full size,
        // which is asserted below.
        var starts = StartTimes(p, 0f, 1.2f);

        Assert.True(p.Panel.SceneObject.ActiveSelf);
        for (var k = 0; k < 3; k++)
        {
            // For k = 2 the start must fall between 0.399 and 0.411 s after Show.
            Assert.InRange(starts[k] - shownAt, (k * 0.2f) - 0.001f, (k * 0.2f) + Frame + 0.001f);
            Assert.Equal(Vector3.One, p.Children[k].Transform.LocalScale);
        }
    }

    [Fact]
    public void Hide_ShrinksFromTheLastChild_AndDeactivatesThePanelAfter06Seconds()
    {
        var p = Build();
        p.Panel.Show();
        // Lets the growing finish, so that the scales stand at exactly 1 and the test for "not 1"
        // in the loop sees only the shrinking.
        p.Host.RunFor(1.2f);
        var hiddenAt = p.Now;
        p.Panel.Hide();

        var starts = new float[3];
        Array.Fill(starts, float.NaN);
        var deactivatedAt = float.NaN;
        while (p.Now < hiddenAt + 1f)
        {
            p.Host.Step();
            for (var i = 0; i < 3; i++)
            {
                if (float.IsNaN(starts[i]) && p.Children[i].Transform.LocalScale.X != 1f)
                {
                    starts[i] = p.Now - hiddenAt;
                }
            }

            // Taken once, at the first step that finds the panel inactive. The loop runs on to 1 s
            // so that the final scales can be checked too.
            if (float.IsNaN(deactivatedAt) && !p.Panel.SceneObject.ActiveSelf)
            {
                deactivatedAt = p.Now - hiddenAt;
            }
        }

        // Third, second, first: 0, 0.1 and 0.2 s.
        Assert.InRange(starts[2], 0f, Frame + 0.001f);
        Assert.InRange(starts[1], 0.1f - 0.001f, 0.1f + Frame + 0.001f);
        Assert.InRange(starts[0], 0.2f - 0.001f, 0.2f + Frame + 0.001f);
        // The first child starts to shrink at 0.2 s, so the panel goes 0.4 s after the last start.
        Assert.InRange(deactivatedAt, 0.6f - 0.001f, 0.6f + Frame + 0.001f);
        Assert.All(p.Children, c => Assert.Equal(Vector3.Zero, c.Transform.LocalScale));
    }

    [Fact]
    public void Show_DuringAHide_KeepsThePanelActive_WithItsChildrenGrownBack()
    {
        var p = Build();
        p.Panel.Show();
        p.Host.RunFor(1.2f);
        p.Panel.Hide();
        // At 0.3 s all three children have begun to shrink, but the panel is not due to go
        // inactive until 0.6 s, so Show cuts into a running hide.
        p.Host.RunFor(0.3f);
        p.Panel.Show();
        // Runs well past the moment when the first hide would have ended. A deactivation left over
        // from it would turn the panel off in this time and fail the test.
        p.Host.RunFor(1.5f);

        Assert.True(p.Panel.SceneObject.ActiveSelf);
        Assert.True(p.Panel.IsShown);
        Assert.All(p.Children, c => Assert.Equal(Vector3.One, c.Transform.LocalScale));
    }

    [Fact]
    public void Hide_OnAnInactivePanel_OnlyClearsShown()
    {
        var p = Build();
        p.Panel.SceneObject.SetActive(false);

        p.Panel.Hide();
        p.Host.RunFor(1f);

        Assert.False(p.Panel.SceneObject.ActiveSelf);
        Assert.False(p.Panel.IsShown);
        // No sequence may be left behind, as one still running could act on the panel after it is
        // shown again.
        Assert.Equal(0, p.Host.Engine.Sequences.Count);
    }

    [Fact]
    public void NextMenu_HidesThisPanel_ThenShowsTheNext_ThenDeactivatesThisOne()
    {
        var p = Build();
        p.Panel.Show();
        p.Host.RunFor(1.2f);
        var start = p.Now;
        p.Panel.NextMenu(p.Other);

        Assert.True(p.Host.RunUntil(() => p.Other.ActiveSelf, 2f));
        // The target appears at the same 0.6 s at which a plain Hide takes its panel down.
        Assert.InRange(p.Now - start, 0.6f - 0.001f, 0.6f + Frame + 0.001f);
        Assert.False(p.Panel.SceneObject.ActiveSelf);
        Assert.True(p.Other.GetComponent<Menu>()!.IsShown);
    }

    [Fact]
    public void NextMenu_FromAnInactivePanel_ShowsTheTargetAtOnce_AndAPlainTargetIsActivated()
    {
        var p = Build();
        p.Panel.SceneObject.SetActive(false);
        p.Panel.NextMenu(p.Other);
        // No step lies between the call and this check: with nothing to hide, the switch must be
        // immediate.
        Assert.True(p.Other.ActiveSelf);

        p.Panel.SceneObject.SetActive(true);
        // Now the panel is active, so its hide runs first: at 0.5 s the target is still off, at
        // 0.65 s it is on. Plain has no Menu to show and is only activated.
        p.Panel.NextMenu(p.Plain);
        p.Host.RunFor(0.5f);
        Assert.False(p.Plain.ActiveSelf);
        p.Host.RunFor(0.15f);
        Assert.True(p.Plain.ActiveSelf);
        Assert.False(p.Panel.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(7, 7)]
    [InlineData(12, 7)]
    public void SetLives_ShowsTheFirstIcons(int amount, int shown)
    {
        using var game = new GameHarness().Start();
        // Shrinks one icon beforehand, so the scale check below proves that SetLives restores full
        // size, even for an icon it turns off (amount 0).
        game.Hud.lives[0].Transform.LocalScale = Vector3.Zero;

        game.Hud.SetLives(amount);

        Assert.Equal(shown, game.HudLives);
        for (var i = 0; i < game.Hud.lives.Length; i++)
        {
            // An amount above the number of icons lights them all: 12 gives 7 and does not run
            // past the end of the array.
            Assert.Equal(i < amount, game.Hud.lives[i].ActiveSelf);
            Assert.Equal(Vector3.One, game.Hud.lives[i].Transform.LocalScale);
        }
    }

    private sealed class FixtureScreen(Action<Engine> build) : Screen
    {
        public override string Name => "Panels";

        public override void Build(Engine engine) => build(engine);
    }
}
