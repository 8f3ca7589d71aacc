using System.Globalization;

namespace Kelu.Server.Api;

/// <summary>
/// The optional members of an "ad_req_info" report: the ad's format ("fmt"), a shown ad's revenue in micros of
/// USD ("rev") and whether the report is a load's outcome ("ev": "load") or says that the game skips the network
/// for a while as failing ("ev": "skip", "for": seconds). A report without them is a show's
/// outcome of unknown format with no revenue, as older games send.
/// </summary>
public sealed record AdReport(string? Format, long? RevenueMicros, bool IsLoad)
{
    /// <summary>True for a game's report that it skips the network for a while as failing ("ev": "skip", with sus=0).</summary>
    public bool IsSkip { get; init; }

    /// <summary>The formats a report may name.</summary>
    public static readonly IReadOnlyList<string> Formats = ["banner", "interstitial", "rewarded"];

    /// <summary>The most one ad may earn: a thousand dollars.</summary>
    public const long MaxRevenueMicros = 1_000_000_000;

    /// <summary>The optional members of <paramref name="p"/>; null when one is present but unusable (the whole report is refused).</summary>
    public static AdReport? From(RequestParams p, bool success)
    {
        ArgumentNullException.ThrowIfNull(p);
        var format = p.Text("fmt");
        var ev = p.Text("ev");
        var rev = p.Text("rev");
        if ((format is not null && !Formats.Contains(format)) || ev is not (null or "load" or "skip"))
        {
            return null;
        }

        if (ev == "skip")
        {
            // How long the game skips it ("for", seconds) is optional; a skip is never a show, and earns nothing.
            var seconds = p.Text("for");
            return !success && rev is null && (seconds is null || (long.TryParse(seconds, NumberStyles.None, CultureInfo.InvariantCulture, out var s) &&
                s is > 0 and <= 86_400))
                ? new AdReport(format, null, false) { IsSkip = true }
                : null;
        }

        if (rev is null)
        {
            return new AdReport(format, null, ev == "load");
        }

        // Revenue only comes with a shown ad: a whole number of micros, never negative.
        return success && ev is null && long.TryParse(rev, NumberStyles.None, CultureInfo.InvariantCulture, out var micros) &&
               micros <= MaxRevenueMicros
            ? new AdReport(format, micros, false)
            : null;
    }
}
