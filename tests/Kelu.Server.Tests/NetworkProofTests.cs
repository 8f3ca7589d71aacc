/*
 * Runs a server beside a simulated ad network and compares the credits given with the views that
 * took place, under both proof modes. A table of scenarios is played in a fresh NetworkWorld per
 * mode; the other tests cover arrival order, races, a network that is down, settings per unit and
 * changes made in the console. The usual path is to claim a token, deliver a signed callback
 * directly with CallBackAsync or through WatchAsync and FlushAsync, and then send ssv_add with
 * AddAsync. Results are read as the device's credits, the account's rewards and the reason in a
 * refusal.
 */
using System.Globalization;
using Kelu.AdCloud;
using System.Net;
using Kelu.Protocol;

namespace Kelu.Server.Tests;

/// <summary>
/// Rewards proven by the network: under "network" a view is credited only when the network's signed callback for its
/// claim arrived, once in every order; under "client" (the default) the game's "ssv_add" credits as before. Tried as
/// an attacker would, over both modes.
/// </summary>
public class NetworkProofTests
{
    private const string Email = "player@example.com";

    // One attack: what it does, given the world; the number of credits it gets is compared per mode.
    private sealed record Attack(string Name, Func<NetworkWorld, Task<long>> Run);

    /// <summary>
    /// Counts by device, because under "network" a callback credits the device before any account
    /// is named; an account's total would miss that.
    /// </summary>
    private static async Task<long> Credited(NetworkWorld w, string device) => await w.DeviceCreditsAsync(device);

