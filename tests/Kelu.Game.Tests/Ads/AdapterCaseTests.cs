using Kelu.AdSandbox;
using Kelu.Game.Ads;
using Kelu.Game.Ads.Networks;
using Kelu.Platform.Loop;
using Kelu.Protocol;
using static Kelu.Game.Ads.AdManager;

namespace Kelu.Game.Tests.Ads;

/// <summary>
/// The cases every network adapter must pass, run for each of the network keys: adding a key puts
/// its adapter through this table. Each case drives the real adapter over the sandbox through the
/// ad manager, with a backup network behind it; the first shows that the stand-in names itself to
/// the sandbox with the same key.
/// </summary>
public sealed class AdapterCaseTests
{
    /// <summary>Cases a network is excused from, with the reason (a network whose SDK cannot do it).</summary>
    private static readonly Dictionary<(string Network, string Case), string> Excused = [];


    private static readonly Dictionary<string, Func<string, Task>> Table = new(StringComparer.Ordinal)
    {
        ["starts"] = Sync(Starts),
        ["fills"] = Sync(Fills),
        ["no fill fails over"] = Sync(NoFillFailsOver),
        ["watched is claimed once"] = WatchedIsClaimedOnce,
        ["skipped is not claimed"] = SkippedIsNotClaimed,
        ["rewarded show failure"] = Sync(s => ShowFailure(s, AdTypes.Reward)),
        ["interstitial show failure"] = Sync(s => ShowFailure(s, AdTypes.Interstitial)),
        ["show that never opens"] = Sync(ShowThatNeverOpens),
        ["expired ad"] = Sync(ExpiredAd),
        ["second request while loading"] = SecondRequestWhileLoading,
        ["an expired ad is never offered"] = Sync(AnExpiredAdIsNeverOffered),
        ["listed twice, one view is one claim"] = ListedTwiceOneViewIsOneClaim,
        ["a disabled adapter hears nothing"] = Sync(ADisabledAdapterHearsNothing),
    };

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var network in NetworkKeys.All)
        {
            foreach (var name in Table.Keys)
            {
                data.Add(network, name);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task EveryAdapter_PassesTheSharedCase(string network, string name)
    {
        if (Excused.TryGetValue((network, name), out var reason))
        {
            Assert.Skip(reason);
        }

        await Table[name](network);
    }

    [Fact]
    public void TheNetworkKeys_AreTheAdapterRegistrysKeys_AndTheManagersTemplateFields()
    {
        Assert.Equal(NetworkKeys.All.Order(StringComparer.Ordinal), AdNetworks.Templates.Keys.Order(StringComparer.Ordinal));
        var manager = new Engine().CreateObject("Ad").AddComponent<AdManager>();
        Assert.All(NetworkKeys.All, k =>
        {
            Assert.True(manager.SetTemplate(k, AdNetworks.Templates[k]), k + " has no template field");
            Assert.Same(AdNetworks.Templates[k], manager.TemplateFor(k));
        });
        Assert.False(manager.SetTemplate("unknown", AdNetworks.Templates[NetworkKeys.AdMob]));
        Assert.Equal(NetworkKeys.All.Count, NetworkKeys.All.Distinct(StringComparer.Ordinal).Count());
    }

    // Switched off while its first loads are on their way, the adapter hears none of its SDK's answers; switched
    // on again, a request is answered; destroyed, nothing it asked for reaches it any more.
    private static void ADisabledAdapterHearsNothing(string network)
    {
        using var r = AdapterRig.Open(network, n => n.LoadLatency = 2f);
        var heard = new List<string>();
        r.Unit.Notifying = (_, n) => heard.Add(n);
        r.Unit.SceneObject.SetActive(false);
        r.Rig.Host.RunFor(4f);

        Assert.False(heard.Exists(n => n.StartsWith("Ready", StringComparison.Ordinal)), string.Join(", ", heard));
        Assert.False(r.Unit.CheckReady(AdTypes.Interstitial));
        Assert.False(r.Unit.CheckReady(AdTypes.Reward));

        r.Unit.SceneObject.SetActive(true);
        r.Unit.RequestInterstitial();
        r.RunUntilReady(AdTypes.Interstitial);
        Assert.Contains("ReadyInterstitial", heard);

        // An SDK that kept the ad it loaded unheard may answer the request at once: that answer is before the end.
        r.Unit.RequestReward();
        var before = heard.Count;
        r.Rig.Engine.Destroy(r.Unit.SceneObject);
        r.Rig.Host.RunFor(4f);
        Assert.True(before == heard.Count, string.Join(", ", heard));
        Assert.Null(r.Sandbox.BannerOf(network));
    }

    private static void Starts(string network)
    {
        using var r = AdapterRig.Open(network);
        // A unit may count as initialised before its SDK has started (ironSource): wait for both.
        r.RunUntil(() => r.Unit.initialized && r.Sandbox.Events.Contains(network + " start completed"), "the SDK start");

        Assert.True(r.Unit.Loaded);
        Assert.Equal(network, r.Unit.Name);
        Assert.Contains(network + " start completed", r.Sandbox.Events);
    }

    private static void Fills(string network)
    {
        using var r = AdapterRig.Open(network);
        r.RunUntilReady(AdTypes.Reward);
        r.RunUntilReady(AdTypes.Interstitial);
        r.RunUntil(() => r.Sandbox.BannerOf(network) is not null, "the banner on screen");

        Assert.Same(r.Unit, r.Manager.GetCurUnit(AdTypes.Reward));
        Assert.True(r.Manager.rewardAvailable);
        Assert.Empty(r.Backup.Requests);
        Assert.False(r.Unit.CheckFail(AdTypes.Banner));
    }

    private static void NoFillFailsOver(string network)
    {
        using var r = AdapterRig.Open(network, n => n.FillRate = 0);
        r.RunUntil(() => r.Backup.Requests.Count == 3, "the backup asked for every kind");

        foreach (var type in new[] { AdTypes.Banner, AdTypes.Interstitial, AdTypes.Reward })
        {
            Assert.True(r.Unit.CheckFail(type), type + " not marked failed");
            Assert.False(r.Unit.CheckReady(type));
            Assert.Same(r.Backup, r.Manager.GetCurUnit(type));
        }

        Assert.True(r.Rig.Logged("Ad Request failed-> " + network + ", Type-> Reward"));
        Assert.Null(r.Sandbox.BannerOf(network));
    }

    private static async Task WatchedIsClaimedOnce(string network)
    {
        await using var server = await Claims();
        using var r = AdapterRig.Open(network, claims: server);
        r.RunUntilReady(AdTypes.Reward);

        r.Manager.ShowRewardAd();
        r.RunUntil(() => r.Sandbox.CurrentAd is not null, "the rewarded ad on screen");
        r.RunUntil(() => r.Rig.Probe.Messages.Contains("OnAdReward") && r.Sandbox.CurrentAd is null, "the confirmed reward and the end of the ad", 20);
        r.Rig.Host.RunFor(RewardWaitSeconds + 1);

        Assert.Equal(1, r.Rig.Probe.Messages.Count(m => m == "OnAdReward"));
        Assert.DoesNotContain(NoRewardMessage, r.Rig.Probe.Messages);
        // The game continues once the ad has closed, never behind it, whenever the credit came.
        Assert.Contains("OnAdClose", r.Rig.Probe.Messages);
        Assert.True(r.Rig.Probe.Messages.IndexOf("OnAdClose") < r.Rig.Probe.Messages.IndexOf("OnAdReward"), string.Join(", ", r.Rig.Probe.Messages));
        Assert.Equal(1, await r.CreditedAsync());
        Assert.False(r.OverlayUp);

        // The shown ad is reported with its kind and what it earned (the sandbox's eCPM for the network).
        var shown = r.Rig.Log.Lines.Single(l => l.Contains("ad_req_info.php?sus=1&ad=" + network + "&fmt=rewarded&rev=", StringComparison.Ordinal));
        var micros = long.Parse(shown[(shown.LastIndexOf('=') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        var ecpm = AdNetworkSettings.DefaultEcpm(network);
        Assert.InRange(micros, (long)(ecpm * 750), (long)(ecpm * 1250));
    }

    private static async Task SkippedIsNotClaimed(string network)
    {
        await using var server = await Claims();
        using var r = AdapterRig.Open(network, n => n.Rewarded = RewardedOutcome.Skipped, server);
        r.RunUntilReady(AdTypes.Reward);

        r.Manager.ShowRewardAd();
        r.RunUntil(() => r.Sandbox.CurrentAd is not null, "the rewarded ad on screen");
        r.RunUntil(() => r.Rig.Probe.Messages.Contains(NoRewardMessage), "the game told no reward comes", 20);
        // A network that says the view was skipped tells the game at the close, while the overlay fades out.
        r.RunUntil(() => !r.OverlayUp, "the overlay down", 1);

        Assert.Null(r.Sandbox.CurrentAd);
        Assert.DoesNotContain("OnAdReward", r.Rig.Probe.Messages);
        Assert.Equal(0, await r.CreditedAsync());
    }

    // The network's own failure event reaches the kind's Fail: the overlay comes down well within
    // the safety net's bound, the game hears it (rewarded) and the kind moves to the backup.
    private static void ShowFailure(string network, AdTypes type)
    {
        using var r = AdapterRig.Open(network, n => n.ShowFails = true);
        r.RunUntilReady(type);

        var start = r.Rig.Engine.Time.Now;
        Show(r, type);
        r.RunUntil(() => !r.OverlayUp, "the overlay down", ShowOpenLimit);

        Assert.True(r.Rig.Engine.Time.Now - start < ShowOpenLimit, "the failure came only through the safety net");
        Assert.True(r.Rig.Logged("Ad Request failed-> " + network + ", Type-> " + type));
        Assert.DoesNotContain(r.Rig.Log.Lines, l => l.Contains("did not open", StringComparison.Ordinal));
        Assert.True(r.Unit.CheckFail(type));
        Assert.Same(r.Backup, r.Manager.GetCurUnit(type));
        Assert.Equal(type == AdTypes.Reward ? ["OnAdShow", NoRewardMessage] : ["OnAdShow"], r.Rig.Probe.Messages);
    }

    private static void ShowThatNeverOpens(string network)
    {
        using var r = AdapterRig.Open(network, n => n.ShowHangs = true);
        r.RunUntilReady(AdTypes.Reward);

        r.Manager.ShowRewardAd();
        r.Rig.Host.RunFor(ShowOpenLimit);
        Assert.True(r.OverlayUp);
        r.RunUntil(() => !r.OverlayUp, "the overlay down", 2);

        Assert.True(r.Rig.Logged("Showing reward ad did not open -> " + network));
        Assert.True(r.Unit.CheckFail(AdTypes.Reward));
        Assert.Same(r.Backup, r.Manager.GetCurUnit(AdTypes.Reward));
        Assert.Equal(["OnAdShow", NoRewardMessage], r.Rig.Probe.Messages);
    }

    // A rewarded ad left loaded past its expiry is never shown: the adapter either has a fresh one
    // by then, or the show fails over; either way the game is not left behind the overlay.
    private static void ExpiredAd(string network)
    {
        using var r = AdapterRig.Open(network, n => n.ExpirySeconds = 3);
        r.RunUntilReady(AdTypes.Reward);
        r.RunUntil(() => r.Sandbox.Events.Contains(network + " Rewarded expired"), "the rewarded ad's expiry", 5);
        r.Rig.Host.RunFor(1);

        r.Manager.ShowRewardAd();
        r.RunUntil(() => r.Sandbox.CurrentAd is not null || (!r.OverlayUp && r.Rig.Probe.Messages.Count > 0), "a fresh ad or the way back", ShowOpenLimit);

        if (r.Sandbox.CurrentAd is not null)
        {
            // Only an ad loaded after the expiry may be on screen.
            var events = r.Sandbox.Events.ToList();
            Assert.True(events.LastIndexOf(network + " Rewarded loaded") > events.IndexOf(network + " Rewarded expired"),
                "the ad on screen was loaded before the expiry: " + string.Join(" | ", events));
        }
        else
        {
            Assert.Equal(["OnAdShow", NoRewardMessage], r.Rig.Probe.Messages);
            Assert.Contains(r.Sandbox.Events, e => e == network + " Rewarded show failed: " + SandboxError.Expired.Message);
        }
    }

    private static async Task SecondRequestWhileLoading(string network)
    {
        await using var server = await Claims();
        using var r = AdapterRig.Open(network, n => n.LoadLatency = 1f, server);
        r.RunUntil(() => r.Rig.Logged("Requesting Reward Ad-> " + network), "the preload's rewarded request");
        r.Rig.Host.Step();
        Assert.False(r.Unit.CheckReady(AdTypes.Reward));

        // The adapter is asked again while its first rewarded ad is still loading.
        r.Unit.RequestReward();
        r.RunUntilReady(AdTypes.Reward);
        r.Rig.Host.RunFor(1.5f);
        r.Manager.ShowRewardAd();
        r.RunUntil(() => r.Rig.Probe.Messages.Contains("OnAdReward") && r.Sandbox.CurrentAd is null, "the confirmed reward", 20);
        r.Rig.Host.RunFor(1);

        Assert.Equal(1, await r.CreditedAsync());
        Assert.Equal(1, r.Sandbox.Events.Count(e => e == network + " Rewarded showing"));
        Assert.DoesNotContain(r.Rig.Log.Lines, l => l.StartsWith("Ad Request failed-> " + network, StringComparison.Ordinal));
    }

    // Ads that expire two seconds after they load, sampled at many moments of their life: whenever the manager
    // would offer one, it shows at once (no show fails as expired); the expiry is learnt once, and later ads
    // are replaced before they expire.
    private static void AnExpiredAdIsNeverOffered(string network)
    {
        using var r = AdapterRig.Open(network, n =>
        {
            n.ExpirySeconds = 2f;
            n.AdSeconds = 0.4f;
            n.CloseAfterEnd = 0.1f;
        });
        r.RunUntilReady(AdTypes.Reward);
        var offers = 0;
        for (var sample = 0; sample < 14; sample++)
        {
            r.Rig.Host.RunFor(0.45f + (sample % 5 * 0.6f));
            if (!r.Manager.rewardAvailable || r.Manager.GetCurUnit(AdTypes.Reward) != r.Unit)
            {
                continue;
            }

            offers++;
            var before = r.Sandbox.Events.Count;
            var learnt = r.Manager.LearntLifetime(network, AdTypes.Reward) is not null;
            var asked = r.Rig.Engine.Time.Now;
            var told = r.Rig.Probe.Messages.Count;
            r.Manager.ShowRewardAd();
            r.RunUntil(() => r.Sandbox.CurrentAd is not null || r.Rig.Probe.Messages.Skip(told).Contains(NoRewardMessage), "the show", ShowDelay + FreshAdWait + 1);
            Assert.True(r.Sandbox.CurrentAd is not null, "no show: " + string.Join(" | ", r.Rig.Log.Lines.TakeLast(25)));

            // Once the lifetime is known, an ad is offered only with life enough left: it shows after the
            // overlay's half second, not after a reload. (The first expiry, unknown yet, may fall in that half
            // second: the fresh ad that replaces it is shown.)
            var delay = r.Rig.Engine.Time.Now - asked;
            Assert.True(!learnt || delay <= ShowDelay + 0.2f, $"shown {delay} s after the offer was taken");
            r.RunUntil(() => r.Sandbox.CurrentAd is null && !r.OverlayUp, "the end of the ad", 3);
            Assert.DoesNotContain(r.Sandbox.Events.Skip(before), e => e.StartsWith(network + " Rewarded show failed", StringComparison.Ordinal));

            // The rotation moved on to the backup: the network's turn again.
            r.Manager.SelectAd(AdTypes.Reward, 0);
            r.Manager.RequestRewardAd();
        }

        Assert.True(offers >= 4, "only " + offers + " offers in 14 samples");
        Assert.DoesNotContain(r.Sandbox.Events, e => e.StartsWith(network + " Rewarded show failed", StringComparison.Ordinal));
        Assert.InRange(r.Manager.LearntLifetime(network, AdTypes.Reward) ?? 0f, 1.5f, 2.05f);
        // An SDK that keeps its one ad until it is gone (ironSource) cannot have it replaced early: its ads
        // expire, and are not offered when near their end; the others expire once, and are replaced after.
        Assert.True(!r.Unit.RenewsOnRequest(AdTypes.Reward) || r.Rig.LogCount("Ad expired-> " + network + ", Type-> Reward") == 1,
            string.Join(" | ", r.Rig.Log.Lines.Where(l => l.StartsWith("Ad expired", StringComparison.Ordinal))));
        Assert.False(r.Unit.CheckFail(AdTypes.Reward));
    }

    // The network listed twice: both adapters hear the SDK's events (global to it, or matched by placement
    // text), yet the watched view is claimed and credited once, and continues the game once.
    private static async Task ListedTwiceOneViewIsOneClaim(string network)
    {
        await using var server = await Claims();
        using var r = AdapterRig.Open(network, claims: server, listedTwice: true);
        r.RunUntilReady(AdTypes.Reward);

        r.Manager.ShowRewardAd();
        r.RunUntil(() => r.Sandbox.CurrentAd is not null, "the rewarded ad on screen");
        r.RunUntil(() => r.Rig.Probe.Messages.Contains("OnAdReward") && r.Sandbox.CurrentAd is null, "the confirmed reward", 20);
        r.Rig.Host.RunFor(RewardWaitSeconds + 1);

        Assert.Equal(1, await r.CreditedAsync());
        Assert.Equal(1, r.Rig.Probe.Messages.Count(m => m == "OnAdReward"));
        Assert.Equal(1, r.Rig.Log.Lines.Count(l => l.EndsWith("ssv_req.php?sp=" + network, StringComparison.Ordinal)));
        Assert.Equal(1, r.Sandbox.Events.Count(e => e == network + " Rewarded showing"));
    }

    private static Func<string, Task> Sync(Action<string> run) => network =>
    {
        run(network);
        return Task.CompletedTask;
    };

    private static Task<ClaimServer> Claims() => ClaimServer.StartAsync("kelu-adapter-");

    private static void Show(AdapterRig r, AdTypes type)
    {
        if (type == AdTypes.Reward)
        {
            r.Manager.ShowRewardAd();
        }
        else
        {
            r.Manager.ShowInterstitialAd();
        }
    }
}
