using System.Runtime.CompilerServices;
using Kelu.Platform.Scene;
using Kelu.Protocol;
using static Kelu.Game.Ads.AdManager;

namespace Kelu.Game.Ads;

/// <summary>
/// One ad network as the ad manager sees it. Every network adapter derives from this component,
/// overrides <see cref="Initialize"/> and the request and show operations, and reports each SDK
/// outcome through the ready, fail and succeed notifications and <see cref="GrandReward"/>, which
/// keep the per-kind flags and forward to the manager. The base requests and shows nothing.
/// A full-screen show also reports its opening (<see cref="OpenInterstitial"/>,
/// <see cref="OpenReward"/>) from the SDK's opening, started or displayed event: a show that
/// reports neither its opening, its end nor a failure within <see cref="AdManager.ShowOpenLimit"/>
/// seconds is counted as failed by the manager.
/// </summary>
public class AdUnit : Component
{
    protected AdUnitData unitData = null!;
    protected internal string bannerAdUnit = "";
    protected internal string instAdUnit = "";
    protected internal string rewardAdUnit = "";
    private AdManager? managerObj;

    /// <summary>The network's SDK finished starting successfully.</summary>
    public bool loaded;

    /// <summary>The network's SDK finished starting, successfully or not.</summary>
    public bool initialized;

    protected bool bannerFail;
    protected bool instFail;
    protected bool rewardFail;
    protected bool bannerReady;
    protected bool instReady;
    protected bool rewardReady;

    /// <summary>
    /// The handlers on this unit's SDK events: off while the object is disabled or destroyed.
    /// Adapters add every SDK subscription here instead of subscribing directly.
    /// </summary>
    protected SdkSubscriptions Subscriptions { get; } = new();

    /// <summary>The handler pairs the adapter keeps on SDK objects now.</summary>
    internal int HandlerPairs => Subscriptions.Count;

    /// <summary>
    /// Hears each notification of this unit as its adapter makes it, by name ("ReadyReward",
    /// "SucceedReward", "GrandReward", ...), before the unit acts on it. The game sets none: it is
    /// how a test records what an adapter reported, and in which order.
    /// </summary>
    public Action<AdUnit, string>? Notifying { get; set; }

    /// <summary>The owning manager.</summary>
    public AdManager? Manager
    {
        get => managerObj;
        set => managerObj = value;
    }

    private void Notify([CallerMemberName] string notification = "") => Notifying?.Invoke(this, notification);

    /// <summary>The record is enabled and the SDK started; writing marks the unit initialised.</summary>
    public bool Loaded
    {
        get => unitData is { enabled: true } && loaded;
        set
        {
            loaded = value;
            initialized = true;
        }
    }

    /// <summary>The configuration's network key ("admob", "unity", …).</summary>
    public string Name => unitData?.name ?? "";

    /// <summary>The configuration record the unit was initialised with (shared with the manager's configuration).</summary>
    public AdUnitData? UnitData => unitData;

    /// <summary>Puts the SDK handlers back on (overrides call the base).</summary>
    protected override void OnEnabled() => Subscriptions.SubscribeAll();

    /// <summary>Takes the SDK handlers off (overrides call the base).</summary>
    protected override void OnDisabled() => Subscriptions.UnsubscribeAll();

    /// <summary>Stores the record and takes its three unit identifiers.</summary>
    public virtual void Initialize(AdUnitData d)
    {
        ArgumentNullException.ThrowIfNull(d);
        unitData = d;
        bannerAdUnit = d.banner ?? "";
        instAdUnit = d.interstitial ?? "";
        rewardAdUnit = d.reward ?? "";
    }

    public virtual void RequestBanner()
    {
    }

    public virtual void RequestInterstitial()
    {
    }

    public virtual void RequestReward()
    {
    }

    public virtual void ShowBanner()
    {
    }

    public virtual void ShowInterstitial()
    {
    }

    public virtual void ShowReward()
    {
    }

    /// <summary>The viewer earned the reward: the manager has it verified for this network (once per view).</summary>
    protected virtual void GrandReward()
    {
        Notify();
        LiveManager()?.RewardEarned(this);
    }

    /// <summary>
    /// The SDK says for certain that the rewarded ad shown ended without its reward (skipped, or closed
    /// before its end). Networks that cannot tell report nothing; the manager then waits a little for a
    /// reward that may follow the close before it counts the view as skipped.
    /// </summary>
    protected void SkipReward() => LiveManager()?.RewardSkipped(this);

    /// <summary>
    /// Seconds the manager waits for this network's answer to a load of a kind before it counts the load as
    /// failed; null for no bound. A network whose SDK is known to be slower or quicker for a kind says so here.
    /// Banners have none: a banner SDK keeps its view and loads again on its own refresh, so its silence costs
    /// the player nothing, and failing it over would tear down a view that may still fill.
    /// </summary>
    public virtual float? LoadTimeout(AdTypes type) => type == AdTypes.Banner ? null : AdManager.FullScreenLoadTimeout;

    /// <summary>
    /// The SDK's own check that the loaded ad of a kind can still be shown (its is-loaded or is-valid query);
    /// true for a network whose SDK has none (it reports expiry with <see cref="ExpireInterstitial"/> or
    /// <see cref="ExpireReward"/>). The manager asks it before it offers or shows an ad.
    /// </summary>
    public virtual bool StillLoaded(AdTypes type) => true;

    /// <summary>
    /// Whether a request for a kind loads a new ad even while one is loaded (so the manager can replace an ad
    /// before it expires); false for an SDK that keeps one ad of the kind and loads the next only once it is gone.
    /// </summary>
    public virtual bool RenewsOnRequest(AdTypes type) => true;

