/*
 * Checks the wait, remaining views and refusal reason a device is told as its credited views add
 * up. Most tests start a server with Limits, credit views through CreditAsync and move the harness
 * clock, so waits come out as exact seconds. A view takes two steps, a claim ("ssv_req") and a
 * credit ("ssv_add"), and several tests depend on a claim being made before the credit that closes
 * the limit. The last two need no server: one reads options from configuration, the other asks
 * ServerState directly with times passed in.
 */
using System.Globalization;
using Kelu.Protocol;
using Kelu.Server.Api;
using Kelu.Server.Config;
using Kelu.Server.Host;
using Microsoft.Extensions.Configuration;

namespace Kelu.Server.Tests;

/// <summary>
/// What a device may do now, as "game_ads" and every "ssv_req" reply tell it: the seconds it must still wait
/// before a view can be credited, the views it has left today, and, on a refusal, why.
/// </summary>
public class DevicePacingTests
{
    private const string Email = "pacing@example.com";

    /// <summary>
    /// Zero leaves the hourly limit or the gap off, so a test turns on just the one it examines.
    /// The two-hour claim lifetime exceeds the furthest the tests move the server's clock, 61
    /// minutes, so no claim expires midway.
    /// </summary>
    private static Dictionary<string, string?> Limits(int perDay = 10, int frequency = 0, int elapse = 0) => new()
    {
        ["Ads:PerDay"] = perDay.ToString(CultureInfo.InvariantCulture),
        ["Ads:Frequency"] = frequency.ToString(CultureInfo.InvariantCulture),
        ["Ads:Elapse"] = elapse.ToString(CultureInfo.InvariantCulture),
        ["Ads:ClaimLifetimeSeconds"] = "7200",
    };

    /// <summary>
    /// Claims and credits in one go for the default device. A refusal at either step fails the test
    /// here, so callers can count each call as one credited view.
    /// </summary>
    private static async Task CreditAsync(ServerHarness h) => Assert.Equal("yes", (await h.AddAsync(await h.ClaimAsync(), Email)).success);

    [Fact]
    public async Task GameAds_AfterACreditedView_CarriesThisDevicesRemainingGap_NotTheConfiguredOne()
    {
        await using var h = await ServerHarness.StartAsync(Limits(elapse: 60));
        Assert.Equal(0, (await h.SendAsync<AdData>("game_ads", "")).wait);
        await CreditAsync(h);
        h.Clock.Advance(TimeSpan.FromSeconds(13));

        var mine = await h.SendAsync<AdData>("game_ads", "");
        var another = await h.SendAsync<AdData>("game_ads", "", device: "dev-2");

        // The gap setting stays 60 while the wait is 60 - 13 = 47, and one of ten views is used.
        // The other device has credited nothing, so it has no wait and all ten.
        Assert.Equal((60, 47, 9), (mine.elapse, mine.wait, mine.perDay));
        Assert.Equal((0, 10), (another.wait, another.perDay));
        // 13 + 48 = 61 seconds after the view, just past the gap.
        h.Clock.Advance(TimeSpan.FromSeconds(48));
        Assert.Equal(0, (await h.SendAsync<AdData>("game_ads", "")).wait);
    }

    [Fact]
    public async Task AFullHour_IsAWaitUntilItsOldestViewDropsOut_InGameAdsAndInTheRefusedClaim()
    {
        await using var h = await ServerHarness.StartAsync(Limits(frequency: 2));
        await CreditAsync(h);
        h.Clock.Advance(TimeSpan.FromMinutes(30));
        await CreditAsync(h);
        h.Clock.Advance(TimeSpan.FromMinutes(31));

        // A minute past the hour of the first view, after a restart: the second view still fills half the hour.
        var ads = await h.SendAsync<AdData>("game_ads", "");
        // At minute 61 the view of minute 0 has left the hour, and the one of minute 30 fills one
        // of two places.
        Assert.Equal(0, ads.wait);
        await CreditAsync(h);
        var refused = await h.SendAsync<AdMgrCallResult>("ssv_req", "sp=admob");
        var later = await h.SendAsync<AdData>("game_ads", "");

        Assert.Equal(("no", RefusalReasons.Hourly), (refused.success, refused.reason));
        // The views of minutes 30 and 61 now fill the hour. The older drops out at minute 90, so
        // 90 - 61 = 29 minutes remain; three credits leave 7 of the day's 10.
        Assert.Equal(29 * 60, refused.wait);
        Assert.Equal(7, refused.perDay);
        Assert.Equal(29 * 60, later.wait);
    }

