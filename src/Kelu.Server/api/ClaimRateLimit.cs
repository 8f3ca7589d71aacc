using System.Threading.RateLimiting;
using Kelu.Protocol;
using Kelu.Server.Config;
using Kelu.Server.Store;
using Microsoft.AspNetCore.RateLimiting;

namespace Kelu.Server.Api;

/// <summary>
/// Reward claims ("ssv_req") per client address and minute, and per address block (IPv4 /24, IPv6 /64) and minute. A claim over the limit gets an ordinary
/// enciphered refusal that says why, like every refusal of this server. With one process the limiter counts
/// in memory; when the database is shared, the claim handler counts in the database instead.
/// </summary>
internal static class ClaimRateLimit
{
    /// <summary>The policy the claim endpoint requires; no other request meets a limiter.</summary>
    public const string PolicyName = "claims";

    /// <summary>The reason a claim over the limit is counted under.</summary>
    public const string Reason = RefusalReasons.Rate;

    /// <summary>The refusal of a claim over the limit.</summary>
    public const string RefusedText = "Too many reward claims from this address. Please try again in a minute.";

    public static void Configure(RateLimiterOptions o, AdsOptions ads, bool sharedDatabase)
    {
        var perMinute = ads.ClaimsPerMinutePerAddress;
        o.AddPolicy(PolicyName, context => perMinute <= 0 || sharedDatabase
            ? RateLimitPartition.GetNoLimiter("")
            : RateLimitPartition.GetFixedWindowLimiter(AddressBlock.AddressOf(context.Connection.RemoteIpAddress), _ => PerMinute(perMinute)));
        o.RejectionStatusCode = StatusCodes.Status200OK;
        o.OnRejected = async (rejected, ct) =>
        {
            var http = rejected.HttpContext;
            var state = http.RequestServices.GetRequiredService<ServerState>();
            http.RequestServices.GetRequiredService<EventLedger>().Count(EventLedger.Refused, Reason);
            http.RequestServices.GetRequiredService<RefusalLog>().Refused(ProtocolNames.SsvReq, Reason,
                ClientHeaders.From(http.Request).Device, http.Connection.RemoteIpAddress?.ToString() ?? "?");
            var reply = new AdMgrCallResult
            {
                success = ProtocolNames.No,
                message = RefusedText,
                reason = RefusalReasons.Rate,
            };
            http.Response.ContentType = "text/plain";
            await http.Response.WriteAsync(state.Cipher.Encrypt(ApiEndpoints.Serialize(reply)), ct);
        };
    }

    private static FixedWindowRateLimiterOptions PerMinute(int permits) =>
        new() { PermitLimit = permits, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 };
}
