using Kelu.Game.Ads;
using Kelu.Game.Gameplay;
using Kelu.Game.Net;
using Kelu.Platform.Log;
using Kelu.Platform.Loop;
using Kelu.Platform.Scene;
using Kelu.AdSandbox;
using Kelu.Platform.Store;
using Kelu.Platform.Ui;
using Kelu.Game.Screens;
using Kelu.Server.Config;
using Kelu.Server.Embedded;
using Kelu.Server.Tests;
using Microsoft.Data.Sqlite;
using static Kelu.Game.Ads.AdManager;

namespace Kelu.Game.Tests.Ads;

/// <summary>
/// The real game screen in a headless host, talking over HTTP to a real embedded server with its
/// own SQLite file, the AdMob adapter over a seeded sandbox in which only AdMob fills, and a settings
/// store in a temporary folder.
/// </summary>
internal sealed class RewardRoadRig : IAsyncDisposable
{
    private readonly InstallSecrets install;
    private readonly TempDataFolder dataFolder;

    private RewardRoadRig(TempDataFolder folder, EmbeddedServer server, InstallSecrets install, SettingsStore store, HeadlessHost host, GameClock clock)
    {
        dataFolder = folder;
        Folder = folder.Path;
        Server = server;
        this.install = install;
        Store = store;
        Host = host;
        Host.Engine.Settings = store;
        Clock = clock;
        clock.Engine = host.Engine;
    }

    /// <summary>The clock of game time, which the server and the ad manager's hour window read when asked to.</summary>
    public GameClock Clock { get; }

    public string Folder { get; }

    public EmbeddedServer Server { get; }

    /// <summary>The server's SQLite file, to read its records directly.</summary>
    public string DatabasePath => install.DatabasePath;

    public SettingsStore Store { get; }

    public LogCapture Log { get; private set; } = null!;

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public Sandbox Sandbox { get; private set; } = null!;

    public GameController Controller => Engine.Find(GameController.ObjectName)!.GetComponent<GameController>()!;

    public AdManager Ads => Engine.Find(GameScreen.AdObjectName)!.GetComponent<AdManager>()!;