    /// <summary>
    /// Row one has used its single daily view and is refused. Row three is granted although 90
    /// seconds of gap remain: the gap holds back the credit, not the claim.
    /// </summary>
    [Theory]
    [InlineData(1, 0, RefusalReasons.Daily, 0)]
    [InlineData(10, 0, "", 0)]
    [InlineData(10, 90, "", 90)]
    public async Task EverySsvReqReply_GrantedOrRefused_SaysWhatTheDeviceMayDoNow(int perDay, int elapse, string reason, int wait)
    {
        await using var h = await ServerHarness.StartAsync(Limits(perDay: perDay, elapse: elapse));
        await CreditAsync(h);

        var reply = await h.SendAsync<AdMgrCallResult>("ssv_req", "sp=admob");

        Assert.Equal(reason.Length == 0 ? "yes" : "no", reply.success);
        Assert.Equal(reason, reply.reason);
        Assert.Equal(perDay - 1, reply.perDay);
        Assert.Equal(wait, reply.wait);
    }

    [Fact]
    public async Task ATooEarlyCredit_IsRefusedAsAGap_AndGameAdsGivesTheSecondsThatAreLeft()
    {
        await using var h = await ServerHarness.StartAsync(Limits(elapse: 60));
        // Claimed before the other view is credited, so this claim is already open when the gap
        // starts.
        var second = await h.ClaimAsync();
        await CreditAsync(h);
        h.Clock.Advance(TimeSpan.FromSeconds(20));

        var refused = await h.AddAsync(second, Email);

        Assert.Equal(("no", RefusalReasons.Gap), (refused.success, refused.reason));
        // The range admits both the 40 seconds left and the full gap of 60; the exact remainder is
        // checked through "game_ads" below.
        Assert.InRange(refused.elapse, 40, 60);
        Assert.Equal(40, (await h.SendAsync<AdData>("game_ads", "")).wait);
    }

    [Fact]
    public async Task TheRefusalReasons_NameTheDailyAndTheAccountLimit()
    {
        var settings = Limits(perDay: 1);
        settings["Ads:AccountPerDay"] = "1";
        await using var h = await ServerHarness.StartAsync(settings);
        // Must come before the credit: once the only daily view is used, this device's next claim
        // would be refused and there would be no call to add.
        var day = await h.ClaimAsync();
        await CreditAsync(h);
        // This device still has its daily view, so the shared account's limit of one is what
        // refuses it.
        var account = await h.AddAsync(await h.ClaimAsync(device: "dev-2"), Email, device: "dev-2");

        // Both the device's day and the account are used up by now, so this also shows that the
        // daily reason is given first.
        var daily = await h.AddAsync(day, Email);

        Assert.Equal(RefusalReasons.Account, account.reason);
        Assert.Equal(RefusalReasons.Daily, daily.reason);
        // The address meant here is the email: "nope" is not one, and dev-3 has used nothing.
        Assert.Equal(RefusalReasons.Address, (await h.AddAsync(await h.ClaimAsync(device: "dev-3"), "nope", device: "dev-3")).reason);
    }

    [Fact]
    public void AUnitsListWithANetworkTwice_IsRefusedAtStartUp_NamingIt()
    {
        // The two "vu" entries are not neighbours, so comparing each unit with the one before it
        // would miss the repeat.
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Secret"] = "s",
            ["Ads:Units:0:Name"] = "vu",
            ["Ads:Units:1:Name"] = "admob",
            ["Ads:Units:2:Name"] = "vu",
        }).Build();

        var error = Assert.Throws<InvalidOperationException>(() => KeluServerApp.ReadOptions(configuration));

        Assert.Contains("'vu'", error.Message, StringComparison.Ordinal);
        Assert.Contains("Ads:Units", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ANetworkSwitchedOff_StaysClaimableForTheGrace_SoThatAViewAlreadyOnScreenIsCredited()
    {
        using var state = new ServerState(new ServerOptions
        {
            Secret = "secret",
            Key = Convert.ToBase64String(new byte[16]),
            Iv = Convert.ToBase64String(new byte[16]),
        });
        var start = new DateTimeOffset(2026, 3, 10, 12, 0, 0, TimeSpan.Zero);
        var both = new HashSet<string>(StringComparer.Ordinal) { "admob", "fb" };
        var admobOnly = new HashSet<string>(StringComparer.Ordinal) { "admob" };

        // Claimable remembers what it has seen, so the order of calls matters: this one records
        // that "fb" was on.
        Assert.True(state.Claimable(both, "fb", start));
        // The first call to find "fb" off starts the grace, here at second 10. It lasts up to but
        // not including 10 + SwitchedOffGraceSeconds, as the next two checks show.
        Assert.True(state.Claimable(admobOnly, "fb", start.AddSeconds(10)));
        Assert.True(state.Claimable(admobOnly, "fb", start.AddSeconds(10 + ServerState.SwitchedOffGraceSeconds - 1)));
        Assert.False(state.Claimable(admobOnly, "fb", start.AddSeconds(10 + ServerState.SwitchedOffGraceSeconds)));
        // "unity" was never seen switched on, so it gets no grace.
        Assert.False(state.Claimable(admobOnly, "unity", start));
        Assert.True(state.Claimable(admobOnly, "admob", start.AddDays(1)));
    }
}
