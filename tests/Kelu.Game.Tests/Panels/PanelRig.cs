/*
 * Builds the status panel, the simple account panel and the ad test panel on an ad rig, so tests
 * can drive them without the whole game screen. For each panel the constructor creates the child
 * objects and hands them to its component, and at the end it runs one host step. The properties
 * expose the same instances the components hold, so a test reads what a component wrote. A typical
 * test configures the ads through Ads, may call ReadyCurrentReward, runs the host and reads the
 * labels. Disposing this rig disposes the ad rig it created.
 */
using Kelu.Game.Ads;
using Kelu.Platform.Scene;
using Kelu.Platform.Store;
using Kelu.Platform.Ui;
using Kelu.Protocol;
using Kelu.Game.Tests.Ads;
using Kelu.Game.Ui;

namespace Kelu.Game.Tests.Panels;

/// <summary>
/// The ad rig's screen (a real ad manager over fake adapters, a temporary settings store) with the
/// status panel, the simple account panel and the ad test panel added to it after its first frame.
/// </summary>
internal sealed class PanelRig : IDisposable
{
    /// <summary>
    /// A test that needs saved values in place when the ad manager starts fills a store beforehand
    /// and passes it in.
    /// </summary>
    public PanelRig(SettingsStore? store = null)
    {
        Ads = new AdRig(m => m.preloadBanner = false, store: store);
        var engine = Ads.Engine;

        var status = engine.CreateObject("Status");
        var adsLeft = status.CreateChild("AdsLeft").AddComponent<Label>();
        // The order carries meaning: tests look the icons up by index, 0 for low, 1 for middle and
        // 2 for high.
        var icons = new[] { status.CreateChild("Low"), status.CreateChild("Middle"), status.CreateChild("High") };
        Status = status.AddComponent<CommonController>(c =>
        {
            c.ads = Ads.Manager;
            c.adsLeft = adsLeft;
            c.ipRatingIcons = icons;
        });
        Icons = icons;
        AdsLeft = adsLeft;

        AccountMenu = engine.CreateObject("AccountMenu");
        EmailText = AccountMenu.CreateChild("Email").AddComponent<InputField>();
        EmailMessage = AccountMenu.CreateChild("Message").AddComponent<Label>();
        AccountMenu.SetActive(false);
        Marker = engine.CreateObject("RewardAvail");
        Account = engine.CreateObject("Account").AddComponent<Controller>(c =>
        {
            c.ads = Ads.Manager;
            c.accountMenu = AccountMenu;
            c.rewardAvail = Marker;
            c.emailText = EmailText;
            c.emailMessage = EmailMessage;
        });

        var panel = engine.CreateObject("AdTestPanel");
        // Each call adds a new child under the panel, so every caption gets a label of its own.
        Label L(string name) => panel.CreateChild(name).AddComponent<Label>();
        TestPanel = panel.AddComponent<AdCtrlUI>(p =>
        {
            p.bannerCaption = L("Banner");
            p.interstitialCaption = L("Interstitial");
            p.rewardCaption = L("Reward");
            p.totalAdLeft = L("TotalAdLeft");
            p.adAvailable = L("AdAvailable");
            p.ipRating = L("IpRating");
            p.deviceID = L("DeviceID");
            p.advertisingID = L("AdvertisingID");
            p.ads = Ads.Manager;
        });
        // The panel starts closed, and is closed only after its component and labels are attached.
        // The toggle test depends on this state.
        panel.SetActive(false);
        Ads.Host.Step();
    }

    public AdRig Ads { get; }

    public AdManager Manager => Ads.Manager;

    public CommonController Status { get; }

    public SceneObject[] Icons { get; }

    public Label AdsLeft { get; }

    public Controller Account { get; }

    public SceneObject AccountMenu { get; }

    public InputField EmailText { get; }

    public Label EmailMessage { get; }

    public SceneObject Marker { get; }

    public AdCtrlUI TestPanel { get; }

    /// <summary>A configuration of enabled networks with the given limits and rating.</summary>
    public static AdData Config(int perDay = 10, int ipRating = 0, bool testMode = false, params string[] names)
    {
        // Without names the roster is admob and unity; given names replace both rather than adding
        // to them. Config(names: ["admob", "fb", "unity"]) thus has three networks and keeps the
        // limit of 10 a day.
        var data = AdRig.Config(names.Length == 0 ? ["admob", "unity"] : names);
        data.perDay = perDay;
        data.ipRating = ipRating;
        data.testMode = testMode;
        return data;
    }

    /// <summary>Makes the current rewarded network's ad ready, so a rewarded view can be offered.</summary>
    public void ReadyCurrentReward() =>
        Ads.Unit(Manager.GetSelectedAd(AdManager.AdTypes.Reward)).ReadyReward();

    public void Dispose() => Ads.Dispose();
}
