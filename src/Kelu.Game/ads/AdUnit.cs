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

    /// <summary>The viewer earned the reward: the manager has it verified for this network.</summary>
    protected virtual void GrandReward()
    {
        Notify();
        if (LiveManager() is { } m)
        {
            m.GrandAdReward(Name);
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
    }

    public virtual void ReadyInterstitial()
    {
        Notify();
        instReady = true;
    }

    public virtual void ReadyReward()
    {
        Notify();
        rewardReady = true;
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
