namespace Kelu.AdSandbox.Unity;

/// <summary>Why a placement did not load.</summary>
public enum UnityAdsLoadError
{
    Unknown,

    /// <summary>The SDK has not started (or failed to).</summary>
    InitializeFailed,

    InternalError,

    /// <summary>No placement identifier was given.</summary>
    InvalidArgument,

    /// <summary>The network had no ad for the placement.</summary>
    NoFill,
}
