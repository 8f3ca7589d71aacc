namespace Kelu.AdSandbox.Unity;

/// <summary>Why a placement could not be shown.</summary>
public enum UnityAdsShowError
{
    Unknown,

    NotInitialized,

    /// <summary>The placement has no loaded ad (never loaded, failed, used or expired).</summary>
    NotReady,

    /// <summary>The ad's player failed.</summary>
    VideoPlayerError,

    InvalidArgument,

    /// <summary>Another full-screen ad is on screen.</summary>
    AlreadyShowing,

    InternalError,
}
