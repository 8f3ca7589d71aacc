/*
 * Posts the console's rotation form without a browser and compares the order game_ads hands out
 * before and after. Each post carries the whole list the form was based on, while the change
 * itself travels in a separate move, remove or add field. The server refuses a list that differs
 * from the one in force, so every step of the longer test must post the result of the step before.
 */
using System.Net;
using Kelu.Protocol;

namespace Kelu.Server.Tests;

/// <summary>The rotation form over plain HTTP: posts that do not match the networks in force, taking a network out, adding one.</summary>
public class RotationPostTests
{
    private const string Save = "ops/settings?handler=save";
    private const string Defaults = "admob,unity,adcol,vu,adlov,is,fb";

    /// <summary>
    /// The swapped case keeps the count at seven, so comparing lengths would not be enough to catch
    /// it.
    /// </summary>
    [Theory]
    [InlineData("admob")] // networks left out
    [InlineData("admob,unity,adcol,vu,adlov,is,fb,extra")] // a network that is not configured
    [InlineData("admob,unity,adcol,vu,adlov,is,extra")] // one swapped for another
    [InlineData("")]
    public async Task ARotationPostThatDoesNotListTheNetworksInForce_IsRefused_AndNotAudited(string forged)
    {
        await using var h = await ServerHarness.StartWithConsoleAsync();
        using var ops = new OpsHttp(h.Server.BaseUrl);
        await ops.SignInAsync(ServerHarness.OpsToken);
        Assert.Equal(Defaults, Names(await h.SendAsync<AdData>("game_ads", "")));

        // The revision is freshly read and the move fits the real rotation, which leaves the
        // forged list as the reason for the refusal.
        var post = await ops.PostAsync(Save, "ops/settings", ("section", "rotation"), ("revision", await ops.RevisionAsync()),
            ("Values[ads.rotation]", forged), ("move", "admob:down"));

        Assert.Equal((HttpStatusCode)422, post.Status);
        Assert.Contains("is not the one in force", post.Body, StringComparison.Ordinal);
        Assert.Equal(Defaults, Names(await h.SendAsync<AdData>("game_ads", "")));
        Assert.DoesNotContain("data-setting=\"ads.rotation\"", (await ops.GetAsync("ops/audit")).Body, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ANetworkTakenOutOfTheDefaultRotation_LeavesGameAds_AndCanBeAddedAgain()
    {
        await using var h = await ServerHarness.StartWithConsoleAsync();
        using var ops = new OpsHttp(h.Server.BaseUrl);
        await ops.SignInAsync(ServerHarness.OpsToken);

        // The list is posted unchanged, still with unity in it; the remove field alone asks for
        // the change.
        var removed = await ops.PostAsync(Save, "ops/settings", ("section", "rotation"), ("revision", await ops.RevisionAsync()),
            ("Values[ads.rotation]", Defaults), ("remove", "unity"));
        Assert.Equal((HttpStatusCode.Redirect, "/ops/settings?saved=1"), (removed.Status, removed.Location));
        Assert.Equal("admob,adcol,vu,adlov,is,fb", Names(await h.SendAsync<AdData>("game_ads", "")));
        // Its form is gone with it.
        var stray = await ops.PostAsync(Save, "ops/settings", ("section", "network-unity"), ("revision", await ops.RevisionAsync()),
            ("Values[network.unity.enabled]", "false"));
        Assert.Equal(HttpStatusCode.BadRequest, stray.Status);
        // A reorder afterwards keeps it out.
        var moved = await ops.PostAsync(Save, "ops/settings", ("section", "rotation"), ("revision", await ops.RevisionAsync()),
            ("Values[ads.rotation]", "admob,adcol,vu,adlov,is,fb"), ("move", "fb:up"));
        // Moving fb up swaps it with its neighbour, so is,fb becomes fb,is.
        Assert.Equal("/ops/settings?saved=1", moved.Location);
        Assert.Equal("admob,adcol,vu,adlov,fb,is", Names(await h.SendAsync<AdData>("game_ads", "")));

        // Adding puts the network at the end, not back in its former second place.
        var added = await ops.PostAsync(Save, "ops/settings", ("section", "rotation"), ("revision", await ops.RevisionAsync()),
            ("Values[ads.rotation]", "admob,adcol,vu,adlov,fb,is"), ("add", "unity"));
        Assert.Equal("/ops/settings?saved=1", added.Location);
        var ads = await h.SendAsync<AdData>("game_ads", "");
        Assert.Equal("admob,adcol,vu,adlov,fb,is,unity", Names(ads));
        // Back with the settings file's entry.
        var unity = Assert.Single(ads.units, u => u.name == "unity");
        Assert.Equal((true, "sandbox-unity-reward"), (unity.enabled, unity.reward));

        var audit = (await ops.GetAsync("ops/audit")).Body;
        Assert.Contains("<td class=\"old\">" + Defaults + "</td><td class=\"new\">admob,adcol,vu,adlov,is,fb</td>", audit, StringComparison.Ordinal);
        Assert.Contains("<td class=\"old\">admob,adcol,vu,adlov,fb,is</td><td class=\"new\">admob,adcol,vu,adlov,fb,is,unity</td>", audit, StringComparison.Ordinal);
        // Splitting on the marker gives one piece more than it has occurrences, hence the - 1. The
        // three are the remove, the move and the add; the stray post to the missing form adds
        // none.
        Assert.Equal(3, audit.Split("data-setting=\"ads.rotation\"").Length - 1);
    }

    /// <summary>
    /// Keeps the order game_ads gave, so one string comparison checks both which networks are
    /// present and their sequence.
    /// </summary>
    private static string Names(AdData ads) => string.Join(',', ads.units.Select(u => u.name));
}
