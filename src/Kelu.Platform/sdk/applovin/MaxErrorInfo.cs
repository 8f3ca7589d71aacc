namespace Kelu.Platform.Sdk.AppLovin;

/// <summary>Why a load or a display failed: a numeric code and a message.</summary>
public sealed record MaxErrorInfo(int Code, string Message)
{
    /// <summary>Code of a load that found no ad.</summary>
    public const int NoFill = 204;

    /// <summary>Code of a request the SDK could not make (no key, not started, no ad unit).</summary>
    public const int InvalidRequest = -5601;

    /// <summary>Code of a display that did not happen.</summary>
    public const int DisplayFailed = -23;
}
