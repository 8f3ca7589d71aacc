/*
 * Lists the accounts credited in the chosen period and writes CSV downloads of accounts, single
 * credits or revenue. The base page sets Period before a handler runs, so every query and file
 * name here uses the same range. OnGetAsync fills Accounts for the view, while OnGetExportAsync
 * picks an export by its kind and hands revenue to RevenueAsync. The exports write their rows
 * straight to the response and return an EmptyResult, so that no page is rendered after the CSV.
 */
using System.Globalization;
using Kelu.Server.Store;
using Microsoft.AspNetCore.Mvc;

namespace Kelu.Server.Ops.Pages;

/// <summary>Rewards credited per e-mail address, and the CSV exports a payout is made from.</summary>
public sealed class AccountsModel(OpsPageServices services) : OpsPage(services)
{
    /// <summary>
    /// Limits the list on the page only; the accounts export passes int.MaxValue instead, so a
    /// payout file is not cut at this number.
    /// </summary>
    private const int Listed = 500;

    /// <summary>The accounts credited in the period, most credits first.</summary>
    public IReadOnlyList<AccountRow> Accounts { get; private set; } = [];

    /// <summary>Reads the list.</summary>
    public async Task OnGetAsync() => Accounts = await Store.GetAccountsAsync(Period, Listed, HttpContext.RequestAborted);

    /// <summary>
    /// The period's credits as CSV: one line per credit ("credits") or per account ("accounts"); or its revenue
    /// ("revenue"), one line per UTC day, network and format, for the month's reconciliation with the networks.
    /// </summary>
    public async Task<IActionResult> OnGetExportAsync(string? kind)
    {
        var ct = HttpContext.RequestAborted;
        // The match is exact and case-sensitive. Any kind other than "revenue" or "accounts", null
        // included, gives the credits export.
        if (kind == "revenue")
        {
            return await RevenueAsync(ct);
        }

        var perAccount = kind == "accounts";
        // The file is named after its range: "kelu-credits-lastmonth-2026-02-01-to-2026-02-28.csv".
        var (first, last) = Period.Days;
        var name = $"kelu-{(perAccount ? "accounts" : "credits")}-{Period.Name}-{first}-to-{last}.csv";
        // The headers have to be set before the first WriteAsync, which starts the response and
        // makes them read-only.
        Response.ContentType = "text/csv; charset=utf-8";
        Response.Headers.ContentDisposition = "attachment; filename=\"" + name + "\"";
        if (perAccount)
        {
            await Response.WriteAsync(CsvText.Line("email", "credits", "first_credit_utc", "last_credit_utc"), ct);
            foreach (var a in await Store.GetAccountsAsync(Period, int.MaxValue, ct))
            {
                await Response.WriteAsync(CsvText.Line(a.Email, a.Credits.ToString(CultureInfo.InvariantCulture), Iso(a.First), Iso(a.Last)), ct);
            }
        }
        else
        {
            await Response.WriteAsync(CsvText.Line("credited_utc", "email", "device", "network", "claim"), ct);
            // Credits are written as the store hands them over, not collected in a list here. Each
            // must have its Credited time set, or Value throws with part of the file already
            // written.
            await Store.ForEachCreditAsync(Period, c => Response.WriteAsync(
                CsvText.Line(Iso(c.Credited!.Value), c.Email, c.Device, c.Network, c.CallId), ct), ct);
        }
        return new EmptyResult();
    }

    private async Task<IActionResult> RevenueAsync(CancellationToken ct)
    {
        var (first, last) = Period.Days;
        Response.ContentType = "text/csv; charset=utf-8";
        Response.Headers.ContentDisposition = $"attachment; filename=\"kelu-revenue-{Period.Name}-{first}-to-{last}.csv\"";
        // A share stays a fraction here: 0.875 becomes "0.8750". A missing one is an empty field,
        // which keeps it apart from a real zero.
        static string Rate(double? r) => r is { } v ? v.ToString("0.0000", CultureInfo.InvariantCulture) : "";
        await Response.WriteAsync(CsvText.Line("day_utc", "network", "format", "impressions", "revenue_usd", "ecpm_usd", "loads", "filled", "fill",
            "network_shown", "network_failed", "network_show_rate"), ct);
        foreach (var r in await Store.GetRevenueRowsAsync(Period, ct))
        {
            // Dividing by a decimal keeps the micros exact: 1,234,567 becomes "1.234567". The
            // loads column is the sum of both outcomes, so 80 loaded and 20 unfilled give 100.
            await Response.WriteAsync(CsvText.Line(r.Day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), r.Network, r.Format,
                r.Impressions.ToString(CultureInfo.InvariantCulture), (r.RevenueMicros / 1_000_000m).ToString("0.000000", CultureInfo.InvariantCulture),
                r.Earnings.Ecpm is { } e ? e.ToString("0.000000", CultureInfo.InvariantCulture) : "",
                (r.Loaded + r.Unfilled).ToString(CultureInfo.InvariantCulture), r.Loaded.ToString(CultureInfo.InvariantCulture), Rate(r.Fill),
                r.NetworkShown.ToString(CultureInfo.InvariantCulture), r.NetworkFailed.ToString(CultureInfo.InvariantCulture), Rate(r.ShowRate)), ct);
        }

        return new EmptyResult();
    }

    /// <summary>
    /// Converts to UTC first, which makes the literal Z true: 01:30 at +02:00 on 1 February is
    /// written as 23:30 on 31 January.
    /// </summary>
    private static string Iso(DateTimeOffset t) => t.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
}
