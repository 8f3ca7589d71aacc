using Kelu.Protocol;

namespace Kelu.Server.Tests;

/// <summary>
/// "game_ads", "ssv_req" and "ssv_add" replies tell what the device and its account may still have credited today,
/// beside the device's own figures (kept as they were, for games that read only those).
/// </summary>
public class AccountAllowanceTests
{
    [Fact]
    public async Task AfterTheAccountsLastViewOfTheDay_EveryReplySaysNoneLeft_ThoughTheDeviceHasSome()
    {
        await using var h = await ServerHarness.StartAsync(new Dictionary<string, string?>
        {
            ["Ads:AccountPerDay"] = "2", ["Ads:PerDay"] = "10", ["Ads:Elapse"] = "0",
        });
        var before = await h.SendAsync<AdData>("game_ads", "");
        var first = await h.AddAsync(await h.ClaimAsync(), "Cap@x.com");
        var afterOne = await h.SendAsync<AdData>("game_ads", "");
        // The same account from another device: that device learns of the account at its own first credit.
        var other = await h.AddAsync(await h.ClaimAsync(device: "dev-2"), "cap@X.com", "dev-2");
        var ads = await h.SendAsync<AdData>("game_ads", "");
        var claim = await h.SendAsync<AdMgrCallResult>("ssv_req", "sp=admob");
        var refused = await h.AddAsync(claim.callid, "cap@x.com");

        Assert.Equal((10, -1, 10), (before.perDay, before.accountLeft, before.viewsLeft));
        Assert.Equal(("yes", 9, 1, 1), (first.success, first.perDay, first.accountLeft, first.viewsLeft));
        Assert.Equal((9, 1, 1), (afterOne.perDay, afterOne.accountLeft, afterOne.viewsLeft));
        Assert.Equal(("yes", 9, 0, 0), (other.success, other.perDay, other.accountLeft, other.viewsLeft));
        Assert.Equal((9, 0, 0), (ads.perDay, ads.accountLeft, ads.viewsLeft));
        Assert.Equal(("yes", 9, 0, 0), (claim.success, claim.perDay, claim.accountLeft, claim.viewsLeft));
        Assert.Equal(("no", RefusalReasons.Account, 9, 0, 0), (refused.success, refused.reason, refused.perDay, refused.accountLeft, refused.viewsLeft));
    }

    [Fact]
    public async Task WithoutAnAccountCap_TheAccountSaysNothing_AndTheViewsLeftAreTheDevices()
    {
        await using var h = await ServerHarness.StartAsync(new Dictionary<string, string?>
        {
            ["Ads:AccountPerDay"] = "0", ["Ads:PerDay"] = "3", ["Ads:Elapse"] = "0",
        });
        var credit = await h.AddAsync(await h.ClaimAsync(), "free@x.com");
        var ads = await h.SendAsync<AdData>("game_ads", "");

        Assert.Equal((2, -1, 2), (credit.perDay, credit.accountLeft, credit.viewsLeft));
        Assert.Equal((2, -1, 2), (ads.perDay, ads.accountLeft, ads.viewsLeft));
    }
}
