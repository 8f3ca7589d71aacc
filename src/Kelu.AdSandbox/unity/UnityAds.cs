namespace Kelu.AdSandbox.Unity;

/// <summary>
/// The Unity Ads stand-in: one instance per sandbox exchange. It starts with a game identifier
/// and a test-mode flag, keeps the loaded ads by placement identifier, and reports loads, shows
/// and its start to the listener given with each call, on the main thread. Each placement is set
/// up on the network's side as rewarded or not; the sandbox reads that off the identifier (one
/// that contains "reward" is a rewarded placement). The banner has a facility of its own.
/// </summary>
public sealed class UnityAds
{
    private UnityAds(Sandbox sandbox)
    {
        Sandbox = sandbox;
        Placements = sandbox.Placements(UnityAdsNetwork.Key, UnityAdsNetwork.DisplayName);
        Banner = new UnityBanner(this);
    }

    /// <summary>A placement's loaded ad expired unshown (a stand-in's event; see <see cref="IsReady"/>).</summary>
    public event Action<string>? AdExpired;

    /// <summary>The game identifier the SDK was started with.</summary>
    public string GameId { get; private set; } = "";

    /// <summary>Whether the SDK was started in test mode.</summary>
    public bool TestMode { get; private set; }

    /// <summary>The SDK started successfully.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>The banner facility.</summary>
    public UnityBanner Banner { get; }

    internal Sandbox Sandbox { get; }

    internal SandboxPlacements Placements { get; }

    /// <summary>The SDK of a sandbox exchange, made on first use.</summary>
    public static UnityAds For(Sandbox sandbox)
    {
        ArgumentNullException.ThrowIfNull(sandbox);
        return sandbox.Sdk(static s => new UnityAds(s));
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

    /// <summary>Whether a placement holds a loaded ad that can be shown now (not shown yet, not expired).</summary>
    public bool IsReady(string placementId) => Placements.IsReady(placementId ?? "");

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

        Placements.Load(KindOf(placement), placement,
            ad =>
            {
                ad.Expired += _ =>
                {
                    if (Placements.AdOf(placement) == ad)
                    {
                        AdExpired?.Invoke(placement);
                    }
                };
                listener.OnUnityAdsAdLoaded(placement);
            },
            error => listener.OnUnityAdsFailedToLoad(placement, LoadErrorOf(error.Kind), error.Message));
    }

    /// <summary>Shows the placement's loaded ad; the listener hears its start, its failure or its end.</summary>
    public void Show(string placementId, IUnityAdsShowListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var placement = placementId ?? "";
        if (!IsInitialized)
        {
            Sandbox.Schedule(0f, () => listener.OnUnityAdsShowFailure(placement, UnityAdsShowError.NotInitialized, "The SDK is not initialized"));
            return;
        }

        var earned = false;
        var kind = Placements.AdOf(placement)?.Kind;
        Placements.Show(placement, new SandboxShowHandlers
        {
            Opening = () => listener.OnUnityAdsShowStart(placement),
            FailedToShow = error => listener.OnUnityAdsShowFailure(placement, ShowErrorOf(error.Kind), error.Message),
            Earned = () => earned = true,
            Closed = () => listener.OnUnityAdsShowComplete(placement,
                kind == SandboxAdKind.Interstitial || earned ? UnityAdsShowCompletionState.Completed : UnityAdsShowCompletionState.Skipped),
        });
    }

    private static SandboxAdKind KindOf(string placement) =>
        placement.Contains("reward", StringComparison.OrdinalIgnoreCase) ? SandboxAdKind.Rewarded : SandboxAdKind.Interstitial;

    private static UnityAdsLoadError LoadErrorOf(SandboxErrorKind kind) => kind switch
    {
        SandboxErrorKind.NoFill => UnityAdsLoadError.NoFill,
        SandboxErrorKind.InvalidRequest => UnityAdsLoadError.InvalidArgument,
        _ => UnityAdsLoadError.InternalError,
    };

    private static UnityAdsShowError ShowErrorOf(SandboxErrorKind kind) => kind switch
    {
        SandboxErrorKind.NotLoaded or SandboxErrorKind.AlreadyShown or SandboxErrorKind.Expired or SandboxErrorKind.NoFill => UnityAdsShowError.NotReady,
        SandboxErrorKind.AnotherAdShowing => UnityAdsShowError.AlreadyShowing,
        SandboxErrorKind.ShowFailed => UnityAdsShowError.VideoPlayerError,
        SandboxErrorKind.InvalidRequest or SandboxErrorKind.WrongFormat => UnityAdsShowError.InvalidArgument,
        _ => UnityAdsShowError.InternalError,
    };
}
