namespace Kelu.Server.Api;

/// <summary>A plausibility check of an account address: local part, "@", a domain with a dot; printable ASCII, no blanks.</summary>
public static class EmailCheck
{
    /// <summary>Longest address accepted.</summary>
    public const int MaxLength = 254;

    /// <summary>True when <paramref name="email"/> looks like an e-mail address.</summary>
    public static bool IsPlausible(string? email)
    {
        if (string.IsNullOrEmpty(email) || email.Length > MaxLength)
        {
            return false;
        }

        foreach (var ch in email)
        {
            if (ch <= ' ' || ch >= 0x7F)
            {
                return false;
            }
        }
        var at = email.IndexOf('@');
        if (at <= 0 || at != email.LastIndexOf('@'))
        {
            return false;
        }

        var domain = email[(at + 1)..];
        var dot = domain.LastIndexOf('.');
        return dot > 0 && dot < domain.Length - 1 && !domain.Contains("..", StringComparison.Ordinal);
    }
}
