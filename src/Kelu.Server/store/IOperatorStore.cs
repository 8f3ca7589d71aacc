namespace Kelu.Server.Store;

/// <summary>The console's operators, their sessions, failed sign-ins and the access log, as sign-in and the operators' page use them.</summary>
public interface IOperatorStore
{
    /// <summary>The operator named <paramref name="key"/> (lower case), or null.</summary>
    Task<OperatorRecord?> GetOperatorAsync(string key, CancellationToken ct);

    /// <summary>Every operator, by name.</summary>
    Task<List<OperatorRecord>> ListOperatorsAsync(CancellationToken ct);

    /// <summary>Adds an operator and its audit entry; false (and nothing written) when the name is taken.</summary>
    Task<bool> AddOperatorAsync(OperatorRecord op, AccessEntry entry, DateTimeOffset now, CancellationToken ct);

    /// <summary>
    /// Changes an operator's role, state or password hash (null: unchanged) with its audit entry. Disabling an
    /// operator or setting a new password ends every session of theirs in the same transaction. False when
    /// there is no such operator.
    /// </summary>
    Task<bool> ChangeOperatorAsync(string key, string? role, bool? disabled, string? passwordHash, AccessEntry entry,
        DateTimeOffset now, CancellationToken ct);

    /// <summary>
    /// Stores a new session with its audit entry, and the operator's last sign-in; sessions unused since
    /// <paramref name="forgetBefore"/> (lapsed or ended long ago) are removed.
    /// </summary>
    Task StartSessionAsync(ConsoleSession session, AccessEntry entry, DateTimeOffset now, DateTimeOffset forgetBefore, CancellationToken ct);

    /// <summary>The session with id <paramref name="id"/>, with its operator's current role and state; null when there is none.</summary>
    Task<ConsoleSession?> GetSessionAsync(string id, CancellationToken ct);

    /// <summary>Notes that a session was used (bookkeeping: answered before its commit).</summary>
    Task TouchSessionAsync(string id, DateTimeOffset now, CancellationToken ct);

    /// <summary>Ends a session (signing out) with its audit entry; false when it had ended already.</summary>
    Task<bool> EndSessionAsync(string id, AccessEntry entry, DateTimeOffset now, CancellationToken ct);

    /// <summary>Records a failed sign-in with its audit entry, and forgets failures from before <paramref name="keepSince"/>.</summary>
    Task RecordSignInFailureAsync(string address, string prefix, string nameKey, AccessEntry entry, DateTimeOffset now,
        DateTimeOffset keepSince, CancellationToken ct);

    /// <summary>Records an entry of the access log on its own (a sign-in refused by the limits, which counts as no further failure).</summary>
    Task RecordAccessAsync(AccessEntry entry, DateTimeOffset now, CancellationToken ct);

    /// <summary>Failed sign-ins since <paramref name="since"/> from <paramref name="address"/>, from its prefix, and for the name.</summary>
    Task<SignInFailureCounts> CountSignInFailuresAsync(string address, string prefix, string nameKey, DateTimeOffset since,
        CancellationToken ct);
}
