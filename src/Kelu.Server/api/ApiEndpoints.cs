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

    private static readonly JsonSerializerOptions ReplyJson = new() { IncludeFields = true };

    /// <summary>Maps the APIs and the liveness endpoint.</summary>
    public static IEndpointRouteBuilder MapKeluApi(this IEndpointRouteBuilder app)
    {
        app.MapGet("/{api}.php", HandleAsync);
        app.MapGet(HealthPath, () => Results.Text("ok"));
        return app;
    }

    private static async Task<IResult> HandleAsync(string api, HttpContext context, ServerState state, IKeluStore store,
        TimeProvider clock, ILoggerFactory loggers)
    {
        if (api is not (ProtocolNames.GameInfo or ProtocolNames.GameAds or ProtocolNames.AdReqInfo
            or ProtocolNames.SsvReq or ProtocolNames.SsvAdd))
        {
            return Results.NotFound();
        }

        var log = loggers.CreateLogger(typeof(ApiEndpoints).FullName!);
        object reply;
        try
        {
            reply = await ReplyAsync(api, context, state, store, clock, log);
        }
        catch (Exception e) when (!context.RequestAborted.IsCancellationRequested)
        {
            LogFailure(log, e, api);
            reply = Refusal(api, "The server could not carry out the request. Please try again later.");
        }
        var json = JsonSerializer.Serialize(reply, reply.GetType(), ReplyJson);
        return Results.Text(state.Cipher.Encrypt(json), "text/plain");
    }

    private static async Task<object> ReplyAsync(string api, HttpContext context, ServerState state, IKeluStore store,
        TimeProvider clock, ILogger log)
    {
        var ct = context.RequestAborted;
        var headers = ClientHeaders.From(context.Request);
        var admission = state.Options.Admission;

        if (headers.App != state.Options.App || !state.SecretMatches(headers.Secret) || headers.Version is not { } version)
        {
            LogRefusal(log, api, "unknown application, secret or version");
            return Refusal(api, admission.RefusedText);
        }
        if (headers.Device.Length > ClientHeaders.MaxIdLength || headers.AdId.Length > ClientHeaders.MaxIdLength)
        {
            return Refusal(api, "Bad device identifier.");
        }

        var query = context.Request.Query[ProtocolNames.Param];
        var problem = "repeated parameter";
        var parameters = query.Count > 1 ? null : RequestParams.Parse(query.ToString(), state.Cipher, out problem);
        if (parameters is null)
        {
            LogRefusal(log, api, problem);
            return Refusal(api, "Bad request parameters.");
        }

        var now = clock.GetUtcNow();
        if (api == ProtocolNames.GameInfo)
        {
            return await GameInfoAsync(headers, version, state, store, now, ct);
        }

        if (version < admission.MinVersion)
        {
            return Refusal(api, admission.UpdateText);
        }

        return api switch
        {
            ProtocolNames.GameAds => await GameAdsAsync(headers, state, store, now, ct),
            ProtocolNames.AdReqInfo => await AdReqInfoAsync(headers, parameters, state, store, now, ct),
            ProtocolNames.SsvReq => await SsvReqAsync(headers, parameters, state, store, now, ct),
            _ => await SsvAddAsync(headers, parameters, state, store, now, ct),
        };
    }

    private static async Task<LoadData> GameInfoAsync(ClientHeaders headers, int version, ServerState state,
        IKeluStore store, DateTimeOffset now, CancellationToken ct)
    {
        var admission = state.Options.Admission;
        var ads = state.Options.Ads;
        if (headers.Device.Length > 0)
        {
            await store.TouchDeviceAsync(headers.Device, headers.AdId, version, now, ct);
        }

        var reply = new LoadData
        {
            success = ProtocolNames.Yes,
            mantain = "no",
            update = "no",
            ad_enabled = ads.Enabled ? "yes" : "no",
            frequency = ads.Frequency,
            elapse = ads.Elapse,
        };
        if (admission.Maintenance)
        {
            reply.mantain = "yes";
            reply.info = admission.MaintenanceText;
        }
        else if (version < admission.MinVersion)
        {
            reply.update = "yes";
            reply.info = admission.UpdateText;
            reply.download = admission.DownloadUrl;
        }
        return reply;
    }

    private static async Task<AdData> GameAdsAsync(ClientHeaders headers, ServerState state, IKeluStore store,
        DateTimeOffset now, CancellationToken ct)
    {
        var ads = state.Options.Ads;
        var limits = RewardLimits.From(ads, await CountsAsync(store, headers.Device, now, ct), now);
        return new AdData
        {
            success = ProtocolNames.Yes,
            enabled = ads.Enabled,
            frequency = ads.Frequency,
            elapse = ads.Elapse,
            perDay = limits.PerDayLeft,
            ipRating = ads.IpRating,
            testMode = ads.TestMode,
            units = [.. state.Units],
        };
    }

    private static async Task<ServerReply> AdReqInfoAsync(ClientHeaders headers, RequestParams p, ServerState state,
        IKeluStore store, DateTimeOffset now, CancellationToken ct)
    {
        var sus = p.WholeNumber("sus");
        var network = p.Text("ad");
        if (sus is not (0 or 1) || network is null || !state.KnownNetworks.Contains(network) || headers.Device.Length == 0)
        {
            return Refused("Bad report.");
        }

        await store.RecordAdOutcomeAsync(headers.Device, network, sus == 1, now, ct);
        return new ServerReply { success = ProtocolNames.Yes, message = "Recorded." };
    }

    private static async Task<AdMgrCallResult> SsvReqAsync(ClientHeaders headers, RequestParams p, ServerState state,
        IKeluStore store, DateTimeOffset now, CancellationToken ct)
    {
        var ads = state.Options.Ads;
        var network = p.Text("sp");
        if (!ads.Enabled || network is null || !state.EnabledNetworks.Contains(network) || headers.Device.Length == 0)
        {
            return new AdMgrCallResult { success = "no", message = "Rewards are not offered for this network." };
        }

        var limits = RewardLimits.From(ads, await CountsAsync(store, headers.Device, now, ct), now);
        if (limits.PerDayLeft <= 0)
        {
            return new AdMgrCallResult { success = "no", message = "No rewarded views left today." };
        }

        if (limits.HourFull)
        {
            return new AdMgrCallResult { success = "no", message = "Too many rewarded views this hour." };
        }

        var callId = CallIds.New();
        await store.CreateClaimAsync(callId, headers.Device, network, now,
            now.AddSeconds(Math.Max(1, ads.ClaimLifetimeSeconds)), ct);
        return new AdMgrCallResult { success = ProtocolNames.Yes, message = "Claim created.", callid = callId };
    }

    private static async Task<AdMgrSSVResult> SsvAddAsync(ClientHeaders headers, RequestParams p, ServerState state,
        IKeluStore store, DateTimeOffset now, CancellationToken ct)
    {
        var ads = state.Options.Ads;
        var callId = p.Text("call");
        var email = (p.Text("email") ?? "").Trim();
        CreditResult result;
        if (headers.Device.Length == 0 || !CallIds.IsWellFormed(callId))
        {
            result = new CreditResult(CreditOutcome.NotFound, await CountsAsync(store, headers.Device, now, ct));
        }
        else if (!EmailCheck.IsPlausible(email))
        {
            return Limited(ads, await CountsAsync(store, headers.Device, now, ct), now, "no",
                "Enter a valid e-mail address in the account panel to collect rewards.");
        }
        else
        {
            result = await store.CreditClaimAsync(new CreditRequest(callId!, headers.Device, email, now,
                DayStart(now), now.AddHours(-1), ads.PerDay, ads.Frequency), ct);
        }

        var message = result.Outcome switch
        {
            CreditOutcome.Credited => "Reward credited.",
            CreditOutcome.AlreadyCredited => "This reward was already credited.",
            CreditOutcome.Expired => "This reward claim has expired.",
            CreditOutcome.DailyLimitReached => "No rewarded views left today.",
            CreditOutcome.HourlyLimitReached => "Too many rewarded views this hour.",
            _ => "Unknown reward claim.",
        };
        return Limited(ads, result.Counts, now, result.Outcome == CreditOutcome.Credited ? ProtocolNames.Yes : "no", message);
    }

    private static AdMgrSSVResult Limited(AdsOptions ads, RewardCounts counts, DateTimeOffset now, string success, string message)
    {
        var limits = RewardLimits.From(ads, counts, now);
        return new AdMgrSSVResult
        {
            success = success,
            message = message,
            frequency = ads.Frequency,
            elapse = limits.Elapse,
            perDay = limits.PerDayLeft,
        };
    }

    private static Task<RewardCounts> CountsAsync(IKeluStore store, string device, DateTimeOffset now, CancellationToken ct) =>
        store.GetRewardCountsAsync(device, DayStart(now), now.AddHours(-1), ct);

    private static DateTimeOffset DayStart(DateTimeOffset now) => new(now.UtcDateTime.Date, TimeSpan.Zero);

    private static ServerReply Refused(string message) => new() { success = "no", message = message };

    // A refusal in the record the caller of this API reads.
    private static object Refusal(string api, string message) => api switch
    {
        ProtocolNames.GameInfo => new LoadData { success = "no", mantain = "no", update = "no", info = message },
        _ => Refused(message),
    };

    [LoggerMessage(Level = LogLevel.Debug, Message = "Refused {Api}: {Reason}")]
    private static partial void LogRefusal(ILogger log, string api, string reason);

    [LoggerMessage(Level = LogLevel.Error, Message = "Request to {Api} failed")]
    private static partial void LogFailure(ILogger log, Exception e, string api);
}
