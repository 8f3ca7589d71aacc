/*
 * Builds the console's summary: cards that set the period's ads, revenue, rewards and devices
 * beside those of the period before, and a list of alerts. OnGetAsync reads the same reports for
 * both periods, keeping the current ones in properties and the earlier ones in locals that serve
 * only for comparison. The cards are then made from both sets through CountChange, MoneyChange and
 * PointsChange, which turn two figures into a short text. Alerts come last, from falls per network
 * and from the networks the games skipped. Period, Now and Live are set by the base page before
 * this runs.
 */
using System.Globalization;

namespace Kelu.Server.Ops.Pages;

/// <summary>The overview: ads, rewards and devices of the period at a glance, each beside the period before, and the alerts.</summary>
public sealed class IndexModel(OpsPageServices services) : OpsPage(services)
{
    /// <summary>Ads per network.</summary>
    public IReadOnlyList<NetworkTotals> Networks { get; private set; } = [];

    /// <summary>Impressions and revenue per network, format and day.</summary>
    public MoneyReport Money { get; private set; } = null!;

    /// <summary>Reward claims.</summary>
    public RewardReport Rewards { get; private set; } = null!;

    /// <summary>Devices.</summary>
    public DeviceReport Devices { get; private set; } = null!;

    /// <summary>The period the figures are compared with.</summary>
    public OpsPeriod Before { get; private set; } = null!;

    /// <summary>The figures of the cards: id, label, the value shown, the change against <see cref="Before"/>, a title.</summary>
    public IReadOnlyList<(string Id, string Label, string Value, string Change, string? Title)> Figures { get; private set; } = [];

    /// <summary>What needs a look: networks whose fill, show rate or eCPM fell by more than the set share, and those the games skip as failing.</summary>
    public IReadOnlyList<(string Network, string Text)> Alerts { get; private set; } = [];

    /// <summary>Reads the reports of the period and of the one before.</summary>
    public async Task OnGetAsync()
    {
        var ct = HttpContext.RequestAborted;
        // One list of unit names serves both periods, so the ad and money reports compare the same
        // configured networks.
        var names = Live.Ads.Units.Select(u => u.Name).ToList();
        Networks = await Store.GetAdReportAsync(Period, names, ct);
        Money = await Store.GetMoneyReportAsync(Period, names, ct);
        Rewards = await Store.GetRewardReportAsync(Period, Now, ct);
        // The row limit is 0 because the cards use only the totals Seen and New, not the devices
        // themselves.
        Devices = await Store.GetDeviceReportAsync(Period, DeviceFilter.None, null, 0, ct);
        Before = Period.Previous();
        var networks = await Store.GetAdReportAsync(Before, names, ct);
        var money = await Store.GetMoneyReportAsync(Before, names, ct);
        var rewards = await Store.GetRewardReportAsync(Before, Now, ct);
        var devices = await Store.GetDeviceReportAsync(Before, DeviceFilter.None, null, 0, ct);
        // Read for the current period only: skips are reported as they are, without a comparison.
        var skipped = await Store.GetSkippedAsync(Period, ct);

        // Null when there is nothing to divide by, which Percent shows as a dash and not as 0 %.
        static double? Rate(long part, long all) => all == 0 ? null : (double)part / all;
        var (shown, failed) = (Networks.Sum(n => n.Shown), Networks.Sum(n => n.Failed));
        var (shownBefore, failedBefore) = (networks.Sum(n => n.Shown), networks.Sum(n => n.Failed));
        // Rates over all networks are taken from summed counts, so busy networks weigh more. With
        // 90 of 100 shown on one and 1 of 10 on another, the show rate is 91 / 110 = 82.7 %, not
        // the average of 50 %.
        Figures =
        [
            ("ads-shown", "ads shown", Count(shown), CountChange(shown, shownBefore), null),
            ("ads-failed", "ads failed", Count(failed), CountChange(failed, failedBefore), null),
            ("ads-show-rate", "show rate", Percent(Rate(shown, shown + failed)), PointsChange(Rate(shown, shown + failed), Rate(shownBefore, shownBefore + failedBefore)), null),
            ("ads-fill", "fill (of loads reported)", Percent(Rate(Networks.Sum(n => n.Loaded), Networks.Sum(n => n.Requests))),
                PointsChange(Rate(Networks.Sum(n => n.Loaded), Networks.Sum(n => n.Requests)), Rate(networks.Sum(n => n.Loaded), networks.Sum(n => n.Requests))), null),
            ("revenue", "revenue", Dollars(Money.Total.Revenue), MoneyChange(Money.Total.Revenue, money.Total.Revenue), Money.Total.RevenueMicros + " micros"),
            ("revenue-cut", $"revenue cut off ({Money.CutReports} implausible reports)", Dollars(Money.Cut), MoneyChange(Money.Cut, money.Cut),
                Money.CutMicros + " micros in " + Money.CutReports + " reports"),
            ("ecpm", "eCPM", Dollars(Money.Total.Ecpm), MoneyChange(Money.Total.Ecpm, money.Total.Ecpm), null),
            ("arpdau", "ARPDAU", Dollars(Money.Total.Arpdau, 4), MoneyChange(Money.Total.Arpdau, money.Total.Arpdau, 4), null),
            ("claims-issued", "reward claims", Count(Rewards.Issued), CountChange(Rewards.Issued, rewards.Issued), null),
            ("rewards-credited", "rewards credited", Count(Rewards.Credited), CountChange(Rewards.Credited, rewards.Credited), null),
            ("claims-refused", "refused", Count(Rewards.RefusedTotal), CountChange(Rewards.RefusedTotal, rewards.RefusedTotal), null),
            ("devices-seen", "devices seen", Count(Devices.Seen), CountChange(Devices.Seen, devices.Seen), null),
            ("devices-new", "new devices", Count(Devices.New), CountChange(Devices.New, devices.New), null),
        ];

        // A fall past the set share of a network's own figure of the period before.
        var share = Math.Clamp(Services.Options.Ops.AlertDropPercent, 1, 100) / 100.0;
        // Fall alerts are added first, in the order of Networks, and skip alerts after them.
        var alerts = new List<(string, string)>();
        foreach (var n in Networks)
        {
            // Null when the earlier report lacks this network; its earlier figures are then null
            // too and Check adds nothing.
            var was = networks.FirstOrDefault(x => x.Network == n.Network);
            void Check(string what, double? now, double? before, Func<double?, string> show)
            {
                // Both figures must exist and the earlier one must be above zero, as it is the
                // divisor below. With a share of 0.2 and 0.50 before, the limit is 0.40: 0.39
                // raises an alert reading -22.0 %, 0.45 does not. A fall to zero counts, a missing
                // figure does not.
                if (now is { } a && before is { } b && b > 0 && a < b * (1 - share))
                {
                    alerts.Add((n.Network, string.Create(CultureInfo.InvariantCulture,
                        $"{n.Network}: {what} fell from {show(b)} to {show(a)} ({(a - b) / b * 100:+0.0;-0.0} %) against {Before.Label}.")));
                }
            }

            Check("fill", n.Fill, was?.Fill, Percent);
            Check("show rate", n.ShowRate, was?.ShowRate, Percent);
            // eCPM comes from the money report, matched by network name. It is cast to double for
            // Check and back to decimal for Dollars; a network absent from either report yields
            // null and no alert.
            var ecpm = Money.Networks.FirstOrDefault(x => x.Name == n.Network)?.All.Ecpm;
            var ecpmBefore = money.Networks.FirstOrDefault(x => x.Name == n.Network)?.All.Ecpm;
            Check("eCPM", (double?)ecpm, (double?)ecpmBefore, v => Dollars((decimal?)v));
        }

        // Every skipped network gets an alert whatever its count, the most skipped first.
        foreach (var (network, times) in skipped.OrderByDescending(s => s.Value))
        {
            alerts.Add((network, string.Create(CultureInfo.InvariantCulture,
                $"{network}: the games skipped it as failing {times} {(times == 1 ? "time" : "times")} in this period.")));
        }

        Alerts = alerts;
    }

