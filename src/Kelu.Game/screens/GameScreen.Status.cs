/*
 * Builds the status strip, the simple e-mail panel, the refusal message of the account panel and
 * the ad test panel, all from BuildAccountPanels. The e-mail panel comes first, because the
 * strip's account controller needs its field, message and root object. The buttons on that panel
 * call back to the controller, which does not exist yet, so they look it up when pressed. The
 * components that deal with ads share the one Ads object, which must be set beforehand, as must
 * the canvas, the main menu and the account menu. The code here only creates and connects labels;
 * the components receive references through which to change them.
 */
using System.Numerics;
using Kelu.Game.Ads;
using Kelu.Platform.Loop;
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;
using Kelu.Game.Ui;
using Kelu.Game.Art;

namespace Kelu.Game.Screens;

/// <summary>
/// The player's status and the testers' panel on the game screen: on the main menu a status strip
/// (rewarded views left and the rating icon, with a button to the simple e-mail panel) and a marker
/// beside the account button while a rewarded ad can be watched; the simple e-mail panel; the
/// refusal message of the animated account panel; and the ad test panel with its corner control,
/// which is there only in test mode.
/// </summary>
public sealed partial class GameScreen
{
    public const string StatusName = "Status";
    public const string RewardMarkerName = "RewardAvail";
    public const string EmailPanelName = "EmailPanel";
    public const string AdTestName = "AdTest";
    public const string StatusLegendName = "StatusLegend";

    /// <summary>The caption before the count of rewarded views left.</summary>
    public const string AdsLeftCaption = "Ad rewards left today:";

    /// <summary>Under the status strip: what the rating and the count in brackets mean.</summary>
    public const string StatusLegend = "RATING: how the game's server rates this device for ad rewards.\nA count in (brackets): an ad can be watched now.";

    /// <summary>Beside the account button while a rewarded ad can be watched.</summary>
    public const string RewardMarkerText = "AD READY:\nwatch one to\ncontinue a lost game";

    /// <summary>
    /// The fourth number is the alpha: at 0.6 the menu still shows through the strip, while
    /// TestBack at 0.92 nearly hides the screen behind the test panel.
    /// </summary>
    private static readonly Color StatusBack = new(0.05f, 0.03f, 0.1f, 0.6f);
    internal static readonly Color RatingLow = Color.FromHex("#D5493A");
    internal static readonly Color RatingMiddle = Color.FromHex("#E0A526");
    internal static readonly Color RatingHigh = Color.FromHex("#3FB950");
    private static readonly Color MarkerGold = Color.FromHex("#F2C230");
    private static readonly Color MessageRed = Color.FromHex("#FF8A7A");
    private static readonly Color TestBack = new(0.02f, 0.02f, 0.06f, 0.92f);

    /// <summary>The main menu's status strip; carries the <see cref="Ui.Controller"/> and <see cref="Ui.CommonController"/>.</summary>
    public SceneObject StatusPanel { get; private set; } = null!;

    /// <summary>
    /// Null until BuildStatusStrip adds it, which is after the e-mail panel's buttons have been
    /// made. It is a different object from Controller, the game's own controller.
    /// </summary>
    public Kelu.Game.Ui.Controller AccountController { get; private set; } = null!;

    public CommonController Status { get; private set; } = null!;

    /// <summary>The simple e-mail panel, opened and closed by activation.</summary>
    public SceneObject EmailPanel { get; private set; } = null!;

    /// <summary>The ad test panel (inactive until its control opens it).</summary>
    public AdCtrlUI AdTest { get; private set; } = null!;

    /// <summary>The corner control that opens and closes the ad test panel; shown only in test mode.</summary>
    public SceneObject AdTestToggle { get; private set; } = null!;

    /// <summary>
    /// Supplies the body of a partial method. The engine argument goes unused because the panels
    /// are attached to objects that already exist.
    /// </summary>
    partial void BuildAccountPanels(Engine engine) => BuildStatusPanels();

    private void BuildStatusPanels()
    {
        // The order matters for the first two calls: BuildStatusStrip takes both out values and
        // also reads the EmailPanel property, which would still be null if the strip were built
        // first.
        EmailPanel = BuildEmailPanel(out var field, out var message);
        BuildStatusStrip(field, message);
        BuildAccountMessage();
        BuildAdTest();
    }