    // The attacks, with the credits each gets under "client" and under "network".
    private static readonly (Attack Attack, long UnderClient, long UnderNetwork)[] Table =
    [
        // A script with no view at all: "ssv_req", then "ssv_add" at once.
        (new Attack("no view", async w =>
            {
                var yes = 0L;
                // Each round has its own device and account, so the table's cap of 2 per account
                // cannot hide a credit. Under "client" all five are paid, under "network" none.
                for (var i = 0; i < 5; i++)
                {
                    var device = "script-" + i.ToString(CultureInfo.InvariantCulture);
                    yes += (await w.AddAsync(await w.ClaimAsync("admob", device), device + "@example.com", device)).success == "yes" ? 1 : 0;
                }

                return yes;
            }), 5, 0),
        // A callback signed with the attacker's own key under the network's key id.
        (new Attack("forged callback", async w =>
            {
                var token = await w.ClaimAsync("admob", "forger");
                // The key id is one the network uses, so looking up the key succeeds and the 403
                // has to come from checking the signature.
                using var own = SigningKey.Create("admob-k1", SigningScheme.EcdsaP256);
                var (status, _) = await w.CallBackAsync("admob", w.SignedQuery("admob", "forger", token, key: own));
                Assert.Equal(403, status);
                // The add is sent all the same. Under "client" it earns the 1 credit without any
                // proof; under "network" the refused callback must have left nothing for it to
                // use.
                await w.AddAsync(token, Email, "forger");
                return await Credited(w, "forger");
            }), 1, 0),
        // A genuine callback with its user (device) changed: the signature no longer covers it.
        (new Attack("tampered callback", async w =>
            {
                var token = await w.ClaimAsync("vu", "victim");
                // The query is altered after signing, so the signature is a real one over
                // different text.
                var query = w.SignedQuery("vu", "victim", token).Replace("user_id=victim", "user_id=thief", StringComparison.Ordinal);
                var (status, _) = await w.CallBackAsync("vu", query);
                Assert.Equal(403, status);
                // Counts for the name that was put in. No ssv_add is sent, so the result is 0 in
                // both modes.
                return await Credited(w, "thief");
            }), 0, 0),
        // One genuine callback sent five times, then five more claims redeemed with it.
        (new Attack("replayed callback", async w =>
            {
                var token = await w.ClaimAsync("unity", "replayer");
                var query = w.SignedQuery("unity", "replayer", token);
                // Repeats are answered 200 as well, since a network resends until it gets a
                // success; it is the credit that must not repeat.
                for (var i = 0; i < 5; i++)
                {
                    Assert.Equal(200, (await w.CallBackAsync("unity", query)).Status);
                }

                // Both adds use the one token. The first names the account and the second must
                // change nothing, so a single view ends at 1 in either mode.
                await w.AddAsync(token, Email, "replayer");
                await w.AddAsync(token, Email, "replayer");
                return await Credited(w, "replayer");
            }), 1, 1),
        // A genuine signature over a timestamp two hours old.
        (new Attack("stale callback", async w =>
            {
                var token = await w.ClaimAsync("is", "stale");
                // Taken from the harness's clock, which the server runs on, and not from the
                // system's. The signature is valid, so the age alone can bring the 403.
                var old = w.Server.Clock.GetUtcNow().AddHours(-2).ToUnixTimeMilliseconds();
                Assert.Equal(403, (await w.CallBackAsync("is", w.SignedQuery("is", "stale", token, timestamp: old))).Status);
                await w.AddAsync(token, Email, "stale");
                return await Credited(w, "stale");
            }), 1, 0),
        // Two views whose callbacks come newest first, each "ssv_add" sent before its callback.
        (new Attack("out-of-order callbacks", async w =>
            {
                var first = await w.ClaimAsync("adcol", "ooo");
                var second = await w.ClaimAsync("adcol", "ooo");
                var q1 = w.SignedQuery("adcol", "ooo", first);
                var q2 = w.SignedQuery("adcol", "ooo", second);
                // Under "network" this add comes too early and is refused, which is why the first
                // token is sent again at the end. Under "client" it is credited here and the later
                // one is the repeat. Two views give 2 either way.
                await w.AddAsync(first, Email, "ooo");
                await w.CallBackAsync("adcol", q2);
                await w.CallBackAsync("adcol", q1);
                await w.AddAsync(second, Email, "ooo");
                await w.AddAsync(first, Email, "ooo");
                return await Credited(w, "ooo");
            }), 2, 2),
        // The network rotates its key: a callback under the new key id is fetched for and believed; the old set's
        // key id with a signature of another key is not.
        (new Attack("rotated key", async w =>
            {
                var before = await w.ClaimAsync("fb", "rotor");
                // Makes the server use the key set from before the rotation. Without this step it
                // would fetch the new set the first time it needed one, and the change of keys
                // would go untested.
                await w.CallBackAsync("fb", w.SignedQuery("fb", "rotor", before));
                w.Cloud.Keys.Of("fb").Rotate();
                var after = await w.ClaimAsync("fb", "rotor");
                Assert.Equal(200, (await w.CallBackAsync("fb", w.SignedQuery("fb", "rotor", after))).Status);
                // A key made here that the network never issued. Its callback must be refused even
                // though the server has just accepted a key that was new to it.
                using var stranger = SigningKey.Create("fb-k9", SigningScheme.EcdsaP256);
                var third = await w.ClaimAsync("fb", "rotor");
                Assert.Equal(403, (await w.CallBackAsync("fb", w.SignedQuery("fb", "rotor", third, key: stranger))).Status);
                // The third token is left out: under "client" an add needs no proof, so redeeming
                // it would try the account's cap and not the keys.
                foreach (var t in new[] { before, after })
                {
                    await w.AddAsync(t, Email, "rotor");
                }

                return await Credited(w, "rotor");
            }), 2, 2),
        // Six spellings of one address on six devices, the account's cap 2 (set for this world).
        (new Attack("case variants", async w =>
            {
                // The spellings differ only in letter case and outer spaces, and each has its own
                // device, so nothing but the account's cap can stop them.
                string[] spellings = ["cap@x.com", "CAP@x.com", "Cap@X.com", " cap@x.com", "cap@x.COM ", "cAp@x.com"];
                for (var i = 0; i < spellings.Length; i++)
                {
                    var device = "case-" + i.ToString(CultureInfo.InvariantCulture);
                    var token = await w.ClaimAsync("admob", device);
                    await w.CallBackAsync("admob", w.SignedQuery("admob", device, token));
                    await w.AddAsync(token, spellings[i], device);
                }

                // Read by account, since under "network" each of the six devices gets its own
                // credit. A total of 1 would mean the spellings are kept as separate accounts, and
                // more than 2 that the cap did not hold.
                return await w.Server.Server.Store.GetAccountRewardsAsync("cap@x.com", TestContext.Current.CancellationToken);
            }), 2, 2),
    ];

