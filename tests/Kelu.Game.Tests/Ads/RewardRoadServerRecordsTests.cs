using Kelu.Game.Ads;
using Kelu.Game.Gameplay;
using Kelu.AdSandbox;

namespace Kelu.Game.Tests.Ads;

/// <summary>
/// The rewarded road checked against what the server wrote into its SQLite file: the claim rows and
/// the credited accounts, read straight from the database rather than from the client's log.
/// </summary>
public sealed class RewardRoadServerRecordsTests
{
    private const string Email = "credited@example.com";

    private static List<ServerRecords.ClaimRow> Claims(RewardRoadRig rig) => ServerRecords.Claims(rig.DatabasePath);

    private static List<(string Email, long Rewards)> Accounts(RewardRoadRig rig)
    {
        using var db = rig.OpenDatabase();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT email, rewards FROM accounts";
        using var r = cmd.ExecuteReader();
        var rows = new List<(string, long)>();
        while (r.Read())
        {
            rows.Add((r.GetString(0), r.GetInt64(1)));
        }

        return rows;
    }

    // Loses a game at score 3 with a rewarded ad ready, and sees the panel offer the ad (or, with no
    // address stored, ask for one first).
    private static void LoseWithAnAdReady(RewardRoadRig rig)
    {
        rig.LoseWithAnAdReady();
        Assert.True(rig.Store.GetString("email", "").Length > 0 ? rig.Object("RestartAdBut").ActiveSelf : rig.Controller.Panel!.email!.ActiveSelf);
    }

    [Fact]
    public async Task AWatchedView_IsCreditedOnceInTheServersDatabase_ToTheStoredAddress()
    {
        await using var rig = await RewardRoadRig.StartAsync(Email);
        rig.Open();
        LoseWithAnAdReady(rig);
        Assert.Empty(Claims(rig));
        var fqBefore = rig.Store.GetInt("ad.fq");
        var barrelBefore = rig.Engine.FindComponent<Barrel>();

        rig.Press(rig.Object("RestartAdBut"));
        rig.RunUntil(() => rig.Sandbox.CurrentAd is not null, "the sandbox ad");
        rig.RunUntil(() => rig.Controller.gameMode == GameController.ModeGame, "the restart");
        rig.RunUntil(() => rig.Sandbox.CurrentAd is null, "the end of the ad");

        // The succeed notification reached the manager, which asked for the next rewarded ad (the
        // claim's network, the configuration's key, is in the server's records below).
        Assert.True(rig.Logged("Ad has been shown successfully!"));
        var shown = rig.Log.Lines.ToList().IndexOf("Ad has been shown successfully!");
        Assert.Contains("Requesting Reward Ad-> admob", rig.Log.Lines.Skip(shown));
        Assert.Equal(0, rig.Controller.Score);
        Assert.NotSame(barrelBefore, rig.Engine.FindComponent<Barrel>());
        Assert.Equal(fqBefore + 2, rig.Store.GetInt("ad.fq"));

        // Time for any duplicate claim or delivery to show up in the records.
        rig.Host.RunFor(6f);
        var claims = Claims(rig);
        Assert.Equal([new ServerRecords.ClaimRow("admob", true, Email)], claims);
        Assert.Equal([(Email, 1L)], Accounts(rig));
        Assert.Equal(GameController.ModeGame, rig.Controller.gameMode);
    }

    [Theory]
    [InlineData("nobody")]
    [InlineData(null)]
    public async Task AViewTheServerRefuses_LeavesItsClaimUncredited_CountsTwice_AndReturnsToTheGameOverPanel(string? email)
    {
        await using var rig = await RewardRoadRig.StartAsync(email);
        rig.Open();
        LoseWithAnAdReady(rig);
        var fqBefore = rig.Store.GetInt("ad.fq");

        rig.ChooseTheAd();
        rig.RunUntil(() => rig.Sandbox.CurrentAd is not null, "the sandbox ad");
        rig.RunUntil(() => rig.Controller.gameMode != GameController.ModeAd, "the way back from the ad", 30);

        // The view was earned, and its credit refused for the address it named (a refusal of the credit, not of the claim).
        var view = rig.Ads.LastRewardView!;
        Assert.True(view.Earned);
        Assert.Equal(RewardOutcome.RefusedAddress, view.Outcome);
        Assert.False(rig.Logged("Restart Game callback"));
        Assert.Equal(GameController.ModeGameOver, rig.Controller.gameMode);
        Assert.True(rig.Object("RestartBut").ActiveSelf);
        Assert.False(rig.Object("RestartAdBut").ActiveSelf);

        // The end of the view and the refused delivery each count one view of the hour window.
        Assert.Equal(fqBefore + 2, rig.Store.GetInt("ad.fq"));
        // A claim is a token until it is credited: a refused one leaves no row.
        Assert.Empty(Claims(rig));
        Assert.Empty(Accounts(rig));
    }

    [Fact]
    public async Task ASkippedView_ClaimsNothing_CountsOnce_AndReturnsToTheGameOverPanel()
    {
        await using var rig = await RewardRoadRig.StartAsync(Email);
        rig.Open(n => n.Rewarded = RewardedOutcome.Skipped);
        LoseWithAnAdReady(rig);
        var fqBefore = rig.Store.GetInt("ad.fq");

        rig.ChooseTheAd();
        rig.RunUntil(() => rig.Sandbox.CurrentAd is not null, "the sandbox ad");
        rig.RunUntil(() => rig.Controller.gameMode != GameController.ModeAd, "the way back from the ad", 30);

        Assert.Equal(GameController.ModeGameOver, rig.Controller.gameMode);
        Assert.True(rig.Object("RestartBut").ActiveSelf);
        Assert.Equal(fqBefore + 1, rig.Store.GetInt("ad.fq"));
        Assert.Empty(Claims(rig));
        Assert.Empty(Accounts(rig));
    }
}
