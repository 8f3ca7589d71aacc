using Kelu.Platform.Loop;
using Kelu.Platform.Scene;
using Kelu.AdSandbox;
using Kelu.Platform.Store;
using Kelu.Game.Screens;

namespace Kelu.Game.Tests.Net;

/// <summary>
/// The real game screen in a headless host, its client pointed by <see cref="ServerBootstrap"/> at an
/// embedded server keeping its files in a folder, run until the ad configuration has arrived.
/// Disposing stops the server.
/// </summary>
internal sealed class EmbeddedGameScreen : IDisposable
{
    private readonly ServerBootstrap bootstrap;

    private EmbeddedGameScreen(ServerBootstrap bootstrap, GameScreen screen, HeadlessHost host)
    {
        this.bootstrap = bootstrap;
        Screen = screen;
        Host = host;
    }

    public GameScreen Screen { get; }

    public HeadlessHost Host { get; }

    /// <summary>
    /// Starts the embedded server with the settings of the store's folder and this environment, then
    /// opens the game screen with that store.
    /// </summary>
    public static EmbeddedGameScreen Open(SettingsStore store, Func<string, string?> environment, IEnumerable<string>? environmentNames = null)
    {
        var bootstrap = ServerBootstrap.Configure(null, environment, store.Folder, environmentNames);
        var screen = new GameScreen();
        var catalog = new ScreenCatalog();
        catalog.Add(screen);
        var host = new HeadlessHost(catalog);
        host.Engine.Services.Set(bootstrap.Settings);
        host.Engine.Settings = store;
        host.Engine.LoadScreen(GameScreen.ScreenName);
        Sandbox.Attach(host.Engine, new AdSandboxSettings { Seed = 3 });
        var opened = new EmbeddedGameScreen(bootstrap, screen, host);
        if (!host.RunUntilReply(() => screen.Ads.HasConfiguration, TimeSpan.FromSeconds(20)))
        {
            opened.Dispose();
            Assert.Fail("no ad configuration from the embedded server");
        }

        host.Step();
        return opened;
    }

    public void Dispose()
    {
        bootstrap.Dispose();
    }
}
