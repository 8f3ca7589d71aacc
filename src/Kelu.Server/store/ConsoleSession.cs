namespace Kelu.Server.Store;

/// <summary>
/// A console session as the database keeps it, so that every server process can check it on every request:
/// ended by signing out, by disabling its operator, or, for a session of the operator token, by a new token.
/// </summary>
/// <param name="Id">The hash of the session's secret (the secret itself is only in the operator's cookie).</param>
/// <param name="Operator">The operator's key; null for a session signed in with the operator token.</param>
/// <param name="Name">The name recorded with the session's actions.</param>
/// <param name="Role">The role in force: the operator's current one, or "admin" for the token.</param>
/// <param name="Token">For a token session, the fingerprint of the token it signed in with; "" otherwise.</param>
/// <param name="Created">When the session began.</param>
/// <param name="Seen">When the session was last used.</param>
/// <param name="Ended">When it was ended; null while it lasts.</param>
/// <param name="OperatorDisabled">True when its operator is disabled or gone.</param>
public sealed record ConsoleSession(string Id, string? Operator, string Name, string Role, string Token,
    DateTimeOffset Created, DateTimeOffset Seen, DateTimeOffset? Ended, bool OperatorDisabled);