    /// <summary>
    /// Hands the theory plain names, which the test runner can show and store, unlike the
    /// delegates. The test finds its row with Single, so names in the table must be unique.
    /// </summary>
    public static TheoryData<string> Attacks() => [.. Table.Select(t => t.Attack.Name)];

    [Theory]
    [MemberData(nameof(Attacks))]
    public async Task AnAttack_GetsNoMoreThanItsViews_InEitherProofMode(string name)
    {
        var (attack, underClient, underNetwork) = Table.Single(t => t.Attack.Name == name);
        // Each mode gets a new world, so credits from the first run cannot count in the second.
        foreach (var (proof, expected) in new[] { ("client", underClient), ("network", underNetwork) })
        {
            // The cap of 2 applies to every row of the table. A scenario that puts more than two
            // views on one account will be stopped by it, whatever the proof mode.
            await using var w = await NetworkWorld.StartAsync(proof, settings: new Dictionary<string, string?> { ["Ads:AccountPerDay"] = "2" });
            // Uses a message of its own so that a failure names the scenario and the mode, which
            // two bare numbers would not.
            Assert.True(expected == await attack.Run(w), $"{attack.Name} under {proof}: expected {expected} credits");
        }
    }

    /// <summary>
    /// Four orders on each of two databases make eight cases. The test compares these texts
    /// literally, so a reworded order has to be changed there too, or it falls into the default
    /// branch.
    /// </summary>
    public static TheoryData<string, bool> Orders()
    {
        var data = new TheoryData<string, bool>();
        foreach (var postgres in new[] { false, true })
        {
            foreach (var order in new[] { "callback, then ssv_add", "ssv_add, then callback, then ssv_add again", "callback twice", "never" })
            {
                data.Add(order, postgres);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Orders))]
    public async Task EveryOrderOfCallbackAndSsvAdd_CreditsTheViewOnce(string order, bool postgres)
    {
        // Two of the orders are made by the network and not by the test: Twice sends the callback
        // two times, Dropped sends none. The others run with the default modes.
        var modes = order == "callback twice" ? new CloudTestModes().Set("admob", CallbackMode.Twice)
            : order == "never" ? new CloudTestModes().Set("admob", CallbackMode.Dropped) : null;
        await using var w = await NetworkWorld.StartAsync("network", modes, postgres: postgres);
        var token = await w.ClaimAsync("admob", "dev-o");
        var replies = new List<AdMgrSSVResult>();
        if (order.StartsWith("ssv_add", StringComparison.Ordinal))
        {
            replies.Add(await w.AddAsync(token, Email, "dev-o"));
        }

        // The replies expected below rely on the callback having been handled when FlushAsync
        // returns, so both calls have to come before the adds.
        await w.WatchAsync("admob", "dev-o", token);
        await w.FlushAsync();
        // Sent twice on purpose: the first add shows whether the view can be redeemed, the second
        // that it cannot be redeemed again.
        replies.Add(await w.AddAsync(token, Email, "dev-o"));
        replies.Add(await w.AddAsync(token, Email, "dev-o"));

        var credited = order == "never" ? 0 : 1;
        // The device and the account are counted separately, so a credit doubled on one side only
        // would still show.
        Assert.Equal(credited, await w.DeviceCreditsAsync("dev-o"));
        Assert.Equal(credited, await w.Server.Server.Store.GetAccountRewardsAsync(Email, TestContext.Current.CancellationToken));
        var words = replies.Select(r => r.success == "yes" ? "yes" : r.reason).ToList();
        // One word per reply, in the order sent. An add before the callback makes three: waiting,
        // then yes, then used. A dropped callback leaves both adds waiting, and the remaining
        // orders give yes, then used.
        var expected = order switch
        {
            "never" => new[] { RefusalReasons.Waiting, RefusalReasons.Waiting },
            "ssv_add, then callback, then ssv_add again" => [RefusalReasons.Waiting, "yes", RefusalReasons.Used],
            _ => ["yes", RefusalReasons.Used],
        };
        Assert.Equal(expected, words);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task CallbacksAndSsvAddsAllAtOnce_CreditEachViewOnce(bool postgres)
    {
        await using var w = await NetworkWorld.StartAsync("network", postgres: postgres);
        const int views = 8;
        for (var v = 0; v < views; v++)
        {
            var token = await w.ClaimAsync("is", "dev-race");
            var same = w.SignedQuery("is", "dev-race", token);
            // Nine requests race for each view: three copies of one callback, three callbacks with
            // a transaction of their own, and three adds.
            var racers = new List<Task>();
            for (var i = 0; i < 3; i++)
            {
                racers.Add(w.CallBackAsync("is", same));
                racers.Add(w.CallBackAsync("is", w.SignedQuery("is", "dev-race", token)));
                racers.Add(w.AddAsync(token, Email, "dev-race"));
            }

            await Task.WhenAll(racers);
            // The racing adds may all have come before a callback. By now the callbacks have been
            // answered, so this add gives the account its reward, or is refused if a racer already
            // did.
            await w.AddAsync(token, Email, "dev-race");
        }

        Assert.Equal(views, await w.DeviceCreditsAsync("dev-race"));
        Assert.Equal(views, await w.Server.Server.Store.GetAccountRewardsAsync(Email, TestContext.Current.CancellationToken));
    }

    [Fact]
    public async Task ACallbackWithNoSsvAdd_CreditsTheDevice_AndTheAccountFollowsLater()
    {
        // A daily limit of 3 makes the used allowance visible: one credited view must leave 2,
        // although no account is known yet.
        await using var w = await NetworkWorld.StartAsync("network", settings: new Dictionary<string, string?> { ["Ads:PerDay"] = "3" });
        var token = await w.ClaimAsync("adlov", "dev-late");
        await w.WatchAsync("adlov", "dev-late", token);
        await w.FlushAsync();

        var ads = await w.Server.SendAsync<AdData>("game_ads", "", "dev-late");
        Assert.Equal(1, await w.DeviceCreditsAsync("dev-late"));
        Assert.Equal(2, ads.perDay);
        // Nobody has named the account so far, so its total stays at 0 while the device already
        // has its credit.
        Assert.Equal(0, await w.Server.Server.Store.GetAccountRewardsAsync(Email, TestContext.Current.CancellationToken));
        // Half an hour passes between the callback and the add, and the proven view must still be
        // redeemable.
        w.Server.Clock.Advance(TimeSpan.FromMinutes(30));
        Assert.Equal("yes", (await w.AddAsync(token, Email, "dev-late")).success);
        Assert.Equal(1, await w.Server.Server.Store.GetAccountRewardsAsync(Email, TestContext.Current.CancellationToken));
    }

    [Fact]
    public async Task ANetworkWhoseCloudIsDown_IsNeverTrusted_AndTheGameIsToldTheNetworkIsDown()
    {
        await using var w = await NetworkWorld.StartAsync("network", new CloudTestModes().Set("unity", CallbackMode.Down));
        var token = await w.ClaimAsync("unity", "dev-down");
        // A callback that would verify, but its key set cannot be fetched: nothing is believed, the network may try again.
        var (status, _) = await w.CallBackAsync("unity", w.SignedQuery("unity", "dev-down", token));
        var reply = await w.AddAsync(token, Email, "dev-down");

        // 503 invites the network to send the callback again, where 403 would reject it. The game
        // gets its own reason, NetworkDown, and not the Waiting of a callback that is merely late.
        Assert.Equal(503, status);
        Assert.Equal(("no", RefusalReasons.NetworkDown), (reply.success, reply.reason));
        Assert.Equal(0, await w.DeviceCreditsAsync("dev-down"));
    }

    [Fact]
    public async Task APerUnitProof_OverridesTheGlobalOne()
    {
        // Only admob is given a proof of its own; unity names none and so follows the global
        // "client".
        await using var w = await NetworkWorld.StartAsync("client", settings: new Dictionary<string, string?>
        {
            // The default units are in NetworkKeys order: admob is the first.
            ["Ads:Units:0:Name"] = "admob", ["Ads:Units:0:Enabled"] = "true", ["Ads:Units:0:RewardProof"] = "network",
            ["Ads:Units:1:Name"] = "unity", ["Ads:Units:1:Enabled"] = "true",
        });
        // No callback is sent for either claim, so the replies tell which proof was applied:
        // waiting means "network", yes means "client".
        var admob = await w.AddAsync(await w.ClaimAsync("admob", "dev-u"), Email, "dev-u");
        var unity = await w.AddAsync(await w.ClaimAsync("unity", "dev-u"), Email, "dev-u");

        Assert.Equal(("no", RefusalReasons.Waiting), (admob.success, admob.reason));
        Assert.Equal("yes", unity.success);
    }

    [Fact]
    public async Task TheProof_IsChangedInTheConsole_Audited_AndTakesEffectOnTheNextClaim()
    {
        await using var w = await NetworkWorld.StartAsync("client", settings: new Dictionary<string, string?> { ["Ops:Token"] = ServerHarness.OpsToken });
        using var ops = new OpsHttp(w.Server.Server.BaseUrl);
        await ops.SignInAsync(ServerHarness.OpsToken);
        // Credited with no callback, which shows that "client" is in force before the console
        // changes it.
        var before = await w.AddAsync(await w.ClaimAsync("admob", "dev-c"), Email, "dev-c");

        // The form carries the settings revision it was based on, so it is read anew before each
        // post. The unknown value must be refused with 422.
        var bad = await ops.PostAsync("ops/settings?handler=save", "ops/settings", ("section", "ads"), ("revision", await ops.RevisionAsync()),
            ("Values[ads.enabled]", "true"), ("Values[ads.reward_proof]", "trust-me"));
        var saved = await ops.PostAsync("ops/settings?handler=save", "ops/settings", ("section", "ads"), ("revision", await ops.RevisionAsync()),
            ("Values[ads.enabled]", "true"), ("Values[ads.reward_proof]", "network"));
        // Sets unity to "client" after the global proof has become "network", the reverse of the
        // override test above.
        var unit = await ops.PostAsync("ops/settings?handler=save", "ops/settings", ("section", "network-unity"), ("revision", await ops.RevisionAsync()),
            ("Values[network.unity.enabled]", "true"), ("Values[network.unity.reward_proof]", "client"));
        // Claimed after the save and without a restart, so the refusal below shows that the
        // running server took up the change.
        var token = await w.ClaimAsync("admob", "dev-c");
        var waiting = await w.AddAsync(token, Email, "dev-c");
        await w.WatchAsync("admob", "dev-c", token);
        await w.FlushAsync();
        var after = await w.AddAsync(token, Email, "dev-c");
        // Again no callback: unity's own setting has to win over the new global one.
        var byClient = await w.AddAsync(await w.ClaimAsync("unity", "dev-c"), Email, "dev-c");
        var (_, audit) = await ops.GetAsync("ops/audit");
        var (_, page) = await ops.GetAsync("ops/settings");

        Assert.Equal("yes", before.success);
        Assert.Equal((HttpStatusCode)422, bad.Status);
        Assert.Contains("Reward proof must be client or network", bad.Body, StringComparison.Ordinal);
        // A successful save answers with a redirect, which the test sees only because the client
        // returns it and does not follow it.
        Assert.Equal(HttpStatusCode.Redirect, saved.Status);
        Assert.Equal(HttpStatusCode.Redirect, unit.Status);
        Assert.Equal(RefusalReasons.Waiting, waiting.reason);
        Assert.Equal("yes", after.success);
        Assert.Equal("yes", byClient.success);
        // The audit must show the global change and the unit's change, each under its own label.
        Assert.Contains("Reward proof", audit, StringComparison.Ordinal);
        Assert.Contains("network", audit, StringComparison.Ordinal);
        Assert.Contains("unity reward proof", audit, StringComparison.Ordinal);
        // The page has to offer the stored value as the selected one, or the next save of the form
        // could quietly set it back.
        Assert.Contains("<option value=\"network\" selected=\"selected\">", page, StringComparison.Ordinal);
    }
}