    /// <summary>The SDK says the loaded interstitial expired: it can no longer be shown; the manager asks for a new one.</summary>
    public void ExpireInterstitial() => Expire(AdTypes.Interstitial);

    /// <summary>The SDK says the loaded rewarded ad expired: it can no longer be shown; the manager asks for a new one.</summary>
    public void ExpireReward() => Expire(AdTypes.Reward);

    /// <summary>
    /// The loaded ad of a kind expired and the adapter has asked its SDK for a new one itself: the manager
    /// learns the expiry and waits for the new ad (the unit's flags are the adapter's to keep).
    /// </summary>
    protected void RenewingExpired(AdTypes type) => LiveManager()?.OnAdExpired(this, type, true);

    private void Expire(AdTypes type)
    {
        if (!CheckReady(type))
        {
            return;
        }

        ClearReady(type);
        LiveManager()?.OnAdExpired(this, type, false);
    }

    /// <summary>The kind's ad is no longer showable (expired, or about to be replaced): its ready flag goes.</summary>
    internal void ClearReady(AdTypes type)
    {
        switch (type)
        {
            case AdTypes.Banner:
                bannerReady = false;
                break;
            case AdTypes.Interstitial:
                instReady = false;
                break;
            case AdTypes.Reward:
                rewardReady = false;
                break;
        }
    }

    public virtual void FailBanner()
    {
        Notify();
        bannerReady = false;
        LiveManager()?.OnAdRequestFail(this, AdTypes.Banner);
    }

    public virtual void FailInterstitial()
    {
        Notify();
        instReady = false;
        LiveManager()?.OnAdRequestFail(this, AdTypes.Interstitial);
    }

    public virtual void FailReward()
    {
        Notify();
        rewardReady = false;
        LiveManager()?.OnAdRequestFail(this, AdTypes.Reward);
    }

    public virtual void SucceedBanner()
    {
        Notify();
        bannerReady = false;
        LiveManager()?.OnAdRequestSuccess(this, AdTypes.Banner);
    }

    public virtual void SucceedInterstitial()
    {
        Notify();
        instReady = false;
        LiveManager()?.OnAdRequestSuccess(this, AdTypes.Interstitial);
    }

    public virtual void SucceedReward()
    {
        Notify();
        rewardReady = false;
        LiveManager()?.OnAdRequestSuccess(this, AdTypes.Reward);
    }

    /// <summary>The interstitial being shown is now on screen.</summary>
    public virtual void OpenInterstitial()
    {
        Notify();
        LiveManager()?.OnAdOpening(this, AdTypes.Interstitial);
    }

    /// <summary>The rewarded ad being shown is now on screen.</summary>
    public virtual void OpenReward()
    {
        Notify();
        LiveManager()?.OnAdOpening(this, AdTypes.Reward);
    }

    public virtual void ReadyBanner()
    {
        Notify();
        bannerReady = true;
        LiveManager()?.OnAdLoaded(this, AdTypes.Banner);
    }

    /// <summary>
    /// What the ad of a kind shown last earned, in micros of US dollars, as the network reports it; 0 when it
    /// does not (the ad sandbox reports each shown ad's revenue for every network).
    /// </summary>
    public virtual long ShownRevenueMicros(AdTypes type) =>
        Engine.Services.Find<Kelu.AdSandbox.Sandbox>() is { } sandbox ? sandbox.LastShownRevenue(Name, type switch
        {
            AdTypes.Banner => Kelu.AdSandbox.SandboxAdKind.Banner,
            AdTypes.Interstitial => Kelu.AdSandbox.SandboxAdKind.Interstitial,
            _ => Kelu.AdSandbox.SandboxAdKind.Rewarded,
        }) : 0;

    public virtual void ReadyInterstitial()
    {
        Notify();
        instReady = true;
        LiveManager()?.OnAdReady(this, AdTypes.Interstitial);
    }

    public virtual void ReadyReward()
    {
        Notify();
        rewardReady = true;
        LiveManager()?.OnAdReady(this, AdTypes.Reward);
    }

    /// <summary>True when the record is disabled; otherwise the kind's fail flag.</summary>
    public bool CheckFail(AdTypes type)
    {
        if (unitData is not { enabled: true })
        {
            return true;
        }

        return type switch
        {
            AdTypes.Banner => bannerFail,
            AdTypes.Interstitial => instFail,
            AdTypes.Reward => rewardFail,
            _ => false,
        };
    }

    public void SetFail(AdTypes type)
    {
        switch (type)
        {
            case AdTypes.Banner:
                bannerFail = true;
                break;
            case AdTypes.Interstitial:
                instFail = true;
                break;
            case AdTypes.Reward:
                rewardFail = true;
                break;
        }
    }

    public void ResetFail()
    {
        bannerFail = false;
        instFail = false;
        rewardFail = false;
    }

    public void ResetFail(AdTypes type)
    {
        switch (type)
        {
            case AdTypes.Banner:
                bannerFail = false;
                break;
            case AdTypes.Interstitial:
                instFail = false;
                break;
            case AdTypes.Reward:
                rewardFail = false;
                break;
        }
    }

    public bool CheckReady(AdTypes type) => type switch
    {
        AdTypes.Banner => bannerReady,
        AdTypes.Interstitial => instReady,
        AdTypes.Reward => rewardReady,
        _ => false,
    };

    /// <summary>The banner has left the screen for good: the manager asks for the next one.</summary>
    protected void BannerClosed() => LiveManager()?.OnBannerClosed(this);

    // The manager, unless it has gone with its object.
    private AdManager? LiveManager() =>
        managerObj is { } m && !m.IsDestroyed && !m.SceneObject.IsDestroyed && m.SceneObject.Exists ? m : null;
}
