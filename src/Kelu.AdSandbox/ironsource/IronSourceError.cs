namespace Kelu.AdSandbox.IronSource;

/// <summary>Why a load or a show failed: a numeric code and a description.</summary>
public sealed record IronSourceError(int Code, string Description)
{
    /// <summary>A load that found no ad.</summary>
    public const int NoFill = 509;

    /// <summary>A request the SDK could not make (not initialised, format not initialised).</summary>
    public const int NotInitialized = 508;

    /// <summary>A show of an ad that is not there (not loaded, shown before, expired).</summary>
    public const int NoAdToShow = 510;

    /// <summary>A show that failed.</summary>
    public const int ShowFailed = 520;

    /// <summary>The SDK's error for a sandbox failure.</summary>
    public static IronSourceError From(SandboxError error)
    {
        ArgumentNullException.ThrowIfNull(error);
        var code = error.Kind switch
        {
            SandboxErrorKind.NoFill => NoFill,
            SandboxErrorKind.InvalidRequest => NotInitialized,
            SandboxErrorKind.NotLoaded or SandboxErrorKind.AlreadyShown or SandboxErrorKind.Expired => NoAdToShow,
            _ => ShowFailed,
        };
        return new IronSourceError(code, error.Message);
    }
}
