using Kelu.AdSandbox;
using Kelu.AdSandbox.Vungle;
using Kelu.Protocol;
using Kelu.Game.Logging;

namespace Kelu.Game.Ads.Networks;

/// <summary>
/// The ad unit for Vungle. The SDK reports everything through events shared by every adapter of
/// the engine, naming a placement (errors only a message); the adapter maps each event to a kind
/// by comparing with its three placement identifiers, tried banner, interstitial, rewarded, so one
/// event can report several kinds. Playable and error events match when their text contains an
/// identifier, rewarded and ad-end events when the placement equals it; an empty identifier
/// matches nothing. The handlers are on the SDK's events only while the component is enabled.
/// </summary>
public class vungleUnit : AdUnit
{
    private VungleSdk Sdk => VungleSdk.For(Sandbox.For(Engine));

    public override void Initialize(AdUnitData d)
    {
        base.Initialize(d);
        var sdk = Sdk;
        Subscriptions.Add(() => sdk.Initialized += onSdkInitialize, () => sdk.Initialized -= onSdkInitialize);
        sdk.Init(d.app ?? "");
    }

    public override void RequestBanner()
    {
        if (Configured(bannerAdUnit, "Banner", FailBanner))
        {
            Sdk.LoadBanner(bannerAdUnit, VungleBannerSize.Banner, VungleBannerPosition.BottomCenter);
        }
    }

    public override void RequestInterstitial()
    {
        if (Configured(instAdUnit, "Interstitial", FailInterstitial))
        {
            Sdk.LoadAd(instAdUnit);
        }
    }

    public override void RequestReward()
    {
        if (Configured(rewardAdUnit, "Reward", FailReward))
        {
            Sdk.LoadAd(rewardAdUnit);
        }
    }

    public override void ShowBanner() => Sdk.ShowBanner(bannerAdUnit);

    public override void ShowInterstitial() => Sdk.PlayAd(instAdUnit);

    public override void ShowReward() => Sdk.PlayAd(rewardAdUnit);

    /// <summary>The SDK has started.</summary>
    public void onSdkInitialize()
    {
        Logger.Log("Vungle initialization completed.");
        Loaded = true;
    }

    // Added once, before the first enabling: the base puts them on while the component is enabled
    // and takes them off when it is disabled or destroyed.
    protected override void OnCreated()
    {
        var sdk = Sdk;
        Subscriptions.Add(() => sdk.PlayableStateChanged += OnPlayableStateChanged, () => sdk.PlayableStateChanged -= OnPlayableStateChanged);
        Subscriptions.Add(() => sdk.AdStarted += OnAdStarted, () => sdk.AdStarted -= OnAdStarted);
        Subscriptions.Add(() => sdk.Error += OnError, () => sdk.Error -= OnError);
        Subscriptions.Add(() => sdk.AdClicked += OnAdClicked, () => sdk.AdClicked -= OnAdClicked);
        Subscriptions.Add(() => sdk.AdRewarded += OnAdRewarded, () => sdk.AdRewarded -= OnAdRewarded);
        Subscriptions.Add(() => sdk.AdEnded += OnAdEnded, () => sdk.AdEnded -= OnAdEnded);
    }

    private void OnPlayableStateChanged(string placementId, bool playable)
    {
        Logger.Log("Vungle Ad's playable state has been changed! placementID " + placementId + ". Now: " + (playable ? "True" : "False"));
        if (playable)
        {
            ForEachContained(placementId, ReadyBanner, ReadyInterstitial, ReadyReward);
        }
        else
        {
            // A loaded placement that is no longer playable has expired (or is on show, which the manager knows).
            ForEachContained(placementId, static () => { }, () => ExpireInterstitial(), () => ExpireReward());
        }
    }

    private void OnAdStarted(string placementId)
    {
        Logger.Log("Vungle Ad " + placementId + " is starting!  Pause your game  animation or sound here.");

        // The start of a full-screen placement tells the manager that the show came up.
        if (Equal(placementId, instAdUnit))
        {
            OpenInterstitial();
        }

        if (Equal(placementId, rewardAdUnit))
        {
            OpenReward();
        }
    }

    private void OnError(string message)
    {
        Logger.Log("Vungle Ad Error: " + message);
        ForEachContained(message, FailBanner, FailInterstitial, FailReward);
    }

    private static void OnAdClicked(string placementId) => Logger.Log("onClick - Log: " + placementId);

    private void OnAdRewarded(string placementId)
    {
        Logger.Log("onAdRewardedEvent - Log: " + placementId);
        if (Equal(placementId, rewardAdUnit))
        {
            GrandReward();
        }
    }

    private void OnAdEnded(string placementId)
    {
        Logger.Log("onAdEnd - Log: " + placementId);
        if (Equal(placementId, bannerAdUnit))
        {
            Sdk.CloseBanner(bannerAdUnit);
            SucceedBanner();
            BannerClosed();
        }

        if (Equal(placementId, instAdUnit))
        {
            SucceedInterstitial();
        }

        if (Equal(placementId, rewardAdUnit))
        {
            SucceedReward();
        }
    }

    // A kind with no identifier can never load: it fails at once, so the manager moves on.
    private static bool Configured(string id, string kind, Action fail)
    {
        if (id.Length > 0)
        {
            return true;
        }

        Logger.Log("Vungle " + kind + " placement not configured");
        fail();
        return false;
    }

    // Each identifier the text contains, tried banner, interstitial, rewarded, reports its kind.
    private void ForEachContained(string text, Action banner, Action interstitial, Action reward)
    {
        if (Contains(text, bannerAdUnit))
        {
            banner();
        }

        if (Contains(text, instAdUnit))
        {
            interstitial();
        }

        if (Contains(text, rewardAdUnit))
        {
            reward();
        }
    }

    private static bool Contains(string text, string id) => id.Length > 0 && (text ?? "").Contains(id, StringComparison.Ordinal);

    private static bool Equal(string placementId, string id) => id.Length > 0 && placementId == id;
}
