using System.Globalization;
using System.Text.Json;
using Kelu.Server.Settings;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.Filters;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Kelu.Server.Ops.Pages;

/// <summary>
/// What every console page shares: the period asked for, the settings in force (for the maintenance banner),
/// counters written out before a report reads them, and the helpers the views format with.
/// </summary>
public abstract class OpsPage(OpsPageServices services) : PageModel
{
    private static readonly string[] Palette = ["#4e79a7", "#f28e2b", "#59a14f", "#e15759", "#76b7b2", "#edc948", "#b07aa1", "#9c755f"];

    /// <summary>The period of the report: one of <see cref="OpsPeriod.All"/>, or "custom" with <see cref="FromDay"/> and <see cref="ToDay"/>.</summary>
    [BindProperty(SupportsGet = true, Name = "period")]
    public string? PeriodName { get; set; }

    /// <summary>The first UTC day of a custom period (yyyy-MM-dd).</summary>
    [BindProperty(SupportsGet = true, Name = "from")]
    public string? FromDay { get; set; }

    /// <summary>The last UTC day of a custom period (yyyy-MM-dd).</summary>
    [BindProperty(SupportsGet = true, Name = "to")]
    public string? ToDay { get; set; }

    /// <summary>The period parsed.</summary>
    public OpsPeriod Period { get; private set; } = null!;

    /// <summary>Why the period asked for could not be used (the last 24 hours are shown instead); null when it could.</summary>
    public string? PeriodProblem { get; private set; }

    /// <summary>The server's time now.</summary>
    public DateTimeOffset Now { get; private set; }

    /// <summary>The settings in force.</summary>
    public LiveSettings Live { get; private set; } = null!;

    /// <summary>The console's records and reports.</summary>
    protected OpsStore Store => services.Store;

    /// <summary>True when the signed-in operator may change settings and operators.</summary>
    public bool IsAdmin => User.IsInRole(OpsSignIn.Admin);

    /// <summary>True when this request was an action the operator's role may not take (answered with 403).</summary>
    public bool Refused { get; private set; }

    /// <summary>The services the page was made with.</summary>
    protected OpsPageServices Services => services;

    /// <inheritdoc />
    public override async Task OnPageHandlerExecutionAsync(PageHandlerExecutingContext context, PageHandlerExecutionDelegate next)
    {
        ArgumentNullException.ThrowIfNull(next);
        var ct = HttpContext.RequestAborted;
        Now = services.Clock.GetUtcNow();
        Period = OpsPeriod.Parse(PeriodName, Now, FromDay, ToDay, out var problem);
        PeriodProblem = problem;
        // This process's latest counts go out first, so the figures include every request answered so far.
        await services.Ledger.FlushAsync(ct);
        Live = await services.Settings.CurrentAsync(ct);
        if (HttpMethods.IsPost(Request.Method) && !IsAdmin)
        {
            // Every action of the console changes something, and changing is the admins' part.
            Refused = true;
            Response.StatusCode = StatusCodes.Status403Forbidden;
            context.Result = Page();
            return;
        }

        var done = await next();
        if (done.Exception is { } e && !done.ExceptionHandled && OpsQuery.IsStopped(e) && !ct.IsCancellationRequested)
        {
            // A report stopped by the query time limit (or the server stopping) says so instead of failing.
            done.ExceptionHandled = true;
            done.Result = new ContentResult
            {
                StatusCode = StatusCodes.Status503ServiceUnavailable,
                ContentType = "text/plain; charset=utf-8",
                Content = "This report was stopped: reading it took longer than " + (int)Store.QueryTimeout.TotalSeconds +
                          " s (the setting Ops:QueryTimeoutSeconds), or the server is stopping. Choose a shorter period or fewer filters.",
            };
        }
    }

    /// <summary>A time as the console shows it (UTC, to the minute).</summary>
    public static string Time(DateTimeOffset? t) => t is { } v ? v.UtcDateTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) : "";

    /// <summary>A share as a percentage with one decimal, or a dash when there is none.</summary>
    public static string Percent(double? share) => share is { } s ? (s * 100).ToString("0.0", CultureInfo.InvariantCulture) + " %" : "–";

    /// <summary>An amount of USD with <paramref name="decimals"/> decimals ("$1,234.56"), or a dash for none.</summary>
    public static string Usd(decimal? amount, int decimals = 2) =>
        amount is { } a ? "$" + Math.Round(a, decimals, MidpointRounding.AwayFromZero).ToString("N" + decimals, CultureInfo.InvariantCulture) : "–";

    /// <summary>
    /// An amount of USD with <paramref name="decimals"/> decimals, more for an amount smaller than the last of them, so
    /// that it keeps two significant digits ("$0.0042", never "$0.00" for what is not nothing); a dash for none.
    /// </summary>
    public static string Dollars(decimal? amount, int decimals = 2)
    {
        if (amount is not { } a)
        {
            return "–";
        }

        var d = decimals;
        var size = Math.Abs(a);
        if (size > 0 && size < Power10(-decimals))
        {
            while (d < 8 && size < Power10(1 - d))
            {
                d++;
            }
        }

        return Usd(a, d);
    }

    private static decimal Power10(int exponent)
    {
        var p = 1m;
        for (var i = 0; i < -exponent; i++)
        {
            p /= 10;
        }

        return p;
    }

    /// <summary>A count with thousands separators.</summary>
    public static string Count(long n) => n.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>The colour of the <paramref name="i"/>-th series.</summary>
    public static string Colour(int i) => Palette[i % Palette.Length];

    /// <summary>
    /// A chart's description for the page's script, as JSON that is safe inside HTML (the serializer escapes
    /// "&lt;", "&gt;" and "&amp;").
    /// </summary>
    public string Chart(string type, IEnumerable<(string Label, IEnumerable<double?> Data, string Colour)> series,
        bool stacked = false, bool percent = false, bool money = false) =>
        JsonSerializer.Serialize(new
        {
            type,
            stacked,
            percent,
            money,
            labels = Period.Labels(),
            datasets = series.Select(s => new { label = s.Label, data = s.Data.ToArray(), colour = s.Colour }).ToArray(),
        });

    /// <summary>A series of counts as chart data.</summary>
    public static IEnumerable<double?> Data(IEnumerable<long> counts) => counts.Select(c => (double?)c);

    /// <summary>The link to this page for another period, keeping the other query values.</summary>
    public string PeriodLink(string name)
    {
        var query = Request.Query.Where(q => q.Key is not ("period" or "from" or "to" or "pg" or "after"))
            .Select(q => Uri.EscapeDataString(q.Key) + "=" + Uri.EscapeDataString(q.Value.ToString()))
            .Prepend("period=" + Uri.EscapeDataString(name));
        return Request.Path + "?" + string.Join("&", query);
    }

    /// <summary>The query that names the period in force, for links and exports that keep it ("period=7d", "period=custom&amp;from=...&amp;to=...").</summary>
    public string PeriodQuery => Period.Name == "custom"
        ? "period=custom&from=" + Period.Days.First + "&to=" + Period.Days.Last
        : "period=" + Period.Name;

    /// <summary>What a chart's bucket is called, for captions ("hour", "day").</summary>
    public string PerBucket => "per " + Period.BucketName;
}
