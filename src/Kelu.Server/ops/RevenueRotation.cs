using Kelu.Protocol;
using Kelu.Server.Settings;
using Kelu.Server.Store;

namespace Kelu.Server.Ops;

/// <summary>
/// The rotation ordered by money: reads each network's eCPM, fill and show rate per format over the window the
/// operator set, at start, every <see cref="Every"/> and on demand, and gives "game_ads" the networks in the order
/// in force for each format (a share of devices first trying a network with too few reports).
/// </summary>
public sealed partial class RevenueRotation(OpsStore store, RuntimeSettings settings, EventLedger ledger, TimeProvider clock,
    ILogger<RevenueRotation> log)
    : BackgroundService
{
    /// <summary>How often the figures are read again.</summary>
    public static readonly TimeSpan Every = TimeSpan.FromMinutes(10);

    private volatile RevenueRanking ranking = RevenueRanking.Empty;
    private volatile RotationView? view;

    /// <summary>The figures in force.</summary>
    public RevenueRanking Ranking => ranking;

    /// <summary>Reads the figures of the window in force now and puts them in force.</summary>
    public async Task<RevenueRanking> RecomputeAsync(CancellationToken ct)
    {
        // This process's latest counts first.
        await ledger.FlushAsync(ct);
        var live = await settings.CurrentAsync(ct);
        var now = clock.GetUtcNow();
        var days = Math.Max(1, live.Ads.OrderDays);
        var to = new DateTimeOffset(now.UtcDateTime.Date, TimeSpan.Zero).AddDays(1);
        var period = new OpsPeriod("order", "the last " + days + " days", to.AddDays(-days), to);
        var fresh = RevenueRanking.From(await store.GetRevenueRowsAsync(period, ct), now, days);
        ranking = fresh;
        return fresh;
    }

    /// <summary>The networks for <paramref name="device"/> now: the units in the rewarded format's order, and each format's order.</summary>
    public (IReadOnlyList<AdUnitData> Units, AdRotationData Rotation) For(LiveSettings live, string device, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(live);
        var known = ranking;
        var v = view;
        if (v is null || !ReferenceEquals(v.Live, live) || !ReferenceEquals(v.Ranking, known))
        {
            v = new RotationView(live, known);
            view = v;
        }

        return v.For(ExploreChoice(live.Ads.ExplorePercent, device ?? "", now));
    }

    /// <summary>
    /// Which network with few reports a device tries first this hour (an index into them), or -1 for none: a hash of the
    /// device and the UTC hour falls within <paramref name="percent"/> of 100 for that share of devices each hour.
    /// </summary>
    public static int ExploreChoice(int percent, string device, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (percent <= 0)
        {
            return -1;
        }

        // FNV-1a: stable across processes and restarts, unlike string.GetHashCode.
        var h = 2166136261u;
        foreach (var c in device + "|" + now.ToUnixTimeSeconds() / 3600)
        {
            h = (h ^ c) * 16777619u;
        }

        return h % 100 < percent ? (int)(h / 100 % 64) : -1;
    }

    /// <inheritdoc />
    protected override Task ExecuteAsync(CancellationToken stoppingToken) =>
        PeriodicWork.RunAsync(Every, RecomputeAsync, e => LogFailed(log, e), stoppingToken);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The networks' revenue figures could not be read; the rotation keeps the figures it has")]
    private static partial void LogFailed(ILogger log, Exception e);
}
