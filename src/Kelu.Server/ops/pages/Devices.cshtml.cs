using Microsoft.AspNetCore.Mvc;

namespace Kelu.Server.Ops.Pages;

/// <summary>Devices seen in the period, and a search by device identifier or e-mail address.</summary>
public sealed class DevicesModel(OpsPageServices services) : OpsPage(services)
{
    private const int Listed = 200;

    /// <summary>What was searched for.</summary>
    [BindProperty(SupportsGet = true, Name = "q")]
    public string? Query { get; set; }

    /// <summary>The devices of the period.</summary>
    public DeviceReport Devices { get; private set; } = null!;

    /// <summary>What the search found; null without a search.</summary>
    public SearchResult? Found { get; private set; }

    /// <summary>Reads the report and runs the search.</summary>
    public async Task OnGetAsync()
    {
        var ct = HttpContext.RequestAborted;
        Devices = await Store.GetDeviceReportAsync(Period, Listed, ct);
        var q = (Query ?? "").Trim();
        if (q.Length is > 0 and <= 254)
        {
            Found = await Store.SearchAsync(q, Listed, ct);
        }
    }
}
