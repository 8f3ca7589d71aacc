using System.Globalization;

namespace Kelu.Server.Config;

/// <summary>
/// The range of every numeric setting, checked once at start-up so that a value out of range stops the server
/// with one line naming the setting, instead of failing later (a TimeSpan that overflows, a limit that can
/// never be met). The settings an operator also changes in the console are checked against the bounds of the
/// console's own rows (<see cref="SettingCatalog"/>); this table holds the bounds of the others.
/// </summary>
public static class SettingBounds
{
    private const int Day = 86_400;

    /// <summary>One setting: its configuration key, its lowest and highest value, how it is read, and what 0 means.</summary>
    private sealed record Bound(string Key, long Min, long Max, Func<ServerOptions, long> Read, string? Zero = null);

    private static readonly Bound[] Bounds =
    [
        new("Ads:AccountPerDay", 0, 1_000_000, o => o.Ads.AccountPerDay, "no cap"),
        new("Ads:ClaimsPerMinutePerAddress", 0, 1_000_000, o => o.Ads.ClaimsPerMinutePerAddress, "no limit"),
        new("Ads:ClaimsPerMinutePerBlock", 0, 1_000_000, o => o.Ads.ClaimsPerMinutePerBlock, "no limit"),
        new("Ads:ClaimLifetimeSeconds", 1, 7 * Day, o => o.Ads.ClaimLifetimeSeconds),
        new("Ads:MaxEcpm", 0, 100_000, o => (long)Math.Ceiling(o.Ads.MaxEcpm), "all reported revenue cut off"),
        new("Ads:MaxDeviceRevenuePerDay", 0, 1_000_000, o => (long)Math.Ceiling(o.Ads.MaxDeviceRevenuePerDay), "no bound"),
        new("Ops:SessionHours", 1, 24 * 366, o => o.Ops.SessionHours),
        new("Ops:QueryTimeoutSeconds", 1, 3600, o => o.Ops.QueryTimeoutSeconds),
        new("Ops:AlertDropPercent", 1, 100, o => o.Ops.AlertDropPercent),
        new("Ops:SignInFailures", 1, 1_000, o => o.Ops.SignInFailures),
        new("Ops:SignInFailuresPerPrefix", 1, 100_000, o => o.Ops.SignInFailuresPerPrefix),
        new("Ops:SignInFailuresPerName", 1, 100_000, o => o.Ops.SignInFailuresPerName),
        new("Ops:SignInWindowSeconds", 1, Day, o => o.Ops.SignInWindowSeconds),
    ];

    /// <summary>The table as the help text lists it: each key, its range and its value in <paramref name="options"/>.</summary>
    public static IEnumerable<(string Key, string Range, string Value)> Describe(ServerOptions options) =>
        Bounds.Select(b => (b.Key, Range(b), Text(b.Read(options))));

    /// <summary>Throws, naming the first setting of <paramref name="options"/> that is out of its range and what it accepts.</summary>
    public static void Check(ServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        foreach (var b in Bounds)
        {
            var value = b.Read(options);
            if (value < b.Min || value > b.Max)
            {
                throw new InvalidOperationException(
                    $"The setting '{b.Key}' is {Text(value)}: it must be {Range(b)}.");
            }
        }

        // The settings the console changes: their file values within the console's bounds (numbers within the
        // range, texts and lists no longer), though not its stricter rules of form (the file may hold any letters).
        foreach (var row in SettingCatalog.Rows(options.Ads))
        {
            var value = row.Read(options.Admission, options.Ads);
            var (size, what) = row.Kind switch
            {
                SettingKind.Number => (long.Parse(value, CultureInfo.InvariantCulture), "a whole number from " + row.Min + " to " + row.Max),
                SettingKind.Networks => (Setting.SplitNetworks(value).Count, "from " + row.Min + " to " + row.Max + " networks"),
                SettingKind.Flag => (row.Min, ""),
                SettingKind.Order => (row.Normalize(value, out _) is null ? -1 : row.Min, "manual or revenue"),
                _ => (value.Length, "at most " + row.Max + " characters long"),
            };
            if (size < row.Min || size > row.Max)
            {
                throw new InvalidOperationException($"The setting '{row.FileKey}' is '{Shorten(value)}': it must be {what}.");
            }
        }
    }

    private static string Range(Bound b) =>
        "from " + Text(b.Min) + " to " + Text(b.Max) + (b.Zero is null ? "" : " (0: " + b.Zero + ")");

    private static string Text(long v) => v.ToString("#,0", CultureInfo.InvariantCulture);

    private static string Shorten(string v) => v.Length <= 60 ? v : v[..57] + "...";
}
