/*
 * Checks the ad test panel: the caption of each ad kind, stepping through the networks, clearing
 * fail flags, the remaining labels, and opening and closing. Most tests call the panel's methods
 * directly on a PanelRig, often one prepared by Configured, and compare its labels with the ad
 * manager's state. Those that change the manager directly call UpdateUI before they read the
 * labels. The last test goes through the whole game screen, with a fake ad unit, to see when the
 * control that opens the panel is shown.
 */
using Kelu.Game.Ads;
using Kelu.Game.Tests.Ads;
using static Kelu.Game.Ads.AdManager;

namespace Kelu.Game.Tests.Panels;

public sealed class TestPanelTests
{
    /// <summary>
    /// System.Text.Json leaves out public fields by default, so any setting held in a field would
    /// be missing from the JSON without this option.
    /// </summary>
    private static readonly System.Text.Json.JsonSerializerOptions WithFields = new() { IncludeFields = true };

    public static TheoryData<AdTypes> Kinds => new() { AdTypes.Banner, AdTypes.Interstitial, AdTypes.Reward };

    /// <summary>
    /// The last arm takes every kind other than banner and interstitial, so a new kind would read
    /// the reward caption until it got an arm of its own.
    /// </summary>
    private static string CaptionText(AdCtrlUI panel, AdTypes type) => type switch
    {
        AdTypes.Banner => panel.bannerCaption!.text,
        AdTypes.Interstitial => panel.interstitialCaption!.text,
        _ => panel.rewardCaption!.text,
    };

    /// <summary>A roster of three slots: admob, unity, and an empty one left by a disabled entry.</summary>
    private static PanelRig Configured()
    {
        var rig = new PanelRig();
        var data = PanelRig.Config(names: ["admob", "fb", "unity"]);
        // Disabling fb moves unity up to slot 1 and leaves slot 2 empty, yet the count stays 3.
        // Index 2 is therefore inside the roster but has no network to name.
        data.units![1].enabled = false;
        rig.Ads.Configure(data);
        Assert.Equal(3, rig.Manager.AdUnitCount());
        return rig;
    }

