namespace Kelu.AdSandbox.Unity;

/// <summary>Why the SDK did not start.</summary>
public enum UnityAdsInitializationError
{
    Unknown,

    /// <summary>The SDK could not reach the network's service.</summary>
    InternalError,

    /// <summary>The game identifier is missing or malformed.</summary>
    InvalidArgument,
}
