using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;

namespace Kelu.AdCloud;

/// <summary>
/// The ads the networks served and what came of them: an impression (with its revenue) when an SDK reports one
/// shown, a reward callback when it reports a rewarded one watched to the end, each once per ad. The report
/// is summed from the impressions, per app, network, unit, format and UTC day.
/// </summary>
public sealed class ViewBook(TimeProvider clock)
{
    private readonly ConcurrentDictionary<string, ServedAd> served = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<(string App, string Network, string Unit, string Format, string Day), (long Impressions, long Revenue)> tally = new();
    private readonly ConcurrentDictionary<string, bool> completed = new(StringComparer.Ordinal);

    /// <summary>The formats an ad may have.</summary>
    public static readonly IReadOnlyList<string> Formats = ["banner", "interstitial", "rewarded"];

    /// <summary>Serves an ad of <paramref name="network"/>; its id.</summary>
    public ServedAd Serve(string network, string app, string unit, string format)
    {
        var ad = new ServedAd(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12)), network, app, unit, format, clock.GetUtcNow());
        served[ad.Id] = ad;
        return ad;
    }

    /// <summary>The served ad <paramref name="id"/> of <paramref name="network"/>, or null.</summary>
    public ServedAd? Find(string network, string id) =>
        served.TryGetValue(id ?? "", out var ad) && ad.Network == network ? ad : null;

    /// <summary>Counts the ad's impression with its revenue; false when it was counted before.</summary>
    public bool Shown(ServedAd ad, long revenueMicros)
    {
        ArgumentNullException.ThrowIfNull(ad);
        lock (ad)
        {
            if (ad.Shown)
            {
                return false;
            }

            ad.Shown = true;
        }

        var day = clock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        tally.AddOrUpdate((ad.App, ad.Network, ad.Unit, ad.Format, day), (1, Math.Max(0, revenueMicros)),
            (_, t) => (t.Impressions + 1, t.Revenue + Math.Max(0, revenueMicros)));
        return true;
    }

    /// <summary>Marks a rewarded ad watched to the end; false when it was before (one callback per view).</summary>
    public bool Complete(ServedAd ad)
    {
        ArgumentNullException.ThrowIfNull(ad);
        return completed.TryAdd(ad.Id, true);
    }

    /// <summary>The report rows of the days from <paramref name="from"/> to <paramref name="to"/> (both included), of one network or all.</summary>
    public List<ReportRow> Report(DateOnly from, DateOnly to, string? network) =>
        tally.Where(t => (network is null || t.Key.Network == network) &&
                         DateOnly.ParseExact(t.Key.Day, "yyyy-MM-dd", CultureInfo.InvariantCulture) is var d && d >= from && d <= to)
            .Select(t => new ReportRow(t.Key.App, t.Key.Network, t.Key.Unit, t.Key.Format, t.Key.Day, t.Value.Impressions, t.Value.Revenue))
            .OrderBy(r => r.Day, StringComparer.Ordinal).ThenBy(r => r.Network, StringComparer.Ordinal)
            .ThenBy(r => r.Unit, StringComparer.Ordinal).ThenBy(r => r.Format, StringComparer.Ordinal)
            .ToList();
}
