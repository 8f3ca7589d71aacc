using System.Globalization;
using Kelu.AdSandbox;
using Kelu.Game.Gameplay;
using Kelu.Game.Tests.Fixtures;
using static Kelu.Game.Ads.AdManager;

namespace Kelu.Game.Tests.Ads;

/// <summary>
/// The real game screen, played by the automatic player (who loses on purpose and takes every ad offered)
/// against the real server for a few game minutes, with every network of the default configuration in one
/// failure mode of the sandbox at a time. In every mode the game keeps playing, no offer is made for an ad
/// that cannot show, nothing is credited that was not watched, every credited view continued the game and
/// every continue had a credit. The modes are dealt out to four classes that run side by side.
/// </summary>
public abstract class FaultMatrixTests
{
    private const int Shares = 4;

    public sealed class Share0 : FaultMatrixTests
    {
        public static new TheoryData<string> Modes() => TheoryShares.Share(AllModes, 0, Shares);
    }

    public sealed class Share1 : FaultMatrixTests
    {
        public static new TheoryData<string> Modes() => TheoryShares.Share(AllModes, 1, Shares);
    }

    public sealed class Share2 : FaultMatrixTests
    {
        public static new TheoryData<string> Modes() => TheoryShares.Share(AllModes, 2, Shares);
    }

    public sealed class Share3 : FaultMatrixTests
    {
        public static new TheoryData<string> Modes() => TheoryShares.Share(AllModes, 3, Shares);
    }

    private const string Email = AutoPlayer.AutoplayEmail;

    /// <summary>Game time each mode is played.</summary>
    private const float PlaySeconds = 120f;

    // Longest stay in mode "ad": the overlay's delay, a fresh ad's wait, the opening bound, the ad itself and
    // the wait for its claim's answer.
    private const float AdModeBound = ShowDelay + FreshAdWait + ShowOpenLimit + 6f + RewardWaitLimit + 1f;

    // What a show must never fail of: the ad offered was not there to show.
    private static readonly string[] NotShowable =
    [
        SandboxError.Expired.Message, SandboxError.NotLoaded.Message, SandboxError.NotRequested.Message,
        SandboxError.AlreadyShown.Message, SandboxError.LoadFailed.Message,
    ];

    private static readonly string[] AllModes =
        ["none", "start fails", "no fill", "show fails", "show hangs", "skipped", "expiry 1 s", "load latency 20 s"];

    /// <summary>Every mode; each share class runs its rows.</summary>
    public static TheoryData<string> Modes() => TheoryShares.Share(AllModes, 0, 1);

