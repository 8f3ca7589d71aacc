using System.Globalization;

namespace Kelu.Server.Config;

/// <summary>
/// The settings an operator may change at run time, as one table of <see cref="Setting"/> rows: the fixed
/// ones, the rotation, and six rows per configured network.
/// </summary>
public static class SettingCatalog
{
    public const string Maintenance = "admission.maintenance";
    public const string MaintenanceText = "admission.maintenance_text";
    public const string MinVersion = "admission.min_version";
    public const string DownloadUrl = "admission.download_url";
    public const string AdsEnabled = "ads.enabled";
    public const string Frequency = "ads.frequency";
    public const string PerDay = "ads.per_day";
    public const string Elapse = "ads.elapse";
    public const string Rotation = "ads.rotation";
    public const string RewardProof = "ads.reward_proof";
    public const string OrderRewarded = "ads.order_rewarded";
    public const string OrderInterstitial = "ads.order_interstitial";
    public const string OrderBanner = "ads.order_banner";
    public const string OrderDays = "ads.order_days";
    public const string ExplorePercent = "ads.explore_percent";

    private const string NetworkPrefix = "network.";
    private const int MaxText = 500;
    private const int MaxIdentifier = 200;
    private const int MaxNetworks = 32;

    /// <summary>The settings that do not belong to one network, in the order the console shows them.</summary>
    public static IReadOnlyList<Setting> General { get; } =
    [
        Flag(Maintenance, "Maintenance", "Admission:Maintenance", (a, _) => a.Maintenance, (a, _, v) => a.Maintenance = v),
        new(MaintenanceText, "Maintenance text", "Maintenance text", SettingKind.Text, 0, MaxText, "Admission:MaintenanceText",
            (a, _) => a.MaintenanceText, (a, _, v) => a.MaintenanceText = v),
        Number(MinVersion, "Minimum version", "Minimum version", 1_000_000, "Admission:MinVersion", (a, _) => a.MinVersion, (a, _, v) => a.MinVersion = v),
        new(DownloadUrl, "Download URL", "Download URL", SettingKind.Url, 0, MaxText, "Admission:DownloadUrl",
            (a, _) => a.DownloadUrl, (a, _, v) => a.DownloadUrl = v),
        Flag(AdsEnabled, "Rewarded ads", "Ads:Enabled", (_, s) => s.Enabled, (_, s, v) => s.Enabled = v),
        Number(Frequency, "Hourly limit", "Hourly limit (0: none)", 100_000, "Ads:Frequency", (_, s) => s.Frequency, (_, s, v) => s.Frequency = v),
        Number(PerDay, "Daily limit", "Daily limit", 100_000, "Ads:PerDay", (_, s) => s.PerDay, (_, s, v) => s.PerDay = v),
        Number(Elapse, "Gap (seconds)", "Gap in seconds (0: none)", 86_400, "Ads:Elapse", (_, s) => s.Elapse, (_, s, v) => s.Elapse = v),
        new(RewardProof, "Reward proof", "Rewarded views proven by (client: the game's claim; network: the network's signed callback)",
            SettingKind.Proof, 1, 7, "Ads:RewardProof", (_, s) => s.RewardProof.ToLowerInvariant(), (_, s, v) => s.RewardProof = v),
        new(Rotation, "Rotation", "Networks in rotation order", SettingKind.Networks, 0, MaxNetworks, "Ads:Units",
            (_, s) => string.Join(',', s.Units.Select(u => u.Name)), (_, s, v) => Reorder(s, Setting.SplitNetworks(v))),
        Order(OrderRewarded, "Rewarded order", "Rewarded ads (also the order of the list the games get)", "Ads:OrderRewarded",
            s => s.OrderRewarded, (s, v) => s.OrderRewarded = v),
        Order(OrderInterstitial, "Interstitial order", "Interstitials", "Ads:OrderInterstitial", s => s.OrderInterstitial, (s, v) => s.OrderInterstitial = v),
        Order(OrderBanner, "Banner order", "Banners", "Ads:OrderBanner", s => s.OrderBanner, (s, v) => s.OrderBanner = v),
        Number(OrderDays, "Revenue window (days)", "Days of reports weighed (today included)", 90, "Ads:OrderDays",
            (_, s) => s.OrderDays, (_, s, v) => s.OrderDays = v) with { Min = 1 },
        Number(ExplorePercent, "Exploration share (%)", "Percent of devices that try a network with few reports first", 50, "Ads:ExplorePercent",
            (_, s) => s.ExplorePercent, (_, s, v) => s.ExplorePercent = v),
    ];

