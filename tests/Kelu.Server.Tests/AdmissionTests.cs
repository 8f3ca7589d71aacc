/*
 * Checks how the server answers "game_info" for a client it admits, one below the minimum version,
 * and one that arrives during maintenance. Each test starts its own server through ServerHarness,
 * passing "Admission:" settings where it needs them, then sends the request and compares the
 * reply's text flags. In these cases success stays "yes" even when the client is turned away, so
 * mantain and update carry the verdict.
 */
using Kelu.Protocol;

namespace Kelu.Server.Tests;

public class AdmissionTests
{
    [Fact]
    public async Task GameInfo_AdmitsTheCurrentClient_WithTheAdSwitches()
    {
        await using var h = await ServerHarness.StartAsync();

        var reply = await h.SendAsync<LoadData>("game_info", "");

        Assert.Equal(("yes", "no", "no"), (reply.success, reply.mantain, reply.update));
        Assert.Equal("yes", reply.ad_enabled);
        // No setting is passed here, so 8 and 30 are values the harness or server supplies;
        // changing those defaults breaks this line.
        Assert.Equal((8, 30), (reply.frequency, reply.elapse));
    }

    [Fact]
    public async Task GameInfo_AsksForAnUpdate_WhenTheVersionIsBelowTheMinimum()
    {
        await using var h = await ServerHarness.StartAsync(new Dictionary<string, string?>
        {
            ["Admission:MinVersion"] = "9",
            ["Admission:DownloadUrl"] = "https://downloads.example/kelu",
            ["Admission:UpdateText"] = "Please update.",
        });

        var reply = await h.SendAsync<LoadData>("game_info", "");
        var ads = await h.SendAsync<AdData>("game_ads", "");

        Assert.Equal(("yes", "no", "yes"), (reply.success, reply.mantain, reply.update));
        Assert.Equal(("Please update.", "https://downloads.example/kelu"), (reply.info, reply.download));
        // An outdated client is also refused by "game_ads", so it cannot get round the update by
        // skipping "game_info".
        Assert.NotEqual("yes", ads.success);
    }

    [Fact]
    public async Task GameInfo_ReportsMaintenance_WithItsText_AheadOfAnUpdate()
    {
        await using var h = await ServerHarness.StartAsync(new Dictionary<string, string?>
        {
            ["Admission:Maintenance"] = "true",
            ["Admission:MaintenanceText"] = "Back at 14:00 \u2014 m\u00e9nage.",
            ["Admission:MinVersion"] = "9",
        });

        // Maintenance and a too-high MinVersion hold at once, so the text in info shows which of
        // them wins.
        var reply = await h.SendAsync<LoadData>("game_info", "");

        Assert.Equal(("yes", "yes"), (reply.success, reply.mantain));
        // Non-ASCII text survives the ASCII cipher because the reply escapes it.
        Assert.Equal("Back at 14:00 \u2014 m\u00e9nage.", reply.info);
        Assert.Equal("", reply.download);
    }
}
