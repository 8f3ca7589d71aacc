namespace Kelu.Platform.Sdk.IronSource;

/// <summary>Why a load or a show failed: a numeric code and a description.</summary>
public sealed record IronSourceError(int Code, string Description)
{
    /// <summary>A load that found no ad.</summary>
    public const int NoFill = 509;

    /// <summary>A request the SDK could not make (not initialised, format not initialised).</summary>
    public const int NotInitialized = 508;

    /// <summary>A show that did not happen.</summary>
    public const int ShowFailed = 520;
}
