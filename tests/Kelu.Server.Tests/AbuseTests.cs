/*
 * Runs a real claim and credit exchange against a server started by ServerHarness for each test.
 * ClaimAsync gets a call id for a device, AddAsync spends it on an account, and the harness clock
 * is moved by hand so that gaps and days pass at once. A limit set to zero is switched off, which
 * keeps it from hiding the one under test. Several tests also check the store, so a reply cannot
 * claim a credit that was not saved.
 */
using System.Globalization;
using Kelu.Protocol;

namespace Kelu.Server.Tests;

/// <summary>
/// The allowance cannot be farmed: the gap between credits, the account's daily cap over made-up devices,
/// the claims per client address, and the allowance however many unused claims a device holds all hold on the server.
/// </summary>
public class AbuseTests
{
    /// <summary>
    /// Adds the "Ads:" configuration prefix and formats the numbers as text. ToDictionary throws
    /// when a name is given twice.
    /// </summary>
    private static Dictionary<string, string?> Settings(params (string Key, int Value)[] values) =>
        values.ToDictionary(v => "Ads:" + v.Key, v => (string?)v.Value.ToString(CultureInfo.InvariantCulture));

    [Fact]
    public async Task ACreditSoonerThanTheGap_IsRefused_WithTheWaitLeft()
    {
        await using var h = await ServerHarness.StartAsync(Settings(("Elapse", 30), ("Frequency", 0)));

        var first = await h.AddAsync(await h.ClaimAsync(), "gap@example.com");
        h.Clock.Advance(TimeSpan.FromSeconds(10));
        var early = await h.AddAsync(await h.ClaimAsync(), "gap@example.com");
        // This is 31 seconds after the first credit but only 21 after the refused try, so a
        // refusal does not restart the 30 second gap.
        h.Clock.Advance(TimeSpan.FromSeconds(21));
        var onTime = await h.AddAsync(await h.ClaimAsync(), "gap@example.com");

        Assert.Equal("yes", first.success);
        // perDay is the number of views left: 10 by default, less the one credit. The refused try
        // uses up nothing.
        Assert.Equal(("no", 9), (early.success, early.perDay));
        Assert.Contains("Too soon", early.message, StringComparison.Ordinal);
        Assert.Equal("yes", onTime.success);
        Assert.Equal(2, await h.Server.Store.GetAccountRewardsAsync("gap@example.com", TestContext.Current.CancellationToken));
    }

    [Fact]
    public async Task MadeUpDevices_CannotCreditOneAccountBeyondItsDailyCap_EvenAllAtOnce()
    {
        // All twelve claims come from one address within the same minute, so the address limit has
        // to be off.
        await using var h = await ServerHarness.StartAsync(Settings(("AccountPerDay", 3), ("Elapse", 0), ("ClaimsPerMinutePerAddress", 0)));
        var devices = Enumerable.Range(0, 12).Select(i => "made-up-" + i.ToString(CultureInfo.InvariantCulture)).ToList();
        // The claims are gathered first, so that only the credits compete with each other.
        var calls = new List<(string Device, string Call)>();
        foreach (var d in devices)
        {
            calls.Add((d, await h.ClaimAsync(device: d)));
        }

        // Which three requests win depends on timing, so the assertions count the successes and do
        // not name the devices.
        var replies = await Task.WhenAll(calls.Select(c => h.AddAsync(c.Call, "farmer@example.com", c.Device)));
        // The same device can still credit another account, so the refusals above belong to the
        // account and not to the device.
        var otherAccount = await h.AddAsync(await h.ClaimAsync(device: devices[0]), "honest@example.com", devices[0]);
        // Twelve hours are enough to open a new allowance, so the cap does not cover a rolling 24
        // hours.
        h.Clock.Advance(TimeSpan.FromHours(12));
        var nextDay = await h.AddAsync(await h.ClaimAsync(device: devices[1]), "farmer@example.com", devices[1]);

        Assert.Equal(3, replies.Count(r => r.success == "yes"));
        Assert.All(replies.Where(r => r.success != "yes"), r => Assert.Contains("This account", r.message, StringComparison.Ordinal));
        Assert.Equal("yes", otherAccount.success);
        Assert.Equal("yes", nextDay.success);
        Assert.Equal(4, await h.Server.Store.GetAccountRewardsAsync("farmer@example.com", TestContext.Current.CancellationToken));
    }