    /// <summary>
    /// Starts the server; <see cref="Open"/> then opens the game screen. Opening is a step of its own,
    /// called from the test itself, so that the log capture it sets holds for the whole test.
    /// </summary>
    /// <param name="email">The account address stored in the game's settings, if any.</param>
    /// <param name="serverSettings">Settings of the embedded server.</param>
    /// <param name="frameTime">Game time per headless frame.</param>
    /// <param name="gameClock">Whether the server reads the time from <see cref="Clock"/> (game time) instead of the system clock.</param>
    public static async Task<RewardRoadRig> StartAsync(string? email, IDictionary<string, string?>? serverSettings = null,
        float frameTime = HeadlessHost.DefaultFrameTime, bool gameClock = false)
    {
        var folder = new TempDataFolder("kelu-road-");
        var install = InstallSecrets.LoadOrCreate(folder.File("server"));
        var clock = new GameClock(new DateTimeOffset(2026, 3, 10, 12, 0, 0, TimeSpan.Zero));
        var defaults = EmbeddedServerOptions.From(install);
        var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            Secret = defaults.Secret,
            Key = defaults.Key,
            Iv = defaults.Iv,
            DatabasePath = defaults.DatabasePath,
            Settings = serverSettings ?? new Dictionary<string, string?>(),
            Clock = gameClock ? clock : null,
        }, TestContext.Current.CancellationToken);
        var store = new SettingsStore(folder.File("game"));
        if (email is not null)
        {
            store.SetString("email", email);
        }

        var catalog = new ScreenCatalog();
        catalog.Add(new GameScreen());
        return new RewardRoadRig(folder, server, install, store, new HeadlessHost(catalog, frameTime) { WaitsForReplies = true }, clock);
    }

    /// <summary>Points the client at the server and opens the game screen with the sandbox's AdMob behaving as given, the only network that fills.</summary>
    public RewardRoadRig Open(Action<AdNetworkSettings>? admob = null, string network = "admob") =>
        // Only one network (AdMob unless told) fills: the others of the default configuration hand over to it.
        OpenWith(OnlyOneFills.Settings(network, 3, admob));

    /// <summary>Points the client at the server and opens the game screen over a sandbox with these settings, with the automatic player if asked.</summary>
    public RewardRoadRig OpenWith(AdSandboxSettings sandbox, AutoplayChoice? autoplay = null)
    {
        Log = PlatformLog.Capture();
        Engine.Services.Set(new ServerClientSettings(Server.BaseUrl, install.Secret, install.Key, install.Iv));
        if (autoplay is not null)
        {
            Engine.Services.Set(autoplay);
        }

        Engine.LoadScreen(GameScreen.ScreenName);
        Sandbox = Sandbox.Attach(Engine, sandbox);
        Engine.FindComponent<Kelu.Game.Net.Server>(includeInactive: true)!.debug = true;
        return this;
    }

    /// <summary>
    /// Steps the opened game screen, waits for a rewarded ad, plays a game, scores 3 and loses it;
    /// then waits while the game-over panel grows into place, before its buttons can be pressed.
    /// </summary>
    /// <summary>
    /// Chooses the rewarded ad on the game-over panel. With no address stored the panel does not offer
    /// it (it asks for an address instead); the view is then started as the testers' panel can start
    /// one, to see how the ad layer treats a view nobody can be credited for.
    /// </summary>
    public void ChooseTheAd()
    {
        if (Store.GetString("email", "").Length > 0)
        {
            Press(Object("RestartAdBut"));
            return;
        }

        Assert.False(Object("RestartAdBut").ActiveSelf);
        Assert.True(Controller.Panel!.email!.ActiveSelf);
        Controller.OnAdRestart();
    }

    /// <summary>
    /// Plays and loses a run with a rewarded ad loaded, then runs the loss pause; <paramref name="atGameOver"/>
    /// runs just before (false) and just after (true) the loss itself.
    /// </summary>
    public void LoseWithAnAdReady(Action<bool>? atGameOver = null)
    {
        Host.Step();
        RunUntil(() => Ads.GetCurUnit(AdTypes.Reward)?.CheckReady(AdTypes.Reward) == true, "a rewarded ad to load");
        Controller.OnPlayGame();
        Host.RunFor(1.2f);
        for (var i = 0; i < 3; i++)
        {
            Controller.AddScore();
        }

        atGameOver?.Invoke(false);
        Controller.OnGameOver();
        atGameOver?.Invoke(true);
        Host.Step();
        Assert.Equal(GameController.ModeGameOver, Controller.gameMode);
        Host.RunFor(GameController.LossPause);
        Assert.Equal("Watch AD To\nContinue(20)", Controller.restartText!.text);
        Host.RunFor(1.5f);
    }

    /// <summary>A read-only connection to the server's SQLite file, already open.</summary>
    public SqliteConnection OpenDatabase() => ServerRecords.Open(DatabasePath);

    /// <summary>How many claims the server has credited: all of them, or those of the account <paramref name="email"/>.</summary>
    public long CreditedClaims(string? email = null)
    {
        using var db = OpenDatabase();
        using var count = db.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM claims WHERE credited_at IS NOT NULL" + (email is null ? "" : " AND email = $email");
        if (email is not null)
        {
            count.Parameters.AddWithValue("$email", email);
        }

        return (long)count.ExecuteScalar()!;
    }

    /// <summary>Runs frames until the condition holds, waiting for the server's replies while they are on their way.</summary>
    public void RunUntil(Func<bool> condition, string what, double seconds = 20)
    {
        Assert.True(Host.RunUntilReply(condition, TimeSpan.FromSeconds(seconds)), "timed out waiting for " + what);
    }

    public void Press(SceneObject button)
    {
        Host.Tap(button.GetComponent<UiElement>()!.GetScreenRect().Center);
        Host.Step();
    }

    public SceneObject Object(string name) => Engine.Find(name, includeInactive: true) ?? throw new InvalidOperationException("no object " + name);

    public bool Logged(string line) => Log.Lines.Contains(line);

    public bool LoggedStart(string prefix) => Log.Lines.Any(l => l.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>A fixed start plus the game time of the engine: server and game agree on the time however fast frames run.</summary>
    internal sealed class GameClock(DateTimeOffset start) : TimeProvider
    {
        public Engine? Engine { get; set; }

        // Read from the server's threads too; a frame's time is one double, written by the main thread.
        public override DateTimeOffset GetUtcNow() => start.AddSeconds(Engine?.Time.NowPrecise ?? 0);
    }

    public async ValueTask DisposeAsync()
    {
        Log?.Dispose();
        await Server.DisposeAsync();
        dataFolder.Dispose();
    }
}