    private static readonly string[] OrderKeys = [OrderRewarded, OrderInterstitial, OrderBanner, OrderDays, ExplorePercent];

    /// <summary>Every row that applies to this configuration: the general ones, then each network's in rotation order.</summary>
    public static IEnumerable<Setting> Rows(AdsOptions ads)
    {
        ArgumentNullException.ThrowIfNull(ads);
        return General.Concat(ads.Units.SelectMany((u, i) => NetworkRows(u.Name, i)));
    }

    /// <summary>Every key that applies to this configuration, networks in rotation order.</summary>
    public static IEnumerable<string> Keys(AdsOptions ads) => Rows(ads).Select(r => r.Key);

    /// <summary>The forms of the settings page: admission, rewarded ads, the rotation, then one per network in rotation order.</summary>
    public static IEnumerable<(string Id, string Title, IReadOnlyList<Setting> Rows)> Sections(AdsOptions ads)
    {
        ArgumentNullException.ThrowIfNull(ads);
        yield return ("admission", "Admission", General.Where(r => r.Key.StartsWith("admission.", StringComparison.Ordinal)).ToList());
        yield return ("ads", "Rewarded ads", General.Where(r => r.Key.StartsWith("ads.", StringComparison.Ordinal) && r.Key != Rotation &&
            !OrderKeys.Contains(r.Key)).ToList());
        yield return ("rotation", "Rotation", [Find(Rotation)!]);
        yield return ("order", "Order", General.Where(r => OrderKeys.Contains(r.Key)).ToList());
        foreach (var (unit, i) in ads.Units.Select((u, i) => (u, i)))
        {
            yield return ("network-" + unit.Name, "Network " + unit.Name, NetworkRows(unit.Name, i));
        }
    }

    /// <summary>The row of <paramref name="key"/>, a network's for any network named in it; null for a key that is no setting.</summary>
    public static Setting? Find(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (General.FirstOrDefault(r => r.Key == key) is { } row)
        {
            return row;
        }

        if (!key.StartsWith(NetworkPrefix, StringComparison.Ordinal) || key.LastIndexOf('.') is var dot && dot <= NetworkPrefix.Length)
        {
            return null;
        }

        return NetworkRows(key[NetworkPrefix.Length..dot], -1).FirstOrDefault(r => r.Key == key);
    }

    /// <summary>What the console calls the setting of <paramref name="key"/> (the key itself when it is none).</summary>
    public static string Label(string key) => Find(key)?.Label ?? key;

    /// <summary>The key of field <paramref name="field"/> ("enabled", "app", "banner", "interstitial", "reward") of a network.</summary>
    public static string NetworkKey(string network, string field) => NetworkPrefix + network + "." + field;

    /// <summary>
    /// Lays <paramref name="changes"/> (key to value) over the options: the rotation first, so that a network
    /// it adds takes its own settings; unknown keys, networks that are not configured and bad values are ignored.
    /// </summary>
    internal static void Apply(AdmissionOptions admission, AdsOptions ads, IReadOnlyDictionary<string, string> changes)
    {
        foreach (var (key, value) in changes.OrderBy(c => c.Key == Rotation ? 0 : 1))
        {
            if (Find(key) is { } row && row.Normalize(value, out _) is { } v)
            {
                row.Write(admission, ads, v);
            }
        }
    }

