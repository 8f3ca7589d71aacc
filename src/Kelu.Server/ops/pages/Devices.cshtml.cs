using Microsoft.AspNetCore.Mvc;

namespace Kelu.Server.Ops.Pages;

/// <summary>
/// Devices seen in the period, filtered by game version and by network, in pages of 200; and a search by device
/// identifier or e-mail address, whole or its beginning.
/// </summary>
public sealed class DevicesModel(OpsPageServices services) : OpsPage(services)
{
    /// <summary>Devices per page.</summary>
    public const int Listed = 200;

    private const int Found = 50;

    /// <summary>What was searched for.</summary>
    [BindProperty(SupportsGet = true, Name = "q")]
    public string? Query { get; set; }

    /// <summary>Only devices that reported ads of this network.</summary>
    [BindProperty(SupportsGet = true, Name = "network")]
    public string? Network { get; set; }

    /// <summary>Only devices on this game version.</summary>
    [BindProperty(SupportsGet = true, Name = "version")]
    public int? Version { get; set; }

    /// <summary>Where the page starts: after this device (see <see cref="DeviceCursor"/>).</summary>
    [BindProperty(SupportsGet = true, Name = "after")]
    public string? After { get; set; }

    /// <summary>The devices of the period.</summary>
    public DeviceReport Devices { get; private set; } = null!;

    /// <summary>What the search found; null without a search.</summary>
    public SearchResult? Search { get; private set; }

    /// <summary>Reads the report and runs the search.</summary>
    public async Task OnGetAsync()
    {
        var ct = HttpContext.RequestAborted;
        var network = string.IsNullOrWhiteSpace(Network) ? null : Network.Trim();
        Devices = await Store.GetDeviceReportAsync(Period, new DeviceFilter(Version, network), DeviceCursor.Parse(After), Listed, ct);
        var q = (Query ?? "").Trim();
        if (q.Length is > 0 and <= 254)
        {
            Search = await Store.SearchAsync(q, Found, ct);
        }
    }

    /// <summary>The link to the next page of the list, keeping the period and the filters.</summary>
    public string? NextLink => Devices.Next is { } next ? Link(("after", next.ToString())) : null;

    /// <summary>The link to this list for <paramref name="changes"/> (name and value; null drops one), keeping everything else.</summary>
    public string Link(params (string Name, string? Value)[] changes)
    {
        var values = Request.Query.ToDictionary(q => q.Key, q => (string?)q.Value.ToString(), StringComparer.Ordinal);
        foreach (var (name, value) in changes)
        {
            values[name] = value;
        }

        return Request.Path + "?" + string.Join("&", values.Where(v => !string.IsNullOrEmpty(v.Value))
            .Select(v => Uri.EscapeDataString(v.Key) + "=" + Uri.EscapeDataString(v.Value!)));
    }
}
