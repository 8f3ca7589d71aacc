/*
 * Follows a reward from claim to credit: ssv_req gives a device a call id for an ad network, and
 * ssv_add spends that id on an account's address. The tests drive both steps through
 * ServerHarness, with ClaimAsync for the first and AddAsync for the second, and move its clock
 * forward instead of waiting. They cover forged, stolen, expired and repeated claims as well as
 * the daily and hourly limits. Many end by crediting a good claim, which shows that the earlier
 * refusals neither spent it nor broke the server.
 */
using System.Text.Json;
using Kelu.Protocol;
using Kelu.Server.Api;

namespace Kelu.Server.Tests;

public class RewardClaimTests
{
    /// <summary>
    /// Settings for tests that credit claims back to back: an elapse of 0 lets them do so without
    /// moving the clock. The 7200-second lifetime far outlasts the 10 minutes a claim waits in the
    /// hourly test, so expiry cannot cause a refusal there.
    /// </summary>
    private static Dictionary<string, string?> Limits(int perDay, int frequency) => new()
    {
        ["Ads:PerDay"] = perDay.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["Ads:Frequency"] = frequency.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["Ads:ClaimLifetimeSeconds"] = "7200",
        ["Ads:Elapse"] = "0",
    };

    [Fact]
    public async Task SsvReq_GivesACallIdThatTheClientSendsBackUnchanged()
    {
        await using var h = await ServerHarness.StartAsync();

        var first = await h.ClaimAsync();
        var second = await h.ClaimAsync();
        // Builds the request as the client does and looks at its JSON before enciphering. The id
        // passes through "&" and "=" separated text, so it must not contain characters that this
        // text would split on.
        var sent = h.Codec.Build("ssv_add", "call=" + first + "&email=a@b.co", "dev-1", "").Json;

        Assert.NotEqual(first, second);
        Assert.True(first.Length >= 20);
        Assert.Equal(first, JsonDocument.Parse(sent).RootElement.GetProperty("call").GetString());
    }

    /// <summary>
    /// A network that is listed but disabled, one that is not listed, and a request that names
    /// none.
    /// </summary>
    [Theory]
    [InlineData("sp=unity")]
    [InlineData("sp=nope")]
    [InlineData("other=admob")]
    public async Task SsvReq_IsRefused_ForANetworkThatIsNotEnabled(string param)
    {
        await using var h = await ServerHarness.StartAsync(new Dictionary<string, string?>
        {
            ["Ads:Units:0:Name"] = "admob",
            ["Ads:Units:0:Enabled"] = "true",
            ["Ads:Units:1:Name"] = "unity",
            ["Ads:Units:1:Enabled"] = "false",
        });

        var reply = await h.SendAsync<AdMgrCallResult>("ssv_req", param);

        Assert.NotEqual("yes", reply.success);
        Assert.Equal("", reply.callid);
    }

    [Fact]
    public async Task SsvAdd_RefusesATokenMadeUpWithWhatEveryClientKnows_AlteredInOneLetter_OrSpelledOtherwise()
    {
        await using var h = await ServerHarness.StartAsync();
        // The settings' secret, key and initialisation vector are in every client: a token keyed from them must not pass.
        var material = System.Text.Encoding.UTF8.GetBytes(h.Install.Secret);
        // Uses the server's own token class with the current time, so the token is well formed and
        // unexpired, and its key is what must give it away.
        var forger = new ClaimTokens
        {
            Key = System.Security.Cryptography.HKDF.DeriveKey(System.Security.Cryptography.HashAlgorithmName.SHA256, material, 32,
                info: "kelu-claim-token"u8.ToArray()),
        };
        var forged = forger.Issue("dev-1", "admob", h.Clock.GetUtcNow())!;
        var real = await h.ClaimAsync();
        // Swaps the third character from the end, to A or, if it is A already, to B. The last
        // character of unpadded Base64 can carry unused bits, so a change there might still decode
        // to the same bytes.
        var altered = real[..^3] + (real[^3] == 'A' ? 'B' : 'A') + real[^2..];

        // Other spellings of the same bytes would slip past the unique key on the text; sent as the parameters' JSON
        // itself, since the game's parameter text cannot carry "=".
        var respelled = new[] { real + "=", real[..1] + " " + real[1..], real.Replace('-', '+').Replace('_', '/') + "==" };
        var replies = new List<AdMgrSSVResult> { await h.AddAsync(forged, "f@example.com"), await h.AddAsync(altered, "f@example.com") };
        foreach (var spelling in respelled)
        {
            var json = JsonSerializer.Serialize(new Dictionary<string, string> { ["call"] = spelling, ["email"] = "f@example.com" });
            replies.Add(await h.SendAsync<AdMgrSSVResult>("ssv_add", "", rawD: h.Codec.Cipher.Encrypt(json)));
        }

        // The genuine token goes last, so its success also shows that none of the five refused
        // attempts spent it.
        var owner = await h.AddAsync(real, "f@example.com");

        // The message is the same for every bad token, so the reply does not tell which check
        // failed.
        Assert.All(replies, r => Assert.Equal(("no", "Unknown reward claim."), (r.success, r.message)));
        Assert.Equal("yes", owner.success);
    }

