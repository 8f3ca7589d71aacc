/*
 * Measures what would be visible on screen, through scales and projected positions, at set times
 * after a button press. The knife tests start from an empty turning barrel and press Play; the
 * last test opens the account panel from the menu. Times are the game's own, advanced by the
 * harness, so the results do not depend on the machine's speed.
 */
using System.Numerics;
using Kelu.Platform.Scene;

namespace Kelu.Game.Tests.Game;

/// <summary>What a player saw and should not: a knife among the menu's buttons, a banner over the knife's handle, a slow account panel.</summary>
public class CosmeticsTests
{
    [Fact]
    public void AfterPlay_TheKnivesInHand_StayOutOfSightWhileTheCameraMoves_ThenGrowIn()
    {
        using var game = new GameHarness().WithLayout(GameHarness.Layout([], [], 90f)).Start();
        game.PressPlay();
        var start = game.Engine.Time.Now;
        // Checked before each step, so a knife that flashes up for a single frame within the 0.55
        // s is caught as well.
        while (game.Engine.Time.Now - start < 0.55f)
        {
            Assert.All(game.Controller.SpawnedKnives, k => Assert.True(k.Transform.LocalScale.X < 0.05f, $"a knife in hand shows at {game.Engine.Time.Now - start:0.00} s"));
            game.Host.Step();
        }

        game.Host.RunFor(0.5f);
        Assert.All(game.Controller.SpawnedKnives, k => Assert.Equal(1f, k.Transform.LocalScale.X, 3));
    }

    [Fact]
    public void ATapRightAfterPlay_ThrowsAFullSizeKnife()
    {
        using var game = new GameHarness().WithLayout(GameHarness.Layout([], [], 90f)).Start();
        game.PressPlay();
        // A quarter of a second falls inside the time when knives in hand are still kept hidden,
        // so the throw has to bring the knife to full size itself.
        game.Host.RunFor(0.25f);
        // Taken before the tap, so the checks below follow the thrown knife and not whichever is
        // in hand afterwards.
        var knife = game.Controller.CurrentKnife!;
        game.Tap();
        game.Host.RunFor(0.6f);

        Assert.True(GameHarness.IsStuck(knife));
        Assert.Equal(1f, knife.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void TheKnifeInHand_StandsWhollyAboveTheBannerStrip()
    {
        using var game = new GameHarness().WithLayout(GameHarness.Layout([], [], 90f)).Start();
        game.PressPlay();
        game.Host.RunFor(1.5f);
        var camera = game.Screen.MainCamera.GetComponent<Camera>()!;
        var knife = game.Controller.CurrentKnife!.Transform;

        // The pommel's far edge, at the handle's end; the banner takes the bottom 150 of the canvas's 1920 units.
        var end = camera.WorldToScreenPoint(knife.Position + Vector3.Transform(new Vector3(0, 0, 0.34f), knife.Rotation), game.Engine.ViewSize);
        // Screen Y grows downwards, so above means smaller. In a view 1920 px high the banner
        // starts at 1770 and the handle must end before 1762.
        var bannerTop = game.Engine.ViewSize.Y * (1f - (150f / 1920f));
        Assert.True(end.Y < bannerTop - 8f, $"the handle ends at {end.Y:0} px, the banner starts at {bannerTop:0} px");
    }

    [Fact]
    public void TheAccountPanel_IsInWithinAFewTenthsOfASecond()
    {
        using var game = new GameHarness().Start();
        game.Host.RunFor(1.2f);
        game.TapButton(game.Screen.MainMenu.Transform.Find("Account")!.SceneObject);
        game.Host.Step();
        game.Host.RunFor(1f);

        var panel = game.Screen.AccountMenu;
        Assert.True(panel.ActiveSelf);
        // An active panel may still be growing, so the scale of its children is what shows that
        // the opening has finished.
        Assert.All(panel.Transform.Children, c => Assert.True(c.LocalScale.X > 0.99f, $"{c.SceneObject.Name} at scale {c.LocalScale.X:0.00}"));
    }
}
