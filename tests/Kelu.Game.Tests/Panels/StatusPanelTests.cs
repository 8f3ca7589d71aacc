/*
 * Checks the status strip and the reward marker that PanelRig builds. Each test runs host time and
 * reads the rating icons, the views-left label or the marker, mostly after giving the rig a
 * configuration. The strip refreshes on a three-second timer, so its tests must run past 3 s
 * before they expect any content, while the marker is checked after a single step.
 */
namespace Kelu.Game.Tests.Panels;

public sealed class StatusPanelTests
{
    /// <summary>
    /// The ratings lie on both sides of each switch: 3 is still low, 4 to 8 is middle, and 9 is
    /// already high.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 0)]
    [InlineData(4, 1)]
    [InlineData(8, 1)]
    [InlineData(9, 2)]
    [InlineData(15, 2)]
    public void ARefresh_ShowsExactlyTheRatingsIcon(int rating, int icon)
    {
        using var rig = new PanelRig();
        rig.Ads.Configure(PanelRig.Config(ipRating: rating));

        rig.Ads.Host.RunFor(3.2f);

        // Comparing the full list of active icons fails when none or several are shown, not only
        // when the wrong one is.
        Assert.Equal([icon], Enumerable.Range(0, 3).Where(i => rig.Icons[i].ActiveSelf));
    }

    [Theory]
    [InlineData(true, "(5)")]
    [InlineData(false, "5")]
    public void TheViewsLeft_AreInParentheses_OnlyWhileARewardedAdCanBeWatched(bool available, string text)
    {
        using var rig = new PanelRig();
        rig.Ads.Configure(PanelRig.Config(perDay: 5));
        if (available)
        {
            rig.ReadyCurrentReward();
        }

        rig.Ads.Host.RunFor(3.2f);

        Assert.Equal(available, rig.Manager.rewardAvailable);
        Assert.Equal(text, rig.AdsLeft.text);
        Assert.True(rig.AdsLeft.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ThePanel_IsBlankForItsFirstThreeSeconds_ThenRefreshesEveryThree()
    {
        using var rig = new PanelRig();
        rig.Ads.Configure(PanelRig.Config(perDay: 4, ipRating: 9), run: 0.1f);

        // With the 0.1 s run above this makes about 2.8 s, just short of the first refresh; the
        // next 0.4 s passes it.
        rig.Ads.Host.RunFor(2.7f);
        Assert.False(rig.AdsLeft.SceneObject.ActiveSelf);
        Assert.DoesNotContain(rig.Icons, i => i.ActiveSelf);

        rig.Ads.Host.RunFor(0.4f);
        Assert.True(rig.AdsLeft.SceneObject.ActiveSelf);
        Assert.Equal("4", rig.AdsLeft.text);
        Assert.True(rig.Icons[2].ActiveSelf);

        // The next refresh comes 3 s later: a ready ad shows up only then.
        rig.ReadyCurrentReward();
        // Now at about 5.8 s, before the second refresh at 6 s; the 0.5 s that follows crosses it.
        rig.Ads.Host.RunFor(2.6f);
        Assert.Equal("4", rig.AdsLeft.text);
        rig.Ads.Host.RunFor(0.5f);
        Assert.Equal("(4)", rig.AdsLeft.text);
    }

    [Fact]
    public void BeforeAConfiguration_ThePanelShowsNothing_AndTheRatingReadsZero()
    {
        using var rig = new PanelRig();

        // Seven seconds span the refreshes at 3 s and 6 s, so both must leave the panel blank.
        rig.Ads.Host.RunFor(7f);

        Assert.False(rig.Manager.HasConfiguration);
        Assert.Equal(0, rig.Manager.IPRating);
        Assert.False(rig.AdsLeft.SceneObject.ActiveSelf);
        Assert.DoesNotContain(rig.Icons, i => i.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheRewardMarker_FollowsWhetherARewardedAdCanBeWatched(bool available)
    {
        using var rig = new PanelRig();
        // Starts the marker in the opposite state, so a controller that never touched it would
        // fail both cases.
        rig.Marker.SetActive(!available);
        rig.Ads.Configure(PanelRig.Config());
        if (available)
        {
            rig.ReadyCurrentReward();
        }

        rig.Ads.Host.Step();

        Assert.Equal(available, rig.Marker.ActiveSelf);
    }
}
