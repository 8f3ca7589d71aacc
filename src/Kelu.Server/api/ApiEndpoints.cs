using System.Text.Json;
using Kelu.Protocol;
using Kelu.Server.Config;
using Kelu.Server.Settings;
using Kelu.Server.Store;

namespace Kelu.Server.Api;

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
        // Every API shares the admission check, the failure reply and the settings read for the request.
        var apis = app.MapGroup("").AddEndpointFilter(AdmitAsync);
        Map(apis, ProtocolNames.GameInfo, GameInfoAsync);
        Map(apis, ProtocolNames.GameAds, GameAdsAsync);
        Map(apis, ProtocolNames.AdReqInfo, AdReqInfoAsync);
        // Reward claims are the only API behind the per-address rate limit.
        Map(apis, ProtocolNames.SsvReq, SsvReqAsync).RequireRateLimiting(ClaimRateLimit.PolicyName);
        Map(apis, ProtocolNames.SsvAdd, SsvAddAsync);
        // Any other name is no API of ours.
        app.MapGet("/{api}.php", () => Results.NotFound());
        app.MapGet(HealthPath, () => Results.Text("ok"));
        return app;
    }

    private static RouteHandlerBuilder Map(RouteGroupBuilder apis, string api, Delegate handler) =>
        apis.MapGet("/" + api + ".php", handler).WithMetadata(new ApiName(api));

    /// <summary>The API an endpoint serves, for the checks all of them share.</summary>
    private sealed record ApiName(string Name);

    // The admission check in front of every API: the application code, secret and version, the identifiers'
    // lengths, the parameters of "d" and, for all but "game_info", the lowest version served. A refusal is the
    // API's own reply record; so is a failure anywhere in the check or the handler.
    private static async ValueTask<object?> AdmitAsync(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next)
    {
        var context = invocation.HttpContext;
        var api = context.GetEndpoint()!.Metadata.GetRequiredMetadata<ApiName>().Name;
        var services = context.RequestServices;
        var state = services.GetRequiredService<ServerState>();
        var store = services.GetRequiredService<IKeluStore>();
        var clock = services.GetRequiredService<TimeProvider>();
        var log = services.GetRequiredService<ILogger<ApiLog>>();
        var ct = context.RequestAborted;
        LiveSettings? live = null;
        try
        {
            live = await services.GetRequiredService<RuntimeSettings>().CurrentAsync(ct);
            state.Observe(live.EnabledNetworks, clock.GetUtcNow());
            var refusal = await AdmissionRefusalAsync(api, context, state, live, store, clock, log);
            var reply = refusal is null ? await next(invocation) : Enciphered.Of(refusal);
            services.GetRequiredService<RefusalLog>().Note(api, reply, context);
            return reply;
        }
        catch (Exception e) when (!ct.IsCancellationRequested)
        {
            services.GetRequiredService<FailureLog>().Log(log, e, api);
            return Enciphered.Of(await RefuseAsync(api, FailureText, live?.Ads ?? state.Options.Ads, store,
                ClientHeaders.From(context.Request).Device, clock.GetUtcNow(), ct));
        }
    }

    /// <summary>The reply record as the JSON text that is enciphered.</summary>
    internal static string Serialize(object reply) => JsonSerializer.Serialize(reply, reply.GetType(), ReplyJsonContext.Default);

    // The refusal of a request the check does not let through, or null when it admits it (and is then recorded
    // on the request for the handler).
    private static async Task<object?> AdmissionRefusalAsync(string api, HttpContext context, ServerState state, LiveSettings live,
        IKeluStore store, TimeProvider clock, ILogger log)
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

        // "game_info" itself tells an old client to update; the other APIs refuse it.
        if (api != ProtocolNames.GameInfo && version < admission.MinVersion)
        {
            return await RefuseAsync(api, admission.UpdateText, live.Ads, store, headers.Device, clock.GetUtcNow(), ct);
        }

        context.Features.Set(new AdmittedRequest(headers, version, parameters, live));
        return null;
    }

    private static async Task<Enciphered<LoadData>> GameInfoAsync([AsParameters] ApiRequest request)
    {
        var (headers, version, _, live) = request.Admitted;
        var now = request.Clock.GetUtcNow();
        var admission = live.Admission;
        var ads = live.Ads;
        if (headers.Device.Length > 0)
        {
            try
            {
                await request.Store.TouchDeviceAsync(headers.Device, headers.AdId, version, now, request.Aborted);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // The device record is bookkeeping: admission does not depend on it.
                LogTouchFailed(request.Log, e.Message);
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
        return Enciphered.Of(reply);
    }

    private static async Task<Enciphered<AdData>> GameAdsAsync([AsParameters] ApiRequest request)
    {
        var (headers, _, _, live) = request.Admitted;
        var now = request.Clock.GetUtcNow();
        // The allowance is read afresh; only the enciphering of a reply with that allowance is kept, for as
        // long as the settings in force stay the same objects.
        var ads = live.Ads;
        var limits = RewardLimits.From(ads, await OfferCountsAsync(request.Store, headers.Device, now, request.Aborted), now);
        limits = limits.WithAccount(RewardLimits.PolicyOf(ads), await AccountOfAsync(request.Store, ads, headers.Device, null, now, request.Aborted));
        var (units, rotation) = request.Context.RequestServices.GetRequiredService<Ops.RevenueRotation>().For(live, headers.Device, now);
        return Enciphered.Kept<AdData>(request.State.GameAdsReply(ads, units, limits, rotation));
    }

    private static async Task<Enciphered<ServerReply>> AdReqInfoAsync([AsParameters] ApiRequest request)
    {
        var (headers, _, p, live) = request.Admitted;
        var now = request.Clock.GetUtcNow();
        var sus = p.WholeNumber("sus");
        var network = p.Text("ad");
        if (sus is not (0 or 1) || network is null || !live.KnownNetworks.Contains(network) || headers.Device.Length == 0 ||
            AdReport.From(p, sus == 1) is not { } report)
        {
            return Enciphered.Of(Refused("Bad report."));
        }

        var detail = EventLedger.AdDetail(network, report.Format);
        if (report.IsSkip)
        {
            // The game skips the network as failing: counted for the console's alerts; no outcome of the device's.
            request.Ledger.Count(EventLedger.Skipped, network);
            return Enciphered.Of(new ServerReply { success = ProtocolNames.Yes, message = "Recorded." });
        }

        if (report.IsLoad)
        {
            // A load's outcome: a fill or none, for the fill rate. It is no show, and no ad of the device's.
            request.Ledger.Count(sus == 1 ? EventLedger.Loaded : EventLedger.Unfilled, detail);
            return Enciphered.Of(new ServerReply { success = ProtocolNames.Yes, message = "Recorded." });
        }

        await request.Store.RecordAdOutcomeAsync(headers.Device, network, sus == 1, now, request.Aborted);
        request.Ledger.Count(sus == 1 ? EventLedger.Shown : EventLedger.Failed, network);
        foreach (var by in EventLedger.ByDetail(headers.Platform, request.Admitted.Version))
        {
            request.Ledger.Count(sus == 1 ? EventLedger.ShownBy : EventLedger.FailedBy, by);
        }

        if (sus == 1)
        {
            request.Ledger.Count(EventLedger.Impression, detail);
            if (report.RevenueMicros is { } micros)
            {
                await AddRevenueAsync(request, live.Ads, headers.Device, network, detail, micros, now);
            }
        }

        return Enciphered.Of(new ServerReply { success = ProtocolNames.Yes, message = "Recorded." });
    }

    // A report's revenue, within what the network plausibly pays for one ad and what one device may add in a day;
    // what is past either is counted as cut off, not dropped unseen.
    private static async Task AddRevenueAsync(ApiRequest request, AdsOptions ads, string device, string network, string detail, long micros,
        DateTimeOffset now)
    {
        var plausible = Math.Min(micros, ads.ReportCeilingMicros(network));
        var accepted = plausible > 0
            ? await request.Store.AcceptRevenueAsync(device, DayStart(now), plausible, ads.DeviceDayCeilingMicros, request.Aborted)
            : 0;
        if (accepted > 0)
        {
            request.Ledger.Add(EventLedger.Revenue, detail, accepted);
            foreach (var by in EventLedger.ByDetail(request.Admitted.Headers.Platform, request.Admitted.Version))
            {
                request.Ledger.Add(EventLedger.RevenueBy, by, accepted);
            }
        }

        if (micros > accepted)
        {
            request.Ledger.Add(EventLedger.RevenueCut, detail, micros - accepted);
            request.Ledger.Count(EventLedger.RevenueCutReports, detail);
        }
    }

    private static async Task<Enciphered<AdMgrCallResult>> SsvReqAsync([AsParameters] ApiRequest request) =>
        Enciphered.Of(await ClaimAsync(request));

    private static async Task<AdMgrCallResult> ClaimAsync(ApiRequest request)
    {
        var (headers, _, p, live) = request.Admitted;
        var (store, ledger, ct) = (request.Store, request.Ledger, request.Aborted);
        var now = request.Clock.GetUtcNow();
        var ads = live.Ads;
        // Several processes on one database count the claims per address in it (one process: the rate limiter).
        // One process: the rate limiter has counted the address; the block is counted here, after it.
        var from = request.Context.Connection.RemoteIpAddress;
        if (store.IsShared ? await OverSharedClaimLimitAsync(store, ads, from, now, ct)
            : ads.ClaimsPerMinutePerBlock > 0 && request.State.BlockClaims.CountOver(AddressBlock.Of(from), now, ads.ClaimsPerMinutePerBlock))
        {
            return ClaimRefused(ledger, null, ClaimRateLimit.Reason, ClaimRateLimit.RefusedText);
        }

        var network = p.Text("sp");
        if (headers.Device.Length == 0)
        {
            return ClaimRefused(ledger, null, RefusalReasons.Unoffered, "Rewards are not offered for this network.");
        }

        // Granted or refused, the reply says what this device may do now, so that the game offers no view
        // that would be refused.
        var limits = RewardLimits.From(ads, await OfferCountsAsync(store, headers.Device, now, ct), now)
            .WithAccount(RewardLimits.PolicyOf(ads), await AccountOfAsync(store, ads, headers.Device, null, now, ct));
        if (!ads.Enabled || network is null || !request.State.Claimable(live.EnabledNetworks, network, now))
        {
            return ClaimRefused(ledger, limits, RefusalReasons.Unoffered, "Rewards are not offered for this network.");
        }

        if (limits.PerDayLeft <= 0)
        {
            return ClaimRefused(ledger, limits, RefusalReasons.Daily, DayFullText);
        }

        if (limits.HourFull)
        {
            return ClaimRefused(ledger, limits, RefusalReasons.Hourly, HourFullText);
        }

        // The claim is a token the server checks alone: issuing it writes nothing.
        if (request.Claims.Issue(headers.Device, network, now) is not { } callId)
        {
            return ClaimRefused(ledger, limits, RefusalReasons.Unoffered, "Rewards are not offered for this network.");
        }

        ledger.CountIssued(network, now);
        return new AdMgrCallResult
        {
            success = ProtocolNames.Yes,
            message = "Claim created.",
            callid = callId,
            wait = limits.Wait,
            perDay = limits.PerDayLeft,
            accountLeft = limits.AccountLeft,
            viewsLeft = limits.ViewsLeft,
        };
    }

    // Counts the claim against its address in the shared database and, when the address is within its limit, against the
    // address's block; true when either is over its limit.
    private static async Task<bool> OverSharedClaimLimitAsync(IKeluStore store, AdsOptions ads, System.Net.IPAddress? from,
        DateTimeOffset now, CancellationToken ct)
    {
        if (ads.ClaimsPerMinutePerAddress > 0 &&
            await store.CountClaimFromAsync(AddressBlock.AddressOf(from), now, ct) > ads.ClaimsPerMinutePerAddress)
        {
            return true;
        }

        return ads.ClaimsPerMinutePerBlock > 0 &&
            await store.CountClaimFromAsync("block " + AddressBlock.Of(from), now, ct) > ads.ClaimsPerMinutePerBlock;
    }

    // A refused claim, counted under its reason, with the device's limits when they were read.
    private static AdMgrCallResult ClaimRefused(EventLedger ledger, RewardLimits? limits, string reason, string message)
    {
        ledger.Count(EventLedger.Refused, reason);
        return new AdMgrCallResult
        {
            success = ProtocolNames.No,
            message = message,
            reason = reason,
            wait = limits?.Wait ?? -1,
            perDay = limits?.PerDayLeft ?? -1,
            accountLeft = limits?.AccountLeft ?? -1,
            viewsLeft = limits?.ViewsLeft ?? -1,
        };
    }

    private static async Task<Enciphered<AdMgrSSVResult>> SsvAddAsync([AsParameters] ApiRequest request) =>
        Enciphered.Of(await CreditAsync(request));

    private static async Task<AdMgrSSVResult> CreditAsync(ApiRequest request)
    {
        var (headers, _, p, live) = request.Admitted;
        var (store, ledger, ct) = (request.Store, request.Ledger, request.Aborted);
        var now = request.Clock.GetUtcNow();
        var ads = live.Ads;
        var callId = p.Text("call");
        var email = AccountKey.Of(p.Text("email"));
        // A token of this server for this device, or the row of a claim an earlier version made.
        IssuedClaim? claim = null;
        if (request.Claims.TryRead(callId, headers.Device, out var network, out var issued))
        {
            claim = new IssuedClaim(network, issued, issued.AddSeconds(Math.Max(1, ads.ClaimLifetimeSeconds)));
        }
        else if (headers.Device.Length == 0 || !CallIds.IsWellFormed(callId))
        {
            ledger.Count(EventLedger.Refused, EventLedger.ReasonOf(CreditOutcome.NotFound));
            return await SsvAddReplyAsync(ads, store, headers.Device, now, "Unknown reward claim.", RefusalReasons.Unknown, ct);
        }
        if (!EmailCheck.IsPlausible(email))
        {
            ledger.Count(EventLedger.Refused, "address");
            return await SsvAddReplyAsync(ads, store, headers.Device, now,
                "Enter a valid e-mail address in the account panel to collect rewards.", RefusalReasons.Address, ct);
        }

        CreditResult result;
        var byNetwork = claim is not null && ads.ProvenByNetwork(claim.Network);
        try
        {
            var credit = new CreditRequest(callId!, headers.Device, email, now, DayStart(now), now.AddHours(-1), RewardLimits.PolicyOf(ads), claim);
            // Proven by the network: only a claim its callback credited to the device is given the account.
            result = byNetwork ? await store.AttachAccountAsync(credit, ct) : await store.CreditClaimAsync(credit, ct);
        }
        catch (Exception e) when (!ct.IsCancellationRequested)
        {
            // Not credited (nor known to be): the claim stays creditable, and the client's retry credits it.
            request.Failures.Log(request.Log, e, ProtocolNames.SsvAdd);
            ledger.Count(EventLedger.Refused, "unavailable");
            return await SsvAddReplyAsync(ads, store, headers.Device, now, NotRecordedText, RefusalReasons.Failure, ct);
        }
        if (result.Outcome != CreditOutcome.Credited)
        {
            ledger.Count(EventLedger.Refused, EventLedger.ReasonOf(result.Outcome));
        }

        if (result.Outcome == CreditOutcome.WaitingForNetwork && !await NetworkReachableAsync(request, ads, claim!.Network))
        {
            return Limited(ads, result.Counts, await AccountOfAsync(store, ads, headers.Device, email, now, ct), now, ProtocolNames.No,
                "The ad network cannot be reached to confirm the view. It will be credited once the network confirms it.",
                RefusalReasons.NetworkDown);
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
            CreditOutcome.WaitingForNetwork => "Waiting for the network to confirm the view.",
            _ => "Unknown reward claim.",
        };
        var reason = result.Outcome switch
        {
            CreditOutcome.Credited => "",
            CreditOutcome.AlreadyCredited => RefusalReasons.Used,
            CreditOutcome.Expired => RefusalReasons.Expired,
            CreditOutcome.DailyLimitReached => RefusalReasons.Daily,
            CreditOutcome.HourlyLimitReached => RefusalReasons.Hourly,
            CreditOutcome.TooSoon => RefusalReasons.Gap,
            CreditOutcome.AccountDailyLimitReached => RefusalReasons.Account,
            CreditOutcome.WaitingForNetwork => RefusalReasons.Waiting,
            _ => RefusalReasons.Unknown,
        };
        return Limited(ads, result.Counts, await AccountOfAsync(store, ads, headers.Device, email, now, ct), now,
            result.Outcome == CreditOutcome.Credited ? ProtocolNames.Yes : ProtocolNames.No, message, reason);
    }

    // Whether the network's cloud answers (its key set can be fetched), asked at most every few seconds.
    private static async Task<bool> NetworkReachableAsync(ApiRequest request, AdsOptions ads, string network)
    {
        var keys = request.Context.RequestServices.GetRequiredService<NetworkKeyCache>();
        return await keys.ProbeAsync(ads.Cloud, network, request.Aborted);
    }

    // A refusal or failure of "ssv_add": it still carries the limits, from the device's counts when they can
    // be read and the configured ones otherwise, so that the client keeps offering what it may.
    private static async Task<AdMgrSSVResult> SsvAddReplyAsync(AdsOptions ads, IKeluStore store, string device,
        DateTimeOffset now, string message, string reason, CancellationToken ct)
    {
        if (device.Length > 0 && device.Length <= ClientHeaders.MaxIdLength)
        {
            try
            {
                return Limited(ads, await CountsAsync(store, device, now, ct), await AccountOfAsync(store, ads, device, null, now, ct), now,
                    ProtocolNames.No, message, reason);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // The counts cannot be read: the configured limits below.
            }
        }
        return Configured(ads, message, reason);
    }

    private static AdMgrSSVResult Configured(AdsOptions ads, string message, string reason) => new()
    {
        success = ProtocolNames.No,
        message = message,
        reason = reason,
        frequency = ads.ClientFrequency,
        elapse = ads.Elapse,
        perDay = RewardLimits.PolicyOf(ads).PerDayLeft(default),
    };

    private static AdMgrSSVResult Limited(AdsOptions ads, RewardCounts counts, AccountDay? account, DateTimeOffset now, string success,
        string message, string reason)
    {
        var limits = RewardLimits.From(ads, counts, now).WithAccount(RewardLimits.PolicyOf(ads), account);
        return new AdMgrSSVResult
        {
            success = success,
            message = message,
            reason = reason,
            frequency = ads.ClientFrequency,
            elapse = limits.Elapse,
            perDay = limits.PerDayLeft,
            accountLeft = limits.AccountLeft,
            viewsLeft = limits.ViewsLeft,
        };
    }

    // The account of the device's claims (the address given, else the one it last credited to) and its credits of the
    // day, when accounts are capped; null without a cap, without an account, or when it cannot be read just now.
    private static async Task<AccountDay?> AccountOfAsync(IKeluStore store, AdsOptions ads, string device, string? email,
        DateTimeOffset now, CancellationToken ct)
    {
        if (ads.AccountPerDay <= 0 || (device.Length == 0 && string.IsNullOrEmpty(email)))
        {
            return null;
        }

        try
        {
            return await store.GetAccountDayAsync(device, string.IsNullOrEmpty(email) ? null : email, DayStart(now), ct);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The account's figures are advice to the client: the device's limits still stand without them.
            return null;
        }
    }

    private static Task<RewardCounts> CountsAsync(IKeluStore store, string device, DateTimeOffset now, CancellationToken ct) =>
        store.GetRewardCountsAsync(device, DayStart(now), now.AddHours(-1), ct);

    private static Task<RewardCounts> OfferCountsAsync(IKeluStore store, string device, DateTimeOffset now, CancellationToken ct) =>
        store.GetOfferCountsAsync(device, DayStart(now), now.AddHours(-1), ct);

    private static DateTimeOffset DayStart(DateTimeOffset now) => new(now.UtcDateTime.Date, TimeSpan.Zero);

    private const string DayFullText = "No rewarded views left today.";
    private const string HourFullText = "Too many rewarded views this hour.";
    private const string NotRecordedText = "The reward could not be recorded just now. Please try again in a moment.";

    private static ServerReply Refused(string message) => new() { success = ProtocolNames.No, message = message };

    // A refusal of a device's request; one of "ssv_add" carries the device's limits when they can be read.
    private static async Task<object> RefuseAsync(string api, string message, AdsOptions ads, IKeluStore store, string device,
        DateTimeOffset now, CancellationToken ct) =>
        api == ProtocolNames.SsvAdd ? await SsvAddReplyAsync(ads, store, device, now, message, RefusalReasons.Failure, ct) : Refusal(api, message, ads);

    // A refusal in the record the caller of this API reads.
    internal static object Refusal(string api, string message, AdsOptions ads) => api switch
    {
        ProtocolNames.GameInfo => new LoadData { success = ProtocolNames.No, mantain = ProtocolNames.No, update = ProtocolNames.No, info = message },
        ProtocolNames.SsvAdd => Configured(ads, message, RefusalReasons.Failure),
        ProtocolNames.SsvReq => new AdMgrCallResult { success = ProtocolNames.No, message = message, reason = RefusalReasons.Failure },
        _ => Refused(message),
    };

    /// <summary>The category of the APIs' log lines.</summary>
    internal sealed class ApiLog;

    [LoggerMessage(Level = LogLevel.Debug, Message = "Refused {Api}: {Reason}")]
    private static partial void LogRefusal(ILogger log, string api, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Device record not written, admitting anyway: {Reason}")]
    private static partial void LogTouchFailed(ILogger log, string reason);

}
