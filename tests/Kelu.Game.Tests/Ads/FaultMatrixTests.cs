using System.Globalization;
using Kelu.AdSandbox;
using Kelu.Game.Ads;
using Kelu.Game.Gameplay;
using Kelu.Protocol;
using Kelu.Game.Tests.Fixtures;
using static Kelu.Game.Ads.AdManager;

namespace Kelu.Game.Tests.Ads;

/// <summary>
/// The real game screen, played by the automatic player (who loses on purpose and takes every ad offered)
/// against the real server for a few game minutes, with every network of the default configuration in one
/// failure mode of the sandbox at a time. In every mode the game keeps playing, no offer is made for an ad
/// that cannot show, nothing is credited that was not watched, each credited view continued the game and
/// each continue had a credit, and the server refuses no view (its pacing is on). Besides one failure of
/// every network at a time, modes combine failures or fail some networks only, and one caps the account.
/// The modes are dealt out to four classes that run side by side.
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
    [
        "none", "start fails", "no fill", "show fails", "show hangs", "skipped", "expiry 1 s", "load latency 20 s",
        "expiry 3 s, load latency 6 s", "show fails on half", "start fails on all but one", "account cap 1",
    ];

    /// <summary>Every mode; each share class runs its rows.</summary>
    public static TheoryData<string> Modes() => TheoryShares.Share(AllModes, 0, 1);

    // The sandbox behaviour of one network in a mode; the networks of the default rotation are numbered in its order.
    private static void Apply(string mode, int network, AdNetworkSettings n)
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
            case "expiry 3 s, load latency 6 s":
                n.ExpirySeconds = 3;
                n.LoadLatency = 6;
                break;
            case "show fails on half": n.ShowFails = network % 2 == 0; break;
            case "start fails on all but one": n.Starts = network == NetworkKeys.All.Count - 1; break;
        }
    }

    // The server's pacing is on in every mode (its own defaults, on the game's clock); one mode also caps the account at one view a day.
    private static Dictionary<string, string?> ServerSettings(string mode) =>
        mode == "account cap 1" ? new() { ["Ads:AccountPerDay"] = "1" } : [];

    [Theory]
    [MemberData(nameof(Modes))]
    public async Task InEveryFailureMode_OfEveryNetwork_TheGameKeepsPlaying_AndOffersAndCreditsOnlyWhatIsReal(string mode)
    {
        await using var rig = await RewardRoadRig.StartAsync(null, ServerSettings(mode), frameTime: 1 / 30f, gameClock: true);
        var settings = new AdSandboxSettings { Seed = 11 };
        for (var i = 0; i < NetworkKeys.All.Count; i++)
        {
            var index = i;
            settings.Configure(NetworkKeys.All[i], n => Apply(mode, index, n));
        }

        rig.OpenWith(settings, new AutoplayChoice(true, true));
        var start = rig.Engine.Time.Now;
        float? adSince = null;
        var longestAd = 0f;
        var presses = 0;
        var showsAfterPress = 0;
        var lastMode = "";
        var shownBefore = 0;
        var views = new List<(RewardView View, int ContinuesBefore)>();
        SandboxAd? lastShown = null;
        long revenueMicros = 0;
        int Continues() => rig.Log.Lines.Count(l => l == "Game: continue after reward");

        rig.Host.RunUntilReal(() =>
        {
            var now = rig.Engine.Time.Now;
            var gameMode = rig.Controller.gameMode;
            if (rig.Ads.LastRewardView is { } view && (views.Count == 0 || views[^1].View != view))
            {
                views.Add((view, Continues()));
            }

            if (rig.Sandbox.CurrentAd is { } shown && shown.Ad != lastShown)
            {
                lastShown = shown.Ad;
                revenueMicros += shown.Ad.RevenueMicros;
            }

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

        var losses = rig.Log.Lines.Count(l => l.StartsWith("Game: lost at", StringComparison.Ordinal));
        var offers = rig.Log.Lines.Count(l => l.StartsWith("Game: offer ad", StringComparison.Ordinal));
        var continues = Continues();
        var shows = Count(rig.Sandbox.Events, " Rewarded showing");
        var earned = Count(rig.Sandbox.Events, " Rewarded earned");
        var credits = await rig.Server.Store.GetAccountRewardsAsync(Email, TestContext.Current.CancellationToken);
        var claims = views.Count(v => v.View.Earned);
        var failures = views.Count(v => v.View.Outcome == RewardOutcome.Failed);
        var confirmed = views.Count(v => v.View.Outcome == RewardOutcome.Confirmed);
        var refused = views.Where(v => v.View.Outcome is { } o && o.IsRefusal()).Select(v => v.View.Reason).ToList();
        var per100 = losses == 0 ? 0 : revenueMicros / 1e6 * 100 / losses;
        TestContext.Current.TestOutputHelper?.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {mode} | {losses} | {offers} | {presses} | {shows} | {failures} | {claims} | {credits} | {continues} | {refused.Count} | {per100:0.000} | {longestAd:0.0} |"));
        var noOffer = rig.Log.Lines.Where(l => l.StartsWith("Game: no offer (", StringComparison.Ordinal)).GroupBy(l => l).Select(g => g.Key + " x" + g.Count());
        TestContext.Current.TestOutputHelper?.WriteLine(mode + ": " + string.Join("; ", noOffer));

        // The game keeps playing: losses keep coming, and no stay in mode "ad" passes the bound.
        Assert.True(losses >= 5, mode + ": only " + losses + " losses");
        Assert.True(longestAd <= AdModeBound, $"{mode}: {longestAd} s in mode ad");

        // No offer for an ad that cannot show: no show failed for want of a loaded ad.
        Assert.DoesNotContain(rig.Sandbox.Events, e => e.Contains(" show failed: ", StringComparison.Ordinal)
            && NotShowable.Any(m => e.EndsWith(m, StringComparison.Ordinal)));
        if (mode is "start fails" or "no fill")
        {
            Assert.Equal(0, offers);
        }

        // Nothing credited that was not watched; per view, a credit continued the game and a continue had a credit.
        Assert.True(credits <= earned, $"{mode}: {credits} credits for {earned} watched views");
        Assert.True(claims <= earned, $"{mode}: {claims} claims for {earned} watched views");
        Assert.Equal(credits, continues);
        Assert.Equal(credits, confirmed);
        for (var i = 0; i < views.Count; i++)
        {
            var before = views[i].ContinuesBefore;
            var after = i + 1 < views.Count ? views[i + 1].ContinuesBefore : continues;
            Assert.True((views[i].View.Outcome == RewardOutcome.Confirmed) == (after - before == 1),
                $"{mode}: view {i} on {views[i].View.Network} ended {views[i].View.Outcome} with {after - before} continues");
        }

        // No offer the server refuses: the game knows the device's limits (pacing on). A server that does not send
        // the account's figures teaches its account cap with one refusal at most.
        Assert.True(refused.Count <= (mode == "account cap 1" ? 1 : 0), $"{mode}: refused {string.Join(", ", refused)}");

        if (mode is "skipped" or "show fails" or "show hangs" or "start fails" or "no fill")
        {
            Assert.Equal(0, credits);
        }
        else if (mode is "expiry 3 s, load latency 6 s")
        {
            // An ad lives 3 s and its replacement takes 6: once the game has seen an ad expire and a replacement
            // come late, an offer stands only while its ad is fresh, so at most the first ads taken (before that)
            // fail to show; before, 9 of 10 did.
            Assert.True(presses - showsAfterPress <= 2, $"{mode}: {showsAfterPress} shows for {presses} ads taken");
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