    private void BuildStatusStrip(InputField field, Label message)
    {
        // Anchored to the middle of the menu's top edge, with y growing downwards: the strip is
        // placed at 100 and its legend at 205.
        StatusPanel = UiKit.Element(MainMenu, StatusName, new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(1000, 130));
        StatusPanel.AddComponent<Image>(i => i.color = StatusBack);

        // The order is fixed as low, middle, high, at indexes 0, 1 and 2, and the array goes to
        // Status as ipRatingIcons. All three icons are placed on the same spot, so they are
        // readable only while a single one is active; nothing here switches any of them off.
        var icons = new SceneObject[3];
        var looks = new[] { ("Low", "LOW", RatingLow), ("Middle", "MID", RatingMiddle), ("High", "HIGH", RatingHigh) };
        for (var i = 0; i < icons.Length; i++)
        {
            var (name, text, color) = looks[i];
            // A label, not a button: it says what it rates.
            var icon = UiKit.Box(StatusPanel, "Rating " + name, new Vector2(0, 0.5f), new Vector2(100, 0), new Vector2(150, 96), color).SceneObject;
            UiKit.Text(icon, "Caption", "RATING", Centre, new Vector2(0, -22), new Vector2(150, 40), 26f, Color.White);
            UiKit.Text(icon, "Text", text, Centre, new Vector2(0, 18), new Vector2(150, 50), 40f, Color.White);
            icons[i] = icon;
        }

        var adsLeft = UiKit.Text(StatusPanel, "AdsLeft", "", Centre, new Vector2(230, 0), new Vector2(200, 110), 72f, Palette.Title, TextAlign.MiddleLeft);
        // A child of the count's label, placed 360 to its left, so it moves and hides with the
        // count. Right alignment here and left alignment on the count bring the two texts
        // together.
        UiKit.Text(adsLeft.SceneObject, "Caption", AdsLeftCaption, Centre, new Vector2(-360, 0), new Vector2(460, 110), 40f, Color.White, TextAlign.MiddleRight);

        // Under the strip, what its two values mean.
        var legend = UiKit.Text(MainMenu, StatusLegendName, StatusLegend, new Vector2(0.5f, 0), new Vector2(0, 205), new Vector2(1000, 70), 27f, Palette.Title);
        legend.wrap = true;

        Status = StatusPanel.AddComponent<CommonController>(s =>
        {
            s.ads = Ads;
            s.adsLeft = adsLeft;
            s.ipRatingIcons = icons;
        });

        // Beside the account button, in words: an ad can be watched for a reward now.
        var marker = UiKit.Text(MainMenu, RewardMarkerName, RewardMarkerText, Centre, new Vector2(372, 495), new Vector2(250, 120), 27f, MarkerGold).SceneObject;
        // Hidden at first; the account controller receives the object as rewardAvail below.
        marker.SetActive(false);

        AccountController = StatusPanel.AddComponent<Kelu.Game.Ui.Controller>(a =>
        {
            a.ads = Ads;
            a.accountMenu = EmailPanel;
            a.rewardAvail = marker;
            a.emailText = field;
            a.emailMessage = message;
        });
        // Built after AccountController is assigned, so its method can be bound directly, without
        // a lambda.
        UiKit.Button(StatusPanel, "Email", "E-MAIL", new Vector2(415, 0), new Vector2(150, 96), Palette.ButtonBlue, AccountController.OnAccountMenu, 36f);
    }

