/*
 * Fetches each ad network's report over HTTP as JSON and hands the rows to the store, one network
 * at a time. The background loop calls PullAsync for yesterday and today at start and on each
 * 24-hour tick, and other code can call it for its own range. A failure stays with its network: it
 * is logged and named in the result while the rest go on. Cancellation by the caller instead ends
 * the whole pull.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;
using Kelu.Protocol;
using Kelu.Server.Settings;
using Kelu.Server.Store;

namespace Kelu.Server.Ops;

/// <summary>
/// Pulls the networks' own reports (URL/{network}/report?from=DAY&amp;to=DAY at the networks' cloud, with the app's
/// reporting key) and keeps them: yesterday's and today's when the server starts and every day after, any range on
/// demand from the console. A network whose report cannot be fetched keeps what was kept of it.
/// </summary>
public sealed partial class NetworkReportPuller(SqlStore store, RuntimeSettings settings, TimeProvider clock, ILogger<NetworkReportPuller> log)
    : BackgroundService
{
    /// <summary>
    /// Shared by all pulls until Dispose. Running past the ten seconds surfaces as
    /// TaskCanceledException, which PullAsync counts as that network's failure.
    /// </summary>
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>The most days one pull asks for.</summary>
    public const int MaxDays = 62;

    /// <summary>Pulls the reports of the days from <paramref name="from"/> to <paramref name="to"/>; the networks fetched and those that failed.</summary>
    public async Task<(List<string> Fetched, List<string> Failed)> PullAsync(DateOnly from, DateOnly to, CancellationToken ct)
    {
        if (to < from)
        {
            (from, to) = (to, from);
        }

        // Both ends count, so a difference of 62 already means 63 days. The latest days are kept:
        // January 1 to March 31 in a common year becomes January 29 to March 31, 62 days.
        if (to.DayNumber - from.DayNumber >= MaxDays)
        {
            from = to.AddDays(-(MaxDays - 1));
        }

        var cloud = (await settings.CurrentAsync(ct)).Ads.Cloud;
        var days = Enumerable.Range(0, to.DayNumber - from.DayNumber + 1).Select(i => Day(from.AddDays(i))).ToList();
        var (fetched, failed) = (new List<string>(), new List<string>());
        foreach (var network in NetworkKeys.All)
        {
            // A missing URL is thrown inside the try so that it is logged and reported as a
            // failure for each network.
            try
            {
                if (string.IsNullOrWhiteSpace(cloud.Url))
                {
                    throw new InvalidOperationException("no Ads:Cloud:Url is set");
                }

                using var request = new HttpRequestMessage(HttpMethod.Get,
                    cloud.Url.TrimEnd('/') + "/" + Uri.EscapeDataString(network) + "/report?from=" + Day(from) + "&to=" + Day(to));
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", cloud.ApiKey);
                using var reply = await http.SendAsync(request, ct);
                if (!reply.IsSuccessStatusCode)
                {
                    throw new HttpRequestException("the report's URL answered " + (int)reply.StatusCode);
                }

                using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync(ct));
                // Rows of another network or of days not asked for are dropped. ToList reads every
                // row before the save, so a malformed one fails the network before the store is
                // touched.
                var rows = doc.RootElement.GetProperty("rows").EnumerateArray().Select(r => new NetworkReportRow(
                    r.GetProperty("day").GetString()!, r.GetProperty("network").GetString()!, r.GetProperty("unit").GetString()!,
                    r.GetProperty("format").GetString()!, r.GetProperty("impressions").GetInt64(), r.GetProperty("revenueMicros").GetInt64()))
                    .Where(r => r.Network == network && days.Contains(r.Day)).ToList();
                await store.SaveNetworkReportAsync(network, days, rows, clock.GetUtcNow(), ct);
                fetched.Add(network);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or KeyNotFoundException
                                          or InvalidOperationException && !ct.IsCancellationRequested)
            {
                failed.Add(network);
                LogFailed(log, network, e.Message);
            }
        }

        return (fetched, failed);
    }

    /// <inheritdoc />
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromHours(24), clock);
        do
        {
            try
            {
                var today = DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime);
                // Without a URL the scheduled pull is skipped quietly, instead of logging a
                // warning per network every day.
                if (!string.IsNullOrWhiteSpace((await settings.CurrentAsync(stoppingToken)).Ads.Cloud.Url))
                {
                    await PullAsync(today.AddDays(-1), today, stoppingToken);
                }
            }
            catch (Exception e) when (!stoppingToken.IsCancellationRequested)
            {
                LogFailed(log, "all", e.Message);
            }
        }
        while (await timer.WaitForNextTickAsync(stoppingToken));
    }

    /// <inheritdoc />
    public override void Dispose()
    {
        http.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The same text goes into the request and is compared with each row's day, so it must not vary
    /// with the server's culture.
    /// </summary>
    private static string Day(DateOnly d) => d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The report of {Network} could not be fetched (what was kept of it stays): {Reason}")]
    private static partial void LogFailed(ILogger log, string network, string reason);
}
