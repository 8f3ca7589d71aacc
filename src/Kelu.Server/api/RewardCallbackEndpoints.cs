using System.Globalization;
using Kelu.Protocol;
using Kelu.Server.Settings;
using Kelu.Server.Store;
using Microsoft.AspNetCore.WebUtilities;

namespace Kelu.Server.Api;

/// <summary>
/// The networks' reward callbacks, one endpoint per network: GET "/ads/callback/{network}" with the query
/// network, ad_unit, reward_amount, reward_item, timestamp (Unix ms), transaction_id, user_id (the device),
/// custom_data (the claim token) and key_id, then signature over the exact text before "&amp;signature=". A callback is
/// believed only when its signature verifies with the network's published key of that id, its timestamp is fresh
/// and its token is this server's, of that device and network; its transaction id is single use. A verified
/// callback credits its claim to the device (the account follows with "ssv_add").
/// </summary>
/// <remarks>
/// Answers: 200 (taken: credited, already credited, a repeated transaction, or refused for the device's limits:
/// all final), 400 (not a callback), 403 (a bad signature, an unknown key, a stale timestamp, a token that is not
/// ours), 503 (the network's keys cannot be fetched now: the network tries again later).
/// </remarks>
public static partial class RewardCallbackEndpoints
{
    /// <summary>The path of a network's callback endpoint.</summary>
    public const string PathTemplate = "/ads/callback/{network}";

    /// <summary>Maps the endpoints.</summary>
    public static IEndpointRouteBuilder MapRewardCallbacks(this IEndpointRouteBuilder app)
    {
        app.MapGet(PathTemplate, HandleAsync);
        return app;
    }

    private static async Task<IResult> HandleAsync(string network, HttpContext http, RuntimeSettings settings, NetworkKeyCache keys,
        ClaimTokens tokens, IKeluStore store, EventLedger ledger, TimeProvider clock, ILogger<CallbackLog> log, FailureLog failures)
    {
        var ct = http.RequestAborted;
        if (!NetworkKeys.All.Contains(network))
        {
            return Results.NotFound();
        }

        var raw = (http.Request.QueryString.Value ?? "").TrimStart('?');
        var cut = raw.LastIndexOf("&signature=", StringComparison.Ordinal);
        if (cut <= 0)
        {
            return Refuse(ledger, log, network, "malformed", StatusCodes.Status400BadRequest);
        }

        var signed = raw[..cut];
        var signature = Uri.UnescapeDataString(raw[(cut + "&signature=".Length)..]);
        var q = QueryHelpers.ParseQuery(signed);
        string? One(string name) => q.TryGetValue(name, out var v) && v.Count == 1 ? v[0] : null;
        var (tx, device, token, keyId) = (One("transaction_id"), One("user_id"), One("custom_data"), One("key_id"));
        if (One("network") != network || tx is not { Length: > 0 and <= 128 } || device is not { Length: > 0 and <= ClientHeaders.MaxIdLength } ||
            string.IsNullOrEmpty(token) || string.IsNullOrEmpty(keyId) ||
            !long.TryParse(One("timestamp"), NumberStyles.None, CultureInfo.InvariantCulture, out var timestamp))
        {
            return Refuse(ledger, log, network, "malformed", StatusCodes.Status400BadRequest);
        }

        var live = await settings.CurrentAsync(ct);
        var ads = live.Ads;
        var (lookup, key) = await keys.FindAsync(ads.Cloud, network, keyId, ct);
        if (lookup == KeyLookup.Unavailable)
        {
            return Refuse(ledger, log, network, "keys-unavailable", StatusCodes.Status503ServiceUnavailable);
        }

        if (lookup == KeyLookup.Unknown || !key!.Verifies(signed, signature))
        {
            return Refuse(ledger, log, network, lookup == KeyLookup.Unknown ? "unknown-key" : "bad-signature", StatusCodes.Status403Forbidden);
        }

        var now = clock.GetUtcNow();
        if (Math.Abs(now.ToUnixTimeMilliseconds() - timestamp) > Math.Max(1, ads.CallbackMaxAgeSeconds) * 1000L)
        {
            return Refuse(ledger, log, network, "stale", StatusCodes.Status403Forbidden);
        }

        if (!tokens.TryRead(token, device, out var claimNetwork, out var issued) || claimNetwork != network)
        {
            return Refuse(ledger, log, network, "unknown-claim", StatusCodes.Status403Forbidden);
        }

        var dayStart = new DateTimeOffset(now.UtcDateTime.Date, TimeSpan.Zero);
        CallbackOutcome outcome;
        try
        {
            (outcome, _) = await store.CreditByNetworkAsync(new NetworkCallback(network, tx, token, device, now, dayStart, now.AddHours(-1),
                RewardLimits.PolicyOf(ads), new IssuedClaim(network, issued, issued.AddSeconds(Math.Max(1, ads.ClaimLifetimeSeconds))),
                Credits: ads.ProvenByNetwork(network)), ct);
        }
        catch (Exception e) when (!ct.IsCancellationRequested)
        {
            // Not recorded (or not known to be): the network sends it again later, and its transaction decides then.
            failures.Log(log, e, "reward callback");
            return Refuse(ledger, log, network, "unrecorded", StatusCodes.Status503ServiceUnavailable);
        }

        var word = outcome.ToString().ToLowerInvariant();
        ledger.Count(EventLedger.Callback, network + "|" + word);
        LogTaken(log, network, word);
        return Results.Text(outcome switch
        {
            CallbackOutcome.Credited => "credited",
            CallbackOutcome.AlreadyCredited => "already credited",
            CallbackOutcome.Replayed => "transaction received before",
            CallbackOutcome.Recorded => "recorded (this network's views are credited by the game's claim)",
            _ => "not credited: the device's limits",
        });
    }

    private static IResult Refuse(EventLedger ledger, ILogger log, string network, string why, int status)
    {
        ledger.Count(EventLedger.Callback, network + "|" + why);
        // A forged or stale callback is worth a warning; one that names no claim of ours (a view the game did not
        // claim, as in the client proof) is not.
        if (why is "bad-signature" or "stale" or "unknown-key")
        {
            LogRefused(log, network, why);
        }
        else
        {
            LogNotTaken(log, network, why);
        }

        return Results.Text("refused: " + why, statusCode: status);
    }

    /// <summary>The category of the callbacks' log lines.</summary>
    internal sealed class CallbackLog;

    [LoggerMessage(Level = LogLevel.Information, Message = "Reward callback of {Network}: {Outcome}")]
    private static partial void LogTaken(ILogger log, string network, string outcome);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Reward callback of {Network} refused: {Reason}")]
    private static partial void LogRefused(ILogger log, string network, string reason);

    [LoggerMessage(Level = LogLevel.Information, Message = "Reward callback of {Network} not taken: {Reason}")]
    private static partial void LogNotTaken(ILogger log, string network, string reason);
}