    /// <summary>
    /// Returns the hidden panel, and passes out the two parts that the account controller works
    /// with: the input field and the message label.
    /// </summary>
    private SceneObject BuildEmailPanel(out InputField field, out Label message)
    {
        var panel = Canvas.CreateChild(EmailPanelName);
        panel.AddComponent<UiElement>(e => e.Stretch());
        panel.AddComponent<Image>(i => i.color = Palette.PanelDim);
        UiKit.Box(panel, "Back", Centre, Vector2.Zero, new Vector2(940, 860), Palette.Background);
        UiKit.Text(panel, "Title", "E-MAIL", Centre, new Vector2(0, -320), new Vector2(900, 130), 100f, Palette.Title);
        UiKit.Text(panel, "Hint", "Rewards are credited to this address:", Centre, new Vector2(0, -200), new Vector2(900, 80), 46f, Color.White);
        var box = panel.CreateChild("Email");
        box.AddComponent<UiElement>(e => e.Place(Centre, new Vector2(0, -80), new Vector2(820, 130)));
        box.AddComponent<Image>(i => i.color = Color.White);
        field = box.AddComponent<InputField>(f =>
        {
            f.placeholder = "name@example.com";
            f.fontSize = 56f;
            f.characterLimit = 254;
        });
        message = UiKit.Text(panel, "Message", "", Centre, new Vector2(0, 50), new Vector2(880, 110), 40f, MessageRed);
        message.wrap = true;
        // Only the label's own object is switched off, so opening the panel does not by itself
        // bring up the message.
        message.SceneObject.SetActive(false);
        // AccountController is still null here, as BuildStatusStrip creates it later. OK and
        // CANCEL therefore use lambdas that read the property at the press; binding the methods
        // directly would throw during the build.
        UiKit.Button(panel, "OK", "OK", new Vector2(-220, 250), new Vector2(380, 140), Palette.ButtonGreen, () => AccountController.OnOKAccountMenu());
        UiKit.Button(panel, "Cancel", "CANCEL", new Vector2(220, 250), new Vector2(380, 140), Palette.ButtonRed, () => AccountController.OnCancelAccountMenu());
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Gives the animated account panel a message label of its own, separate from the one in the
    /// simple e-mail panel. AccountMenu and Account must both be set before this runs.
    /// </summary>
    private void BuildAccountMessage()
    {
        var message = UiKit.Text(AccountMenu, "Message", "", Centre, new Vector2(0, 7), new Vector2(900, 80), 34f, MessageRed);
        message.wrap = true;
        message.SceneObject.SetActive(false);
        Account.emailMessage = message;
    }

    private void BuildAdTest()
    {
        // Always active, so that its switch can show the corner control when test mode comes on.
        var root = Canvas.CreateChild(AdTestName);
        // The root covers the whole screen and stays active, so it must not take pointer hits, or
        // it could block the controls beneath it.
        root.AddComponent<UiElement>(e =>
        {
            e.Stretch();
            e.raycastTarget = false;
        });

        var panel = root.CreateChild("Panel");
        panel.AddComponent<UiElement>(e => e.Stretch());
        panel.AddComponent<Image>(i => i.color = TestBack);
        // Created before the rows, because their buttons bind to its methods and their labels are
        // stored in its fields.
        var ui = panel.AddComponent<AdCtrlUI>(a =>
        {
            a.ads = Ads;
            // Read once, at build time, so Ads.server must already be set. If it were given
            // another object later, the panel would keep this one.
            a.server = Ads.server;
        });
        UiKit.Text(panel, "Title", "AD TEST", Centre, new Vector2(0, -830), new Vector2(900, 120), 90f, Palette.Title);

        // Adds the controls for one kind of ad and returns the caption that the panel's component
        // can update. The heading and caption sit 60 above y and the four buttons 40 below it, so
        // Banner at -620 has them at -680 and -580. Rows are 240 apart.
        Label Row(string kind, float y, Action prev, Action next, Action load, Action show)
        {
            // The invariant form gives the same heading in any system language; under Turkish
            // rules, for example, the i in "Interstitial" would become a dotted capital.
            UiKit.Text(panel, kind, kind.ToUpperInvariant(), Centre, new Vector2(-330, y - 60), new Vector2(340, 70), 46f, Palette.Title, TextAlign.MiddleLeft);
            var caption = UiKit.Text(panel, kind + " Caption", AdCtrlUI.LoadingText, Centre, new Vector2(170, y - 60), new Vector2(660, 70), 50f, Color.White, TextAlign.MiddleLeft);
            UiKit.Button(panel, kind + " Prev", "<", new Vector2(-400, y + 40), new Vector2(130, 100), Palette.ButtonBlue, prev);
            UiKit.Button(panel, kind + " Next", ">", new Vector2(-250, y + 40), new Vector2(130, 100), Palette.ButtonBlue, next);
            UiKit.Button(panel, kind + " Load", "LOAD", new Vector2(10, y + 40), new Vector2(300, 100), Palette.ButtonGreen, load, 52f);
            UiKit.Button(panel, kind + " Show", "SHOW", new Vector2(330, y + 40), new Vector2(300, 100), Palette.ButtonGold, show, 52f);
            return caption;
        }

        ui.bannerCaption = Row("Banner", -620, ui.PrevBanner, ui.NextBanner, ui.LoadBanner, ui.ShowBanner);
        ui.interstitialCaption = Row("Interstitial", -380, ui.PrevInterstitial, ui.NextInterstitial, ui.LoadInterstitial, ui.ShowInterstitial);
        ui.rewardCaption = Row("Reward", -140, ui.PrevReward, ui.NextReward, ui.LoadReward, ui.ShowReward);

        // Adds a caption with an empty value label beside it and returns the value label. Calls
        // are 80 apart and labels 70 high, which leaves a gap of 10. The three calls below keep
        // the default text size.
        Label Info(string name, string caption, float y, float size = 48f)
        {
            UiKit.Text(panel, name + " Caption", caption, Centre, new Vector2(-230, y), new Vector2(500, 70), 44f, Palette.Title, TextAlign.MiddleLeft);
            var value = UiKit.Text(panel, name, "", Centre, new Vector2(260, y), new Vector2(480, 70), size, Color.White, TextAlign.MiddleLeft);
            return value;
        }

        ui.totalAdLeft = Info("TotalAdLeft", "Views left today", 60);
        ui.adAvailable = Info("AdAvailable", "Reward ad now", 140);
        ui.ipRating = Info("IpRating", "IP rating", 220);

        // The two identifiers do not use Info: their values go on a separate line below the
        // caption, 1000 wide and in smaller text, to make room for long strings.
        UiKit.Text(panel, "DeviceID Caption", "Device ID", Centre, new Vector2(-230, 300), new Vector2(500, 70), 44f, Palette.Title, TextAlign.MiddleLeft);
        ui.deviceID = UiKit.Text(panel, "DeviceID", "", Centre, new Vector2(0, 380), new Vector2(1000, 90), 32f, Color.White);
        ui.deviceID.wrap = true;
        UiKit.Text(panel, "AdvertisingID Caption", "Advertising ID", Centre, new Vector2(-230, 460), new Vector2(500, 70), 44f, Palette.Title, TextAlign.MiddleLeft);
        ui.advertisingID = UiKit.Text(panel, "AdvertisingID", "", Centre, new Vector2(0, 530), new Vector2(1000, 70), 32f, Color.White);

        UiKit.Button(panel, "Reset", "RESET FAILS", new Vector2(-230, 700), new Vector2(420, 130), Palette.ButtonRed, ui.ResetAds, 52f);
        // CLOSE and the corner control call the same ToggleUI method, so a change to it affects
        // both ways of using the panel.
        UiKit.Button(panel, "Close", "CLOSE", new Vector2(230, 700), new Vector2(420, 130), Palette.ButtonBlue, ui.ToggleUI, 52f);
        panel.SetActive(false);
        AdTest = ui;

        // Attached to the root and not to the panel, so that it can be shown and pressed while the
        // panel is inactive.
        AdTestToggle = UiKit.Button(root, "Toggle", "AD TEST", Vector2.Zero, new Vector2(220, 100), Palette.ButtonGold, ui.ToggleUI, 44f);
        // The button is created at a provisional position and then placed again from the bottom
        // right corner, 130 to the left and 230 up. Place takes the size as well, so it has to
        // repeat the 220 by 100 given above.
        AdTestToggle.GetComponent<UiElement>()!.Place(new Vector2(1, 1), new Vector2(-130, -230), new Vector2(220, 100));
        AdTestToggle.SetActive(false);
        // Added last, since it needs the finished corner control and the panel. It sits on the
        // root because both of those objects start inactive.
        root.AddComponent<TestModeControl>(t =>
        {
            t.ads = Ads;
            t.control = AdTestToggle;
            t.panel = panel;
        });
    }
}
