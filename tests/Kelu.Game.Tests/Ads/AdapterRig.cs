using System.Text.Json;
using Kelu.Game.Ads;
using Kelu.Game.Ads.Networks;
using Kelu.AdSandbox;
using Kelu.Protocol;
using static Kelu.Game.Ads.AdManager;

namespace Kelu.Game.Tests.Ads;

/// <summary>
/// One real network adapter, taken from the game's adapter registry by its key, on a headless ad
/// screen (<see cref="AdRig"/>) over a seeded sandbox whose behaviour for that network the test
/// sets. Next in the rotation stands a backup network that always fills
/// (<see cref="FillingAdUnit"/>), so failovers can be seen. Given a started <see cref="ClaimServer"/>,
/// the screen gets a server client and the server verifies reward claims for a stored e-mail
/// address. Opening is synchronous and called from the test itself, so that the store and log
/// scopes it sets hold for the whole test.
/// </summary>
internal sealed class AdapterRig : IDisposable
{
    public const string Email = "rig@example.com";

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    private AdapterRig(string network, AdRig rig, Sandbox sandbox, ClaimServer? server)
    {
        Network = network;
        Rig = rig;
        Sandbox = sandbox;
        Server = server;
    }

    public string Network { get; }

    /// <summary>The key the backup network sits under: the first known key that is not the network's.</summary>
    public string BackupKey => BackupFor(Network);

    public AdRig Rig { get; }

    public Sandbox Sandbox { get; }

    public ClaimServer? Server { get; }

    public AdManager Manager => Rig.Manager;

    /// <summary>The adapter under test: roster slot 1, the first that the rotation asks.</summary>
    public AdUnit Unit => Manager.GetAdUnit(1) ?? throw new InvalidOperationException("no adapter was made for " + Network);

    /// <summary>The backup network: roster slot 0, asked after the network under test.</summary>
    public FillingAdUnit Backup => (FillingAdUnit)Manager.GetAdUnit(0)!;

    public bool OverlayUp => Manager.adUI!.ActiveSelf;

    public static string BackupFor(string network) => NetworkKeys.All.First(k => k != network);

    /// <summary>
    /// Opens the screen with the network's adapter and the backup, configures them as the server
    /// would (banner, interstitial and rewarded preloaded, no pacing limits) and runs until the
    /// preload has been asked for. With <paramref name="listedTwice"/>, the configuration lists the network
    /// a second time, after the first, with an app key of its own.
    /// </summary>
    public static AdapterRig Open(string network, Action<AdNetworkSettings>? behaviour = null, ClaimServer? claims = null, bool listedTwice = false)
    {
        var backup = BackupFor(network);
        var rig = new AdRig(m =>
        {
            m.preloadInterstitial = true;
            m.SetTemplate(network, AdNetworks.Templates[network]);
            m.SetTemplate(backup, FillingAdUnit.Template);
        });
        var settings = new AdSandboxSettings { Seed = 5 };
        settings.Configure(network, n => behaviour?.Invoke(n));
        var sandbox = Sandbox.Attach(rig.Engine, settings);
        if (claims is not null)
        {
            rig.Store.SetString("email", Email);
            rig.Engine.Services.Set(claims.Settings);
            rig.Manager.server = rig.Engine.CreateObject("Server").AddComponent<Kelu.Game.Net.Server>(s => s.debug = true);
            rig.Host.Step();
        }

        var data = new AdData
        {
            success = "yes",
            enabled = true,
            perDay = 10,
            units =
            [
                Entry(backup, ""),
                Entry(network, "sandbox-" + network + "-app"),
                .. (listedTwice ? [Entry(network, "sandbox-" + network + "-app-2")] : Array.Empty<AdUnitData>()),
            ],
        };
        rig.Manager.ServerInitialize(Kelu.Game.Net.ServerApi.ReadGameAds(JsonSerializer.Serialize(data, Json)));
        return new AdapterRig(network, rig, sandbox, claims);
    }

    private static AdUnitData Entry(string name, string app) => new()
    {
        name = name,
        enabled = true,
        app = app,
        banner = name + "-banner",
        interstitial = name + "-inst",
        reward = name + "-reward",
    };

    /// <summary>Runs until the condition holds within the game time given, waiting for the server's replies while they are on their way.</summary>
    public void RunUntil(Func<bool> condition, string what, float seconds = 15f)
    {
        var end = Rig.Engine.Time.NowPrecise + seconds;
        Assert.True(Rig.Host.RunUntilReply(() => condition() || Rig.Engine.Time.NowPrecise >= end, TimeSpan.FromSeconds(seconds * 3)) && condition(),
            "timed out waiting for " + what + "; sandbox: " + string.Join(" | ", Sandbox.Events));
    }

    /// <summary>Runs until the adapter reports the kind ready.</summary>
    public void RunUntilReady(AdTypes type) => RunUntil(() => Unit.CheckReady(type), type + " ready on " + Network);

    /// <summary>Rewards the server has credited to the rig's address.</summary>
    public async Task<long> CreditedAsync() =>
        await Server!.Server.Store.GetAccountRewardsAsync(Email, TestContext.Current.CancellationToken);

    public void Dispose()
    {
        if (Rig.Engine.Find("Server") is { } client)
        {
            // The shared client instance must not outlive the test's server.
            Rig.Engine.Destroy(client);
            Rig.Host.Step();
        }

        Rig.Dispose();
    }
}