    [Fact]
    public async Task ClaimsFromOneAddress_AreLimitedPerMinute_WithAReadableRefusal_AndOtherApisAreNot()
    {
        await using var h = await ServerHarness.StartAsync(Settings(("ClaimsPerMinutePerAddress", 3)));

        var replies = new List<AdMgrCallResult>();
        for (var i = 0; i < 5; i++)
        {
            // Each claim uses its own device, so only the shared address can explain the refusals.
            // SendAsync returns the refused replies for inspection.
            replies.Add(await h.SendAsync<AdMgrCallResult>("ssv_req", "sp=admob", "dev-" + i.ToString(CultureInfo.InvariantCulture)));
        }

        var admission = await h.SendAsync<LoadData>("game_info", "");
        var ads = await h.SendAsync<AdData>("game_ads", "");

        Assert.Equal(["yes", "yes", "yes", "no", "no"], replies.Select(r => r.success));
        Assert.Equal("", replies[4].callid);
        Assert.Contains("Too many reward claims from this address", replies[4].message, StringComparison.Ordinal);
        Assert.Equal(("yes", "yes"), (admission.success, ads.success));
    }

    [Fact]
    public async Task UnusedClaims_LeaveNoRows_AndNoMoreOfThemCreditThanTheAllowance()
    {
        await using var h = await ServerHarness.StartAsync(Settings(("PerDay", 3), ("Frequency", 0), ("Elapse", 0)));
        var held = new List<string>();
        for (var i = 0; i < 20; i++)
        {
            held.Add(await h.ClaimAsync());
        }

        // Issuing a claim writes nothing: there is nothing to bound or sweep.
        Assert.Equal(0L, await h.SqlAsync("SELECT COUNT(*) FROM claims"));
        var replies = new List<string>();
        // The clock stands still here, so the twenty credits all fall on one day and the first
        // three use up the allowance.
        foreach (var call in held)
        {
            replies.Add((await h.AddAsync(call, "hoard@example.com")).success);
        }

        Assert.Equal(Enumerable.Repeat("yes", 3).Concat(Enumerable.Repeat("no", 17)), replies);
        // A row appears only when a claim is credited, so the 17 refused ones leave nothing
        // behind.
        Assert.Equal(3L, await h.SqlAsync("SELECT COUNT(*) FROM claims"));
        Assert.Equal(3, await h.Server.Store.GetAccountRewardsAsync("hoard@example.com", TestContext.Current.CancellationToken));
    }

    /// <summary>
    /// Each row gives a label, the daily limit, the hourly limit and the expected message. One
    /// limit is 1 and the other 10, so a single credit fills only the one being tested.
    /// </summary>
    public static TheoryData<string, int, int, string> FullAllowances() => new()
    {
        { "day full", 1, 10, "No rewarded views left today." },
        { "hour full", 10, 1, "Too many rewarded views this hour." },
    };

    [Theory]
    [MemberData(nameof(FullAllowances))]
    public async Task SsvReq_IsRefused_WhenTheAllowanceIsUsed(string name, int perDay, int perHour, string message)
    {
        await using var h = await ServerHarness.StartAsync(Settings(("PerDay", perDay), ("Frequency", perHour), ("Elapse", 0)));
        Assert.Equal("yes", (await h.AddAsync(await h.ClaimAsync(), "full@example.com")).success);

        // The refusal already comes when the claim is requested, before a view could be spent in
        // vain, and it carries no call id.
        var refused = await h.SendAsync<AdMgrCallResult>("ssv_req", "sp=admob");
        var otherDevice = await h.SendAsync<AdMgrCallResult>("ssv_req", "sp=admob", "dev-2");

        // The label is passed as the failure text, to show which row broke.
        Assert.True(refused.success == "no", name);
        Assert.Equal(("", message), (refused.callid, refused.message));
        Assert.Equal("yes", otherDevice.success);
    }
}
