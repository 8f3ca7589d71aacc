namespace Kelu.Server.Store;

/// <summary>Views proven by the network's callback: the claim ledger keeps them.</summary>
public abstract partial class SqlStore
{
    /// <inheritdoc />
    public Task<(CallbackOutcome Outcome, RewardCounts Counts)> CreditByNetworkAsync(NetworkCallback callback, CancellationToken ct) =>
        Claims.CreditByNetworkAsync(callback, ct);

    /// <inheritdoc />
    public Task<CreditResult> AttachAccountAsync(CreditRequest request, CancellationToken ct) => Claims.AttachAccountAsync(request, ct);
}
