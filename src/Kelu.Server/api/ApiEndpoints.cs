using System.Text.Json;
using Kelu.Protocol;

namespace Kelu.Server;

/// <summary>
/// The five APIs at "/{api}.php". Every request must carry the right application code, secret and a
/// supported version; the parameters come enciphered in "d"; every reply is an enciphered JSON record.
/// A refusal is an ordinary reply whose "success" is not "yes", never an error status.
/// </summary>
public static partial class ApiEndpoints
{
    /// <summary>Path of the plain liveness endpoint.</summary>
    public const string HealthPath = "/health";

    private const string FailureText = "The server could not carry out the request. Please try again later.";

    /// <summary>Maps the APIs and the liveness endpoint.</summary>
    public static IEndpointRouteBuilder MapKeluApi(this IEndpointRouteBuilder app)
    {
        app.MapGet("/{api}.php", HandleAsync);
        // Reward claims have a route of their own, the only one behind the per-address rate limit.
        app.MapGet("/" + ProtocolNames.SsvReq + ".php", (HttpContext context, ServerState state, RuntimeSettings settings, IKeluStore store,
                OpsLedger ledger, TimeProvider clock, ILogger<ApiLog> log) =>
                HandleAsync(ProtocolNames.SsvReq, context, state, settings, store, ledger, clock, log))
            .RequireRateLimiting(ClaimRateLimit.PolicyName);
        app.MapGet(HealthPath, () => Results.Text("ok"));
        return app;
    }

    private static async Task<IResult> HandleAsync(string api, HttpContext context, ServerState state, RuntimeSettings settings,
        IKeluStore store, OpsLedger ledger, TimeProvider clock, ILogger<ApiLog> log)
    {
        if (api is not (ProtocolNames.GameInfo or ProtocolNames.GameAds or ProtocolNames.AdReqInfo
            or ProtocolNames.SsvReq or ProtocolNames.SsvAdd))
        {
            return Results.NotFound();
        }

        object reply;
        LiveSettings? live = null;
        try
        {
            live = await settings.CurrentAsync(context.RequestAborted);
            reply = await ReplyAsync(api, context, state, live, store, ledger, clock, log);
        }
        catch (Exception e) when (!context.RequestAborted.IsCancellationRequested)
        {
            LogFailure(log, e, api);
            reply = await RefuseAsync(api, FailureText, live?.Ads ?? state.Options.Ads, store, ClientHeaders.From(context.Request).Device,
                clock.GetUtcNow(), context.RequestAborted);
        }
        // A reply enciphered before (the ad configuration) goes out as it is.
        return Results.Text(reply as string ?? state.Cipher.Encrypt(Serialize(reply)), "text/plain");
    }

    /// <summary>The reply record as the JSON text that is enciphered.</summary>
    internal static string Serialize(object reply) => JsonSerializer.Serialize(reply, reply.GetType(), ReplyJsonContext.Default);

    private static async Task<object> ReplyAsync(string api, HttpContext context, ServerState state, LiveSettings live,
        IKeluStore store, OpsLedger ledger, TimeProvider clock, ILogger log)
    {
        var ct = context.RequestAborted;
        var headers = ClientHeaders.From(context.Request);
        var admission = live.Admission;

        if (headers.App != state.Options.App || !state.SecretMatches(headers.Secret) || headers.Version is not { } version)
        {
            LogRefusal(log, api, "unknown application, secret or version");
            return Refusal(api, admission.RefusedText, live.Ads);
        }
        if (headers.Device.Length > ClientHeaders.MaxIdLength || headers.AdId.Length > ClientHeaders.MaxIdLength)
        {
            return Refusal(api, "Bad device identifier.", live.Ads);
        }

        var query = context.Request.Query[ProtocolNames.Param];
        var problem = "repeated parameter";
        var parameters = query.Count > 1 ? null : RequestParams.Parse(query.ToString(), state.Cipher, out problem);
        if (parameters is null)
        {
            LogRefusal(log, api, problem);
            return await RefuseAsync(api, "Bad request parameters.", live.Ads, store, headers.Device, clock.GetUtcNow(), ct);
        }

        var now = clock.GetUtcNow();
        if (api == ProtocolNames.GameInfo)
        {
            return await GameInfoAsync(headers, version, live, store, now, log, ct);
        }

        if (version < admission.MinVersion)
        {
            return await RefuseAsync(api, admission.UpdateText, live.Ads, store, headers.Device, now, ct);
        }

        return api switch
        {
            ProtocolNames.GameAds => await GameAdsAsync(headers, state, live, store, now, ct),
            ProtocolNames.AdReqInfo => await AdReqInfoAsync(headers, parameters, live, store, ledger, now, ct),
            ProtocolNames.SsvReq => await SsvReqAsync(headers, parameters, live, store, ledger, now, ct),
            _ => await SsvAddAsync(headers, parameters, live, store, ledger, now, ct),
        };
    }