    [Theory]
    [InlineData(0, "[ 0 ] admob")]
    [InlineData(1, "[ 1 ] unity")]
    [InlineData(2, "[ 2 ] Loading...")]
    [InlineData(-1, "[ -1 ] Loading...")]
    public void EachCaption_NamesTheKindsCurrentNetwork(int index, string caption)
    {
        using var rig = Configured();
        foreach (var type in Enum.GetValues<AdTypes>())
        {
            // SelectAd keeps -1 as given, so the caption has to cope with an index outside the
            // roster as well as with the empty slot 2.
            rig.Manager.SelectAd(type, index);
        }

        rig.TestPanel.UpdateUI();

        Assert.All(Enum.GetValues<AdTypes>(), t => Assert.Equal(caption, CaptionText(rig.TestPanel, t)));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void BeforeTheRoster_CaptionsReadLoading_AndStepping_ChangesNothing(AdTypes type)
    {
        using var scope = new StoreScope();
        // The positions are stored before the rig exists, because the manager takes them up when
        // it starts. The value 2 leaves room in both directions, so a reset or a step either way
        // would show.
        scope.Store.SetInt("ad.banner", 2);
        scope.Store.SetInt("ad.inst", 2);
        scope.Store.SetInt("ad.reward", 2);
        using var rig = new PanelRig(scope.Store);
        Assert.Equal(2, rig.Manager.GetSelectedAd(type));

        rig.TestPanel.PrevAdIndex(type);
        Assert.Equal(2, rig.Manager.GetSelectedAd(type));
        rig.TestPanel.NextAdIndex(type);
        Assert.Equal(2, rig.Manager.GetSelectedAd(type));

        Assert.Equal(AdCtrlUI.LoadingText, CaptionText(rig.TestPanel, type));
    }

    /// <summary>
    /// Stepping stops at both ends and does not wrap: next from 2, the last of three slots, stays
    /// at 2, and previous from 0 stays at 0. From -1, next enters the roster at 0 while previous
    /// stays at -1.
    /// </summary>
    [Theory]
    [InlineData(AdTypes.Banner, true, 2, 2, "[ 2 ] Loading...")]
    [InlineData(AdTypes.Interstitial, true, 2, 2, "[ 2 ] Loading...")]
    [InlineData(AdTypes.Reward, true, 2, 2, "[ 2 ] Loading...")]
    [InlineData(AdTypes.Banner, false, 0, 0, "[ 0 ] admob")]
    [InlineData(AdTypes.Interstitial, false, 0, 0, "[ 0 ] admob")]
    [InlineData(AdTypes.Reward, false, 0, 0, "[ 0 ] admob")]
    [InlineData(AdTypes.Reward, true, -1, 0, "[ 0 ] admob")]
    [InlineData(AdTypes.Reward, false, -1, -1, "[ -1 ] Loading...")]
    [InlineData(AdTypes.Banner, true, 0, 1, "[ 1 ] unity")]
    [InlineData(AdTypes.Interstitial, false, 1, 0, "[ 0 ] admob")]
    public void Stepping_StaysWithinTheRoster_AndAlwaysRefreshes(AdTypes type, bool next, int from, int to, string caption)
    {
        using var rig = Configured();
        rig.Manager.SelectAd(type, from);
        rig.TestPanel.UpdateUI();
        // Planted so that the last assertion proves a refresh even when the index cannot move;
        // "10" is the daily limit that PanelRig.Config sets by default.
        rig.TestPanel.totalAdLeft!.text = "stale";

        if (next)
        {
            rig.TestPanel.NextAdIndex(type);
        }
        else
        {
            rig.TestPanel.PrevAdIndex(type);
        }

        Assert.Equal(to, rig.Manager.GetSelectedAd(type));
        Assert.Equal(caption, CaptionText(rig.TestPanel, type));
        Assert.Equal("10", rig.TestPanel.totalAdLeft.text);
    }

    [Fact]
    public void ResetAds_ClearsEveryUnitsFailFlags()
    {
        using var rig = Configured();
        // Only slots 0 and 1 hold a unit; slot 2 of this roster is empty.
        foreach (var i in new[] { 0, 1 })
        {
            foreach (var type in Enum.GetValues<AdTypes>())
            {
                rig.Ads.Unit(i).SetFail(type);
            }
        }

        rig.TestPanel.ResetAds();

        foreach (var i in new[] { 0, 1 })
        {
            Assert.All(Enum.GetValues<AdTypes>(), t => Assert.False(rig.Ads.Unit(i).CheckFail(t)));
        }
    }

    [Fact]
    public void TheOtherLabels_ShowAllowanceAvailabilityRatingAndIdentifiers()
    {
        using var rig = new PanelRig();
        // Before a configuration UpdateUI leaves the rating label untouched, so the planted text
        // survives, while the allowance is written as 0 and the availability as No.
        rig.TestPanel.ipRating!.text = "unset";
        rig.TestPanel.UpdateUI();
        Assert.Equal("unset", rig.TestPanel.ipRating.text);
        Assert.Equal("0", rig.TestPanel.totalAdLeft!.text);
        Assert.Equal("No", rig.TestPanel.adAvailable!.text);

        rig.Ads.Configure(PanelRig.Config(perDay: 7, ipRating: 6));
        // Looks up the unit of the selected reward slot, so the configuration has to come first.
        rig.ReadyCurrentReward();
        rig.TestPanel.UpdateUI();

        Assert.Equal("6", rig.TestPanel.ipRating.text);
        Assert.Equal("7", rig.TestPanel.totalAdLeft.text);
        Assert.Equal("Yes", rig.TestPanel.adAvailable.text);
        Assert.Equal(rig.Ads.Engine.Device.DeviceId, rig.TestPanel.deviceID!.text);
        Assert.Equal("", rig.TestPanel.advertisingID!.text);
    }

    [Fact]
    public void ToggleUI_OpensAndFillsThePanel_ThenClosesIt()
    {
        using var rig = Configured();
        Assert.False(rig.TestPanel.SceneObject.ActiveSelf);
        // The caption is still empty while the panel is closed, so the text found after the first
        // toggle must have been filled in by opening it.
        Assert.Equal("", rig.TestPanel.bannerCaption!.text);

        rig.TestPanel.ToggleUI();
        Assert.True(rig.TestPanel.SceneObject.ActiveSelf);
        Assert.StartsWith("[ ", rig.TestPanel.bannerCaption.text, StringComparison.Ordinal);

        rig.TestPanel.ToggleUI();
        Assert.False(rig.TestPanel.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OnTheGameScreen_TheTestPanelsControl_IsShownOnlyInTestMode(bool testMode)
    {
        using var game = new Game.GameHarness();
        // The ad object is inactive here, so Find has to include inactive objects. The template is
        // set before SetActive(true), so the manager already has it when it begins to run.
        var ads = game.Engine.Find("Ad (off in game tests)", includeInactive: true)!;
        ads.GetComponent<AdManager>()!.adMobTemplate = new Kelu.Platform.Scene.ObjectTemplate("FakeAd", e =>
        {
            var o = e.CreateObject("FakeAd");
            o.AddComponent<FakeAdUnit>();
            return o;
        });
        ads.SetActive(true);
        game.Start();
        game.Host.Step();
        // Holds in both cases: until a configuration arrives the control stays hidden, whatever
        // mode that configuration will bring.
        Assert.False(game.Screen.AdTestToggle.ActiveSelf);

        var data = PanelRig.Config(testMode: testMode);
        // Sends the configuration through JSON and the server reply reader instead of passing the
        // object, so the test mode flag must survive the format that replies use.
        game.Screen.Ads.ServerInitialize(Kelu.Game.Net.ServerApi.ReadGameAds(System.Text.Json.JsonSerializer.Serialize(data, WithFields)));
        game.Host.Step();

        Assert.Equal(testMode, game.Screen.AdTestToggle.ActiveSelf);
        if (testMode)
        {
            game.Host.RunFor(1.2f);
            game.TapButton(game.Screen.AdTestToggle);
            game.Host.Step();
            Assert.True(game.Screen.AdTest.SceneObject.ActiveSelf);
            // Accepts either network, since which one is current does not matter here, but rejects
            // the loading text, so the panel must have been filled from the roster.
            Assert.Matches(@"^\[ [01] \] (admob|unity)$", game.Screen.AdTest.bannerCaption!.text);
        }
    }
}
