using Kelu.Game.Ads.Networks;
using Kelu.Platform.Scene;
using Kelu.AdSandbox;
using Kelu.AdSandbox.Vungle;

namespace Kelu.Tests.Ads;

/// <summary>The real Vungle adapter, recording its succeed and reward notifications in order.</summary>
internal sealed class ProbeVungleUnit : vungleUnit
{
    /// <summary>An object carrying this adapter, for the manager's Vungle template.</summary>
    public static readonly ObjectTemplate Template = AdNetworks.Adapter<ProbeVungleUnit>("Vungle");

    public List<string> Notifications { get; } = [];

    /// <summary>Whether the banner was still on screen when its success was reported.</summary>
    public bool? BannerShowingAtSuccess { get; private set; }

    public override void SucceedBanner()
    {
        Notifications.Add(nameof(SucceedBanner));
        BannerShowingAtSuccess = VungleSdk.For(Sandbox.For(Engine)).IsBannerShowing(bannerAdUnit);
        base.SucceedBanner();
    }

    public override void SucceedInterstitial()
    {
        Notifications.Add(nameof(SucceedInterstitial));
        base.SucceedInterstitial();
    }

    public override void SucceedReward()
    {
        Notifications.Add(nameof(SucceedReward));
        base.SucceedReward();
    }

    protected override void GrandReward()
    {
        Notifications.Add(nameof(GrandReward));
        base.GrandReward();
    }
}
