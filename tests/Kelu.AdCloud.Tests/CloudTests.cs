/*
 * Most tests here start a callback catcher, a cloud that calls it and an SDK client through
 * StartAsync, then serve, show and complete ads as a device would. The cloud answers those
 * requests with status codes and sends its callbacks to the catcher, so a test awaits
 * Callbacks.FlushAsync before it reads app.Received or Callbacks.Sent. Signatures are checked by
 * fetching the network's key set over HTTP, as an app would. The test of the settings file needs
 * no server and works on a temporary folder.
 */
using System.Text.Json;

namespace Kelu.AdCloud.Tests;

/// <summary>The networks' cloud over real HTTP: key sets, signed callbacks in each test mode, the reporting API.</summary>
public class CloudTests
{
    /// <summary>
    /// Given both to the cloud's options and to the client, so a request sent with the key is
    /// accepted and a 401 can come only from leaving it out.
    /// </summary>
    private const string ApiKey = "reporting-key-for-tests";

    /// <summary>
    /// The caller owns all three results and must dispose them. Null modes become a fresh
    /// CloudTestModes, which the tests of ordinary delivery rely on.
    /// </summary>
    private static async Task<(CloudHost Cloud, CallbackCatcher App, SdkClient Sdk)> StartAsync(CloudTestModes? modes = null)
    {
        // The catcher starts first because its port is picked by the system at start-up, and the
        // cloud needs the finished URL in its options.
        var app = await CallbackCatcher.StartAsync();
        var cloud = await CloudHost.StartAsync(new CloudOptions { CallbackUrl = app.Url, ApiKey = ApiKey, Modes = modes ?? new CloudTestModes() },
            TestContext.Current.CancellationToken);
        return (cloud, app, new SdkClient(cloud.BaseUrl, ApiKey));
    }

    /// <summary>
    /// Taken from the scheme table, so a network added there is tested without a change here.
    /// </summary>
    public static TheoryData<string> Networks() => [.. NetworkSchemes.All.Keys];

