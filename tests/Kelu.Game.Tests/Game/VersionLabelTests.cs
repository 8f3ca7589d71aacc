/*
 * Starts the game headless and checks the menu's version label against the release part of the
 * version stamped into the build.
 */
using Kelu.Platform.Ui;
using Kelu.Game.Ui;

namespace Kelu.Game.Tests.Game;

/// <summary>The main menu names the version the build was stamped with.</summary>
public sealed class VersionLabelTests
{
    [Fact]
    public void MainMenu_ShowsTheVersionWithoutTheCommit()
    {
        using var game = new GameHarness().Start();

        var label = game.Engine.Find("Version", includeInactive: true)!.GetComponent<Label>()!;
        Assert.Same(game.Screen.MainMenu.Transform, label.SceneObject.Transform.Parent);
        Assert.Equal("v" + GameVersion.Release, label.text);
        // Ties the test to a development stamp: a build stamped 1.2.0 would fail here.
        Assert.StartsWith("v0.0.0-dev", label.text, StringComparison.Ordinal);
        Assert.DoesNotContain("+", label.text, StringComparison.Ordinal);
        Assert.StartsWith(GameVersion.Release, GameVersion.Full, StringComparison.Ordinal);
    }
}
