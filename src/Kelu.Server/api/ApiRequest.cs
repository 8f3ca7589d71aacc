using Kelu.Server.Settings;
using Kelu.Server.Store;
using Microsoft.AspNetCore.Http.Features;

namespace Kelu.Server.Api;

/// <summary>What the admission check found in a request it let through to an API's handler.</summary>
/// <param name="Headers">The six identifying headers.</param>
/// <param name="Version">The client's version, known to be a number.</param>
/// <param name="Parameters">The deciphered parameters of "d".</param>
/// <param name="Live">The settings in force for this request.</param>
internal sealed record AdmittedRequest(ClientHeaders Headers, int Version, RequestParams Parameters, LiveSettings Live);

/// <summary>The inputs every API handler takes, bound as one.</summary>
internal sealed record ApiRequest(HttpContext Context, ServerState State, IKeluStore Store, EventLedger Ledger, TimeProvider Clock,
    ILogger<ApiEndpoints.ApiLog> Log, FailureLog Failures, ClaimTokens Claims)
{
    /// <summary>What the admission check let through; set before any handler runs.</summary>
    public AdmittedRequest Admitted => Context.Features.GetRequiredFeature<AdmittedRequest>();

    /// <summary>Signalled when the client goes away.</summary>
    public CancellationToken Aborted => Context.RequestAborted;
}
