namespace Kelu.AdSandbox.AppLovin;

/// <summary>Why a load or a display failed: a numeric code and a message.</summary>
public sealed record MaxErrorInfo(int Code, string Message)
{
    /// <summary>Code of a load that found no ad.</summary>
    public const int NoFill = 204;

    /// <summary>Code of a request the SDK could not make (no key, not started, no ad unit).</summary>
    public const int InvalidRequest = -5601;

    /// <summary>Code of a display of an ad that is not ready (not loaded, shown before, expired).</summary>
    public const int AdNotReady = -24;

    /// <summary>Code of a display that failed.</summary>
    public const int DisplayFailed = -23;

    /// <summary>The SDK's error for a sandbox failure.</summary>
    public static MaxErrorInfo From(SandboxError error)
    {
        ArgumentNullException.ThrowIfNull(error);
        var code = error.Kind switch
        {
            SandboxErrorKind.NoFill => NoFill,
            SandboxErrorKind.InvalidRequest => InvalidRequest,
            SandboxErrorKind.NotLoaded or SandboxErrorKind.AlreadyShown or SandboxErrorKind.Expired => AdNotReady,
            _ => DisplayFailed,
        };
        return new MaxErrorInfo(code, error.Message);
    }
}