    [Fact]
    public async Task SsvAdd_CreditsAClaimOnce_AndRepliesWithTheLimits()
    {
        await using var h = await ServerHarness.StartAsync();
        var call = await h.ClaimAsync();

        var first = await h.AddAsync(call, "player@example.com");
        var again = await h.AddAsync(call, "player@example.com");

        Assert.Equal("yes", first.success);
        // Four views an hour: the client's count limit is twice that.
        Assert.Equal((8, 30, 9), (first.frequency, first.elapse, first.perDay));
        Assert.NotEqual("yes", again.success);
        // Still 9 of the default 10: the repeated request is refused without using up another
        // view.
        Assert.Equal(9, again.perDay);
        Assert.Equal(1, await h.Server.Store.GetAccountRewardsAsync("player@example.com", TestContext.Current.CancellationToken));
        Assert.Equal(9, (await h.SendAsync<AdData>("game_ads", "")).perDay);
    }

    [Fact]
    public async Task SsvAdd_CreditsOnce_WhenTwoRequestsRace()
    {
        await using var h = await ServerHarness.StartAsync(Limits(perDay: 100, frequency: 0));
        for (var round = 0; round < 8; round++)
        {
            var call = await h.ClaimAsync();

            // Both requests start before either is awaited, and repeating this for eight claims
            // gives a race more chances to show.
            var replies = await Task.WhenAll(h.AddAsync(call, "racer@example.com"), h.AddAsync(call, "racer@example.com"));

            Assert.Single(replies, r => r.success == "yes");
        }
        // One credit for each of the eight rounds. A double credit hidden behind a "no" reply
        // would show up here.
        Assert.Equal(8, await h.Server.Store.GetAccountRewardsAsync("racer@example.com", TestContext.Current.CancellationToken));
    }

    [Fact]
    public async Task SsvAdd_RefusesAnExpiredClaim()
    {
        await using var h = await ServerHarness.StartAsync(new Dictionary<string, string?> { ["Ads:ClaimLifetimeSeconds"] = "60" });
        var call = await h.ClaimAsync();
        var fresh = await h.ClaimAsync();

        // Both claims are taken at the same moment with a 60-second lifetime. One is used at 59
        // seconds and passes, the other at 61 seconds and is late.
        h.Clock.Advance(TimeSpan.FromSeconds(59));
        Assert.Equal("yes", (await h.AddAsync(fresh, "p@example.com")).success);
        h.Clock.Advance(TimeSpan.FromSeconds(2));
        var late = await h.AddAsync(call, "p@example.com");

        Assert.NotEqual("yes", late.success);
        Assert.Equal(1, await h.Server.Store.GetAccountRewardsAsync("p@example.com", TestContext.Current.CancellationToken));
    }

    [Theory]
    [InlineData("c00000000000000000000000000000000")]
    [InlineData("77")]
    [InlineData("")]
    public async Task SsvAdd_RefusesAClaimOfAnotherDeviceOrAnUnknownOne(string forged)
    {
        await using var h = await ServerHarness.StartAsync();
        var theirs = await h.ClaimAsync(device: "victim");

        var stolen = await h.AddAsync(theirs, "thief@example.com", device: "thief");
        var unknown = await h.AddAsync(forged, "thief@example.com", device: "thief");
        // A claim belongs to the device that asked for it. The owner can still spend it after the
        // thief's attempt, so a refusal does not use it up.
        var owner = await h.AddAsync(theirs, "victim@example.com", device: "victim");

        Assert.NotEqual("yes", stolen.success);
        Assert.NotEqual("yes", unknown.success);
        Assert.Equal("yes", owner.success);
        Assert.Equal(0, await h.Server.Store.GetAccountRewardsAsync("thief@example.com", TestContext.Current.CancellationToken));
    }

