using System.Numerics;
using Kelu.Platform.Log;
using Kelu.Platform.Loop;
using Kelu.Platform.Random;
using Kelu.Platform.Store;
using Kelu.Platform.Ui;

namespace Kelu.AdSandbox;

/// <summary>
/// The simulated ad exchange behind every network stand-in of one engine. It decides whether a
/// network's SDK starts, whether a load fills, how long each takes, whether a show fails and what
/// the viewer of a rewarded ad does, from <see cref="Settings"/> and one seeded random source.
/// Its outcomes reach the stand-ins as callbacks on the main thread, driven by game time, so a
/// headless run is repeatable to the frame. Full-screen ads and banners appear as clearly marked
/// sandbox ads on a top canvas; the game's sound is paused while a full-screen ad is up.
/// Nothing here goes over the network.
/// </summary>
public sealed class Sandbox
{
    /// <summary>Sort order of the canvases that carry sandbox ads: above every game canvas.</summary>
    public const int CanvasOrder = 30000;

    /// <summary>Reference size of the sandbox ads' canvas: the SDKs' layout units.</summary>
    public static readonly Vector2 ReferenceSize = new(360, 640);

    /// <summary>Fill is decided in this many even steps, so a rate of 1 always fills and 0 never does.</summary>
    private const int FillSteps = 1 << 24;

    private readonly List<(double Due, long Order, Action Action)> pending = [];
    private readonly Dictionary<string, SandboxBannerView> banners = new(StringComparer.Ordinal);
    private readonly List<string> events = [];
    private readonly Dictionary<string, SandboxPlacements> placements = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, object> sdks = [];
    private GameRandom random;

    // Revenue draws have their own source, so the fill draws stay as they were for a seed.
    private GameRandom revenueRandom;
    private readonly Dictionary<(string Network, SandboxAdKind Kind), long> lastRevenue = [];
    private long order;
    private AdSandboxDriver? driver;

    private Sandbox(Engine engine, AdSandboxSettings settings)
    {
        Engine = engine;
        Settings = settings;
        random = new GameRandom(settings.Seed);
        revenueRandom = new GameRandom(RevenueSeed(settings.Seed));
    }

    public Engine Engine { get; }

    /// <summary>The exchange's behaviour; may be changed at any time (changes apply to later requests).</summary>
    public AdSandboxSettings Settings { get; private set; }

    /// <summary>The networks' cloud the SDK stand-ins report to; null: none (the sandbox works alone).</summary>
    public CloudLink? CloudLink { get; set; }

    /// <summary>The full-screen ad on screen now, or null.</summary>
    public SandboxAdView? CurrentAd { get; internal set; }

    /// <summary>What the exchange did, one line per event ("admob Rewarded loaded"), oldest first.</summary>
    public IReadOnlyList<string> Events => events;

