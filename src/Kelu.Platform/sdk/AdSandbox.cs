using System.Runtime.CompilerServices;
using Kelu.Platform.Log;
using Kelu.Platform.Loop;
using Kelu.Platform.Random;
using Kelu.Platform.Scene;
using Kelu.Platform.Store;

namespace Kelu.Platform.Sdk;

/// <summary>
/// The simulated ad exchange behind every network stand-in of one engine. It decides whether a
/// network's SDK starts, whether a load fills, how long each takes, whether a show fails and what
/// the viewer of a rewarded ad does, from <see cref="Settings"/> and one seeded random source.
/// Its outcomes reach the stand-ins as callbacks on the main thread, driven by game time, so a
/// headless run is repeatable to the frame. Full-screen ads and banners appear as clearly marked
/// sandbox ads on a top canvas; the game's sound is paused while a full-screen ad is up.
/// Nothing here goes over the network.
/// </summary>
public sealed class AdSandbox
{
    /// <summary>Sort order of the canvases that carry sandbox ads: above every game canvas.</summary>
    public const int CanvasOrder = 30000;

    /// <summary>Fill is decided in this many even steps, so a rate of 1 always fills and 0 never does.</summary>
    private const int FillSteps = 1 << 24;

    private static readonly ConditionalWeakTable<Engine, AdSandbox> Sandboxes = new();

    private readonly List<(double Due, long Order, Action Action)> pending = [];
    private readonly Dictionary<string, SandboxBannerView> banners = new(StringComparer.Ordinal);
    private readonly List<string> events = [];
    private GameRandom random;
    private long order;
    private AdSandboxDriver? driver;

    private AdSandbox(Engine engine, AdSandboxSettings settings)
    {
        Engine = engine;
        Settings = settings;
        random = new GameRandom(settings.Seed);
    }

    public Engine Engine { get; }

    /// <summary>The exchange's behaviour; may be changed at any time (changes apply to later requests).</summary>
    public AdSandboxSettings Settings { get; private set; }

    /// <summary>The full-screen ad on screen now, or null.</summary>
    public SandboxAdView? CurrentAd { get; internal set; }

    /// <summary>What the exchange did, one line per event ("admob Rewarded loaded"), oldest first.</summary>
    public IReadOnlyList<string> Events => events;