    [Theory]
    [MemberData(nameof(Networks))]
    public async Task ACompletedRewardedView_IsCalledBackOnce_Signed_WithTheViewsData(string network)
    {
        var (cloud, app, sdk) = await StartAsync();
        // The three are disposed in reverse order of declaration: the client, then the catcher,
        // then the cloud.
        await using var _ = cloud;
        await using var __ = app;
        using var ___ = sdk;
        var ad = await sdk.ServeAsync(network);
        Assert.Equal(200, await sdk.ShownAsync(network, ad, 11_000));
        // The custom data holds +, / and =, which have meanings of their own in a query or in
        // base64, so the comparison below shows that they survive escaping and unescaping.
        Assert.Equal(200, await sdk.CompleteAsync(network, ad, "device-7", "claim-token+/="));
        // A second completion of the same ad is a conflict, and an ad that was never served is not
        // found. Neither may add a callback, which Assert.Single checks below.
        Assert.Equal(409, await sdk.CompleteAsync(network, ad, "device-7", "claim-token+/="));
        Assert.Equal(404, await sdk.CompleteAsync(network, "no-such-ad", "device-7", "x"));
        // Delivery is separate from the reply to the completion, so the queue is read only after
        // the flush.
        await cloud.Callbacks.FlushAsync();

        var (at, query) = Assert.Single(app.Received);
        Assert.Equal(network, at);
        Assert.Equal(network, SdkClient.Param(query, "network"));
        // The unit is ServeAsync's default, since this test passes none.
        Assert.Equal("unit-r", SdkClient.Param(query, "ad_unit"));
        Assert.Equal("device-7", SdkClient.Param(query, "user_id"));
        Assert.Equal("claim-token+/=", SdkClient.Param(query, "custom_data"));
        Assert.Equal("1", SdkClient.Param(query, "reward_amount"));
        Assert.Equal(32, SdkClient.Param(query, "transaction_id").Length);
        // Key ids are the network's name and a counter, and a cloud that has not rotated signs
        // with k1.
        Assert.Equal(network + "-k1", SdkClient.Param(query, "key_id"));
        Assert.True(await sdk.VerifiesAsync(network, query));
        // Changing any signed part spoils it.
        Assert.False(await sdk.VerifiesAsync(network, query.Replace("device-7", "device-8", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task KeySets_ArePublicForEcdsaNetworks_AndOnlyForTheReportingKeyForHmacOnes()
    {
        // One cloud serves all the networks, so both kinds of key set are checked against the same
        // reporting key.
        var (cloud, app, sdk) = await StartAsync();
        await using var _ = cloud;
        await using var __ = app;
        using var ___ = sdk;
        foreach (var (network, scheme) in NetworkSchemes.All)
        {
            var (open, body) = await sdk.GetAsync(network + "/keys", withKey: false);
            // An ECDSA set holds public keys, which can verify but not sign, so anyone may read
            // it. An HMAC key does both, so its set is given out only with the reporting key.
            if (scheme == SigningScheme.EcdsaP256)
            {
                Assert.Equal(200, open);
                Assert.DoesNotContain("secret", body, StringComparison.Ordinal);
                Assert.Contains("ES256", body, StringComparison.Ordinal);
            }
            else
            {
                Assert.Equal(401, open);
                var (keyed, secret) = await sdk.GetAsync(network + "/keys", withKey: true);
                Assert.Equal(200, keyed);
                Assert.Contains("\"secret\"", secret, StringComparison.Ordinal);
            }
        }

        // Sent with the key, so the 404 is about the unknown network and not about authorization.
        Assert.Equal(404, (await sdk.GetAsync("nonet/keys", withKey: true)).Status);
    }

    [Fact]
    public async Task ARotation_PublishesTheNewKeyBesideTheOld_AndSignsWithTheNew()
    {
        var (cloud, app, sdk) = await StartAsync();
        await using var _ = cloud;
        await using var __ = app;
        using var ___ = sdk;
        await sdk.WatchAsync("admob", "d", "t1");
        // The flush comes before the rotation so that t1 goes out under k1 and t2 under k2. The
        // last rotation then makes k3, which signs nothing in this test.
        await cloud.Callbacks.FlushAsync();
        cloud.Keys.Of("admob").Rotate();
        await sdk.WatchAsync("admob", "d", "t2");
        await cloud.Callbacks.FlushAsync();
        cloud.Keys.Of("admob").Rotate();

        var queries = app.Received.Select(r => r.Query).ToList();
        // Param reads the key id from each callback in order of arrival, so this also fixes which
        // view was signed by which key.
        Assert.Equal(["admob-k1", "admob-k2"], queries.Select(q => SdkClient.Param(q, "key_id")));
        var (_, keys) = await sdk.GetAsync("admob/keys", withKey: false);
        // The set holds the current key and the one before it: after two rotations k1 is gone,
        // while k2 stays so that callbacks signed just before a rotation can still be checked.
        Assert.Equal(["admob-k2", "admob-k3"], JsonDocument.Parse(keys).RootElement.GetProperty("keys").EnumerateArray().Select(k => k.GetProperty("keyId").GetString()));
        // The first key is withdrawn after two rotations; the second still verifies.
        Assert.False(await sdk.VerifiesAsync("admob", queries[0]));
        Assert.True(await sdk.VerifiesAsync("admob", queries[1]));
    }

    /// <summary>
    /// Each mode is paired with the custom data of the callbacks expected from the views t1 to t4,
    /// in order of arrival. OutOfOrder swaps within pairs, so t1 arrives after t2 and t3 after t4;
    /// Dropped expects none, which joins to an empty text.
    /// </summary>
    public static TheoryData<CallbackMode, string> Modes() => new()
    {
        { CallbackMode.Normal, "t1 t2 t3 t4" },
        { CallbackMode.Dropped, "" },
        { CallbackMode.Twice, "t1 t1 t2 t2 t3 t3 t4 t4" },
        { CallbackMode.OutOfOrder, "t2 t1 t4 t3" },
        { CallbackMode.Delayed, "t1 t2 t3 t4" },
        { CallbackMode.BadSignature, "t1 t2 t3 t4" },
        { CallbackMode.KeyRotated, "t1 t2 t3 t4" },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public async Task EachTestMode_DeliversAsItSays(CallbackMode mode, string expected)
    {
        // The seed is fixed so that the drawn point of the key rotation is the same on each run.
        // The 0.3 seconds is the figure that the Delayed check at the end multiplies by four.
        var modes = new CloudTestModes { Seed = 7 }.Set("vu", mode, delaySeconds: mode == CallbackMode.OutOfOrder ? 10 : 0.3);
        var (cloud, app, sdk) = await StartAsync(modes);
        await using var _ = cloud;
        await using var __ = app;
        using var ___ = sdk;
        var started = TimeProvider.System.GetUtcNow();
        // The count awaited after view i is a running total. For OutOfOrder the integer division i
        // / 2 * 2 gives 0, 2, 2, 4, so the loop does not wait for a callback that is being held;
        // Twice gives 2, 4, 6, 8. A wait that runs out of its 2 seconds does not fail by itself:
        // the comparison of the joined list does.
        for (var i = 1; i <= 4; i++)
        {
            await sdk.WatchAsync("vu", "dev", "t" + i);
            // Each view's callback is sent before the next view (out of order: each pair's first is held for the second).
            await app.WaitForAsync(mode switch { CallbackMode.Twice => 2 * i, CallbackMode.OutOfOrder => i / 2 * 2, CallbackMode.Dropped => 0, _ => i }, 2);
        }

        await cloud.Callbacks.FlushAsync();
        var queries = app.Received.Select(r => r.Query).ToList();
        Assert.Equal(expected, string.Join(" ", queries.Select(q => SdkClient.Param(q, "custom_data"))));
        var verified = new List<bool>();
        foreach (var q in queries)
        {
            verified.Add(await sdk.VerifiesAsync("vu", q));
        }

        // BadSignature must spoil each callback and the other modes none. In KeyRotated the
        // callbacks signed by the old key still verify, because one rotation leaves it published.
        // Dropped has an empty list, which passes.
        Assert.All(verified, v => Assert.Equal(mode != CallbackMode.BadSignature, v));
        if (mode == CallbackMode.Twice)
        {
            // Eight callbacks carry four transaction ids: a repeat keeps the id of the first,
            // which is what lets an app recognise it.
            Assert.Equal(4, queries.Select(q => SdkClient.Param(q, "transaction_id")).Distinct().Count());
        }

        if (mode == CallbackMode.Delayed)
        {
            // The loop waits for each callback before the next view, so the delays add up to at
            // least 4 * 0.3 = 1.2 seconds.
            Assert.True(TimeProvider.System.GetUtcNow() - started >= TimeSpan.FromSeconds(4 * 0.3));
        }

        if (mode == CallbackMode.KeyRotated)
        {
            // Seed 7 rotates after the drawn number of callbacks: two key ids, in one change.
            var ids = queries.Select(q => SdkClient.Param(q, "key_id")).ToList();
            Assert.Equal(["vu-k1", "vu-k2"], ids.Distinct());
            // Equal to its own sorted copy, the list never returns to k1 once k2 has signed.
            Assert.Equal(ids.OrderBy(i => i, StringComparer.Ordinal), ids);
        }
    }

    [Fact]
    public async Task ANetworkThatIsDown_AnswersNothingButServiceUnavailable_AndSendsNoCallback()
    {
        // Only one network is set to Down, so the admob request below shows that the others keep
        // working.
        var (cloud, app, sdk) = await StartAsync(new CloudTestModes().Set("is", CallbackMode.Down));
        await using var _ = cloud;
        await using var __ = app;
        using var ___ = sdk;

        // The key is sent so that a refusal for lack of it cannot be mistaken for the outage.
        Assert.Equal(503, (await sdk.GetAsync("is/keys", withKey: true)).Status);
        Assert.Equal(503, (await sdk.GetAsync("is/report", withKey: true)).Status);
        Assert.Equal(200, (await sdk.GetAsync("admob/keys", withKey: false)).Status);
        // ServeAsync throws on a status that is not a success, so no ad is handed out that could
        // be completed.
        await Assert.ThrowsAsync<HttpRequestException>(() => sdk.ServeAsync("is"));
    }

    [Fact]
    public async Task TheReport_SumsTheImpressionsAndRevenueServed_PerUnitFormatAndDay_ForTheReportingKeyOnly()
    {
        var (cloud, app, sdk) = await StartAsync();
        await using var _ = cloud;
        await using var __ = app;
        using var ___ = sdk;
        (string Network, string Format, string Unit, long Micros)[] shows =
        [
            ("admob", "rewarded", "r1", 12_000), ("admob", "rewarded", "r1", 13_500), ("admob", "banner", "b1", 1_200),
            ("unity", "interstitial", "i1", 5_000),
        ];
        foreach (var (network, format, unit, micros) in shows)
        {
            var ad = await sdk.ServeAsync(network, format, unit);
            Assert.Equal(200, await sdk.ShownAsync(network, ad, micros));
            // The repeat is refused, and the sums below would be doubled if it were counted all
            // the same.
            Assert.Equal(409, await sdk.ShownAsync(network, ad, micros));
        }

        // Served but never shown: no impression.
        await sdk.ServeAsync("admob", "rewarded", "r1");
        // The day is taken in UTC and formatted with the invariant culture, so the machine's time
        // zone and calendar do not change the expected rows.
        var today = TimeProvider.System.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

        Assert.Equal(401, (await sdk.GetAsync("report", withKey: false)).Status);
        var (status, body) = await sdk.GetAsync("report?from=" + today + "&to=" + today, withKey: true);
        Assert.Equal(200, status);
        var rows = JsonDocument.Parse(body).RootElement.GetProperty("rows").EnumerateArray()
            .Select(r => $"{r.GetProperty("network").GetString()} {r.GetProperty("unit").GetString()} {r.GetProperty("format").GetString()} " +
                         $"{r.GetProperty("day").GetString()} {r.GetProperty("impressions").GetInt64()} {r.GetProperty("revenueMicros").GetInt64()}")
            .ToList();
        // Each row reads network, unit, format, day, impressions, revenue. The two r1 views add up
        // to 12000 + 13500 = 25500, and the one served but not shown leaves the count at 2. The
        // rows must match in order, and b1 stands before r1 although r1 was served first.
        Assert.Equal([$"admob b1 banner {today} 1 1200", $"admob r1 rewarded {today} 2 25500", $"unity i1 interstitial {today} 1 5000"], rows);
        var (_, unityOnly) = await sdk.GetAsync("unity/report", withKey: true);
        // Under a network's own path the report holds that network's rows alone: one of the three
        // above.
        Assert.Single(JsonDocument.Parse(unityOnly).RootElement.GetProperty("rows").EnumerateArray());
        // A range whose start lies after its end is a bad request, not an empty report.
        Assert.Equal(400, (await sdk.GetAsync("report?from=2026-03-11&to=2026-03-10", withKey: true)).Status);
    }

    [Fact]
    public async Task TheModes_AreReadFromTheSandboxSettingsFile_AndABadModeIsNamed()
    {
        var folder = Directory.CreateTempSubdirectory("kelu-cloud-modes-").FullName;
        try
        {
            var path = Path.Combine(folder, "ad-sandbox.json");
            // The file covers each way a value is found: vu sets its own mode and delay, admob
            // sets a mode but takes the default delay of 2, and a network with no entry takes the
            // default mode. The lower-case "delayed" shows that case does not matter.
            await File.WriteAllTextAsync(path, """
                { "Seed": 42, "Default": { "FillRate": 1, "Callback": "delayed", "CallbackDelaySeconds": 2 },
                  "Networks": { "admob": { "Callback": "Dropped" }, "vu": { "Callback": "Twice", "CallbackDelaySeconds": 0.5 } } }
                """, TestContext.Current.CancellationToken);
            var modes = CloudTestModes.Load(path);
            Assert.Equal((42, CallbackMode.Dropped, CallbackMode.Twice, CallbackMode.Delayed), (modes.Seed, modes.ModeOf("admob"), modes.ModeOf("vu"), modes.ModeOf("is")));
            Assert.Equal((2.0, 0.5), (modes.DelayOf("admob"), modes.DelayOf("vu")));

            // This replaces the first file at the same path, so the next Load sees only the bad
            // mode.
            await File.WriteAllTextAsync(path, """{ "Networks": { "fb": { "Callback": "Sometimes" } } }""", TestContext.Current.CancellationToken);
            var e = Assert.Throws<InvalidDataException>(() => CloudTestModes.Load(path));
            Assert.Contains("\"fb\" has the callback mode \"Sometimes\"", e.Message, StringComparison.Ordinal);
            // A file that does not exist is no error: the modes are then Normal.
            Assert.Equal(CallbackMode.Normal, CloudTestModes.Load(Path.Combine(folder, "none.json")).ModeOf("fb"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task AnAppThatDoesNotAnswer_IsCalledAgain_AndARefusalEndsIt()
    {
        var (cloud, app, sdk) = await StartAsync();
        await using var _ = cloud;
        await using var __ = app;
        using var ___ = sdk;
        // The status is read at each request, so changing it between attempts steers the retries.
        app.Status = 503;
        await sdk.WatchAsync("fb", "d", "again");
        // Two refused attempts must be in before the status becomes 200, and the third must come
        // after it; that order gives 503, 503, 200.
        await app.WaitForAsync(2, 5);
        app.Status = 200;
        await cloud.Callbacks.FlushAsync();
        app.Status = 403;
        await sdk.WatchAsync("fb", "d", "refused");
        await cloud.Callbacks.FlushAsync();

        // GroupBy keeps the order within a group, so each list shows the attempts for one view as
        // they were recorded.
        var attempts = cloud.Callbacks.Sent.GroupBy(s => s.CustomData).ToDictionary(g => g.Key, g => g.Select(s => s.Status).ToList());
        Assert.Equal([503, 503, 200], attempts["again"]);
        // A 403 is taken as the app's final answer and is not tried again, unlike a 503.
        Assert.Equal([403], attempts["refused"]);
    }
}
