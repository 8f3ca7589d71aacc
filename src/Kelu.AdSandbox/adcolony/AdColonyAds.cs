namespace Kelu.AdSandbox.AdColony;

/// <summary>
/// The AdColony stand-in SDK of one sandbox: configure with an application identifier, options
/// and the zones the app uses, then request full-screen ads and banner views per zone. Every
/// outcome arrives through the SDK's events, on the main thread. Interstitial and rewarded ads are
/// the same kind of object; the zone decides which it is: in the sandbox a zone serves rewarded ads
/// when its identifier contains "reward". A rewarded ad reports its reward when the view ends, and
/// a skipped one reports it unsuccessful when it closes. A delivered ad that is not shown in time
/// raises <see cref="OnExpiring"/> and can no longer be shown.
/// </summary>
public sealed class AdColonyAds
{
    /// <summary>The reward every sandbox rewarded view grants.</summary>
    public const string RewardName = "coins";

    public const int RewardAmount = 10;

    private static readonly SandboxError NotConfigured = new(SandboxErrorKind.InvalidRequest, "The SDK is not configured for this zone");

    private static readonly SandboxError Destroyed = new(SandboxErrorKind.NotLoaded, "The ad was destroyed");

    private readonly Sandbox sandbox;
    private readonly List<Zone> zones = [];
    private bool configured;

    private AdColonyAds(Sandbox sandbox) => this.sandbox = sandbox;

    /// <summary>The configuration completed; the zones it declared.</summary>
    public event Action<IReadOnlyList<Zone>>? OnConfigurationCompleted;

    /// <summary>A full-screen ad was delivered for a zone.</summary>
    public event Action<InterstitialAd>? OnRequestInterstitial;

    /// <summary>A delivered full-screen ad is expiring: it can no longer be shown.</summary>
    public event Action<InterstitialAd>? OnExpiring;

    /// <summary>A full-screen request for a zone got no ad.</summary>
    public event Action<string>? OnRequestInterstitialFailedWithZone;

    /// <summary>A full-screen ad went on screen.</summary>
    public event Action<InterstitialAd>? OnOpened;

    /// <summary>A full-screen ad could not be shown; the text says why.</summary>
    public event Action<InterstitialAd, string>? OnShowFailed;

    /// <summary>A full-screen ad left the screen.</summary>
    public event Action<InterstitialAd>? OnClosed;

    /// <summary>A rewarded view ended: zone, whether the reward was earned, reward name and amount.</summary>
    public event Action<string, bool, string, int>? OnRewardGranted;

    /// <summary>A banner view was delivered.</summary>
    public event Action<AdColonyAdView>? OnAdViewLoaded;

    /// <summary>A banner view request got no banner.</summary>
    public event Action<AdColonyAdView>? OnAdViewFailedToLoad;

    /// <summary>The application identifier of the last configuration.</summary>
    public string? AppId { get; private set; }

    /// <summary>The options of the last configuration.</summary>
    public AppOptions? Options { get; private set; }

    /// <summary>The zones of the last configuration, in the order given.</summary>
    public IReadOnlyList<Zone> Zones => zones;

    /// <summary>The SDK of a sandbox.</summary>
    public static AdColonyAds For(Sandbox sandbox)
    {
        ArgumentNullException.ThrowIfNull(sandbox);
        return sandbox.Sdk(static s => new AdColonyAds(s));
    }

    /// <summary>Starts the SDK; <see cref="OnConfigurationCompleted"/> follows when it starts (never when it does not).</summary>
    public void Configure(string appId, AppOptions options, params string[] zoneIds)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(zoneIds);
        AppId = appId ?? "";
        Options = options;
        zones.Clear();
        foreach (var id in zoneIds)
        {
            zones.Add(new Zone(id ?? "", IsRewardedZone(id)));
        }

        var declared = zones.ToArray();
        sandbox.StartNetwork(AdColonyNetwork.Key, started =>
        {
            if (started)
            {
                configured = true;
                OnConfigurationCompleted?.Invoke(declared);
            }
        });
    }

    /// <summary>Asks for a full-screen ad for a zone; the ad arrives as <see cref="OnRequestInterstitial"/>.</summary>
    public void RequestInterstitialAd(string zoneId, AdOptions? options)
    {
        zoneId ??= "";
        if (!CanServe(zoneId))
        {
            sandbox.Schedule(0f, () =>
            {
                sandbox.Record(AdColonyNetwork.Key + " " + zoneId + " failed: " + NotConfigured.Message);
                OnRequestInterstitialFailedWithZone?.Invoke(zoneId);
            });
            return;
        }

        InterstitialAd? delivered = null;
        var kind = IsRewardedZone(zoneId) ? SandboxAdKind.Rewarded : SandboxAdKind.Interstitial;
        var load = sandbox.Load(AdColonyNetwork.Key, AdColonyNetwork.DisplayName, kind, zoneId,
            _ => OnRequestInterstitial?.Invoke(delivered!),
            _ => OnRequestInterstitialFailedWithZone?.Invoke(zoneId));
        delivered = new InterstitialAd(zoneId, options, load);
        load.Expired += _ =>
        {
            if (!delivered.Destroyed)
            {
                OnExpiring?.Invoke(delivered);
            }
        };
    }

    /// <summary>Shows a delivered full-screen ad; one that expired, was destroyed or was shown before fails with <see cref="OnShowFailed"/>.</summary>
    public void ShowAd(InterstitialAd ad)
    {
        ArgumentNullException.ThrowIfNull(ad);
        var earned = false;
        var handlers = new SandboxShowHandlers
        {
            Opening = () => OnOpened?.Invoke(ad),
            FailedToShow = error => OnShowFailed?.Invoke(ad, error.Message),
            Earned = () =>
            {
                earned = true;
                OnRewardGranted?.Invoke(ad.ZoneId, true, RewardName, RewardAmount);
            },
            Closed = () =>
            {
                // A reward that will follow the close is not reported as lost.
                if (ad.Ad.Kind == SandboxAdKind.Rewarded && !earned && !ad.Ad.Earned)
                {
                    OnRewardGranted?.Invoke(ad.ZoneId, false, RewardName, 0);
                }

                OnClosed?.Invoke(ad);
            },
            RewardMayFollowClose = true,
        };
        if (ad.Destroyed)
        {
            sandbox.FailShow(AdColonyNetwork.Key, ad.Ad.Kind.ToString(), Destroyed, handlers);
            return;
        }

        sandbox.Show(ad.Ad, handlers);
    }

    /// <summary>Asks for a banner view for a zone; it arrives as <see cref="OnAdViewLoaded"/>, off screen until shown.</summary>
    public void RequestAdView(string zoneId, AdSize size, AdPosition position, AdOptions? options)
    {
        ArgumentNullException.ThrowIfNull(size);
        zoneId ??= "";
        AdColonyAdView? view = null;
        var load = sandbox.Load(AdColonyNetwork.Key, AdColonyNetwork.DisplayName, SandboxAdKind.Banner, CanServe(zoneId) ? zoneId : "",
            _ => OnAdViewLoaded?.Invoke(view!),
            _ => OnAdViewFailedToLoad?.Invoke(view!));
        view = new AdColonyAdView(sandbox, zoneId, size, position, options, load);
    }

    private static bool IsRewardedZone(string? zoneId) =>
        zoneId?.Contains("reward", StringComparison.OrdinalIgnoreCase) == true;

    // Ads come only after the configuration, and only for the zones it declared.
    private bool CanServe(string zoneId) => configured && zones.Exists(z => z.Identifier == zoneId);
}
