namespace Kelu.AdSandbox;

/// <summary>One ad requested from the sandbox exchange for a network, kind and unit identifier (or placement).</summary>
public sealed class SandboxAd
{
    internal SandboxAd(string network, string displayName, SandboxAdKind kind, string unitId)
    {
        Network = network;
        DisplayName = displayName;
        Kind = kind;
        UnitId = unitId;
    }

    /// <summary>The user the network names in its reward callback (the app sets it before the show, as its SDK's options).</summary>
    public string UserId { get; set; } = "";

    /// <summary>The app's data the network passes through to its reward callback (the claim token), set before the show.</summary>
    public string CustomData { get; set; } = "";

    /// <summary>What the network's cloud has been told of this ad so far (its id there once served; null without a cloud).</summary>
    internal Task<string?> Cloud { get; set; } = Task.FromResult<string?>(null);

    /// <summary>The network key whose settings apply ("admob").</summary>
    public string Network { get; }

    /// <summary>The network's name as the ad shows it ("AdMob").</summary>
    public string DisplayName { get; }

    public SandboxAdKind Kind { get; }

    /// <summary>The unit identifier, placement or zone the ad was requested for.</summary>
    public string UnitId { get; }

    public SandboxAdState State { get; internal set; } = SandboxAdState.Loading;

    /// <summary>Loaded and not yet shown, used up or expired.</summary>
    public bool IsReady => State == SandboxAdState.Loaded;

    /// <summary>What the ad earned when it was shown, in micros of US dollars (0 until it is shown).</summary>
    public long RevenueMicros { get; internal set; }

    /// <summary>A rewarded ad shown to its end: its viewer earned the reward (reported now or after the close).</summary>
    public bool Earned { get; internal set; }

    /// <summary>Game time at which a loaded, unshown ad expires; infinity when it never does.</summary>
    public double ExpiresAt { get; internal set; } = double.PositiveInfinity;

    /// <summary>Raised once, on the main thread, when the loaded ad expires unshown.</summary>
    public event Action<SandboxAd>? Expired;

    internal void RaiseExpired() => Expired?.Invoke(this);
}
