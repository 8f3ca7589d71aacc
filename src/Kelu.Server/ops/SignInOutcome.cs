namespace Kelu.Server.Ops;

/// <summary>The answer to a sign-in attempt.</summary>
public enum SignInOutcome
{
    /// <summary>The token is right.</summary>
    Accepted,

    /// <summary>The token is wrong.</summary>
    Refused,

    /// <summary>Too many wrong tokens from this address lately; the token was not checked.</summary>
    Limited,
}