    private static async Task<LoadData> GameInfoAsync(ClientHeaders headers, int version, LiveSettings live,
        IKeluStore store, DateTimeOffset now, ILogger log, CancellationToken ct)
    {
        var admission = live.Admission;
        var ads = live.Ads;
        if (headers.Device.Length > 0)
        {
            try
            {
                await store.TouchDeviceAsync(headers.Device, headers.AdId, version, now, ct);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // The device record is bookkeeping: admission does not depend on it.
                LogTouchFailed(log, e.Message);
            }
        }
        var reply = new LoadData
        {
            success = ProtocolNames.Yes,
            mantain = ProtocolNames.No,
            update = ProtocolNames.No,
            ad_enabled = ads.Enabled ? ProtocolNames.Yes : ProtocolNames.No,
            frequency = ads.ClientFrequency,
            elapse = ads.Elapse,
        };
        if (admission.Maintenance)
        {
            reply.mantain = ProtocolNames.Yes;
            reply.info = admission.MaintenanceText;
        }
        else if (version < admission.MinVersion)
        {
            reply.update = ProtocolNames.Yes;
            reply.info = admission.UpdateText;
            reply.download = admission.DownloadUrl;
        }
        return reply;
    }

    private static async Task<string> GameAdsAsync(ClientHeaders headers, ServerState state, LiveSettings live, IKeluStore store,
        DateTimeOffset now, CancellationToken ct)
    {
        // The allowance is read afresh; only the enciphering of a reply with that allowance is kept, for as
        // long as the settings in force stay the same objects.
        var ads = live.Ads;
        var limits = RewardLimits.From(ads, await CountsAsync(store, headers.Device, now, ct), now);
        return state.GameAdsReply(ads, live.Units, limits.PerDayLeft);
    }

    private static async Task<ServerReply> AdReqInfoAsync(ClientHeaders headers, RequestParams p, LiveSettings live,
        IKeluStore store, OpsLedger ledger, DateTimeOffset now, CancellationToken ct)
    {
        var sus = p.WholeNumber("sus");
        var network = p.Text("ad");
        if (sus is not (0 or 1) || network is null || !live.KnownNetworks.Contains(network) || headers.Device.Length == 0)
        {
            return Refused("Bad report.");
        }

        await store.RecordAdOutcomeAsync(headers.Device, network, sus == 1, now, ct);
        ledger.Count(sus == 1 ? OpsLedger.Shown : OpsLedger.Failed, network);
        return new ServerReply { success = ProtocolNames.Yes, message = "Recorded." };
    }

    private static async Task<AdMgrCallResult> SsvReqAsync(ClientHeaders headers, RequestParams p, LiveSettings live,
        IKeluStore store, OpsLedger ledger, DateTimeOffset now, CancellationToken ct)
    {
        var ads = live.Ads;
        var network = p.Text("sp");
        if (!ads.Enabled || network is null || !live.EnabledNetworks.Contains(network) || headers.Device.Length == 0)
        {
            return ClaimRefused(ledger, "unoffered", "Rewards are not offered for this network.");
        }

        var limits = RewardLimits.From(ads, await CountsAsync(store, headers.Device, now, ct), now);
        if (limits.PerDayLeft <= 0)
        {
            return ClaimRefused(ledger, OpsLedger.ReasonOf(CreditOutcome.DailyLimitReached), DayFullText);
        }

        if (limits.HourFull)
        {
            return ClaimRefused(ledger, OpsLedger.ReasonOf(CreditOutcome.HourlyLimitReached), HourFullText);
        }

        var callId = CallIds.New();
        if (!await store.CreateClaimAsync(callId, headers.Device, network, now,
                now.AddSeconds(Math.Max(1, ads.ClaimLifetimeSeconds)), ads.MaxOutstandingClaims, ct))
        {
            return ClaimRefused(ledger, "outstanding", "Too many reward claims are waiting for this device. Please try again later.");
        }

        ledger.Count(OpsLedger.Issued, network);
        return new AdMgrCallResult { success = ProtocolNames.Yes, message = "Claim created.", callid = callId };
    }

    private static AdMgrCallResult ClaimRefused(OpsLedger ledger, string reason, string message)
    {
        ledger.Count(OpsLedger.Refused, reason);
        return new AdMgrCallResult { success = ProtocolNames.No, message = message };
    }

