using Kelu.Net;
using Kelu.Platform.Loop;
using Kelu.Platform.Scene;
using Kelu.Platform.Sdk;
using Kelu.Screens;

namespace Kelu.Tests.Net;

/// <summary>
/// The real game screen in a headless host, its client pointed by <see cref="ServerBootstrap"/> at an
/// embedded server keeping its files in a folder, run until the ad configuration has arrived.
/// Disposing stops the server and puts the client's previous settings back.
/// </summary>
internal sealed class EmbeddedGameScreen : IDisposable
{
    private readonly ServerClientSettings? previous;
    private readonly ServerBootstrap bootstrap;

    private EmbeddedGameScreen(ServerClientSettings? previous, ServerBootstrap bootstrap, GameScreen screen, HeadlessHost host)
    {
        this.previous = previous;
        this.bootstrap = bootstrap;
        Screen = screen;
        Host = host;
    }

    public GameScreen Screen { get; }

    public HeadlessHost Host { get; }

    /// <summary>Starts the embedded server with the folder's settings and this environment, then opens the game screen.</summary>
    public static EmbeddedGameScreen Open(string folder, Func<string, string?> environment, IEnumerable<string>? environmentNames = null)
    {
        var previous = ServerClientSettings.Current;
        var bootstrap = ServerBootstrap.Configure(null, environment, folder, environmentNames);
        var screen = new GameScreen();
        var catalog = new ScreenCatalog();
        catalog.Add(screen);
        var host = new HeadlessHost(catalog);
        host.Engine.LoadScreen(GameScreen.ScreenName);
        AdSandbox.Attach(host.Engine, new AdSandboxSettings { Seed = 3 });
        var opened = new EmbeddedGameScreen(previous, bootstrap, screen, host);
        if (!host.RunUntilReal(() => screen.Ads.HasConfiguration, TimeSpan.FromSeconds(20)))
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
        ServerClientSettings.Current = previous;
    }
}
