/*
 * Runs the game screen headless against an embedded server to show that a tester's settings file,
 * overridden by environment variables, decides the ad configuration the screen receives. The file
 * must be written before ServerBootstrap.Configure, which reads it and points the process-wide
 * client settings at the server; the host then runs until the ad roster arrives. A second test
 * checks that unreadable settings make Configure throw.
 */
using Kelu.Net;
using Kelu.Platform.Log;
using Kelu.Platform.Loop;
using Kelu.Platform.Scene;
using Kelu.Platform.Sdk;
using Kelu.Platform.Store;
using Kelu.Screens;
using Kelu.Server;
using Kelu.Tests.Ads;

namespace Kelu.Tests.Net;

/// <summary>The embedded server takes a tester's server.json and KELU_* environment, as a standalone server takes its appsettings.</summary>
[Collection(AdServerCollection.Name)]
public sealed class EmbeddedServerSettingsTests
{
    /// <summary>
    /// The order of Units matters: unity takes index 0 and admob index 1 in the assertions. This
    /// constant hides System.IO.File inside the class, so file calls here need the full name.
    /// </summary>
    private const string File = """
        {
          // A tester's settings: two networks, a daily allowance, and keys the embedded server keeps for itself.
          "Ads": {
            "PerDay": 3,
            "Units": [
              { "Name": "unity", "Enabled": true, "Reward": "u-reward" },
              { "Name": "admob", "Enabled": true, "Reward": "a-reward", "Banner": "a-banner", "Interstitial": "a-inst" }
            ]
          },
          "Secret": "NotTheGamesOne",
          "Store": { "Sqlite": "/elsewhere.db" }
        }
        """;

    /// <summary>
    /// With the variable unset, the file's PerDay of 3 stands; with "2" the environment wins over
    /// the file.
    /// </summary>
    [Theory]
    [InlineData(null, 3)]
    [InlineData("2", 2)]
    public void ServerJson_AndTheEnvironment_ReachTheGameScreensConfiguration(string? perDay, int expected)
    {
        using var scope = new StoreScope();
        using var store = SettingsStore.Use(scope.Store);
        using var log = PlatformLog.Capture();
        System.IO.File.WriteAllText(Path.Combine(scope.Folder, EmbeddedServerSettings.FileName), File);
        // Must be read before Configure replaces it. The bootstrap is disposed on leaving the try
        // block, so the finally block restores this value after that.
        var previous = ServerClientSettings.Current;
        try
        {
            using var bootstrap = ServerBootstrap.Configure(null, k => k == "KELU_ADS__PERDAY" ? perDay : null, scope.Folder,
                ["KELU_ADS__PERDAY", "KELU_AUTOPLAY"]);
            var screen = new GameScreen();
            var catalog = new ScreenCatalog();
            catalog.Add(screen);
            var host = new HeadlessHost(catalog);
            host.Engine.LoadScreen(GameScreen.ScreenName);
            AdSandbox.Attach(host.Engine, new AdSandboxSettings { Seed = 3 });

            Assert.True(host.RunUntilReal(() => screen.Ads.HasRoster, TimeSpan.FromSeconds(20)), "no ad configuration from the embedded server");
            host.Step();

            Assert.Equal(expected, screen.Ads.TotalAds);
            Assert.Equal(2, screen.Ads.AdUnitCount());
            // A network without an adapter still counts and keeps its place: the count is 2,
            // unity's slot is null and admob stays at index 1.
            Assert.Null(screen.Ads.GetAdUnit(0));
            Assert.Equal("admob", screen.Ads.GetAdUnit(1)!.Name);
            Assert.Contains("No adapter for ad network-> unity", log.Lines);
            Assert.Contains(log.Lines, l => l.Contains("does not take, ignored: Secret, Store:Sqlite", StringComparison.Ordinal));
            Assert.True(System.IO.File.Exists(Path.Combine(scope.Folder, InstallSecrets.DatabaseFileName)));
            Assert.False(System.IO.File.Exists("/elsewhere.db"));
        }
        finally
        {
            ServerClientSettings.Current = previous;
        }
    }

    [Fact]
    public void ADamagedServerJson_StopsStartUp_NamingTheFile()
    {
        using var scope = new StoreScope();
        var path = Path.Combine(scope.Folder, EmbeddedServerSettings.FileName);
        // The text stops where the PerDay value should begin, so it is not valid JSON.
        System.IO.File.WriteAllText(path, "{ \"Ads\": { \"PerDay\": ");

        var error = Assert.Throws<InvalidDataException>(() => ServerBootstrap.Configure(null, static _ => null, scope.Folder));
        Assert.Contains(path, error.Message, StringComparison.Ordinal);
    }
}
