using System.Text.Json.Serialization;

namespace Kelu.AdSandbox;

/// <summary>How the sandbox exchange behaves for one ad network. The defaults start and fill everything.</summary>
public sealed class AdNetworkSettings
{
    /// <summary>Whether the network's SDK starts successfully.</summary>
    public bool Starts { get; set; } = true;

    /// <summary>Seconds of game time the SDK takes to start.</summary>
    public float StartLatency { get; set; } = 0.3f;

    /// <summary>Share of load requests that get an ad, 0 to 1.</summary>
    public double FillRate { get; set; } = 1.0;

    /// <summary>Seconds of game time a load takes before it fills or fails.</summary>
    public float LoadLatency { get; set; } = 0.5f;

    /// <summary>Whether showing a loaded full-screen ad fails.</summary>
    public bool ShowFails { get; set; }

    /// <summary>
    /// Whether showing a loaded full-screen ad hangs: the SDK reports neither its opening nor a
    /// failure (as a real SDK may when its display never comes up).
    /// </summary>
    public bool ShowHangs { get; set; }

    /// <summary>Seconds of game time a loaded ad stays showable; 0 or less: it never expires.</summary>
    public float ExpirySeconds { get; set; } = 3600f;

    /// <summary>What the simulated viewer does with a rewarded ad.</summary>
    [JsonConverter(typeof(JsonStringEnumConverter<RewardedOutcome>))]
    public RewardedOutcome Rewarded { get; set; } = RewardedOutcome.Watched;

    /// <summary>
    /// Whether a watched rewarded ad reports its reward after its close rather than before (for the SDKs whose
    /// reward and close are separate events, which real SDKs may send in either order).
    /// </summary>
    public bool RewardAfterClose { get; set; }

    /// <summary>
    /// Revenue of the network's rewarded ads in US dollars per thousand shown (eCPM); interstitials earn half
    /// of it and banners a tenth. 0 or less: the network's usual rate (<see cref="DefaultEcpm"/>).
    /// </summary>
    public double Ecpm { get; set; }

    /// <summary>How far each shown ad's revenue strays from the eCPM, as a share of it either way (0.25: ±25 %).</summary>
    public double EcpmSpread { get; set; } = 0.25;

    /// <summary>The usual rewarded eCPM of a network, in US dollars; 5 for a network not listed.</summary>
    public static double DefaultEcpm(string network) => network switch
    {
        AdMob.AdMobNetwork.Key => 12.0,
        AppLovin.AppLovinNetwork.Key => 11.0,
        Unity.UnityAdsNetwork.Key => 10.0,
        IronSource.IronSourceNetwork.Key => 10.0,
        Vungle.VungleNetwork.Key => 9.0,
        AdColony.AdColonyNetwork.Key => 8.0,
        Audience.AudienceNetwork.Key => 7.0,
        _ => 5.0,
    };

    /// <summary>Length of a full-screen ad in seconds of game time.</summary>
    public float AdSeconds { get; set; } = 5f;

    /// <summary>Seconds into a rewarded ad at which a skipping viewer closes it.</summary>
    public float SkipAfter { get; set; } = 1f;

    /// <summary>
    /// Seconds after its end at which the simulated viewer closes a full-screen ad; a negative
    /// value leaves it open until the close control is pressed.
    /// </summary>
    public float CloseAfterEnd { get; set; } = 1f;

    /// <summary>
    /// What the network's cloud (Kelu.AdCloud) does with the reward callbacks of this network's completed rewarded
    /// views: Normal, Delayed, Dropped, Twice, OutOfOrder, BadSignature, KeyRotated or Down. Read by the cloud only.
    /// </summary>
    public string Callback { get; set; } = "Normal";

    /// <summary>Seconds the cloud holds a delayed (or out-of-order) callback. Read by the cloud only.</summary>
    public double CallbackDelaySeconds { get; set; } = 5;

    /// <summary>
    /// The range of each number a tester may give (ad-sandbox.json): a value outside it is refused at start-up.
    /// Seconds are of game time; a negative <see cref="CloseAfterEnd"/> waits for the close control.
    /// </summary>
    public static IReadOnlyList<(string Name, double Min, double Max, Func<AdNetworkSettings, double> Read)> Ranges { get; } =
    [
        (nameof(StartLatency), 0, 600, s => s.StartLatency),
        (nameof(FillRate), 0, 1, s => s.FillRate),
        (nameof(LoadLatency), 0, 600, s => s.LoadLatency),
        (nameof(ExpirySeconds), 0, 86_400, s => s.ExpirySeconds),
        (nameof(Ecpm), 0, 1_000, s => s.Ecpm),
        (nameof(EcpmSpread), 0, 1, s => s.EcpmSpread),
        (nameof(AdSeconds), 0, 600, s => s.AdSeconds),
        (nameof(SkipAfter), 0, 600, s => s.SkipAfter),
        (nameof(CloseAfterEnd), double.NegativeInfinity, 600, s => s.CloseAfterEnd),
        (nameof(CallbackDelaySeconds), 0, 3_600, s => s.CallbackDelaySeconds),
    ];

    /// <summary>The first number out of its range (<see cref="Ranges"/>), as "FillRate is 7: it must be from 0 to 1"; null when all are in range.</summary>
    public string? OutOfRange()
    {
        foreach (var (name, min, max, read) in Ranges)
        {
            var value = read(this);
            if (double.IsNaN(value) || value < min || value > max)
            {
                var shown = value.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
                var range = double.IsNegativeInfinity(min)
                    ? "at most " + max.ToString(System.Globalization.CultureInfo.InvariantCulture)
                    : "from " + min.ToString(System.Globalization.CultureInfo.InvariantCulture) + " to " + max.ToString(System.Globalization.CultureInfo.InvariantCulture);
                return name + " is " + shown + ": it must be " + range;
            }
        }

        return null;
    }

    public AdNetworkSettings Clone() => (AdNetworkSettings)MemberwiseClone();
}