    private static void Apply(string mode, AdNetworkSettings n)
    {
        switch (mode)
        {
            case "start fails": n.Starts = false; break;
            case "no fill": n.FillRate = 0; break;
            case "show fails": n.ShowFails = true; break;
            case "show hangs": n.ShowHangs = true; break;
            case "skipped": n.Rewarded = RewardedOutcome.Skipped; break;
            case "expiry 1 s": n.ExpirySeconds = 1; break;
            case "load latency 20 s": n.LoadLatency = 20; break;
        }
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public async Task InEveryFailureMode_OfEveryNetwork_TheGameKeepsPlaying_AndOffersAndCreditsOnlyWhatIsReal(string mode)
    {
        await using var rig = await RewardRoadRig.StartAsync(null, new Dictionary<string, string?>
        {
            ["Ads:PerDay"] = "10000",
            ["Ads:Frequency"] = "0",
            ["Ads:Elapse"] = "0",
            ["Ads:AccountPerDay"] = "0",
        }, frameTime: 1 / 30f);
        var settings = new AdSandboxSettings { Seed = 11 };
        Apply(mode, settings.Default);
        rig.OpenWith(settings, new AutoplayChoice(true, true));
        var start = rig.Engine.Time.Now;
        float? adSince = null;
        var longestAd = 0f;
        var presses = 0;
        var showsAfterPress = 0;
        var lastMode = "";
        var shownBefore = 0;

        rig.Host.RunUntilReal(() =>
        {
            var now = rig.Engine.Time.Now;
            var gameMode = rig.Controller.gameMode;
            if (gameMode == GameController.ModeAd)
            {
                adSince ??= now;
                longestAd = Math.Max(longestAd, now - adSince.Value);
                if (lastMode != GameController.ModeAd)
                {
                    presses++;
                    shownBefore = Count(rig.Sandbox.Events, " Rewarded showing");
                }
                else if (Count(rig.Sandbox.Events, " Rewarded showing") > shownBefore)
                {
                    showsAfterPress++;
                    shownBefore = int.MaxValue;
                }
            }
            else
            {
                adSince = null;
            }

            lastMode = gameMode;

            // A stay in mode "ad" that is under way when the time is up is watched to its end, so that
            // an ad taken just before the end is counted with its show.
            return now - start >= PlaySeconds && gameMode != GameController.ModeAd;
        }, TimeSpan.FromMinutes(4));
        Assert.True(rig.Engine.Time.Now - start >= PlaySeconds, "the run did not get through its game minutes in time");

        // The player stops; a view still on its way gets its answer before the counts are taken.
        rig.Object("Autoplay").SetActive(false);
        rig.RunUntil(() => rig.Ads.LastRewardView is not { Pending: true } && rig.Sandbox.CurrentAd is null, "the last view's outcome", 60);
        rig.Host.RunFor(0.5f);

        var losses = rig.Log.Lines.Where(l => l.StartsWith("Game: lost at", StringComparison.Ordinal)).ToList();
        var offers = rig.Log.Lines.Count(l => l.StartsWith("Game: offer ad", StringComparison.Ordinal));
        var continues = rig.Log.Lines.Count(l => l == "Game: continue after reward");
        var claims = rig.Log.Lines.Count(l => l.StartsWith("URL-> " + rig.Server.BaseUrl + "ssv_req.php", StringComparison.Ordinal));
        var failures = rig.Log.Lines.Count(l => l.StartsWith("URL-> " + rig.Server.BaseUrl + "ad_req_info.php?sus=0", StringComparison.Ordinal));
        var shows = Count(rig.Sandbox.Events, " Rewarded showing");
        var earned = Count(rig.Sandbox.Events, " Rewarded earned");
        var credits = await rig.Server.Store.GetAccountRewardsAsync(Email, TestContext.Current.CancellationToken);
        TestContext.Current.TestOutputHelper?.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {mode} | {losses.Count} | {offers} | {presses} | {shows} | {failures} | {claims} | {credits} | {continues} | {longestAd:0.0} |"));

        // The game keeps playing: losses keep coming, and no stay in mode "ad" passes the bound.
        Assert.True(losses.Count >= 5, mode + ": only " + losses.Count + " losses");
        Assert.True(longestAd <= AdModeBound, $"{mode}: {longestAd} s in mode ad");

        // No offer for an ad that cannot show: no show failed for want of a loaded ad.
        Assert.DoesNotContain(rig.Sandbox.Events, e => e.Contains(" show failed: ", StringComparison.Ordinal)
            && NotShowable.Any(m => e.EndsWith(m, StringComparison.Ordinal)));
        if (mode is "start fails" or "no fill")
        {
            Assert.Equal(0, offers);
        }

        // Nothing credited that was not watched; every credit continued the game, every continue had a credit.
        Assert.True(credits <= earned, $"{mode}: {credits} credits for {earned} watched views");
        Assert.True(claims <= earned, $"{mode}: {claims} claims for {earned} watched views");
        Assert.Equal(credits, continues);
        if (mode is "skipped" or "show fails" or "show hangs" or "start fails" or "no fill")
        {
            Assert.Equal(0, credits);
        }
        else
        {
            // Where ads work, they are offered, shown and credited; with ads that expire after a second every
            // ad taken is shown.
            Assert.True(credits > 0, mode + ": nothing credited");
            Assert.True(mode != "expiry 1 s" || showsAfterPress == presses, $"{mode}: {showsAfterPress} shows for {presses} ads taken");
        }
    }

    private static int Count(IReadOnlyList<string> events, string suffix) =>
        events.Count(e => e.EndsWith(suffix, StringComparison.Ordinal));
}
