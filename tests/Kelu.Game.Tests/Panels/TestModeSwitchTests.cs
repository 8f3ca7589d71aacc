using Kelu.Game.Tests.Ads;
using Kelu.Game.Tests.Net;

namespace Kelu.Game.Tests.Panels;

/// <summary>The embedded server's test mode, set from the environment, reaches the game screen's test control over HTTP.</summary>
public sealed class TestModeSwitchTests
{
    [Theory]
    [InlineData(null, false)]
    [InlineData("false", false)]
    [InlineData("true", true)]
    public void TheEnvironmentsTestMode_ReachesTheAdConfiguration_AndOnlyThenTheTestControlShows(string? variable, bool testMode)
    {
        using var scope = new StoreScope();
        using var game = EmbeddedGameScreen.Open(scope.Store, k => k == ServerBootstrap.TestModeVariable ? variable : null);

        Assert.Equal(testMode, game.Screen.Ads.testMode);
        Assert.Equal(testMode, game.Screen.AdTestToggle.ActiveSelf);
    }
}
