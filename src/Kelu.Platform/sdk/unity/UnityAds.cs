using System.Runtime.CompilerServices;

namespace Kelu.Platform.Sdk.Unity;

/// <summary>
/// The Unity Ads stand-in: one instance per sandbox exchange. It starts with a game identifier
/// and a test-mode flag, keeps the loaded ads by placement identifier, and reports loads, shows
/// and the SDK's start to the listener given with each call, on the main thread. The banner has
/// a facility of its own (<see cref="Banner"/>).
/// </summary>
public sealed class UnityAds
{
    private static readonly ConditionalWeakTable<AdSandbox, UnityAds> Instances = new();

    private readonly Dictionary<string, SandboxAd> loadedAds = new(StringComparer.Ordinal);

    private UnityAds(AdSandbox sandbox)
    {
        Sandbox = sandbox;
        Banner = new UnityBanner(this);
    }

    /// <summary>The game identifier the SDK was started with.</summary>
    public string GameId { get; private set; } = "";

    /// <summary>Whether the SDK was started in test mode.</summary>
    public bool TestMode { get; private set; }

    /// <summary>The SDK started successfully.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>The banner facility.</summary>
    public UnityBanner Banner { get; }

    internal AdSandbox Sandbox { get; }

    /// <summary>The SDK of a sandbox exchange, made on first use.</summary>
    public static UnityAds For(AdSandbox sandbox)
    {
        ArgumentNullException.ThrowIfNull(sandbox);
        return Instances.GetValue(sandbox, static s => new UnityAds(s));
    }

    /// <summary>Starts the SDK; the listener hears the outcome once the sandbox's start latency has passed.</summary>
    public void Initialize(string gameId, bool testMode, IUnityAdsInitializationListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        GameId = gameId ?? "";
        TestMode = testMode;
        if (GameId.Length == 0)
        {
            Sandbox.Schedule(0f, () => listener.OnInitializationFailed(UnityAdsInitializationError.InvalidArgument, "No game identifier"));
            return;
        }

        Sandbox.StartNetwork(UnityAdsNetwork.Key, started =>
        {
            IsInitialized = started;
            if (started)
            {
                listener.OnInitializationComplete();
            }
            else
            {
                listener.OnInitializationFailed(UnityAdsInitializationError.InternalError, "The ad service could not be reached");
            }
        });
    }

    /// <summary>Loads a full-screen ad for a placement; a later load of the same placement replaces it.</summary>
    public void Load(string placementId, IUnityAdsLoadListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var placement = placementId ?? "";
        if (!IsInitialized)
        {
            Sandbox.Schedule(0f, () => listener.OnUnityAdsFailedToLoad(placement, UnityAdsLoadError.InitializeFailed, "The SDK is not initialized"));
            return;
        }

        if (placement.Length == 0)
        {
            Sandbox.Schedule(0f, () => listener.OnUnityAdsFailedToLoad(placement, UnityAdsLoadError.InvalidArgument, "No placement identifier"));
            return;
        }

        loadedAds.Remove(placement);
        SandboxAd? ad = null;
        ad = Sandbox.Load(UnityAdsNetwork.Key, UnityAdsNetwork.DisplayName, KindOf(placement), placement,
            _ =>
            {
                loadedAds[placement] = ad!;
                listener.OnUnityAdsAdLoaded(placement);
            },
            message => listener.OnUnityAdsFailedToLoad(placement, UnityAdsLoadError.NoFill, message));
    }

    /// <summary>Shows the placement's loaded ad; the listener hears its start, its failure or its end.</summary>
    public void Show(string placementId, IUnityAdsShowListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var placement = placementId ?? "";
        if (!loadedAds.Remove(placement, out var ad))
        {
            var (error, message) = !IsInitialized
                ? (UnityAdsShowError.NotInitialized, "The SDK is not initialized")
                : (UnityAdsShowError.NotReady, "Placement " + placement + " is not ready");
            Sandbox.Schedule(0f, () => listener.OnUnityAdsShowFailure(placement, error, message));
            return;
        }

        var earned = false;
        Sandbox.Show(ad, new SandboxShowHandlers
        {
            Opening = () => listener.OnUnityAdsShowStart(placement),
            FailedToShow = message => listener.OnUnityAdsShowFailure(placement, UnityAdsShowError.VideoPlayerError, message),
            Earned = () => earned = true,
            Closed = () => listener.OnUnityAdsShowComplete(placement,
                ad.Kind == SandboxAdKind.Interstitial || earned ? UnityAdsShowCompletionState.Completed : UnityAdsShowCompletionState.Skipped),
        });
    }

    // The network's dashboard sets each placement up as rewarded or not; the sandbox reads it off the name.
    private static SandboxAdKind KindOf(string placement) =>
        placement.Contains("reward", StringComparison.OrdinalIgnoreCase) ? SandboxAdKind.Rewarded : SandboxAdKind.Interstitial;
}
