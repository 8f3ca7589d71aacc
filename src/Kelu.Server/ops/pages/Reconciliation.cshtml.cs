using Kelu.Server.Config;
using Kelu.Server.Store;
using Microsoft.AspNetCore.Mvc;

namespace Kelu.Server.Ops.Pages;

/// <summary>The games' reports beside the networks' own, per network and UTC day, with the networks' reports fetched on demand.</summary>
public sealed class ReconciliationModel(OpsPageServices services, SqlStore records, NetworkReportPuller puller, ServerOptions options)
    : OpsPage(services)
{
    /// <summary>The rows of the period.</summary>
    public IReadOnlyList<ReconciliationRow> Rows { get; private set; } = [];

    /// <summary>The difference, in percent, past which a row is flagged.</summary>
    public double Threshold => options.Ops.ReconcileThresholdPercent;

    /// <summary>After a fetch: the networks fetched.</summary>
    [BindProperty(SupportsGet = true)]
    public string? Fetched { get; set; }

    /// <summary>After a fetch: the networks whose report could not be fetched.</summary>
    [BindProperty(SupportsGet = true)]
    public string? Failed { get; set; }

    /// <summary>Reads the rows.</summary>
    public async Task OnGetAsync() => Rows = await Store.GetReconciliationAsync(Period, records, HttpContext.RequestAborted);

    /// <summary>Fetches the networks' reports of the period's days now.</summary>
    public async Task<IActionResult> OnPostFetchAsync()
    {
        if (Refused)
        {
            await OnGetAsync();
            return Page();
        }

        var (fetched, failed) = await puller.PullAsync(DateOnly.Parse(Period.Days.First, System.Globalization.CultureInfo.InvariantCulture),
            DateOnly.Parse(Period.Days.Last, System.Globalization.CultureInfo.InvariantCulture), HttpContext.RequestAborted);
        return Redirect("/ops/reconciliation?" + PeriodQuery + "&fetched=" + Uri.EscapeDataString(string.Join(',', fetched)) +
            "&failed=" + Uri.EscapeDataString(string.Join(',', failed)));
    }
}