    /// <summary>
    /// With nothing before there is no share to give: 120 against 100 reads "+20 (+20.0 %)", 5
    /// against 0 reads "+5 (none before)".
    /// </summary>
    private static string CountChange(long now, long before) => Change(now - before, before == 0 ? null : (double)(now - before) / before,
        d => d.ToString("+#,0;-#,0", CultureInfo.InvariantCulture));

    /// <summary>
    /// The sign is put before the absolute amount, since Dollars would write "$-0.50": 1.50 against
    /// 2.00 reads "-$0.50 (-25.0 %)". A figure missing on one side only gives a dash, as no
    /// difference can be taken.
    /// </summary>
    private static string MoneyChange(decimal? now, decimal? before, int decimals = 2) => now is { } a && before is { } b
        ? Change((double)(a - b), b == 0 ? null : (double)((a - b) / b), d => (d < 0 ? "-" : "+") + Dollars((decimal)Math.Abs(d), decimals))
        : now is null && before is null ? "no figure either period" : "–";

    /// <summary>
    /// The difference is in percentage points, not relative to the earlier rate: 0.45 against 0.50
    /// reads "-5.0 pp", though it is a tenth lower. A zero difference has no sign.
    /// </summary>
    private static string PointsChange(double? now, double? before) => now is { } a && before is { } b
        ? ((a - b) * 100).ToString("+0.0;-0.0;0.0", CultureInfo.InvariantCulture) + " pp"
        : "–";

    /// <summary>
    /// An equal pair is caught first, so 0 against 0 reads "no change" and not "(none before)". The
    /// share arrives as a fraction and is multiplied by 100 here, while show formats the difference
    /// in its own unit.
    /// </summary>
    private static string Change(double diff, double? share, Func<double, string> show) =>
        diff == 0 ? "no change" : show(diff) + (share is { } s ? " (" + (s * 100).ToString("+0.0;-0.0", CultureInfo.InvariantCulture) + " %)" : " (none before)");
}
