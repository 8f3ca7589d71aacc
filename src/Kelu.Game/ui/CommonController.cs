using System.Globalization;
using Kelu.Game.Ads;
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;

namespace Kelu.Game.Ui;

/// <summary>
/// The status panel: every 3 s, once the ad manager has its configuration, the rewarded views
/// left (in parentheses while one can be watched now) and one of three rating icons.
/// </summary>
public sealed class CommonController : Component
{
    /// <summary>Seconds between refreshes; also the blank time at the start.</summary>
    public const float RefreshPeriod = 3f;

    /// <summary>Said instead of a count when the day's rewarded views have no limit.</summary>
    public const string NoLimitText = "no limit";

    /// <summary>A count from this on is no limit (the ad layer counts an unlimited day as the largest number).</summary>
    public const int UnlimitedFrom = 1_000_000;

    private const float NoLimitFontSize = 44f;

    /// <summary>Count of rewarded views left.</summary>
    public Label? adsLeft;

    private float countFontSize = 72f;

    /// <summary>Low (entry 0), middle (entry 1) and high (entry 2) rating.</summary>
    public SceneObject?[] ipRatingIcons = [];

    private float timer;

    /// <summary>The ad manager whose counts this panel shows, handed in when the panel is built.</summary>
    public AdManager? ads;

    private AdManager? Ads => ads is { IsDestroyed: false } ? ads : null;

    /// <summary>The icon entry for a rating: 0 up to 3, 1 from 4 to 8, 2 from 9.</summary>
    public static int IconFor(int rating) => rating >= 9 ? 2 : rating >= 4 ? 1 : 0;

    protected override void FirstRun()
    {
        foreach (var icon in ipRatingIcons)
        {
            icon?.SetActive(false);
        }

        adsLeft?.SceneObject.SetActive(false);
        countFontSize = adsLeft?.fontSize ?? countFontSize;
        timer = Time.Now + RefreshPeriod;
    }

    protected override void EveryFrame()
    {
        if (timer < Time.Now)
        {
            UpdateUI();
            timer = Time.Now + RefreshPeriod;
        }
    }

    public void UpdateUI()
    {
        if (Ads is not { HasConfiguration: true } ads)
        {
            return;
        }

        foreach (var icon in ipRatingIcons)
        {
            icon?.SetActive(false);
        }

        var entry = IconFor(ads.IPRating);
        if (entry < ipRatingIcons.Length)
        {
            ipRatingIcons[entry]?.SetActive(true);
        }

        if (adsLeft is not null)
        {
            // A day without a limit (the configuration's 0) counts as the largest number: it says so instead.
            var n = ads.TotalAds >= UnlimitedFrom ? NoLimitText : ads.TotalAds.ToString(CultureInfo.InvariantCulture);
            adsLeft.fontSize = ads.TotalAds >= UnlimitedFrom ? NoLimitFontSize : countFontSize;
            adsLeft.text = ads.rewardAvailable ? "(" + n + ")" : n;
            adsLeft.SceneObject.SetActive(true);
        }
    }
}