    /// <summary>
    /// The sandbox of an engine (one of its services), made on first use with the settings file
    /// of the data folder.
    /// </summary>
    public static Sandbox For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(() => new Sandbox(engine, AdSandboxSettings.Load(DataFolder.Path)));
    }

    /// <summary>Gives an engine a sandbox with the given settings (tests, a host with its own file).</summary>
    public static Sandbox Attach(Engine engine, AdSandboxSettings settings)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(settings);
        var sandbox = new Sandbox(engine, settings);
        engine.Services.Set(sandbox);
        return sandbox;
    }

    /// <summary>Replaces the settings and restarts the draws from their seed.</summary>
    public void Use(AdSandboxSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Settings = settings;
        random = new GameRandom(settings.Seed);
        revenueRandom = new GameRandom(RevenueSeed(settings.Seed));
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
    /// <paramref name="loaded"/> or <paramref name="failed"/> (with the reason) is called. A loaded
    /// full-screen ad that is not shown within the network's expiry becomes <see cref="SandboxAdState.Expired"/>
    /// and raises <see cref="SandboxAd.Expired"/>.
    /// </summary>
    public SandboxAd Load(string network, string displayName, SandboxAdKind kind, string unitId,
        Action<SandboxAd> loaded, Action<SandboxError> failed)
    {
        ArgumentNullException.ThrowIfNull(loaded);
        ArgumentNullException.ThrowIfNull(failed);
        var ad = new SandboxAd(network ?? "", displayName ?? network ?? "", kind, unitId ?? "");
        var s = Settings.For(ad.Network);
        var fills = random.Range(0, FillSteps) < s.FillRate * FillSteps;
        var expiry = s.ExpirySeconds;
        Schedule(s.LoadLatency, () =>
        {
            var error = string.IsNullOrEmpty(ad.UnitId) ? SandboxError.NoUnitId : fills ? null : SandboxError.NoFill;
            if (error is not null)
            {
                ad.State = SandboxAdState.NoFill;
                Record(ad.Network + " " + kind + " failed: " + error.Message);
                failed(error);
                return;
            }

            ad.State = SandboxAdState.Loaded;
            if (expiry > 0 && kind != SandboxAdKind.Banner)
            {
                ad.ExpiresAt = Engine.Time.NowPrecise + expiry;
                Schedule(expiry, ExpiryOf(ad));
            }

            Record(ad.Network + " " + kind + " loaded");
            if (CloudLink is { } cloud)
            {
                ad.Cloud = cloud.ServeAsync(ad);
            }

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
        var refusal = ad.Kind == SandboxAdKind.Banner ? SandboxError.NotFullScreen : ad.State switch
        {
            SandboxAdState.Loaded when CurrentAd is not null => SandboxError.AnotherAdShowing,
            SandboxAdState.Loaded when s.ShowFails => SandboxError.ShowFailure,
            SandboxAdState.Loaded => null,
            SandboxAdState.Loading => SandboxError.NotLoaded,
            SandboxAdState.NoFill => SandboxError.LoadFailed,
            SandboxAdState.Expired => SandboxError.Expired,
            _ => SandboxError.AlreadyShown,
        };
        if (refusal is not null)
        {
            FailShow(ad.Network, ad.Kind.ToString(), refusal, handlers);
            return;
        }

        if (s.ShowHangs)
        {
            // The display never comes up and nothing is reported; the ad stays loaded.
            Record(ad.Network + " " + ad.Kind + " show hangs");
            return;
        }

        ad.State = SandboxAdState.Showing;
        var view = SandboxAdView.Create(this, ad, s, handlers);
        CurrentAd = view;
        Earn(ad, s);
        Record(ad.Network + " " + ad.Kind + " showing");
        handlers.Opening?.Invoke();
    }

    /// <summary>Reports a failed show to <paramref name="handlers"/> on the next frame, as a show that was refused.</summary>
    public void FailShow(string network, string what, SandboxError error, SandboxShowHandlers handlers)
    {
        ArgumentNullException.ThrowIfNull(error);
        ArgumentNullException.ThrowIfNull(handlers);
        Schedule(0f, () =>
        {
            Record(network + " " + what + " show failed: " + error.Message);
            handlers.FailedToShow?.Invoke(error);
        });
    }

    /// <summary>
    /// Shows a loaded banner (bottom centre unless the options say otherwise), replacing the
    /// network's banner shown before. The options' impression callback runs on the next frame.
    /// False when the ad is not a banner that loaded.
    /// </summary>
    public bool ShowBanner(SandboxAd ad, SandboxBannerOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(ad);
        options ??= new SandboxBannerOptions();
        if (ad.Kind != SandboxAdKind.Banner || ad.State is not (SandboxAdState.Loaded or SandboxAdState.Showing))
        {
            return false;
        }

        if (BannerOf(ad.Network) is { } old)
        {
            if (old.Ad == ad && old.Position == options.Position)
            {
                return true;
            }

            Engine.Destroy(old.SceneObject);
        }

        banners[ad.Network] = SandboxBannerView.Create(this, ad, options);
        ad.State = SandboxAdState.Showing;
        Record(ad.Network + " Banner showing");
        if (options.Impression is { } impression)
        {
            Schedule(0f, () =>
            {
                if (BannerOf(ad.Network)?.Ad == ad)
                {
                    Record(ad.Network + " Banner impression");
                    Earn(ad, Settings.For(ad.Network));
                    impression();
                }
            });
        }

        return true;
    }

    /// <summary>Takes a banner off the screen; it stays loaded and can be shown again. False when it was not on screen.</summary>
    public bool HideBanner(SandboxAd ad)
    {
        ArgumentNullException.ThrowIfNull(ad);
        if (BannerOf(ad.Network) is not { } view || view.Ad != ad)
        {
            return false;
        }

        Engine.Destroy(view.SceneObject);
        banners.Remove(ad.Network);
        ad.State = SandboxAdState.Loaded;
        Record(ad.Network + " Banner hidden");
        return true;
    }

    /// <summary>Takes a banner off the screen for good: it cannot be shown again. False when it was already destroyed.</summary>
    public bool DestroyBanner(SandboxAd ad)
    {
        ArgumentNullException.ThrowIfNull(ad);
        if (ad.Kind != SandboxAdKind.Banner || ad.State == SandboxAdState.Used)
        {
            return false;
        }

        HideBanner(ad);
        ad.State = SandboxAdState.Used;
        Record(ad.Network + " Banner destroyed");
        return true;
    }

    /// <summary>
    /// A length in window pixels as the SDKs' layout units: the units of the sandbox ads' canvas
    /// (a 360 × 640 reference fitted to the window). A window 1920 pixels high is 640 units high.
    /// </summary>
    public float PixelsToUnits(float pixels)
    {
        var scale = Canvas.Fit(ReferenceSize, Engine.ViewSize).Scale;
        return scale > 0 ? pixels / scale : pixels;
    }

    /// <summary>The store of one network's ads by placement, made on first use.</summary>
    public SandboxPlacements Placements(string network, string displayName)
    {
        ArgumentNullException.ThrowIfNull(network);
        if (!placements.TryGetValue(network, out var store))
        {
            store = new SandboxPlacements(this, network, displayName ?? network);
            placements[network] = store;
        }

        return store;
    }

    /// <summary>
    /// The one instance of a stand-in SDK for this sandbox, made by <paramref name="create"/> on
    /// first use. SDKs whose events are global on a phone keep them on this instance, so two
    /// engines (tests, screens of another host) never hear each other's events.
    /// </summary>
    public T Sdk<T>(Func<Sandbox, T> create) where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        if (!sdks.TryGetValue(typeof(T), out var sdk))
        {
            sdk = create(this);
            sdks[typeof(T)] = sdk;
        }

        return (T)sdk;
    }

    /// <summary>Seconds of game time a watched rewarded ad's report waits for the app's user and custom data when it has none.</summary>
    public const float RewardDataWait = 10f;

    // Per network, the data the app gave for its next rewarded view, and the watched view whose report waits for data.
    private readonly Dictionary<string, (string User, string Custom)> nextRewardData = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (SandboxAd Ad, TaskCompletionSource Ready)> awaitingData = new(StringComparer.Ordinal);

    /// <summary>
    /// The app's user id and custom data (the claim token) for the network's rewarded view, as an SDK's server-side
    /// verification options: they go with the view now waiting for them (watched before the app had its token), or
    /// else with the network's next rewarded view shown.
    /// </summary>
    public void SetRewardData(string network, string userId, string customData)
    {
        ArgumentNullException.ThrowIfNull(network);
        if (awaitingData.Remove(network, out var waiting))
        {
            waiting.Ad.UserId = userId ?? "";
            waiting.Ad.CustomData = customData ?? "";
            waiting.Ready.TrySetResult();
            return;
        }

        nextRewardData[network] = (userId ?? "", customData ?? "");
    }

    /// <summary>
    /// The user id and custom data the app gave for the network's next rewarded view and no report has carried yet
    /// (what a real SDK holds in its server-side verification options); false when there are none.
    /// </summary>
    public bool TryGetRewardData(string network, out string userId, out string customData)
    {
        if (nextRewardData.TryGetValue(network ?? "", out var data))
        {
            (userId, customData) = data;
            return true;
        }

        (userId, customData) = ("", "");
        return false;
    }

    /// <summary>Tells the network's cloud that a rewarded ad was watched to its end (it then calls the app's server back).</summary>
    internal void ReportCompleted(SandboxAd ad)
    {
        if (CloudLink is not { } cloud)
        {
            return;
        }

        if (nextRewardData.Remove(ad.Network, out var data))
        {
            (ad.UserId, ad.CustomData) = data;
        }

        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (ad.CustomData.Length > 0)
        {
            ready.TrySetResult();
        }
        else
        {
            // The app's data may come a moment after the reward (it claims then): the report waits for it, not forever.
            awaitingData[ad.Network] = (ad, ready);
            Schedule(RewardDataWait, () =>
            {
                if (awaitingData.TryGetValue(ad.Network, out var w) && w.Ad == ad)
                {
                    awaitingData.Remove(ad.Network);
                }

                ready.TrySetResult();
            });
        }

        ad.Cloud = cloud.CompletedAsync(ad, ad.Cloud, ready.Task);
    }

    /// <summary>What the network's ad of a kind shown last earned, in micros of US dollars; 0 before any.</summary>
    public long LastShownRevenue(string network, SandboxAdKind kind) => lastRevenue.GetValueOrDefault((network ?? "", kind));

    // A shown ad (a full-screen ad on screen, a banner's impression) earns the network's eCPM for its kind, spread.
    private void Earn(SandboxAd ad, AdNetworkSettings s)
    {
        var ecpm = s.Ecpm > 0 ? s.Ecpm : AdNetworkSettings.DefaultEcpm(ad.Network);
        var share = ad.Kind switch
        {
            SandboxAdKind.Banner => 0.1,
            SandboxAdKind.Interstitial => 0.5,
            _ => 1.0,
        };
        var spread = Math.Clamp(s.EcpmSpread, 0, 1);
        var factor = 1 + (spread * ((2 * revenueRandom.Value) - 1));
        ad.RevenueMicros = (long)Math.Round(ecpm * share * factor * 1000);
        if (CloudLink is { } cloud)
        {
            ad.Cloud = cloud.ShownAsync(ad, ad.Cloud, ad.RevenueMicros);
        }

        lastRevenue[(ad.Network, ad.Kind)] = ad.RevenueMicros;
        Record(ad.Network + " " + ad.Kind + " revenue " + ad.RevenueMicros.ToString(System.Globalization.CultureInfo.InvariantCulture) + " micros");
    }

    private static int RevenueSeed(int seed) => unchecked((seed * 31) + 7);

    /// <summary>Runs an action on the main thread after a delay of game time (0: the next frame).</summary>
    public void Schedule(float delaySeconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        EnsureDriver();
        pending.Add((Engine.Time.NowPrecise + Math.Max(0f, delaySeconds), order++, action));
    }

    /// <summary>Adds a line to <see cref="Events"/> and the platform log.</summary>
    public void Record(string line)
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

    // The expiry holds the ad alone, not the load's callbacks (nor the SDK objects behind them).
    private Action ExpiryOf(SandboxAd ad) => () => Expire(ad);

    private void Expire(SandboxAd ad)
    {
        if (ad.State != SandboxAdState.Loaded)
        {
            return;
        }

        ad.State = SandboxAdState.Expired;
        Record(ad.Network + " " + ad.Kind + " expired");
        ad.RaiseExpired();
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
        var obj = Engine.CreateObject("Sandbox");
        driver = obj.AddComponent<AdSandboxDriver>(d => d.sandbox = this);
    }
}
