namespace Kelu.Server.Store;

/// <summary>
/// The form an account's e-mail address is kept and compared in: trimmed and lower-cased, so that "A@x.com" and
/// " a@X.COM " are one account for its daily cap, its lock and its payout row. Dots and "+tags" are kept: only
/// some mail services ignore them, and at the others "a.b@x.com" and "ab@x.com" are two people's mailboxes, so
/// folding them would pay one person another's rewards.
/// </summary>
public static class AccountKey
{
    /// <summary>The account key of <paramref name="email"/> ("" for none).</summary>
    public static string Of(string? email) => (email ?? "").Trim().ToLowerInvariant();
}
