using Kelu.Game.Ads;
using Kelu.Game.Gameplay;
using Kelu.Platform.Scene;
using Kelu.AdSandbox;
using Kelu.Game.Screens;
using static Kelu.Game.Ads.AdManager;

namespace Kelu.Game.Tests.Ads;

/// <summary>
/// A full-screen show that fails on the real game screen, against the real server: pressed from the
/// game-over panel and from the test panel, the game is usable again within the manager's bound.
/// </summary>
public sealed class FailedShowRoadTests
{
    private const string Email = "failed-show@example.com";

    public static TheoryData<string> Failures() => ["fails", "hangs"];

    private static void Fail(AdNetworkSettings n, string how)
    {
        n.ShowFails = how == "fails";
        n.ShowHangs = how == "hangs";
    }

    // Nothing of the overlay is left to catch the pointer: the centre of the screen hits the game's own controls.
    private static void AssertOverlayGone(RewardRoadRig rig)
    {
        var overlay = rig.Object(GameScreen.AdOverlayName);
        Assert.False(overlay.ActiveSelf);
        var hit = rig.Engine.Ui.HitTest(rig.Engine.ViewSize / 2);
        Assert.False(hit is not null && hit.Transform.IsChildOf(overlay.Transform), "the centre of the screen lands on the ad overlay");
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task TheAdButton_WithAShowThatFails_IsBackOnTheGameOverPanelWithinTheBound(string how)
    {
        await using var rig = await RewardRoadRig.StartAsync(Email);
        rig.Open(n => Fail(n, how));
        rig.LoseWithAnAdReady();

        rig.Press(rig.Object("RestartAdBut"));
        Assert.Equal(GameController.ModeAd, rig.Controller.gameMode);
        var pressed = rig.Engine.Time.Now;
        rig.RunUntil(() => rig.Controller.gameMode != GameController.ModeAd, "the way back from the ad", 10);

        // The show comes half a second after the press; a failure reported by the SDK is back at once,
        // a show that never opens only at the bound.
        var back = rig.Engine.Time.Now - pressed;
        Assert.True(back <= ShowDelay + ShowOpenLimit + 0.1f, $"back after {back} s");
        Assert.Equal(how == "fails", back < 1f);
        Assert.Equal(GameController.ModeGameOver, rig.Controller.gameMode);
        Assert.True(rig.Object("GameOverMenu").ActiveSelf);
        Assert.True(rig.Object("RestartBut").ActiveSelf);
        Assert.False(rig.Object("RestartAdBut").ActiveSelf);
        Assert.Null(rig.Sandbox.CurrentAd);
        rig.Host.RunFor(0.6f);
        AssertOverlayGone(rig);

        // The server counted the network's failed show; the game goes on from the panel.
        var device = rig.Ads.server!.DeviceID;
        rig.RunUntil(() => rig.Server.Store.GetAdOutcomeAsync(device, "admob", TestContext.Current.CancellationToken).GetAwaiter().GetResult().Failed >= 1,
            "the failure counted by the server", 5);
        // The panel's buttons take presses once its short grace after appearing is over.
        rig.Host.RunFor(rig.Object("GameOverMenu").GetComponent<Kelu.Game.Ui.Menu>()!.pressGrace);
        rig.Press(rig.Object("RestartBut"));
        rig.RunUntil(() => rig.Controller.gameMode == GameController.ModeGame, "the restart", 5);
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task TheTestPanelsInterstitialShow_WithAShowThatFails_LeavesTheScreenUsableWithinTheBound(string how)
    {
        await using var rig = await RewardRoadRig.StartAsync(Email);
        rig.Open(n => Fail(n, how));
        rig.Host.Step();
        var testPanel = rig.Engine.FindComponent<AdCtrlUI>(includeInactive: true)!;
        var panel = testPanel.SceneObject;
        SceneObject Control(string name) => panel.Transform.Find(name)!.SceneObject;
        testPanel.ToggleUI();
        rig.Host.Step();
        rig.RunUntil(() => rig.Ads.HasRoster && rig.Ads.GetCurUnit(AdTypes.Reward)?.Loaded == true, "the ad roster");

        rig.Press(Control("Interstitial Load"));
        rig.RunUntil(() => rig.Ads.GetCurUnit(AdTypes.Interstitial)?.CheckReady(AdTypes.Interstitial) == true, "the interstitial");
        rig.Press(Control("Interstitial Show"));
        Assert.True(rig.Object(GameScreen.AdOverlayName).ActiveSelf);
        rig.RunUntil(() => !rig.Ads.ShowPending(AdTypes.Interstitial) && rig.Logged("Ad Request failed-> admob, Type-> Interstitial"),
            "the failed interstitial", ShowDelay + ShowOpenLimit + 0.2f);
        rig.Host.RunFor(0.6f);

        AssertOverlayGone(rig);
        Assert.Equal(how == "hangs", rig.Logged("Showing interstitial ad did not open -> admob"));
        Assert.True(panel.ActiveSelf);
        rig.Press(Control("Close"));
        Assert.False(panel.ActiveSelf);
    }
}
