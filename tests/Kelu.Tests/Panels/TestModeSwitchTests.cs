/*
 * Follows one environment variable from ServerBootstrap through the embedded server to the game
 * screen, where it decides both the configuration's test flag and whether the test control is
 * active. Client settings are process-wide, so the test saves them before Configure and restores
 * them at the end.
 */
using Kelu.Net;
using Kelu.Platform.Loop;
using Kelu.Platform.Scene;
using Kelu.Platform.Sdk;
using Kelu.Platform.Store;
using Kelu.Screens;
using Kelu.Tests.Ads;

namespace Kelu.Tests.Panels;

/// <summary>The embedded server's test mode, set from the environment, reaches the game screen's test control over HTTP.</summary>
[Collection(AdServerCollection.Name)]
public sealed class TestModeSwitchTests
{
    [Theory]
    [InlineData(null, false)]
    [InlineData("false", false)]
    [InlineData("true", true)]
    public void TheEnvironmentsTestMode_ReachesTheAdConfiguration_AndOnlyThenTheTestControlShows(string? variable, bool testMode)
    {
        using var scope = new StoreScope();
        using var store = SettingsStore.Use(scope.Store);
        var previous = ServerClientSettings.Current;
        try
        {
            // The lookup answers null for every other name, so variables set on the machine
            // running the test cannot change the result through it.
            using var bootstrap = ServerBootstrap.Configure(null, k => k == ServerBootstrap.TestModeVariable ? variable : null, scope.Folder);
            var screen = new GameScreen();
            var catalog = new ScreenCatalog();
            catalog.Add(screen);
            var host = new HeadlessHost(catalog);
            host.Engine.LoadScreen(GameScreen.ScreenName);
            AdSandbox.Attach(host.Engine, new AdSandboxSettings { Seed = 3 });

            Assert.True(host.RunUntilReal(() => screen.Ads.HasConfiguration, TimeSpan.FromSeconds(20)), "no ad configuration from the embedded server");
            host.Step();

            Assert.Equal(testMode, screen.Ads.testMode);
            // Checked in both directions: the control must be inactive for an unset variable and
            // for "false", not only active for "true".
            Assert.Equal(testMode, screen.AdTestToggle.ActiveSelf);
        }
        finally
        {
            ServerClientSettings.Current = previous;
        }
    }
}
