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

    /// <summary>The page of the list shown (1 the newest), when reached by a page number.</summary>
    [BindProperty(SupportsGet = true, Name = "pg")]
    public int? PageNumber { get; set; }

    /// <summary>How many pages the list has.</summary>
    public long Pages => Math.Max(1, (Devices.Seen + Listed - 1) / Listed);

    /// <summary>What the search found; null without a search.</summary>
    public SearchResult? Search { get; private set; }

    /// <summary>Reads the report and runs the search.</summary>
    public async Task OnGetAsync()
    {
        var ct = HttpContext.RequestAborted;
        var network = string.IsNullOrWhiteSpace(Network) ? null : Network.Trim();
        var filter = new DeviceFilter(Version, network);
        var after = DeviceCursor.Parse(After);
        if (PageNumber is > 1 && After is null)
        {
            // A page by its number: the cursor of the row just before it, found by its place in the list.
            after = await Store.GetDeviceCursorAtAsync(Period, filter, (PageNumber.Value - 1) * (long)Listed, ct);
        }

        Devices = await Store.GetDeviceReportAsync(Period, filter, after, Listed, ct);

        var q = (Query ?? "").Trim();
        if (q.Length is > 0 and <= 254)
        {
            Search = await Store.SearchAsync(q, Found, ct);
        }
    }

    /// <summary>The link to the next page of the list, keeping the period and the filters.</summary>
    public string? NextLink => Devices.Next is { } next ? Link(("after", next.ToString()), ("pg", CurrentPage < Pages ? (CurrentPage + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : null)) : null;

    /// <summary>The number of the page shown, where known (1 without a cursor).</summary>
    public long CurrentPage => PageNumber is > 0 ? Math.Min(PageNumber.Value, Pages) : After is null ? 1 : 0;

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
