using System.Globalization;

namespace Kelu.Server.Config;

/// <summary>
/// The settings an operator may change at run time, by key: how each is read from and laid over the
/// file settings, and what values it accepts. Values are kept as text ("true", "12", a URL).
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

    /// <summary>The changeable fields of one network, after "network.{key}.".</summary>
    public static readonly IReadOnlyList<string> NetworkFields = ["enabled", "app", "banner", "interstitial", "reward"];

    private const int MaxText = 500;
    private const int MaxIdentifier = 200;

    /// <summary>The key of field <paramref name="field"/> of network <paramref name="network"/>.</summary>
    public static string NetworkKey(string network, string field) => "network." + network + "." + field;

    /// <summary>Every key that applies to this configuration, networks in rotation order.</summary>
    public static IEnumerable<string> Keys(AdsOptions ads)
    {
        ArgumentNullException.ThrowIfNull(ads);
        string[] fixedKeys = [Maintenance, MaintenanceText, MinVersion, DownloadUrl, AdsEnabled, Frequency, PerDay, Elapse];
        return fixedKeys.Concat(ads.Units.SelectMany(u => NetworkFields.Select(f => NetworkKey(u.Name, f))));
    }

    /// <summary>
    /// Checks and normalises a value typed for <paramref name="key"/>; null with <paramref name="error"/>
    /// when the value cannot be used.
    /// </summary>
    public static string? Normalize(string key, string? input, out string error)
    {
        error = "";
        var text = (input ?? "").Trim();
        switch (KindOf(key))
        {
            case Kind.Flag:
                if (text is "true" or "on")
                {
                    return "true";
                }

                if (text is "" or "false" or "off")
                {
                    return "false";
                }

                error = "must be on or off";
                return null;
            case Kind.Number:
                if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= Limit(key))
                {
                    return n.ToString(CultureInfo.InvariantCulture);
                }

                error = "must be a whole number from 0 to " + Limit(key).ToString(CultureInfo.InvariantCulture);
                return null;
            case Kind.Text:
                if (text.Length <= MaxText && IsPlainAscii(text, allowSpaces: true))
                {
                    return text;
                }

                error = "must be plain ASCII text (the game shows no other letters) of at most " + MaxText + " characters";
                return null;
            case Kind.Url:
                if (text.Length == 0)
                {
                    return text;
                }

                if (text.Length <= MaxText && IsPlainAscii(text, allowSpaces: false) &&
                    Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp))
                {
                    return text;
                }

                error = "must be empty or an http:// or https:// address";
                return null;
            case Kind.Identifier:
                if (text.Length <= MaxIdentifier && IsPlainAscii(text, allowSpaces: false))
                {
                    return text;
                }

                error = "must be at most " + MaxIdentifier + " printable ASCII characters without blanks";
                return null;
            default:
                error = "is not a setting";
                return null;
        }
    }

    /// <summary>What the console calls the setting.</summary>
    public static string Label(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key switch
        {
            Maintenance => "Maintenance",
            MaintenanceText => "Maintenance text",
            MinVersion => "Minimum version",
            DownloadUrl => "Download URL",
            AdsEnabled => "Rewarded ads",
            Frequency => "Hourly limit",
            PerDay => "Daily limit",
            Elapse => "Gap (seconds)",
            _ when ParseNetworkKey(key) is ({ } network, { } field) => network + " " + field,
            _ => key,
        };
    }

    /// <summary>Lays <paramref name="value"/> for <paramref name="key"/> over the options; unknown keys and networks are ignored.</summary>
    internal static void Apply(AdmissionOptions admission, AdsOptions ads, string key, string value)
    {
        if (Normalize(key, value, out _) is not { } v)
        {
            return;
        }

        switch (key)
        {
            case Maintenance: admission.Maintenance = v == "true"; return;
            case MaintenanceText: admission.MaintenanceText = v; return;
            case MinVersion: admission.MinVersion = Number(v); return;
            case DownloadUrl: admission.DownloadUrl = v; return;
            case AdsEnabled: ads.Enabled = v == "true"; return;
            case Frequency: ads.Frequency = Number(v); return;
            case PerDay: ads.PerDay = Number(v); return;
            case Elapse: ads.Elapse = Number(v); return;
        }
        if (ParseNetworkKey(key) is not ({ } name, { } field))
        {
            return;
        }

        var unit = ads.Units.FirstOrDefault(u => u.Name == name);
        if (unit is null)
        {
            return;
        }

        switch (field)
        {
            case "enabled": unit.Enabled = v == "true"; break;
            case "app": unit.App = v; break;
            case "banner": unit.Banner = v; break;
            case "interstitial": unit.Interstitial = v; break;
            case "reward": unit.Reward = v; break;
        }
    }

    /// <summary>The current value of <paramref name="key"/> in the options, as text.</summary>
    internal static string Read(AdmissionOptions admission, AdsOptions ads, string key)
    {
        switch (key)
        {
            case Maintenance: return Flag(admission.Maintenance);
            case MaintenanceText: return admission.MaintenanceText;
            case MinVersion: return Text(admission.MinVersion);
            case DownloadUrl: return admission.DownloadUrl;
            case AdsEnabled: return Flag(ads.Enabled);
            case Frequency: return Text(ads.Frequency);
            case PerDay: return Text(ads.PerDay);
            case Elapse: return Text(ads.Elapse);
        }
        if (ParseNetworkKey(key) is not ({ } name, { } field))
        {
            return "";
        }

        var unit = ads.Units.FirstOrDefault(u => u.Name == name);
        if (unit is null)
        {
            return "";
        }

        return field switch
        {
            "enabled" => Flag(unit.Enabled),
            "app" => unit.App,
            "banner" => unit.Banner,
            "interstitial" => unit.Interstitial,
            "reward" => unit.Reward,
            _ => "",
        };
    }

    private enum Kind { None, Flag, Number, Text, Url, Identifier }

    private static Kind KindOf(string key) => key switch
    {
        Maintenance or AdsEnabled => Kind.Flag,
        MinVersion or Frequency or PerDay or Elapse => Kind.Number,
        MaintenanceText => Kind.Text,
        DownloadUrl => Kind.Url,
        _ when ParseNetworkKey(key) is (_, { } field) => field == "enabled" ? Kind.Flag : Kind.Identifier,
        _ => Kind.None,
    };

    private static int Limit(string key) => key switch
    {
        Elapse => 86_400,
        MinVersion => 1_000_000,
        _ => 100_000,
    };

    private static (string? Network, string? Field) ParseNetworkKey(string key)
    {
        if (!key.StartsWith("network.", StringComparison.Ordinal))
        {
            return (null, null);
        }

        var dot = key.LastIndexOf('.');
        var name = key[8..Math.Max(8, dot)];
        var field = key[(dot + 1)..];
        return name.Length > 0 && NetworkFields.Contains(field) ? (name, field) : (null, null);
    }

    private static bool IsPlainAscii(string text, bool allowSpaces) =>
        text.All(c => c < 0x7F && (c > ' ' || (allowSpaces && c == ' ')));

    private static int Number(string v) => int.Parse(v, CultureInfo.InvariantCulture);

    private static string Flag(bool b) => b ? "true" : "false";

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);
}
