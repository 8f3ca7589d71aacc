using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Kelu.AdCloud;

/// <summary>
/// The networks' HTTP API, per network key: "/{network}/keys" (the published key set), "/{network}/ads" (an SDK's
/// ad request), "/{network}/ads/{id}/shown" and ".../complete" (the SDK's reports), "/{network}/report" and
/// "/report" (the reporting API, for the app's reporting key), "/{network}/rotate" (rotates the key, for that key
/// too) and "/health".
/// </summary>
public static class CloudEndpoints
{
    /// <summary>Maps the API.</summary>
    public static IEndpointRouteBuilder MapCloud(this IEndpointRouteBuilder app)
    {
        app.MapGet("/health", () => Results.Text("ok"));
        var network = app.MapGroup("/{network}").AddEndpointFilter(async (context, next) =>
        {
            var name = (string)context.HttpContext.Request.RouteValues["network"]!;
            if (!NetworkSchemes.All.ContainsKey(name))
            {
                return Results.NotFound();
            }

            var modes = context.HttpContext.RequestServices.GetRequiredService<CloudOptions>().Modes;
            return modes.ModeOf(name) == CallbackMode.Down ? Results.StatusCode(StatusCodes.Status503ServiceUnavailable) : await next(context);
        });
        network.MapGet("/keys", (string network, HttpContext http, KeyRing keys, CloudOptions options) =>
        {
            var set = keys.Of(network);
            var authorised = Authorised(http, options);
            if (set.Scheme == SigningScheme.HmacSha256 && !authorised)
            {
                return Results.Unauthorized();
            }

            return Results.Json(new { network, keys = set.Describe(withSecret: authorised) });
        });
        network.MapPost("/rotate", (string network, HttpContext http, KeyRing keys, CloudOptions options) =>
            Authorised(http, options) ? Results.Json(new { keyId = keys.Of(network).Rotate().KeyId }) : Results.Unauthorized());
        network.MapPost("/ads", (string network, AdRequest request, ViewBook book) =>
        {
            if (string.IsNullOrEmpty(request.App) || string.IsNullOrEmpty(request.Unit) || !ViewBook.Formats.Contains(request.Format))
            {
                return Results.BadRequest("An ad request names the app, the unit and a format (banner, interstitial, rewarded).");
            }

            return Results.Json(new { ad = book.Serve(network, request.App, request.Unit, request.Format!).Id });
        });
        network.MapPost("/ads/{id}/shown", (string network, string id, ShownReport report, ViewBook book) =>
            book.Find(network, id) is not { } ad ? Results.NotFound()
            : book.Shown(ad, report.RevenueMicros) ? Results.Ok() : Results.Conflict("The ad's impression was reported before."));
        network.MapPost("/ads/{id}/complete", (string network, string id, CompletedReport report, ViewBook book, CallbackSender sender,
            TimeProvider clock) =>
        {
            if (book.Find(network, id) is not { Format: "rewarded" } ad)
            {
                return Results.NotFound();
            }

            if (!book.Complete(ad))
            {
                return Results.Conflict("The view was reported complete before.");
            }

            var callback = new RewardCallback(network, ad.Unit, Math.Max(1, report.RewardAmount), report.RewardItem ?? "continue",
                clock.GetUtcNow().ToUnixTimeMilliseconds(), Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)),
                report.User ?? "", report.CustomData ?? "");
            sender.Enqueue(callback);
            return Results.Json(new { transactionId = callback.TransactionId });
        });
        network.MapGet("/report", (string network, HttpContext http, CloudOptions options, ViewBook book) =>
            Report(http, options, book, network));
        app.MapGet("/report", (HttpContext http, CloudOptions options, ViewBook book) => Report(http, options, book, null));
        return app;
    }

    // The report of the days "from" to "to" (UTC, both included; today when absent).
    private static IResult Report(HttpContext http, CloudOptions options, ViewBook book, string? network)
    {
        if (!Authorised(http, options))
        {
            return Results.Unauthorized();
        }

        var today = DateOnly.FromDateTime(http.RequestServices.GetRequiredService<TimeProvider>().GetUtcNow().UtcDateTime);
        if (!Day(http.Request.Query["from"], today, out var from) || !Day(http.Request.Query["to"], from > today ? from : today, out var to) ||
            to < from || to.DayNumber - from.DayNumber > 366)
        {
            return Results.BadRequest("from and to are UTC days (2026-03-10), from not after to, at most a year apart.");
        }

        return Results.Json(new { from = Text(from), to = Text(to), rows = book.Report(from, to, network) });
    }

    private static bool Day(string? text, DateOnly fallback, out DateOnly day)
    {
        day = fallback;
        return string.IsNullOrEmpty(text) || DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out day);
    }

    private static string Text(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    // The app's reporting key as a bearer token, compared in constant time; never with no key set.
    private static bool Authorised(HttpContext http, CloudOptions options)
    {
        var header = http.Request.Headers.Authorization.ToString();
        const string prefix = "Bearer ";
        if (options.ApiKey.Length == 0 || !header.StartsWith(prefix, StringComparison.Ordinal))
        {
            return false;
        }

        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(header[prefix.Length..]), Encoding.UTF8.GetBytes(options.ApiKey));
    }
}
