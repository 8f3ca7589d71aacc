using System.Globalization;

namespace Kelu.Server.Config;

/// <summary>
/// The range of every numeric setting, checked once at start-up so that a value out of range stops the server
/// with one line naming the setting, instead of failing later (a TimeSpan that overflows, a limit that can
/// never be met). The settings an operator also changes in the console are checked against the console's own
/// rules (<see cref="SettingCatalog"/>); this table holds the bounds of the others.
/// </summary>
public static class SettingBounds
{
    private const int Day = 86_400;

    /// <summary>One setting: its configuration key, its lowest and highest value, how it is read, and what 0 means.</summary>
    private sealed record Bound(string Key, double Min, double Max, Func<ServerOptions, double> Read, string? Zero = null);

    private static readonly Bound[] Bounds =
    [
        new("Ads:AccountPerDay", 0, 1_000_000, o => o.Ads.AccountPerDay, "no cap"),
        new("Ads:MaxOutstandingClaims", 0, 100_000, o => o.Ads.MaxOutstandingClaims, "no bound"),
        new("Ads:ClaimsPerMinutePerAddress", 0, 1_000_000, o => o.Ads.ClaimsPerMinutePerAddress, "no limit"),
        new("Ads:ClaimLifetimeSeconds", 1, 7 * Day, o => o.Ads.ClaimLifetimeSeconds),
        new("Ads:ClaimSweepSeconds", 0, Day, o => o.Ads.ClaimSweepSeconds, "no sweep"),
        new("Ops:SessionHours", 1, 24 * 366, o => o.Ops.SessionHours),
        new("Ops:SignInFailures", 1, 1_000, o => o.Ops.SignInFailures),
        new("Ops:SignInWindowSeconds", 1, Day, o => o.Ops.SignInWindowSeconds),
    ];

    /// <summary>The configuration keys of the settings the console changes, with the console's key for each.</summary>
    private static readonly (string Key, string Live)[] LiveKeys =
    [
        ("Admission:MaintenanceText", SettingCatalog.MaintenanceText),
        ("Admission:MinVersion", SettingCatalog.MinVersion),
        ("Admission:DownloadUrl", SettingCatalog.DownloadUrl),
        ("Ads:Frequency", SettingCatalog.Frequency),
        ("Ads:PerDay", SettingCatalog.PerDay),
        ("Ads:Elapse", SettingCatalog.Elapse),
    ];

    /// <summary>The bounds as the help text lists them: key and range.</summary>
    public static IEnumerable<(string Key, string Range)> Describe() =>
        Bounds.Select(b => (b.Key, Range(b)));

    /// <summary>Throws, naming the first setting of <paramref name="options"/> that is out of its range and what it accepts.</summary>
    public static void Check(ServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        foreach (var b in Bounds)
        {
            var value = b.Read(options);
            // Written so that NaN fails too.
            if (!(value >= b.Min && value <= b.Max))
            {
                throw new InvalidOperationException(
                    $"The setting '{b.Key}' is {Text(value)}: it must be {Range(b)}.");
            }
        }

        foreach (var (key, live) in LiveKeys)
        {
            CheckLive(options, key, live);
        }

        for (var i = 0; i < options.Ads.Units.Count; i++)
        {
            var unit = options.Ads.Units[i];
            foreach (var field in SettingCatalog.NetworkFields)
            {
                CheckLive(options, "Ads:Units:" + i.ToString(CultureInfo.InvariantCulture) + ":" + field, SettingCatalog.NetworkKey(unit.Name, field));
            }
        }
    }

    private static void CheckLive(ServerOptions options, string key, string live)
    {
        var value = SettingCatalog.Read(options.Admission, options.Ads, live);
        if (SettingCatalog.Normalize(live, value, out var error) is null)
        {
            throw new InvalidOperationException($"The setting '{key}' is '{Shorten(value)}': it {error}.");
        }
    }

    private static string Range(Bound b) =>
        "from " + Text(b.Min) + " to " + Text(b.Max) + (b.Zero is null ? "" : " (0: " + b.Zero + ")");

    private static string Text(double v) => v.ToString("#,0.###", CultureInfo.InvariantCulture);

    private static string Shorten(string v) => v.Length <= 60 ? v : v[..57] + "...";
}
