/*
 * Builds the shared test bench for the ad tests: a headless host whose one screen holds the
 * manager, its callback probe and, if wanted, the overlay. The constructor prepares store, log and
 * clock first, then loads the screen, whose builder fills Manager and Probe. A test next calls
 * Configure, drives units through Unit or the manager, advances Host and reads the log, the store
 * or the probe. Disposing ends the log capture and deletes the temporary folder.
 */
using System.Text.Json;
using Kelu.Game.Ads;
using Kelu.Platform.Log;
using Kelu.Platform.Loop;
using Kelu.Platform.Scene;
using Kelu.Platform.Store;
using Kelu.Platform.Ui;
using Kelu.Protocol;
using Kelu.Server.Tests;
using Kelu.Platform.Tests.Core;

namespace Kelu.Game.Tests.Ads;

/// <summary>
/// A headless screen with the ad manager on "Ad", a callback object, an overlay and fake adapter
/// templates for every network key, a settings store in a temporary folder and a captured log.
/// The configuration is handed to the manager as the server's reply text would be.
/// </summary>
internal sealed class AdRig : IDisposable
{
    /// <summary>
    /// System.Text.Json leaves public fields out by default; with this option they are written into
    /// the reply text as well.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    /// <summary>
    /// setUp runs while the manager is being added, after the defaults are assigned, so it can
    /// replace templates or flags before the first step. Without an overlay the manager's adUI
    /// stays null. A store passed in is used instead of one in the temporary folder, which is
    /// created and deleted either way.
    /// </summary>
    public AdRig(Action<AdManager>? setUp = null, bool overlay = true, SettingsStore? store = null)
    {
        Folder = Directory.CreateTempSubdirectory("kelu-ads-").FullName;
        Store = store ?? new SettingsStore(Folder);
        Log = PlatformLog.Capture();
        // Time stands still until a test advances it, so window ages come out exactly.
        Clock = new ManualClock(new DateTimeOffset(2026, 3, 10, 12, 0, 0, TimeSpan.Zero));
        // All network keys share this template, and each use of it creates a separate object with
        // its own FakeAdUnit.
        var fake = new ObjectTemplate("FakeAd", e =>
        {
            var o = e.CreateObject("FakeAd");
            o.AddComponent<FakeAdUnit>();
            return o;
        });
        var catalog = new ScreenCatalog();
        catalog.Add(new LambdaScreen("AdTest", e =>
        {
            var callback = e.CreateObject("GameController");
            Probe = callback.AddComponent<CallbackProbe>();
            SceneObject? ui = null;
            if (overlay)
            {
                var canvas = e.CreateObject("Canvas");
                canvas.AddComponent<Canvas>();
                ui = canvas.CreateChild("AdUI");
                ui.AddComponent<UiElement>(x => x.Stretch());
                var bk = ui.AddComponent<Image>();
                var loader = ui.CreateChild("Loader");
                ui.AddComponent<AdUI>(a =>
                {
                    a.bk = bk;
                    a.loader = loader;
                });
            }

            // Built last because it refers to the callback object and the overlay created above.
            var ad = e.CreateObject("Ad");
            Manager = ad.AddComponent<AdManager>(m =>
            {
                m.callbackObj = callback;
                m.adUI = ui;
                m.adMobTemplate = fake;
                m.unityTemplate = fake;
                m.adColonyTemplate = fake;
                m.appLovingTemplate = fake;
                m.ironSourceTemplate = fake;
                m.vungleTemplate = fake;
                m.facebookTemplate = fake;
                m.Clock = Clock;
                setUp?.Invoke(m);
            });
        }));
        Host = new HeadlessHost(catalog);
        // The store must be in place before the screen loads, so that the manager finds the test's
        // settings from its start.
        Host.Engine.Settings = Store;
        Host.Engine.LoadScreen("AdTest");
        Host.Step();
    }

    public string Folder { get; }

    public SettingsStore Store { get; }

    public LogCapture Log { get; }

    public HeadlessHost Host { get; private set; }

    public ManualClock Clock { get; }

    /// <summary>
    /// Null until the screen's builder has run, which the constructor makes sure of by loading the
    /// screen and stepping once.
    /// </summary>
    public AdManager Manager { get; private set; } = null!;

    public CallbackProbe Probe { get; private set; } = null!;

    public Engine Engine => Host.Engine;

    /// <summary>A configuration with the given networks, all enabled with no limits.</summary>
    public static AdData Config(params string[] names) => new()
    {
        success = "yes",
        enabled = true,
        perDay = 10,
        units = [.. names.Select(n => new AdUnitData { name = n, enabled = true, reward = n + "-reward", banner = n + "-banner", interstitial = n + "-inst" })],
    };

    /// <summary>Hands a configuration to the manager and runs until its preload has requested.</summary>
    public void Configure(AdData data, float run = 0.5f)
    {
        // The data goes through JSON and the server's own reader, so the manager works on a parsed
        // copy, and changing data afterwards has no effect on it.
        Manager.ServerInitialize(Kelu.Game.Net.ServerApi.ReadGameAds(JsonSerializer.Serialize(data, Json)));
        Host.RunFor(run);
    }

    /// <summary>
    /// Works for fake units only: an index without a unit gives an InvalidOperationException, and a
    /// real adapter fails the cast.
    /// </summary>
    public FakeAdUnit Unit(int index) => (FakeAdUnit)(Manager.GetAdUnit(index) ?? throw new InvalidOperationException("no unit at " + index));

    /// <summary>Asserts that a unit has no kind ready and none marked failed.</summary>
    public static void AssertNoKindReadyOrFailed(AdUnit unit)
    {
        foreach (var kind in new[] { AdManager.AdTypes.Banner, AdManager.AdTypes.Interstitial, AdManager.AdTypes.Reward })
        {
            Assert.False(unit.CheckReady(kind), kind + " ready");
            Assert.False(unit.CheckFail(kind), kind + " failed");
        }
    }

    /// <summary>
    /// Lines are compared whole, so a text that is only part of a longer line does not count.
    /// </summary>
    public int LogCount(string line) => Log.Lines.Count(l => l == line);

    public bool Logged(string line) => Log.Lines.Contains(line);

    public void Dispose()
    {
        // The capture ends before the folder is deleted. An IOException from the deletion, for
        // example because a file is still open, is swallowed so that it cannot fail a test that
        // has passed.
        Log.Dispose();
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }
}