    /// <summary>The sandbox of an engine, made on first use with the settings file of the data folder.</summary>
    public static AdSandbox For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return Sandboxes.GetValue(engine, static e => new AdSandbox(e, AdSandboxSettings.Load(DataFolder.Path)));
    }

    /// <summary>Gives an engine a sandbox with the given settings (tests, a host with its own file).</summary>
    public static AdSandbox Attach(Engine engine, AdSandboxSettings settings)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(settings);
        var sandbox = new AdSandbox(engine, settings);
        Sandboxes.AddOrUpdate(engine, sandbox);
        return sandbox;
    }

    /// <summary>Replaces the settings and restarts the draws from their seed.</summary>
    public void Use(AdSandboxSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Settings = settings;
        random = new GameRandom(settings.Seed);
    }

    /// <summary>The banner a network shows now, or null.</summary>
    public SandboxBannerView? BannerOf(string network) =>
        banners.TryGetValue(network, out var b) && b.SceneObject.Exists && !b.SceneObject.IsDestroyed ? b : null;

    /// <summary>Starts a network's SDK; <paramref name="done"/> hears whether it started.</summary>
    public void StartNetwork(string network, Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var s = Settings.For(network);
        var starts = s.Starts;
        Schedule(s.StartLatency, () =>
        {
            Record(network + " start " + (starts ? "completed" : "failed"));
            done(starts);
        });
    }

    /// <summary>
    /// Loads an ad of a kind for a unit identifier; after the network's load latency either
    /// <paramref name="loaded"/> or <paramref name="failed"/> (with a message) is called.
    /// </summary>
    public SandboxAd Load(string network, string displayName, SandboxAdKind kind, string unitId,
        Action<SandboxAd> loaded, Action<string> failed)
    {
        ArgumentNullException.ThrowIfNull(loaded);
        ArgumentNullException.ThrowIfNull(failed);
        var ad = new SandboxAd(network ?? "", displayName ?? network ?? "", kind, unitId ?? "");
        var s = Settings.For(ad.Network);
        var fills = random.Range(0, FillSteps) < s.FillRate * FillSteps;
        Schedule(s.LoadLatency, () =>
        {
            if (string.IsNullOrEmpty(ad.UnitId))
            {
                ad.State = SandboxAdState.NoFill;
                Record(ad.Network + " " + kind + " failed: no unit identifier");
                failed("Invalid request: no ad unit identifier");
                return;
            }

            if (!fills)
            {
                ad.State = SandboxAdState.NoFill;
                Record(ad.Network + " " + kind + " no fill");
                failed("No fill");
                return;
            }

            ad.State = SandboxAdState.Loaded;
            Record(ad.Network + " " + kind + " loaded");
            loaded(ad);
        });
        return ad;
    }

    /// <summary>Shows a loaded full-screen ad; its display is reported through <paramref name="handlers"/>.</summary>
    public void Show(SandboxAd ad, SandboxShowHandlers handlers)
    {
        ArgumentNullException.ThrowIfNull(ad);
        ArgumentNullException.ThrowIfNull(handlers);
        var s = Settings.For(ad.Network);
        string? refusal = ad.State switch
        {
            SandboxAdState.Loaded when CurrentAd is not null => "Another ad is being shown",
            SandboxAdState.Loaded when s.ShowFails => "Sandbox show failure",
            SandboxAdState.Loaded => null,
            SandboxAdState.Loading => "The ad has not loaded yet",
            SandboxAdState.NoFill => "The ad failed to load",
            _ => "The ad has already been shown",
        };
        if (ad.Kind == SandboxAdKind.Banner)
        {
            refusal = "A banner is not a full-screen ad";
        }

        if (refusal is not null)
        {
            Schedule(0f, () =>
            {
                Record(ad.Network + " " + ad.Kind + " show failed: " + refusal);
                handlers.FailedToShow?.Invoke(refusal);
            });
            return;
        }

        ad.State = SandboxAdState.Showing;
        var view = SandboxAdView.Create(this, ad, s, handlers);
        CurrentAd = view;
        Record(ad.Network + " " + ad.Kind + " showing");
        handlers.Opening?.Invoke();
    }

    /// <summary>Shows a loaded banner at the bottom centre, replacing the network's banner shown before.</summary>
    public bool ShowBanner(SandboxAd ad, Action? clicked)
    {
        ArgumentNullException.ThrowIfNull(ad);
        if (ad.Kind != SandboxAdKind.Banner || ad.State is not (SandboxAdState.Loaded or SandboxAdState.Showing))
        {
            return false;
        }

        if (BannerOf(ad.Network) is { } old && old.Ad != ad)
        {
            Engine.Destroy(old.SceneObject);
        }

        if (BannerOf(ad.Network) is null)
        {
            banners[ad.Network] = SandboxBannerView.Create(this, ad, clicked);
        }

        ad.State = SandboxAdState.Showing;
        Record(ad.Network + " Banner showing");
        return true;
    }

    /// <summary>Runs an action on the main thread after a delay of game time (0: the next frame).</summary>
    public void Schedule(float delaySeconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        EnsureDriver();
        pending.Add((Engine.Time.NowPrecise + Math.Max(0f, delaySeconds), order++, action));
    }

    internal void Record(string line)
    {
        events.Add(line);
        PlatformLog.Write("Ad sandbox: " + line);
    }

    internal void AdClosed(SandboxAdView view)
    {
        if (CurrentAd == view)
        {
            CurrentAd = null;
        }
    }

    internal void Tick(double now)
    {
        while (true)
        {
            var next = -1;
            for (var i = 0; i < pending.Count; i++)
            {
                if (pending[i].Due <= now + 1e-9 && (next < 0 || pending[i].Due < pending[next].Due
                    || (pending[i].Due == pending[next].Due && pending[i].Order < pending[next].Order)))
                {
                    next = i;
                }
            }

            if (next < 0)
            {
                return;
            }

            var action = pending[next].Action;
            pending.RemoveAt(next);
            action();
        }
    }

    private void EnsureDriver()
    {
        if (driver is { } c && !c.IsDestroyed && c.SceneObject.Exists && !c.SceneObject.IsDestroyed)
        {
            return;
        }

        // Objects of a closed screen are gone: the driver is remade on the screen now open.
        var obj = Engine.CreateObject("AdSandbox");
        driver = obj.AddComponent<AdSandboxDriver>(d => d.sandbox = this);
    }
}