    /// <summary>The current value of <paramref name="key"/> in the options, as text ("" for no setting).</summary>
    internal static string Read(AdmissionOptions admission, AdsOptions ads, string key) => Find(key)?.Read(admission, ads) ?? "";

    // The six rows of one network; index is its place in the file's list (-1 when not known).
    private static List<Setting> NetworkRows(string network, int index)
    {
        var file = "Ads:Units:" + (index < 0 ? "?" : index.ToString(CultureInfo.InvariantCulture)) + ":";
        Setting Id(string field, Func<AdNetworkOptions, string> read, Action<AdNetworkOptions, string> write) =>
            new(NetworkKey(network, field), network + " " + field, Capital(field), SettingKind.Identifier, 0, MaxIdentifier,
                file + Capital(field), (_, s) => Unit(s, network) is { } u ? read(u) : "",
                (_, s, v) => { if (Unit(s, network) is { } u) { write(u, v); } });
        return
        [
            new(NetworkKey(network, "enabled"), network + " enabled", "Enabled", SettingKind.Flag, 0, 1, file + "Enabled",
                (_, s) => Unit(s, network) is { Enabled: true } ? "true" : "false",
                (_, s, v) => { if (Unit(s, network) is { } u) { u.Enabled = v == "true"; } }),
            Id("app", u => u.App, (u, v) => u.App = v),
            Id("banner", u => u.Banner, (u, v) => u.Banner = v),
            Id("interstitial", u => u.Interstitial, (u, v) => u.Interstitial = v),
            Id("reward", u => u.Reward, (u, v) => u.Reward = v),
            new(NetworkKey(network, "reward_proof"), network + " reward proof", "Reward proof (empty: as the general setting)", SettingKind.Proof, 0, 7,
                file + "RewardProof", (_, s) => Unit(s, network)?.RewardProof.ToLowerInvariant() ?? "",
                (_, s, v) => { if (Unit(s, network) is { } u) { u.RewardProof = v; } }),
        ];
    }

    // Puts the named networks first in the given order, adding a new disabled entry for a name not configured;
    // a name marked "-" is taken out of the rotation; networks the list leaves out otherwise keep their relative
    // order after them, so a network the file gains later is not lost.
    private static void Reorder(AdsOptions ads, IReadOnlyList<string> names)
    {
        var removed = names.Where(n => n.StartsWith(Setting.Removed)).Select(n => n[1..]).ToHashSet(StringComparer.Ordinal);
        var kept = names.Where(n => !n.StartsWith(Setting.Removed)).ToList();
        var named = kept.Select(n => Unit(ads, n) ?? new AdNetworkOptions { Name = n }).ToList();
        ads.Units = named.Concat(ads.Units.Where(u => !kept.Contains(u.Name) && !removed.Contains(u.Name))).ToList();
    }

    private static AdNetworkOptions? Unit(AdsOptions ads, string network) => ads.Units.FirstOrDefault(u => u.Name == network);

    private static string Capital(string field) => char.ToUpperInvariant(field[0]) + field[1..];

    private static Setting Flag(string key, string label, string file, Func<AdmissionOptions, AdsOptions, bool> read,
        Action<AdmissionOptions, AdsOptions, bool> write) =>
        new(key, label, label, SettingKind.Flag, 0, 1, file, (a, s) => read(a, s) ? "true" : "false", (a, s, v) => write(a, s, v == "true"));

    private static Setting Order(string key, string label, string field, string file, Func<AdsOptions, string> read, Action<AdsOptions, string> write) =>
        new(key, label, field, SettingKind.Order, 0, 7, file, (_, s) => read(s), (_, s, v) => write(s, v));

    private static Setting Number(string key, string label, string field, int max, string file, Func<AdmissionOptions, AdsOptions, int> read,
        Action<AdmissionOptions, AdsOptions, int> write) =>
        new(key, label, field, SettingKind.Number, 0, max, file, (a, s) => read(a, s).ToString(CultureInfo.InvariantCulture),
            (a, s, v) => write(a, s, int.Parse(v, CultureInfo.InvariantCulture)));
}