    [Fact]
    public async Task SsvAdd_EnforcesTheDailyAllowance_UntilTheNextDay()
    {
        await using var h = await ServerHarness.StartAsync(Limits(perDay: 2, frequency: 0));
        // Taken up front because ssv_req itself refuses once the allowance is spent, as
        // refusedClaim shows below. The third claim therefore tests the limit at ssv_add.
        var calls = new[] { await h.ClaimAsync(), await h.ClaimAsync(), await h.ClaimAsync() };

        var results = new List<AdMgrSSVResult>();
        foreach (var c in calls)
        {
            results.Add(await h.AddAsync(c, "daily@example.com"));
        }

        var refusedClaim = await h.SendAsync<AdMgrCallResult>("ssv_req", "sp=admob");
        // Another device can still claim, so the spent allowance belongs to the first device and
        // not to the whole server.
        var otherDevice = await h.ClaimAsync(device: "dev-2");
        // Twelve hours from the harness's starting time reaches the next day. A rolling 24-hour
        // window would still refuse here, so the allowance goes by the calendar day.
        h.Clock.Advance(TimeSpan.FromHours(12));
        var nextDay = await h.AddAsync(await h.ClaimAsync(), "daily@example.com");

        Assert.Equal(["yes", "yes", "no"], results.Select(r => r.success));
        // What is left after each call: 2 less 1, then 0, and the refused third call leaves it at
        // 0.
        Assert.Equal([1, 0, 0], results.Select(r => r.perDay));
        Assert.NotEqual("yes", refusedClaim.success);
        Assert.NotEmpty(otherDevice);
        Assert.Equal(("yes", 1), (nextDay.success, nextDay.perDay));
        // Two credits on the first day and one on the next: the new day renews the allowance but
        // keeps the account's total.
        Assert.Equal(3, await h.Server.Store.GetAccountRewardsAsync("daily@example.com", TestContext.Current.CancellationToken));
    }

    [Fact]
    public async Task SsvAdd_EnforcesTheHourlyFrequency_AndTellsHowLongToWait()
    {
        await using var h = await ServerHarness.StartAsync(Limits(perDay: 10, frequency: 2));
        var calls = new[] { await h.ClaimAsync(), await h.ClaimAsync(), await h.ClaimAsync() };

        Assert.Equal("yes", (await h.AddAsync(calls[0], "hour@example.com")).success);
        h.Clock.Advance(TimeSpan.FromMinutes(10));
        Assert.Equal("yes", (await h.AddAsync(calls[1], "hour@example.com")).success);
        // Sent at minute 10, with views credited at minutes 0 and 10 filling the hourly limit of
        // 2.
        var third = await h.AddAsync(calls[2], "hour@example.com");
        // Now minute 61: the view from minute 0 is over an hour old and only the one from minute
        // 10 counts, so there is room for one more.
        h.Clock.Advance(TimeSpan.FromMinutes(51));
        var later = await h.AddAsync(await h.ClaimAsync(), "hour@example.com");

        Assert.NotEqual("yes", third.success);
        // The oldest view stops counting at minute 60 and the request came at minute 10, so the
        // reply's elapse gives the 50 minutes to wait, in seconds.
        Assert.Equal(50 * 60, third.elapse);
        Assert.Equal("yes", later.success);
    }

    /// <summary>
    /// Empty, without an at sign, with two of them, and with a domain that has no dot.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not-an-address")]
    [InlineData("two@@example.com")]
    [InlineData("nodot@example")]
    public async Task SsvAdd_RefusesAnImplausibleAddress_WithoutSpendingTheClaim(string email)
    {
        await using var h = await ServerHarness.StartAsync();
        var call = await h.ClaimAsync();

        var refused = await h.AddAsync(call, email);
        var credited = await h.AddAsync(call, "fixed@example.com");

        Assert.NotEqual("yes", refused.success);
        // The full default allowance of 10 is still there, and the same claim is then credited to
        // a valid address.
        Assert.Equal(10, refused.perDay);
        Assert.Equal("yes", credited.success);
    }

    /// <summary>
    /// The last row holds percent-escaped quotes, which would come back changed if the server
    /// unescaped the address once too often.
    /// </summary>
    [Theory]
    [InlineData("robert');DROP/**/TABLE/**/accounts;--@example.com")]
    [InlineData("o'hara\"x\\y@example.com")]
    [InlineData("%27or%271%27=%271@example.com")]
    public async Task SsvAdd_StoresAnAddressWithSqlMetacharactersLiterally(string email)
    {
        await using var h = await ServerHarness.StartAsync();
        var ct = TestContext.Current.CancellationToken;
        // "=" would split the client's parameter text, so send the JSON as the server reads it.
        var json = JsonSerializer.Serialize(new Dictionary<string, string> { ["call"] = await h.ClaimAsync(), ["email"] = email });

        var reply = await h.SendAsync<AdMgrSSVResult>("ssv_add", "", rawD: h.Codec.Cipher.Encrypt(json));

        Assert.Equal("yes", reply.success);
        Assert.Equal(1, await h.Server.Store.GetAccountRewardsAsync(email, ct));
        // A minute is longer than the 30-second elapse that the default settings report, so the
        // second credit is not too soon.
        h.Clock.Advance(TimeSpan.FromMinutes(1));
        // An ordinary claim still goes through afterwards, so the hostile address did no damage to
        // the tables that crediting needs.
        Assert.Equal("yes", (await h.AddAsync(await h.ClaimAsync(), "next@example.com")).success);
    }
}