    private static async Task<AdMgrSSVResult> SsvAddAsync(ClientHeaders headers, RequestParams p, LiveSettings live,
        IKeluStore store, OpsLedger ledger, DateTimeOffset now, CancellationToken ct)
    {
        var ads = live.Ads;
        var callId = p.Text("call");
        var email = (p.Text("email") ?? "").Trim();
        if (headers.Device.Length == 0 || !CallIds.IsWellFormed(callId))
        {
            ledger.Count(OpsLedger.Refused, OpsLedger.ReasonOf(CreditOutcome.NotFound));
            return await SsvAddReplyAsync(ads, store, headers.Device, now, "Unknown reward claim.", ct);
        }
        if (!EmailCheck.IsPlausible(email))
        {
            ledger.Count(OpsLedger.Refused, "address");
            return await SsvAddReplyAsync(ads, store, headers.Device, now,
                "Enter a valid e-mail address in the account panel to collect rewards.", ct);
        }

        var result = await store.CreditClaimAsync(new CreditRequest(callId!, headers.Device, email, now,
            DayStart(now), now.AddHours(-1), ads.PerDay, ads.Frequency, ads.Elapse, ads.AccountPerDay), ct);
        if (result.Outcome != CreditOutcome.Credited)
        {
            ledger.Count(OpsLedger.Refused, OpsLedger.ReasonOf(result.Outcome));
        }

        var message = result.Outcome switch
        {
            CreditOutcome.Credited => "Reward credited.",
            CreditOutcome.AlreadyCredited => "This reward was already credited.",
            CreditOutcome.Expired => "This reward claim has expired.",
            CreditOutcome.DailyLimitReached => DayFullText,
            CreditOutcome.HourlyLimitReached => HourFullText,
            CreditOutcome.TooSoon => "Too soon after the last rewarded view. Please wait a little.",
            CreditOutcome.AccountDailyLimitReached => "This account has collected all its rewards for today.",
            _ => "Unknown reward claim.",
        };
        return Limited(ads, result.Counts, now, result.Outcome == CreditOutcome.Credited ? ProtocolNames.Yes : ProtocolNames.No, message);
    }

    // A refusal or failure of "ssv_add": it still carries the limits, from the device's counts when they can
    // be read and the configured ones otherwise, so that the client keeps offering what it may.
    private static async Task<AdMgrSSVResult> SsvAddReplyAsync(AdsOptions ads, IKeluStore store, string device,
        DateTimeOffset now, string message, CancellationToken ct)
    {
        if (device.Length > 0 && device.Length <= ClientHeaders.MaxIdLength)
        {
            try
            {
                return Limited(ads, await CountsAsync(store, device, now, ct), now, ProtocolNames.No, message);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // The counts cannot be read: the configured limits below.
            }
        }
        return Configured(ads, message);
    }

    private static AdMgrSSVResult Configured(AdsOptions ads, string message) => new()
    {
        success = ProtocolNames.No,
        message = message,
        frequency = ads.ClientFrequency,
        elapse = ads.Elapse,
        perDay = ads.PerDay,
    };

    private static AdMgrSSVResult Limited(AdsOptions ads, RewardCounts counts, DateTimeOffset now, string success, string message)
    {
        var limits = RewardLimits.From(ads, counts, now);
        return new AdMgrSSVResult
        {
            success = success,
            message = message,
            frequency = ads.ClientFrequency,
            elapse = limits.Elapse,
            perDay = limits.PerDayLeft,
        };
    }

    private static Task<RewardCounts> CountsAsync(IKeluStore store, string device, DateTimeOffset now, CancellationToken ct) =>
        store.GetRewardCountsAsync(device, DayStart(now), now.AddHours(-1), ct);

    private static DateTimeOffset DayStart(DateTimeOffset now) => new(now.UtcDateTime.Date, TimeSpan.Zero);

    private const string DayFullText = "No rewarded views left today.";
    private const string HourFullText = "Too many rewarded views this hour.";

    private static ServerReply Refused(string message) => new() { success = ProtocolNames.No, message = message };

    // A refusal of a device's request; one of "ssv_add" carries the device's limits when they can be read.
    private static async Task<object> RefuseAsync(string api, string message, AdsOptions ads, IKeluStore store, string device,
        DateTimeOffset now, CancellationToken ct) =>
        api == ProtocolNames.SsvAdd ? await SsvAddReplyAsync(ads, store, device, now, message, ct) : Refusal(api, message, ads);

    // A refusal in the record the caller of this API reads.
    internal static object Refusal(string api, string message, AdsOptions ads) => api switch
    {
        ProtocolNames.GameInfo => new LoadData { success = ProtocolNames.No, mantain = ProtocolNames.No, update = ProtocolNames.No, info = message },
        ProtocolNames.SsvAdd => Configured(ads, message),
        _ => Refused(message),
    };

    /// <summary>The category of the APIs' log lines.</summary>
    internal sealed class ApiLog;

    [LoggerMessage(Level = LogLevel.Debug, Message = "Refused {Api}: {Reason}")]
    private static partial void LogRefusal(ILogger log, string api, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Device record not written, admitting anyway: {Reason}")]
    private static partial void LogTouchFailed(ILogger log, string reason);

    [LoggerMessage(Level = LogLevel.Error, Message = "Request to {Api} failed")]
    private static partial void LogFailure(ILogger log, Exception e, string api);
}
